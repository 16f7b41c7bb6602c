using System.Numerics;
using Raylib_cs;

namespace Wormline.Desktop.Rendering;

/// <summary>The bundled rounded font (regular and bold faces), rasterised at the pixel sizes in use (rounded up
/// to a step) so text stays crisp at every window size. Without the files, raylib's built-in font is used and
/// one warning is written.</summary>
sealed unsafe class FontBank : IDisposable
{
    public const string BoldFile = "Comfortaa-Bold.ttf";
    public const string RegularFile = "Comfortaa-Regular.ttf";
    const int Step = 4, MaxCached = 24;

    readonly string? boldPath, regularPath;
    readonly Dictionary<int, Font> fonts = new();
    readonly Queue<int> order = new();
    readonly int[] codepoints;
    public bool UsingBuiltIn { get; }

    public FontBank(string? assetsDir)
    {
        var p = assetsDir is null ? null : Path.Combine(assetsDir, "fonts", BoldFile);
        if (p is null || !File.Exists(p))
        {
            Wormline.Engine.Log.Warning($"Font {p ?? Path.Combine("assets", "fonts", BoldFile)} not found; using raylib's built-in font");
            UsingBuiltIn = true;
        }
        else
        {
            boldPath = p;
            var r = Path.Combine(assetsDir!, "fonts", RegularFile);
            regularPath = File.Exists(r) ? r : p;
        }
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2022, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2191, 0x2193, 0x00D7 });
        codepoints = cps.ToArray();
    }

    /// <summary>The font to draw text of <paramref name="pixelSize"/> pixels with, and the size it was made at.</summary>
    public Font Get(float pixelSize, bool bold = true)
    {
        if (UsingBuiltIn) return Raylib.GetFontDefault();
        int size = Math.Clamp((int)MathF.Ceiling(pixelSize / Step) * Step, 8, 256);
        int key = bold ? size : -size;
        if (fonts.TryGetValue(key, out var f)) return f;
        fixed (int* cp = codepoints)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes((bold ? boldPath : regularPath)! + "\0");
            // Raylib warns about glyphs taller than the nominal size (the broken bar, say); they are drawn fine.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            fixed (byte* b = bytes) f = Raylib.LoadFontEx((sbyte*)b, size, cp, codepoints.Length);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        fonts[key] = f;
        order.Enqueue(key);
        if (order.Count > MaxCached) { int old = order.Dequeue(); Raylib.UnloadFont(fonts[old]); fonts.Remove(old); }
        return f;
    }

    public static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string text, float size, bool bold = true)
    {
        var f = Get(size, bold);
        return Raylib.MeasureTextEx(f, text, size, Spacing(size));
    }

    public void Draw(string text, Vector2 topLeft, float size, Raylib_cs.Color color, bool bold = true)
    {
        var f = Get(size, bold);
        Raylib.DrawTextEx(f, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, Spacing(size), color);
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
