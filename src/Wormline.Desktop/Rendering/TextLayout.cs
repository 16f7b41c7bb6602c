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

    public static Raylib_cs.Rectangle Draw(FontBank fonts, string text, float x, float y, float w, float h, float size, TextAnchor align,
        Raylib_cs.Color color, bool bold = true, bool wrap = false, float lineSpacing = 1f,
        float outline = 0f, Raylib_cs.Color outlineColor = default)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return default;
        var list = lines ??= new List<string>();
        list.Clear();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (!wrap || w <= 0 || fonts.Measure(line, size, bold).X <= w) { list.Add(line); continue; }
            Wrap(fonts, line, size, bold, w, list);
        }
        float lineH = size * 1.15f * MathF.Max(0.1f, lineSpacing);
        float total = lineH * (list.Count - 1) + size;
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
