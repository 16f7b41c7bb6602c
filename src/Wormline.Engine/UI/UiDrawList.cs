using System.Numerics;

namespace Wormline.Engine;

public enum UiDrawKind { Image, Text, FocusRing }

/// <summary>One widget to draw, in screen pixels with the origin at the bottom-left (flip y for a top-left renderer).
/// <see cref="Rect"/> is where the widget lies before rotation; the renderer turns it by <see cref="Rotation"/>
/// degrees counter-clockwise as seen on screen about <see cref="Pivot"/> (a y-down renderer such as raylib passes
/// −<see cref="Rotation"/>; see <see cref="TopLeftRect"/> and <see cref="TopLeftPivot"/>).
/// <see cref="Color"/> is final: own colour × button tint, with alpha multiplied by the canvas groups above
/// (<see cref="GroupAlpha"/>). Items with alpha 0 are listed too; a renderer may skip them.</summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    /// <summary>The widget this item was made from.</summary>
    public Graphic Source;
    /// <summary>The root canvas it draws in.</summary>
    public Canvas Canvas;
    public Rect Rect;
    public Vector2 Pivot;
    public float Rotation;
    public Color Color;
    public float GroupAlpha;

    // Images
    /// <summary>When set, draw this sprite's region (the part given by <see cref="Uv"/>) tinted by <see cref="Color"/>; otherwise draw <see cref="Shape"/>.</summary>
    public Sprite? Sprite;
    public ImageShape Shape;
    /// <summary>Corner radius in pixels (half the short side for a pill).</summary>
    public float CornerRadius;
    /// <summary>The part of the sprite's region to draw, as fractions of it (0,0 bottom-left … 1,1 top-right).
    /// Horizontal and vertical fills are already applied to <see cref="Rect"/> and <see cref="Uv"/>.</summary>
    public Rect Uv;
    /// <summary>For a radial fill: the share of the full turn to draw, clockwise from the top; 1 otherwise.</summary>
    public float RadialFill;

    // Text (and the focus ring, whose band is OutlineWidth wide in Color, edged in OutlineColor)
    public string? Text;
    /// <summary>Font size in pixels (reference size × canvas scale × widget scale × the canvas's text scale).</summary>
    public float FontSize;
    /// <summary>The size without the text scale: the renderer shrinks a text that would overflow its box back
    /// towards it, never below.</summary>
    public float MinFontSize;
    public TextAnchor Alignment;
    public bool Bold;
    public bool WordWrap;
    public float LineSpacing;
    /// <summary>Outline width in pixels (0: none) and its colour, alpha already multiplied like <see cref="Color"/>.</summary>
    public float OutlineWidth;
    public Color OutlineColor;

    /// <summary><see cref="Rect"/> with the origin at the top-left of a screen <paramref name="screenHeight"/> pixels high.</summary>
    public readonly Rect TopLeftRect(float screenHeight) => new(Rect.X, screenHeight - Rect.Y - Rect.Height, Rect.Width, Rect.Height);

    /// <summary><see cref="Pivot"/> with the origin at the top-left.</summary>
    public readonly Vector2 TopLeftPivot(float screenHeight) => new(Pivot.X, screenHeight - Pivot.Y);
}

/// <summary>Builds the list of widgets to draw this frame, for the renderer.</summary>
public static class UiDrawList
{
    /// <summary>Clears <paramref name="items"/> and fills it with every visible widget of the world's active root canvases
    /// in draw order (canvas sort order, then parents before children, children in order). Reuse the list between
    /// frames: a steady frame allocates nothing.</summary>
    public static void Build(World world, List<UiDrawItem> items)
    {
        items.Clear();
        if (world.FindService<UiSystem>() is not { } ui) return;
        ui.LayoutCanvases();
        var roots = ui.SortedRootCanvases();
        var ring = ui.Focus.Visible ? ui.Focus.Focused : null;
        float minOutline = MinOutlinePixels * world.Screen.PixelsPerPoint;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].Transform, 1f, roots[i], items, ring, minOutline);
    }

    /// <summary>The thinnest a text's outline is drawn, in logical pixels.</summary>
    public const float MinOutlinePixels = 4f;

    /// <summary>Reference units between a focused widget and its ring, and the ring's width.</summary>
    public const float RingGap = 8f, RingWidth = 7f;
    public static readonly Color RingColor = new(0.1f, 0.07f, 0.2f, 1f);
    public static readonly Color RingEdge = Color.White;

    static void Walk(Transform t, float alpha, Canvas canvas, List<UiDrawItem> items, Selectable? ring, float minOutline)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return;
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.Active) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        if (t is RectTransform rt)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic gr && gr.IsActiveAndEnabled) Emit(gr, rt, alpha, canvas, items, minOutline);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, canvas, items, ring, minOutline);
        if (ring is not null && ring.SceneObject == so && t is RectTransform focused) EmitRing(ring, focused, alpha, canvas, items);
    }

    /// <summary>The focus ring, after the focused widget and its children so that it lies over them: an ink band
    /// edged in white, which reads on a light card and on a dark dim alike, in the shape of the widget's face.</summary>
    static void EmitRing(Selectable s, RectTransform rt, float alpha, Canvas canvas, List<UiDrawItem> items)
    {
        if (s.TargetGraphic is not { } face) return; // nothing drawn to ring
        var q = rt.ScreenQuad;
        float k = canvas.ScaleFactor;
        float gap = RingGap * k;
        var r = new Rect(q.Rect.X - gap, q.Rect.Y - gap, q.Rect.Width + 2 * gap, q.Rect.Height + 2 * gap);
        float shortSide = MathF.Min(r.Width, r.Height);
        float radius = face is Image img ? img.Shape switch
        {
            ImageShape.RoundedRectangle => MathF.Min(img.CornerRadius * MathF.Min(q.ScaleX, q.ScaleY) + gap, shortSide * 0.5f),
            ImageShape.Pill or ImageShape.Ellipse => shortSide * 0.5f,
            _ => gap,
        } : gap;
        var color = RingColor; color.A *= alpha;
        var edge = RingEdge; edge.A *= alpha;
        items.Add(new UiDrawItem
        {
            Kind = UiDrawKind.FocusRing, Source = face, Canvas = canvas, Rect = r, Pivot = q.Pivot, Rotation = q.Rotation,
            Color = color, GroupAlpha = alpha, Uv = new Rect(0, 0, 1, 1), RadialFill = 1f, LineSpacing = 1f,
            CornerRadius = radius, OutlineWidth = RingWidth * k, OutlineColor = edge,
        });
    }

    static void Emit(Graphic g, RectTransform rt, float alpha, Canvas canvas, List<UiDrawItem> items, float minOutline)
    {
        var q = rt.ScreenQuad;
        var color = g.DrawColor;
        color.A *= alpha;
        var item = new UiDrawItem
        {
            Source = g, Canvas = canvas, Rect = q.Rect, Pivot = q.Pivot, Rotation = q.Rotation,
            Color = color, GroupAlpha = alpha, Uv = new Rect(0, 0, 1, 1), RadialFill = 1f, LineSpacing = 1f,
        };
        switch (g)
        {
            case Image img:
                item.Kind = UiDrawKind.Image;
                item.Sprite = img.Sprite;
                item.Shape = img.Shape;
                float shortSide = MathF.Min(q.Rect.Width, q.Rect.Height);
                item.CornerRadius = img.Shape switch
                {
                    ImageShape.RoundedRectangle => MathF.Min(img.CornerRadius * MathF.Min(q.ScaleX, q.ScaleY), shortSide * 0.5f),
                    ImageShape.Pill or ImageShape.Ellipse => shortSide * 0.5f,
                    _ => 0f,
                };
                if (img.Sprite is { } sp && img.PreserveAspect) item.Rect = FitAspect(item.Rect, sp.Region.Width, sp.Region.Height);
                if (img.Type == ImageType.Filled) ApplyFill(ref item, img);
                break;
            case TextLabel label:
                if (string.IsNullOrEmpty(label.Text)) return;
                item.Kind = UiDrawKind.Text;
                item.Text = label.Text;
                item.MinFontSize = label.FontSize * q.ScaleY;
                item.FontSize = item.MinFontSize * (canvas.TextScale > 1f ? canvas.TextScale : 1f);
                item.Alignment = label.Alignment;
                item.Bold = label.Bold;
                item.WordWrap = label.WordWrap;
                item.LineSpacing = label.LineSpacing;
                if (label.OutlineWidth > 0)
                {
                    // Scaled down on a small screen an outline thins to a hairline that no longer parts the
                    // letters from what lies behind them; it keeps a few pixels.
                    item.OutlineWidth = MathF.Max(label.OutlineWidth * q.ScaleY, minOutline);
                    var oc = label.OutlineColor;
                    oc.A *= color.A;
                    item.OutlineColor = oc;
                }
                break;
            default:
                return;
        }
        items.Add(item);
    }

    static Rect FitAspect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float k = MathF.Min(r.Width / w, r.Height / h);
        float nw = w * k, nh = h * k;
        return new Rect(r.X + (r.Width - nw) * 0.5f, r.Y + (r.Height - nh) * 0.5f, nw, nh);
    }

    static void ApplyFill(ref UiDrawItem item, Image img)
    {
        float f = img.FillAmount;
        var r = item.Rect;
        var uv = item.Uv;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                if (img.FillOrigin == 1) { r.X += r.Width * (1 - f); uv.X += 1 - f; }
                r.Width *= f; uv.Width *= f;
                break;
            case FillMethod.Vertical:
                if (img.FillOrigin == 1) { r.Y += r.Height * (1 - f); uv.Y += 1 - f; }
                r.Height *= f; uv.Height *= f;
                break;
            default:
                item.RadialFill = f;
                break;
        }
        item.Rect = r;
        item.Uv = uv;
    }
}
