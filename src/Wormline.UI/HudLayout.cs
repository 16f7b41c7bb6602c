using System.Numerics;
using Wormline.Engine;

namespace Wormline.UI;

/// <summary>Keeps the in-play HUD readable on any window shape. The canvas shrinks its screens until the whole
/// portrait reference fits, which in a landscape window makes the HUD tiny; the HUD instead scales with the
/// window's short side (one unit per pixel at a 720-pixel short side). Where the window is wide enough, the level
/// pill, the bar and its label share one row so the HUD takes no more of the height than in portrait.</summary>
public sealed class HudLayout : Behaviour
{
    public const float ReferenceShortSide = 720f;

    /// <summary>Stretched over the HUD's own rectangle (the safe area) and scaled; the widgets sit inside it.</summary>
    public RectTransform? frame;
    public RectTransform? levelPill;
    public RectTransform? progressBar;
    public RectTransform? progressText;
    public RectTransform? settingsButton;

    // Units of the frame. The stacked layout is the portrait one; the row needs its width plus the corner buttons.
    static readonly Vector2 PillStacked = new(0f, -72f), BarStacked = new(0f, -148f), TextStacked = new(0f, -196f);
    static readonly Vector2 PillRow = new(-360f, -72f), BarRow = new(0f, -72f), TextRow = new(332f, -72f);
    public const float RowMinWidth = 1140f;

    [NonSerialized] Canvas? canvas;

    /// <summary>True when the pill, bar and label share one row.</summary>
    public bool Row { get; private set; }

    protected override void Start() => Arrange();

    // Late, so the canvas has been placed for this frame's screen and nothing drawn this frame is stale.
    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        if (frame?.Parent is not RectTransform parent) return;
        var screen = World.Current!.Screen;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        canvas ??= FindCanvas(frame);
        float canvasScale = canvas?.ScaleFactor ?? 0f;
        if (!(canvasScale > 0f)) return;
        float perUnit = MathF.Min(screen.Width, screen.Height) / ReferenceShortSide;
        // Never smaller than the canvas's own screens.
        float k = MathF.Max(1f, perUnit / canvasScale);

        if (frame.AnchorMin != Vector2.Zero || frame.AnchorMax != Vector2.One) frame.SetAnchors(Vector2.Zero, Vector2.One);
        frame.Pivot = new Vector2(0.5f, 0.5f);
        frame.AnchoredPosition = Vector2.Zero;
        var size = parent.Size;
        frame.SizeDelta = size * (1f / k - 1f);
        var scale = new Vector3(k, k, 1f);
        if (frame.LocalScale != scale) frame.LocalScale = scale;

        Row = size.X / k >= RowMinWidth;
        Place(levelPill, Row ? PillRow : PillStacked);
        Place(progressBar, Row ? BarRow : BarStacked);
        Place(progressText, Row ? TextRow : TextStacked);
    }

    static Canvas? FindCanvas(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p.SceneObject.GetComponent<Canvas>() is { } c) return c.RootCanvas;
        return null;
    }

    static void Place(RectTransform? rt, Vector2 position)
    {
        if (rt is not null) rt.AnchoredPosition = position;
    }
}
