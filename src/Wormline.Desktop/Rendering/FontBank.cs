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
    // When each size was last asked for: the one longest unused goes when the cache is full.
    readonly Dictionary<int, long> lastUse = new();
    long uses;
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

    /// <summary>While set (the scenes' rehearsal), every size asked for is made at once.</summary>
    public bool Rehearsing { get; set; }

    /// <summary>Frames a size must be asked for in a row before it is made while a near one stands in: text at
    /// rest gets its own size, text that grows or shrinks (a pop, a pulse) is drawn from the nearest made size
    /// instead of making a new one, several milliseconds each, on every frame of the animation.</summary>
    public const int RestFrames = 20;

    int frame;
    readonly Dictionary<int, (int Frame, int Streak)> asked = new();

    public void BeginFrame() => frame++;

    /// <summary>Fonts made so far, at any size.</summary>
    public int Made { get; private set; }

    /// <summary>The font to draw text of <paramref name="pixelSize"/> pixels with (drawn at that size whatever size
    /// it was made at).</summary>
    public Font Get(float pixelSize, bool bold = true)
    {
        if (UsingBuiltIn) return Raylib.GetFontDefault();
        int size = Math.Clamp((int)MathF.Ceiling(pixelSize / Step) * Step, 8, 256);
        int key = bold ? size : -size;
        lastUse[key] = ++uses;
        if (fonts.TryGetValue(key, out var f)) return f;
        if (!Rehearsing && !AtRest(key) && Near(size, bold) is { } near) return near.font;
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
        Made++;
        if (fonts.Count > MaxCached) Evict();
        return f;
    }

    bool AtRest(int key)
    {
        var (last, streak) = asked.TryGetValue(key, out var a) ? a : (int.MinValue, 0);
        if (last != frame) asked[key] = a = (frame, last == frame - 1 ? streak + 1 : 1);
        if (asked.Count > 256) asked.Clear();
        return a.Streak >= RestFrames;
    }

    /// <summary>The made font of the face to stand in for a size in motion: the smallest larger one (drawn smaller
    /// it stays sharp), else the largest.</summary>
    (Font font, int key)? Near(int size, bool bold)
    {
        int above = int.MaxValue, below = 0;
        foreach (var k in fonts.Keys)
        {
            if (k > 0 != bold) continue;
            int s = Math.Abs(k);
            if (s >= size && s < above) above = s;
            if (s < size && s > below) below = s;
        }
        int pick = above != int.MaxValue ? above : below;
        if (pick == 0) return null;
        int key = bold ? pick : -pick;
        lastUse[key] = ++uses; // in use as the stand-in
        return (fonts[key], key);
    }

    /// <summary>Unloads the size used longest ago. The texts drawn this frame may still wait in raylib's batch for
    /// the glyphs of that very font: the batch is drawn first, or its texture's name, freed and handed to the
    /// next font, would draw those texts with the wrong glyphs. (Unloading in order of loading evicted sizes drawn
    /// every frame, and did just that: a HUD label turned to glyph scraps for a frame.)</summary>
    void Evict()
    {
        int oldest = 0;
        long at = long.MaxValue;
        foreach (var k in fonts.Keys)
            if (lastUse[k] < at) { at = lastUse[k]; oldest = k; }
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(fonts[oldest]);
        fonts.Remove(oldest);
        lastUse.Remove(oldest);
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
