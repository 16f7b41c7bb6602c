using Wormline.Engine;

namespace Wormline.Game.Content.Art;

/// <summary>Small procedural textures (tinted by their material's colour).</summary>
public static class TextureArt
{
    /// <summary>A soft two-tone checker with rounded tile edges, one tile per texture unit.</summary>
    /// <remarks>128 texels a side (64 per tile) keep the tiles crisp when the camera is close; below 64 a side the
    /// renderer makes no mipmaps, which left far tiles shimmering and near ones blurred.</remarks>
    public static Texture2D SoftChecker(Color a, Color b, int size = 128)
    {
        var tex = new Texture2D(size, size) { Name = "SoftChecker", Wrap = TextureWrap.Repeat, Filter = TextureFilter.Bilinear };
        int half = size / 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool odd = (x < half) ^ (y < half);
                // A faint line along the tile edges reads as grout and shows motion over a plain floor.
                int ex = Math.Min(x % half, half - 1 - x % half), ey = Math.Min(y % half, half - 1 - y % half);
                float edge = Math.Min(ex, ey) < Math.Max(1, size / 64) ? 0.92f : 1f;
                var c = odd ? b : a;
                tex.SetPixel(x, y, new Color(c.R * edge, c.G * edge, c.B * edge, 1f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A round soft blot: opaque white at the centre fading to clear at the rim (alpha only matters).</summary>
    public static Texture2D SoftBlot(int size = 64)
    {
        var tex = new Texture2D(size, size) { Name = "SoftBlot", Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Min(1f, MathF.Sqrt(u * u + v * v));
                float a = 1f - r * r;
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Forward-pointing chevrons (along +v), for checkpoint pads.</summary>
    public static Texture2D Chevrons(Color a, Color b, int size = 64)
    {
        var tex = new Texture2D(size, size) { Name = "Chevrons", Wrap = TextureWrap.Repeat, Filter = TextureFilter.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float phase = (v - MathF.Abs(u - 0.5f) * 0.8f + 1f) % 0.5f;
                tex.SetPixel(x, y, phase < 0.22f ? b : a);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A black and white checker (the finish line).</summary>
    public static Texture2D Checker(Color a, Color b, int cells = 8, int size = 32)
    {
        var tex = new Texture2D(size, size) { Name = "Checker", Wrap = TextureWrap.Repeat, Filter = TextureFilter.Point };
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        tex.Apply();
        return tex;
    }
}
