using System.Numerics;

namespace Wormline.Engine;

public enum CanvasScaleMode
{
    /// <summary>One reference unit is one pixel times <see cref="Canvas.ConstantScaleFactor"/>.</summary>
    ConstantPixelSize,
    /// <summary>Scaled from the reference resolution by <see cref="Canvas.MatchMode"/>.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>The whole reference area stays visible: scale = min(width ratio, height ratio). The canvas grows
    /// past the reference on the longer side. The default, because the window is resizable and a portrait layout
    /// must not be cut off in a wide window.</summary>
    Expand,
    /// <summary>The canvas never exceeds the reference: scale = max(width ratio, height ratio).</summary>
    Shrink,
    /// <summary>A logarithmic blend: 0 matches the width, 1 the height, 0.5 the geometric mean of the two ratios.</summary>
    MatchWidthOrHeight,
}

/// <summary>The root of a widget tree, drawn over the 3D scene (screen-space overlay). Root canvases are drawn in
/// increasing <see cref="SortOrder"/> (creation order breaks ties); within a canvas, parents before children and
/// children in order. The canvas places its own rectangle over the whole screen and scales it from the reference
/// resolution (720 × 1280 by default), so that its children are laid out in reference units and world positions
/// under it are screen pixels. The object must have a <see cref="RectTransform"/>
/// (<c>SceneObject.Create&lt;RectTransform&gt;</c>).</summary>
public sealed class Canvas : Behaviour
{
    public const float DefaultReferenceWidth = 720f;
    public const float DefaultReferenceHeight = 1280f;

    public int SortOrder { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(DefaultReferenceWidth, DefaultReferenceHeight);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.Expand;
    /// <summary>Used with <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 width … 1 height.</summary>
    public float MatchWidthOrHeight { get; set; }
    public float ConstantScaleFactor { get; set; } = 1f;
    /// <summary>Makes the text of every label under this canvas this much larger (the player's text size). A label
    /// whose text would no longer fit its box is drawn only as large as fits, and never smaller than at 1.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Pixels per reference unit, as of the last layout pass.</summary>
    [NonSerialized] float scaleFactor = 1f;
    [NonSerialized] internal int registrationOrder;
    [NonSerialized] bool warnedNoRect;

    public float ScaleFactor => scaleFactor;
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>True when no ancestor carries an enabled canvas; nested canvases draw as part of their root's tree.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The root canvas this one draws with (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) root = c;
            return root;
        }
    }

    /// <summary>Pixels per reference unit for a screen of the given size.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float sw = screen.X / reference.X, sh = screen.Y / reference.Y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sw, sh),
            ScreenMatchMode.Shrink => MathF.Max(sw, sh),
            _ => MathF.Pow(2f, Mathx.Lerp(MathF.Log2(sw), MathF.Log2(sh), match)),
        };
    }

    public float ComputeScaleFactor(int screenWidth, int screenHeight) => ScaleMode == CanvasScaleMode.ConstantPixelSize
        ? (ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f)
        : ComputeScaleFactor(new Vector2(screenWidth, screenHeight), ReferenceResolution, MatchMode, MatchWidthOrHeight);

    /// <summary>Reference units to pixels at the current scale.</summary>
    public float ReferenceToPixels(float units) => units * scaleFactor;
    public float PixelsToReference(float pixels) => scaleFactor > 0 ? pixels / scaleFactor : pixels;

    /// <summary>A screen rectangle (pixels) in the canvas's own units, measured from the canvas's lower-left corner.</summary>
    public Rect ScreenToCanvasRect(Rect pixels)
    {
        float s = scaleFactor > 0 ? scaleFactor : 1f;
        return new Rect(pixels.X / s, pixels.Y / s, pixels.Width / s, pixels.Height / s);
    }

    /// <summary>The screen's safe area in the canvas's units, from its lower-left corner.</summary>
    public Rect SafeAreaInCanvas => ScreenToCanvasRect(Screen.SafeArea);

    protected override void Awake()
    {
        UiSystem.Install(World!);
        Layout(World!.Screen);
    }

    protected override void OnEnable() => UiSystem.For(World!).Register(this);
    protected override void OnDisable() => World?.GetService(UiSystem.Create).Unregister(this);

    /// <summary>Places a root canvas over the screen; only writes what changed, so an unchanged screen costs no relayout.</summary>
    internal void Layout(ScreenInfo screen)
    {
        if (Transform is not RectTransform rt)
        {
            if (!warnedNoRect) { warnedNoRect = true; Log.Error($"Canvas '{Name}' needs a RectTransform; create its object with SceneObject.Create<RectTransform>."); }
            return;
        }
        if (!IsRootCanvas) { scaleFactor = RootCanvas.scaleFactor; return; }
        float s = ComputeScaleFactor(screen.Width, screen.Height);
        scaleFactor = s;
        var size = new Vector2(screen.Width / s, screen.Height / s);
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero) rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(Div(s, parentScale.X), Div(s, parentScale.Y), 1f);
        if (rt.LocalScale != local) rt.LocalScale = local;
        if (rt.LocalRotation != Quaternion.Identity && rt.Parent is null) rt.LocalRotation = Quaternion.Identity;
        var centre = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
        if (rt.Parent is null) { if (rt.LocalPosition != centre) rt.LocalPosition = centre; }
        else if (Vector3.DistanceSquared(rt.Position, centre) > 1e-6f) rt.Position = centre;
        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }
}
