using System.Numerics;
using Wormline.Engine;
using Wormline.WormVisuals;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;

namespace Wormline.UI;

/// <summary>Warns of a coming tear without relying on colour: while the tear timer runs the body's width pulses
/// (faster and wider as the tear nears) and a meter over the head fills towards the tear. The worm's red and the
/// eyes say the same to those who see it; this says it by shape and length to everyone.</summary>
public sealed class StrainWarning : Behaviour
{
    /// <summary>The body is this much wider at the top of a pulse when the tear is due.</summary>
    public const float PulseWidth = 0.18f;
    public const float SlowPulseHz = 2f;
    public const float FastPulseHz = 6f;
    /// <summary>The meter's place above the head, in world units, and its size in canvas units.</summary>
    public const float MeterHeight = 1.1f;
    public static readonly Vector2 MeterSize = new(150f, 26f);

    public RectTransform? _meter;
    public Image? _fill;
    public CanvasGroup? _group;
    [NonSerialized] float phase;
    [NonSerialized] SnakeRunnerController? worm;
    [NonSerialized] Vector3 restScale;
    [NonSerialized] bool widened;

    /// <summary>The share of the tear timer run, 0 … 1, as of the last frame.</summary>
    public float Level { get; private set; }

    /// <summary>The body's width factor this frame (1 at rest).</summary>
    public float Width { get; private set; } = 1f;

    public static StrainWarning Build(Transform parent)
    {
        var root = SceneObject.Create<RectTransform>("StrainWarning", parent);
        root.AddComponent<Canvas>().SortOrder = 9;
        var warning = root.AddComponent<StrainWarning>();
        var meter = UiKit.Rect("StrainMeter", root.Transform, Vector2.Zero, Vector2.Zero, MeterSize);
        // A dark rim and a light track: the fill reads by its length against either floor.
        UiKit.Panel(meter, new Color(0.1f, 0.07f, 0.16f, 0.9f), ImageShape.Pill);
        var track = UiKit.Rect("Track", meter, UiKit.Center, Vector2.Zero, MeterSize - new Vector2(8f, 8f));
        UiKit.Panel(track, new Color(1f, 0.98f, 0.94f, 1f), ImageShape.Pill);
        var fillRect = UiKit.Rect("Fill", track, UiKit.Center, Vector2.Zero, MeterSize - new Vector2(8f, 8f));
        var fill = UiKit.Panel(fillRect, new Color(0.16f, 0.1f, 0.3f, 1f), ImageShape.Pill);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var group = meter.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        warning._meter = meter;
        warning._fill = fill;
        warning._group = group;
        return warning;
    }

    /// <summary>The width factor for the share <paramref name="level"/> of the tear timer at pulse phase
    /// <paramref name="phase"/> (radians): 1 with no strain, up to 1 + <see cref="PulseWidth"/> at the tear.</summary>
    public static float WidthAt(float level, float phase) => 1f + PulseWidth * level * (0.5f + 0.5f * MathF.Sin(phase));

    protected override void LateUpdate()
    {
        if (worm is null || worm.IsDestroyed) { Forget(); worm = SnakeRunnerController.Instance; }
        if (worm is null || worm.HasTorn)
        {
            // The halves keep the width they had at rest.
            if (worm is not null && widened) worm.ropeMeshRenderer.scale = restScale;
            Width = 1f;
            Show(0f);
            return;
        }
        float level = worm._timeToTear > 0f ? Mathx.Clamp01(worm.TearTimer / worm._timeToTear) : 0f;
        phase = level > 0f ? (phase + Time.DeltaTime * MathF.Tau * (SlowPulseHz + (FastPulseHz - SlowPulseHz) * level)) % MathF.Tau : 0f;
        var body = worm.ropeMeshRenderer;
        if (!widened) { restScale = body.scale; widened = true; }
        Width = WidthAt(level, phase);
        var axis = body.axis;
        body.scale = new Vector3(axis == Axis.X ? restScale.X : restScale.X * Width,
            axis == Axis.Y ? restScale.Y : restScale.Y * Width, axis == Axis.Z ? restScale.Z : restScale.Z * Width);
        Show(level);
        if (level > 0f && _meter is not null && Camera.Main is { } camera
            && camera.WorldToScreenPoint(worm.HeadPosition + new Vector3(0f, MeterHeight, 0f), Screen.Width, Screen.Height, out var at))
            _meter.Position = new Vector3(at.X, at.Y, 0f);
    }

    void Show(float level)
    {
        Level = level;
        if (_fill is not null) _fill.FillAmount = level;
        if (_group is not null) _group.Alpha = level > 0f ? 1f : 0f;
    }

    void Forget()
    {
        if (worm is not null && !worm.IsDestroyed && widened) worm.ropeMeshRenderer.scale = restScale;
        widened = false;
        worm = null;
    }

    protected override void OnDisable() => Forget();
}
