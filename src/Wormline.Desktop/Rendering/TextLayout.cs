using System.Numerics;
using Raylib_cs;
using Wormline.Engine;

namespace Wormline.Desktop.Rendering;

/// <summary>Places text inside a rectangle (screen pixels, origin top-left) by a nine-way alignment.</summary>
static class TextLayout
{
    public static void Draw(FontBank fonts, string text, float x, float y, float w, float h, float size, TextAnchor align, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        var lines = text.Split('\n');
        float lineH = size * 1.15f;
        float total = lineH * (lines.Length - 1) + size;
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch { 0 => y, 1 => y + (h - total) / 2f, _ => y + h - total };
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            float lw = fonts.Measure(line, size).X;
            float left = col switch { 0 => x, 1 => x + (w - lw) / 2f, _ => x + w - lw };
            fonts.Draw(line, new Vector2(left, top + i * lineH), size, color);
        }
    }
}
