using System.Numerics;
using Wormline.Engine;
using Wormline.Gameplay;

namespace Wormline.UI;

/// <summary>Keeps the teaching lines off the worm on any window shape. Each frame the worm's particles are seen
/// through the main camera; a line whose box would cover the worm's box on screen moves below it, or above it
/// where there is no room below, and goes back to its own place once the worm has moved on. The lines are the
/// player's to read while they watch the worm: neither may hide the other.</summary>
public sealed class ClearOfWorm : Behaviour
{
    /// <summary>Pixels kept between a line and the worm, at 96 dots per inch.</summary>
    public const float Margin = 12f;
    /// <summary>World units from the body's middle line to its side, about (the swelling of eaten candy aside).</summary>
    public const float BodyHalfWidth = 0.35f;

    public TextLabel[] lines = Array.Empty<TextLabel>();
    [NonSerialized] Vector2[]? homes;

    /// <summary>The worm's box on screen as of the last frame (pixels, origin bottom-left); empty without a worm.</summary>
    public Rect WormBox { get; private set; }

    protected override void LateUpdate()
    {
        if (homes is null)
        {
            homes = new Vector2[lines.Length];
            for (int i = 0; i < lines.Length; i++) homes[i] = ((RectTransform)lines[i].Transform).AnchoredPosition;
        }
        var screen = World.Current!.Screen;
        WormBox = Measure(screen);
        float margin = Margin * screen.PixelsPerPoint;
        for (int i = 0; i < lines.Length; i++)
        {
            var rt = (RectTransform)lines[i].Transform;
            rt.AnchoredPosition = homes[i];
            if (WormBox.Width <= 0f || rt.Parent is not RectTransform parent) continue;
            var box = rt.ScreenRect;
            if (!Grown(box, margin).Overlaps(WormBox)) continue;
            float perUnit = parent.ScreenQuad.ScaleY;
            if (!(perUnit > 0f)) continue;
            // Below the worm when the line fits there, else above it.
            float down = box.YMax - (WormBox.YMin - margin);
            float up = WormBox.YMax + margin - box.YMin;
            float shift = box.YMin - down >= margin ? -down : up;
            rt.AnchoredPosition = homes[i] + new Vector2(0f, shift / perUnit);
        }
    }

    static Rect Grown(Rect r, float m) => new(r.X - m, r.Y - m, r.Width + 2 * m, r.Height + 2 * m);

    /// <summary>The screen box of the live worm's particles, or an empty rectangle.</summary>
    static Rect Measure(ScreenInfo screen)
    {
        var worm = SnakeRunnerController.Instance;
        var cam = Camera.Main;
        if (worm is null || !worm.IsAlive || worm._rope is not { ParticleCount: > 0 } rope || cam is null) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < rope.ParticleCount; i++)
        {
            if (!cam.WorldToScreenPoint(rope.GetParticlePosition(i), screen.Width, screen.Height, out var p)) continue;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        if (x1 < x0) return default;
        // The particles run along the body's middle: the box grows by the body's half width as seen at the head.
        var head = rope.GetParticlePosition(0);
        float r = 8f;
        if (cam.WorldToScreenPoint(head, screen.Width, screen.Height, out var a) &&
            cam.WorldToScreenPoint(head + new Vector3(BodyHalfWidth, 0f, 0f), screen.Width, screen.Height, out var b))
            r = MathF.Max(r, Vector2.Distance(a, b));
        return new Rect(x0 - r, y0 - r, x1 - x0 + 2 * r, y1 - y0 + 2 * r);
    }
}
