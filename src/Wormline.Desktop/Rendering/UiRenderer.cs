using System.Numerics;
using Raylib_cs;
using Wormline.Engine;

namespace Wormline.Desktop.Rendering;

/// <summary>Draws the engine's widget draw list over the 3D view: solid, rounded, elliptic and pill shapes,
/// sprites, radial fills and text labels, rotated about their pivots. Canvas-group alpha is already in each item's colour.</summary>
sealed class UiRenderer
{
    readonly List<UiDrawItem> items = new(256);
    readonly List<DrawnText> texts = new(64);

    public int LastItemCount { get; private set; }

    /// <summary>The texts of the last frame in the order drawn, each with the box its lines took: what a player
    /// can read, for checks that no text covers another.</summary>
    public IReadOnlyList<DrawnText> Texts => texts;

    public void Draw(World world, FrameRenderer frame)
    {
        UiDrawList.Build(world, items);
        texts.Clear();
        LastItemCount = items.Count;
        float screenH = Raylib.GetRenderHeight();
        for (int i = 0; i < items.Count; i++) DrawItem(items[i], frame, screenH, mask: false, textId: 0);
    }

    /// <summary>Draws the last frame again as a map of where each text shows: text number k of <see cref="Texts"/>
    /// (the first <see cref="MappedTexts"/>) in red 5(k + 1) and full green wherever its glyphs cover, red over green
    /// telling the text where the glyphs' edges blend in (without its outline, and at full strength whatever
    /// its alpha, so a faded text still marks its place), everything else in black at its own alpha, so that what
    /// was drawn over a text hides it here too.</summary>
    public const int MappedTexts = 51;

    public void DrawTextMap(FrameRenderer frame)
    {
        float screenH = Raylib.GetRenderHeight();
        int k = 0;
        for (int i = 0; i < items.Count; i++)
        {
            bool listed = items[i].Kind == UiDrawKind.Text && k < texts.Count && ReferenceEquals(texts[k].Text, items[i].Text) && items[i].Color.A > 0.002f;
            DrawItem(items[i], frame, screenH, mask: true, textId: listed && k < MappedTexts ? 5 * ++k : 0);
        }
    }

    void DrawItem(in UiDrawItem it, FrameRenderer frame, float screenH, bool mask, int textId)
    {
        if (it.Color.A <= 0.002f || it.Rect.Width <= 0 && it.Kind == UiDrawKind.Image) return;
        if (mask && it.Kind == UiDrawKind.Text && textId == 0) return; // past the map's reach: not drawn there
        // The draw list is bottom-left based; raylib draws from the top-left.
        var r = new Rectangle(it.Rect.X, screenH - it.Rect.Y - it.Rect.Height, it.Rect.Width, it.Rect.Height);
        bool rotated = it.Rotation != 0;
        if (rotated)
        {
            Rlgl.PushMatrix();
            float px = it.Pivot.X, py = screenH - it.Pivot.Y;
            Rlgl.Translatef(px, py, 0);
            Rlgl.Rotatef(-it.Rotation, 0, 0, 1); // counter-clockwise on screen
            Rlgl.Translatef(-px, -py, 0);
        }
        var color = mask ? new Raylib_cs.Color(0, 0, 0, (int)MathF.Round(it.Color.A * 255f)) : Convert.ToRaylib(it.Color);
        if (it.Kind == UiDrawKind.Text)
        {
            var box = mask
                ? TextLayout.Draw(frame.Fonts, it.Text ?? "", r.X, r.Y, r.Width, r.Height, it.FontSize, it.Alignment, new Raylib_cs.Color(textId, 255, 0, 255), it.Bold, it.WordWrap, it.LineSpacing, 0f, default, it.MinFontSize)
                : TextLayout.Draw(frame.Fonts, it.Text ?? "", r.X, r.Y, r.Width, r.Height, it.FontSize, it.Alignment, color, it.Bold, it.WordWrap, it.LineSpacing,
                    it.OutlineWidth, Convert.ToRaylib(it.OutlineColor), it.MinFontSize);
            if (!mask && box.Width > 0)
                texts.Add(new DrawnText(it.Text!, new Rect(box.X, screenH - box.Y - box.Height, box.Width, box.Height), it.Color.A, rotated, it.Rotation, it.Pivot));
        }
        else if (it.Kind == UiDrawKind.FocusRing) DrawRing(it, r, color, mask ? color : Convert.ToRaylib(it.OutlineColor));
        else DrawImage(it, r, color, frame.Textures);
        if (rotated) Rlgl.PopMatrix();
    }

    /// <summary>The focus ring: its edge colour a little wider on both sides, then the band over it.</summary>
    static void DrawRing(in UiDrawItem it, Rectangle r, Raylib_cs.Color color, Raylib_cs.Color edgeColor)
    {
        float w = it.OutlineWidth, edge = MathF.Max(1.5f, w * 0.35f);
        Band(r, it.CornerRadius, w + 2 * edge, edge, edgeColor);
        Band(r, it.CornerRadius, w, 0f, color);

        // A band of width bw whose outer edge lies `outset` outside r.
        static void Band(Rectangle r, float radius, float bw, float outset, Raylib_cs.Color c)
        {
            var o = new Rectangle(r.X - outset, r.Y - outset, r.Width + 2 * outset, r.Height + 2 * outset);
            float shortSide = MathF.Min(o.Width, o.Height);
            if (shortSide <= 0) return;
            float rad = MathF.Min(radius + outset, shortSide / 2);
            // raylib draws the line outside the rectangle it is given; give it the band's inner edge.
            var inner = new Rectangle(o.X + bw, o.Y + bw, o.Width - 2 * bw, o.Height - 2 * bw);
            float innerShort = MathF.Min(inner.Width, inner.Height);
            if (innerShort <= 0) { Raylib.DrawRectangleRec(o, c); return; }
            float innerRad = MathF.Max(0f, rad - bw);
            Raylib.DrawRectangleRoundedLinesEx(inner, 2f * MathF.Min(innerRad, innerShort / 2) / innerShort, Math.Clamp((int)(rad / 2), 6, 32), bw, c);
        }
    }

    /// <summary>Every widget of the scenes, shown or hidden, drawn once into a corner of a few pixels: each label's
    /// font made at the size it rests at and each sprite's texture uploaded, and the drawing states compiled, before
    /// the screen that holds them first opens. Called before the frame clears its target.</summary>
    public void Rehearse(World world, FrameRenderer frame, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, SceneRenderer.RehearsalPixels, SceneRenderer.RehearsalPixels);
        var r = new Rectangle(0, 0, width, height);
        Raylib.DrawRectangleRounded(r, 0.5f, 8, Raylib_cs.Color.White);
        foreach (var root in SceneRenderer.RehearsalRoots(world))
            foreach (var o in root.SelfAndDescendants())
            {
                if (o.IsDestroyed) continue;
                foreach (var c in o.components)
                {
                    if (c is Engine.Image { Sprite: { } sprite })
                        Raylib.DrawTexturePro(frame.Textures.Get(sprite.Texture), new Rectangle(0, 0, 1, -1), r, Vector2.Zero, 0, Raylib_cs.Color.White);
                    else if (c is TextLabel label && CanvasOf(o) is { } canvas)
                    {
                        // At its canvas's scale, and at the scale it shows at now where that differs (a scaled widget);
                        // a label still empty gets its text later, at the same size.
                        float textScale = MathF.Max(1f, canvas.TextScale);
                        float size = label.FontSize * canvas.ScaleFactor * textScale;
                        if (size >= 4) frame.Fonts.Draw("A", Vector2.Zero, size, Raylib_cs.Color.White, label.Bold);
                        float shown = o.ActiveInHierarchy && label.RectTransform is { } rt ? label.FontSize * rt.ScreenQuad.ScaleY * textScale : 0f;
                        if (shown >= 4 && MathF.Abs(shown - size) >= 1f) frame.Fonts.Draw("A", Vector2.Zero, shown, Raylib_cs.Color.White, label.Bold);
                    }
                }
            }
        // The immediate GUI's texts of this frame too (a tool's overlay), at the sizes they are drawn at.
        GuiDrawer.Draw(world.GuiCommands, frame.Fonts);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
    }

    static Canvas? CanvasOf(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c.RootCanvas;
        return null;
    }

    static void DrawImage(in UiDrawItem it, Rectangle r, Raylib_cs.Color color, TextureCache textures)
    {
        if (it.RadialFill < 1f)
        {
            if (it.RadialFill <= 0f) return;
            // Clockwise from the top; raylib's angles turn clockwise on screen from +x.
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            float radius = MathF.Min(r.Width, r.Height) / 2;
            Raylib.DrawCircleSector(c, radius, -90f, -90f + 360f * it.RadialFill, Math.Max(12, (int)(48 * it.RadialFill)), color);
            return;
        }
        if (it.Sprite is { } sprite)
        {
            var tex = textures.Get(sprite.Texture);
            var reg = sprite.Region;
            float sx = reg.X + it.Uv.X * reg.Width, sy = reg.Y + it.Uv.Y * reg.Height;
            float sw = it.Uv.Width * reg.Width, sh = it.Uv.Height * reg.Height;
            // Texture rows are stored bottom row first; a negative source height turns the sprite upright.
            Raylib.DrawTexturePro(tex, new Rectangle(sx, sy, sw, -sh), r, Vector2.Zero, 0, color);
            return;
        }
        switch (it.Shape)
        {
            case ImageShape.Ellipse:
                Raylib.DrawEllipse((int)MathF.Round(r.X + r.Width / 2), (int)MathF.Round(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, color);
                break;
            case ImageShape.RoundedRectangle:
            case ImageShape.Pill:
                {
                    float shortSide = MathF.Min(r.Width, r.Height);
                    float radius = MathF.Min(it.CornerRadius, shortSide / 2);
                    if (radius < 0.5f || shortSide <= 0) { Raylib.DrawRectangleRec(r, color); break; }
                    int segments = Math.Clamp((int)(radius / 2), 6, 32);
                    Raylib.DrawRectangleRounded(r, 2f * radius / shortSide, segments, color);
                    break;
                }
            default:
                Raylib.DrawRectangleRec(r, color);
                break;
        }
    }
}

/// <summary>A text as drawn: its box in screen pixels (origin bottom-left, like widget rectangles; the box before
/// any rotation, which turns it by <see cref="Rotation"/> degrees counter-clockwise about <see cref="Pivot"/>) and
/// its opacity.</summary>
readonly record struct DrawnText(string Text, Rect Box, float Alpha, bool Rotated, float Rotation = 0f, System.Numerics.Vector2 Pivot = default);
