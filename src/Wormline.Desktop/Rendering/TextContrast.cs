using System.Numerics;
using Raylib_cs;
using Wormline.Engine;

namespace Wormline.Desktop.Rendering;

/// <summary>How well one drawn text stands out: the contrast ratio (1 … 21, as accessibility guidelines measure it)
/// between the text's own pixels and the pixels just around its strokes. <see cref="Box"/> is in screen pixels,
/// origin top-left, as on a screenshot.</summary>
readonly record struct TextContrastResult(string Text, Rect Box, float Alpha, float Ratio);

/// <summary>Measures every text of a drawn frame against what lies around it, from the frame's own pixels. The
/// widgets are drawn a second time into a map of their own (<see cref="UiRenderer.DrawTextMap"/>): each text's
/// glyphs in a colour of its own without outlines, all else in black, so what covers a text hides it there too. A
/// text's own pixels are those its glyphs cover fully on the map; its surround, the frame's pixels two to three
/// pixels away from them that no text covers at all (the outline, where one is that wide, else what lies behind).
/// A text's ratio is its own median colour against the tenth-worst percentile of its surround, so one stray pixel
/// does not decide it while a word half over a pale floor does. A text nothing of which shows through (covered by a
/// card, or under a screen's dim: drawn over at more than half strength) is not measured.</summary>
sealed class TextContrast : IDisposable
{
    /// <summary>The ratio text needs (the usual accessibility figure for text).</summary>
    public const float Required = 4.5f;
    /// <summary>Texts fainter than this are taken as gone (a fade's last frames), not as text to read.</summary>
    public const float VisibleAlpha = 0.1f;

    RenderTexture2D mask;
    int maskW, maskH;

    /// <summary>Measures the frame just drawn (call after drawing, before it is shown).</summary>
    public unsafe List<TextContrastResult> Measure(FrameRenderer renderer)
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var frame = ReadScreen(w, h);

        if (maskW != w || maskH != h)
        {
            if (maskW > 0) Raylib.UnloadRenderTexture(mask);
            mask = Raylib.LoadRenderTexture(w, h);
            maskW = w; maskH = h;
        }
        Raylib.BeginTextureMode(mask);
        FrameRenderer.UsePixelSpace(w, h);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        renderer.Ui.DrawTextMap(renderer);
        Raylib.EndTextureMode();
        var src = ReadTexture(mask, w, h);
        var id = new byte[w * h];
        var cover = new byte[w * h];
        for (int i = 0; i < w * h; i++)
        {
            int r = src[i * 4], g = src[i * 4 + 1];
            cover[i] = (byte)g;
            id[i] = g == 0 ? (byte)0 : (byte)Math.Min(255, (int)MathF.Round(r * 255f / (g * 5f)));
        }
        // Back to the window's own pixel space for anything drawn after.
        FrameRenderer.UsePixelSpace(w, h);

        var results = new List<TextContrastResult>();
        var texts = renderer.Ui.Texts;
        for (int k = 0; k < texts.Count && k < UiRenderer.MappedTexts; k++)
        {
            var t = texts[k];
            if (t.Alpha < VisibleAlpha) continue;
            var box = ScreenBox(t, h);
            if (Ratio(frame, id, cover, (byte)(k + 1), w, h, box) is { } ratio) results.Add(new TextContrastResult(t.Text, box, t.Alpha, ratio));
        }
        return results;
    }

    internal static unsafe byte[] ReadScreen(int w, int h)
    {
        var data = Rlgl.ReadScreenPixels(w, h); // top row first
        var copy = new byte[w * h * 4];
        new ReadOnlySpan<byte>(data, copy.Length).CopyTo(copy);
        Raylib.MemFree(data);
        return copy;
    }

    /// <summary>A render texture's pixels, top row first (as the screen is read), RGBA.</summary>
    internal static unsafe byte[] ReadTexture(RenderTexture2D texture, int w, int h)
    {
        var img = Raylib.LoadImageFromTexture(texture.Texture);
        Raylib.ImageFlipVertical(ref img); // render textures are stored bottom row first
        var copy = new byte[w * h * 4];
        new ReadOnlySpan<byte>(img.Data, copy.Length).CopyTo(copy);
        Raylib.UnloadImage(img);
        return copy;
    }

    /// <summary>The text's box on screen, top-left origin, turned with the text when it is rotated.</summary>
    static Rect ScreenBox(DrawnText t, int h)
    {
        var b = t.Box;
        if (!t.Rotated) return new Rect(b.X, h - b.Y - b.Height, b.Width, b.Height);
        float a = t.Rotation * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector2(i % 2 == 0 ? b.XMin : b.XMax, i < 2 ? b.YMin : b.YMax) - t.Pivot;
            var q = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c) + t.Pivot;
            x0 = MathF.Min(x0, q.X); x1 = MathF.Max(x1, q.X); y0 = MathF.Min(y0, q.Y); y1 = MathF.Max(y1, q.Y);
        }
        return new Rect(x0, h - y1, x1 - x0, y1 - y0);
    }

    /// <summary>The contrast of text <paramref name="text"/>: its own median colour against the tenth percentile of
    /// its surround; null when none of it shows.</summary>
    internal static float? Ratio(byte[] rgba, byte[] id, byte[] cover, byte text, int w, int h, Rect box)
    {
        const int pad = 4, near = 2, far = 3;
        int x0 = Math.Max(0, (int)MathF.Floor(box.X) - pad), x1 = Math.Min(w - 1, (int)MathF.Ceiling(box.XMax) + pad);
        int y0 = Math.Max(0, (int)MathF.Floor(box.Y) - pad), y1 = Math.Min(h - 1, (int)MathF.Ceiling(box.YMax) + pad);
        if (x1 < x0 || y1 < y0) return null;
        // Small text's strokes are thinner than a pixel in places and never cover one fully: its own pixels are
        // those covered nearly as much as its most covered one.
        int most = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (id[y * w + x] == text) most = Math.Max(most, cover[y * w + x]);
        // Drawn over at more than half strength (a card, a screen's dim): covered, not there to be read.
        if (most < 128) return null;
        int full = Math.Min(230, most * 3 / 4);
        var own = new List<float>();
        var around = new List<float>();
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int i = y * w + x;
                if (cover[i] >= full && id[i] == text) { own.Add(Luminance(rgba, i)); continue; }
                if (cover[i] != 0) continue;
                // Around a stroke: a fully covered pixel of this text lies two or three pixels away, none nearer.
                int d = Nearest(j => cover[j] >= full && id[j] == text, w, h, x, y, far);
                if (d >= near && d <= far) around.Add(Luminance(rgba, i));
            }
        if (own.Count == 0) return null;
        if (around.Count == 0) return 1f; // all of it jammed against other text
        return AgainstSurround(own, around);
    }

    /// <summary>The median of <paramref name="own"/> (luminances) against the tenth-worst of <paramref name="around"/>:
    /// one stray pixel does not decide it, a tenth of the surround as pale as the thing itself does.</summary>
    internal static float AgainstSurround(List<float> own, List<float> around)
    {
        own.Sort();
        float ownLuminance = own[own.Count / 2];
        var ratios = new float[around.Count];
        for (int i = 0; i < around.Count; i++) ratios[i] = Contrast(ownLuminance, around[i]);
        Array.Sort(ratios);
        return ratios[ratios.Length / 10];
    }

    /// <summary>Chebyshev distance from (x, y) to the nearest pixel <paramref name="hit"/> takes, up to
    /// <paramref name="limit"/> (limit + 1 when none is that near); the screen's edge counts as a hit when
    /// <paramref name="edgeHits"/>.</summary>
    internal static int Nearest(Func<int, bool> hit, int w, int h, int x, int y, int limit, bool edgeHits = false)
    {
        for (int d = 1; d <= limit; d++)
            for (int dy = -d; dy <= d; dy++)
                for (int dx = -d; dx <= d; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != d) continue;
                    int px = x + dx, py = y + dy;
                    if (px < 0 || py < 0 || px >= w || py >= h) { if (edgeHits) return d; continue; }
                    if (hit(py * w + px)) return d;
                }
        return limit + 1;
    }

    /// <summary>Relative luminance of an sRGB pixel (0 black … 1 white).</summary>
    internal static float Luminance(byte[] rgba, int i) =>
        0.2126f * Linear(rgba[i * 4]) + 0.7152f * Linear(rgba[i * 4 + 1]) + 0.0722f * Linear(rgba[i * 4 + 2]);

    static float Linear(byte v)
    {
        float c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    internal static float Contrast(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    public void Dispose()
    {
        if (maskW > 0) Raylib.UnloadRenderTexture(mask);
        maskW = 0;
    }
}
