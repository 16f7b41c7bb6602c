using System.Numerics;
using Wormline.Engine;

namespace Wormline.Game;

/// <summary>The loader's title art: the worm itself, striped like in play, curled round the word from its tail at
/// the lower left, under and up the right side, over the top, its head at the upper left looking down at the
/// letters. Its body ripples gently while the game loads.</summary>
public sealed class LoaderWorm : Behaviour
{
    public const int Segments = 96;
    /// <summary>Where the curl starts and ends, in degrees round the word (0 = right, 90 = top).</summary>
    public const float TailAngle = -165f, HeadAngle = 150f;

    public static readonly Color Main = Color.FromBytes(123, 216, 58);
    public static readonly Color Stripe = Color.FromBytes(250, 190, 60);
    public static readonly Color Rim = Color.FromBytes(62, 120, 40);

    public RectTransform[] _segments = Array.Empty<RectTransform>();
    /// <summary>A darker disc behind each segment: the body's rim, so that it reads on the loader's yellow.</summary>
    public RectTransform[] _rims = Array.Empty<RectTransform>();
    public RectTransform? _head;
    public Vector2 _radii = new(305f, 125f);

    /// <summary>Builds the worm under <paramref name="parent"/>, centred on it; call before the title so that
    /// the letters are drawn over the body.</summary>
    public static LoaderWorm Build(RectTransform parent)
    {
        var root = SceneObject.Create<RectTransform>("LoaderWorm", parent.Transform);
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        var worm = root.AddComponent<LoaderWorm>();
        var rims = new RectTransform[Segments];
        for (int i = 0; i < Segments; i++) rims[i] = Disc(rt, "Rim" + i, SegmentSize(i) + 8f, Rim);
        var segments = new RectTransform[Segments];
        for (int i = 0; i < Segments; i++)
            segments[i] = Disc(rt, "Segment" + i, SegmentSize(i), (i / 8) % 2 == 0 ? Main : Stripe);
        worm._rims = rims;
        worm._segments = segments;
        worm._head = segments[^1];
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = Dot(worm._head, "Eye", new Vector2(side * 15f, 12f), 30f, Color.White);
            Dot(eye, "Pupil", new Vector2(side * 2f, -5f), 14f, Color.FromBytes(30, 25, 40));
        }
        worm.Place(0f);
        return worm;
    }

    static RectTransform Disc(RectTransform parent, string name, float size, Color color) =>
        Dot(parent, name, Vector2.Zero, size, color);

    static RectTransform Dot(RectTransform parent, string name, Vector2 at, float size, Color color)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        var r = (RectTransform)o.Transform;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = at;
        r.SizeDelta = new Vector2(size, size);
        var image = o.AddComponent<Image>();
        image.Shape = ImageShape.Ellipse;
        image.Color = color;
        image.RaycastTarget = false;
        return r;
    }

    /// <summary>Thin at the tail, full along the body, the head a little bigger.</summary>
    static float SegmentSize(int i)
    {
        float t = i / (float)(Segments - 1);
        if (t > 0.97f) return 62f;
        return 20f + 26f * MathF.Min(1f, t * 4f);
    }

    protected override void Update() => Place(Time.UnscaledTime);

    void Place(float time)
    {
        for (int i = 0; i < _segments.Length; i++)
        {
            var s = _segments[i];
            if (s is null) continue;
            float t = i / (float)(_segments.Length - 1);
            float angle = (TailAngle + (HeadAngle - TailAngle) * t) * MathF.PI / 180f;
            // The ripple runs from the head towards the tail.
            float ripple = 1f + 0.05f * MathF.Sin(time * 4f + i * 0.55f);
            var at = new Vector2(MathF.Cos(angle) * _radii.X, MathF.Sin(angle) * _radii.Y) * ripple;
            s.AnchoredPosition = at;
            if (i < _rims.Length && _rims[i] is { } rim) rim.AnchoredPosition = at;
        }
    }
}
