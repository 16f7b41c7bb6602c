using System.Numerics;
using Wormline.Engine;

namespace Wormline.Desktop.Rendering;

/// <summary>Places text inside a rectangle (screen pixels, origin top-left) by a nine-way alignment,
/// breaking lines at '\n' and, with word wrap, at spaces to fit the width. <see cref="Draw"/> returns the box the
/// lines take (their measured widths by the font's size, outline left out; empty when nothing is drawn).</summary>
static class TextLayout
{
    [ThreadStatic] static List<string>? lines;

    /// <summary>Unit directions of the copies that make an outline (eight around the glyphs).</summary>
    static readonly Vector2[] Ring =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    /// <param name="minSize">with a larger <paramref name="size"/> (the player's text size), the size the text may
    /// shrink back to so that it stays inside the rectangle</param>
    public static Raylib_cs.Rectangle Draw(FontBank fonts, string text, float x, float y, float w, float h, float size, TextAnchor align,
        Raylib_cs.Color color, bool bold = true, bool wrap = false, float lineSpacing = 1f,
        float outline = 0f, Raylib_cs.Color outlineColor = default, float minSize = 0f)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return default;
        var list = lines ??= new List<string>();
        float total;
        // A few steps down at most: each one measures the text again.
        for (int attempt = 0; ; attempt++)
        {
            Split(fonts, text, size, bold, wrap, w, list);
            total = size * 1.15f * MathF.Max(0.1f, lineSpacing) * (list.Count - 1) + size;
            if (!(minSize > 0f && size > minSize) || attempt == 6 || Fits(fonts, list, size, bold, w, h, total)) break;
            size = MathF.Max(minSize, size * 0.92f);
        }
        float lineH = size * 1.15f * MathF.Max(0.1f, lineSpacing);
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch { 0 => y, 1 => y + (h - total) / 2f, _ => y + h - total };
        float boxLeft = float.MaxValue, boxRight = float.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            float lw = fonts.Measure(list[i], size, bold).X;
            float left = col switch { 0 => x, 1 => x + (w - lw) / 2f, _ => x + w - lw };
            boxLeft = MathF.Min(boxLeft, left); boxRight = MathF.Max(boxRight, left + lw);
            var at = new Vector2(left, top + i * lineH);
            if (outline > 0 && outlineColor.A > 0)
            {
                // Copies of the line around it in the outline colour; a wide outline gets an inner ring too.
                foreach (var d in Ring)
                {
                    fonts.Draw(list[i], at + d * outline, size, outlineColor, bold);
                    if (outline >= 3f) fonts.Draw(list[i], at + d * (outline * 0.5f), size, outlineColor, bold);
                }
            }
            fonts.Draw(list[i], at, size, color, bold);
        }
        return new Raylib_cs.Rectangle(boxLeft, top, boxRight - boxLeft, total);
    }

    static void Split(FontBank fonts, string text, float size, bool bold, bool wrap, float w, List<string> into)
    {
        into.Clear();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (!wrap || w <= 0 || fonts.Measure(line, size, bold).X <= w) { into.Add(line); continue; }
            Wrap(fonts, line, size, bold, w, into);
        }
    }

    static bool Fits(FontBank fonts, List<string> list, float size, bool bold, float w, float h, float total)
    {
        if (h > 0 && total > h) return false;
        if (w <= 0) return true;
        foreach (var line in list)
            if (fonts.Measure(line, size, bold).X > w) return false;
        return true;
    }

    static void Wrap(FontBank fonts, string line, float size, bool bold, float width, List<string> into)
    {
        var words = line.Split(' ');
        var current = "";
        foreach (var word in words)
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && fonts.Measure(candidate, size, bold).X > width) { into.Add(current); current = word; }
            else current = candidate;
        }
        into.Add(current);
    }
}
