using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Game.Art;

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

    // ---- each world's floor and wall art: near-white greys, so the material's colour decides the hue ----

    /// <summary>Warm sandstone flags in running bond: two across and two rows up a texture, the second row shifted
    /// by half a flag, with bevelled joints, a tone of its own per slab and a faint grain and layering.</summary>
    public static Texture2D SandstoneSlabs(int size = 128)
    {
        const int across = 2, rows = 2;
        float slabW = size / (float)across, slabH = size / (float)rows, joint = MathF.Max(1f, size / 128f);
        return Grey("SandstoneSlabs", size, (x, y) =>
        {
            int row = (int)(y / slabH);
            float sx = x + (row % 2) * slabW * 0.5f;
            int col = (int)(sx / slabW) % across;
            float lx = sx % slabW, ly = y % slabH;
            float edge = EdgeDistance(lx, ly, slabW, slabH);
            float u = x / (float)size, v = y / (float)size;
            float tone = 0.9f + 0.1f * Hash(col, row, 11);
            float grain = 0.95f + 0.05f * Noise(u, v, 16, 3) - 0.04f * (Hash(x, y, 5) > 0.93f ? 1f : 0f);
            // Thin layers across the slab, bent by the grain, read as stone rather than paint.
            float layers = 1f - 0.035f * (0.5f + 0.5f * MathF.Sin(MathF.Tau * (v * rows * 3f + 0.6f * Noise(u, v, 8, 7))));
            return tone * grain * layers * Bevel(edge, joint, 0.8f);
        });
    }

    /// <summary>Square stone blocks, two by two to a texture, each a shade of its own with a chamfered edge: a
    /// sandstone kerb.</summary>
    public static Texture2D SandstoneBlocks(int size = 128)
    {
        const int blocks = 2;
        float block = size / (float)blocks, joint = MathF.Max(1f, size / 64f);
        return Grey("SandstoneBlocks", size, (x, y) =>
        {
            float lx = x % block, ly = y % block;
            float edge = EdgeDistance(lx, ly, block, block);
            float u = x / (float)size, v = y / (float)size;
            float tone = 0.88f + 0.12f * Hash((int)(x / block), (int)(y / block), 23);
            float grain = 0.94f + 0.06f * Noise(u, v, 8, 13) - 0.05f * (Hash(x, y, 17) > 0.94f ? 1f : 0f);
            return tone * grain * Bevel(edge, joint, 0.7f);
        });
    }

    /// <summary>Wet square tiles, four by four to a texture: narrow dark grout, a glossy sheen on each tile and
    /// a net of brighter wavy lines over them all, like light through shallow water.</summary>
    public static Texture2D WetTiles(int size = 128)
    {
        const int tiles = 4;
        float tile = size / (float)tiles, joint = MathF.Max(1f, size / 128f);
        return Grey("WetTiles", size, (x, y) =>
        {
            float lx = x % tile, ly = y % tile;
            float edge = EdgeDistance(lx, ly, tile, tile);
            float u = x / (float)size, v = y / (float)size;
            float tone = 0.86f + 0.06f * Hash((int)(x / tile), (int)(y / tile), 31);
            // The sheen: brightest towards one corner of the tile, as a glaze catches the sky.
            float du = lx / tile - 0.3f, dv = ly / tile - 0.7f;
            float sheen = 0.05f * MathF.Max(0f, 1f - MathF.Sqrt(du * du + dv * dv) * 1.6f);
            // Whole numbers of waves across the texture keep it seamless.
            float a = 3f * u + 0.18f * MathF.Sin(MathF.Tau * 2f * v), b = 3f * v + 0.18f * MathF.Sin(MathF.Tau * 2f * u + 1f);
            float caustic = 0.1f * MathF.Max(Ridge(a, 0.06f), Ridge(b, 0.06f));
            return MathF.Min(1f, (tone + sheen + caustic) * Bevel(edge, joint, 0.8f));
        });
    }

    /// <summary>A pool's edge: small square mosaic tiles, four by four to a texture, each a slightly different
    /// shade, set in pale grout.</summary>
    public static Texture2D Mosaic(int size = 128)
    {
        const int tiles = 4;
        float tile = size / (float)tiles, joint = MathF.Max(1f, size / 64f);
        return Grey("Mosaic", size, (x, y) =>
        {
            float lx = x % tile, ly = y % tile;
            float edge = EdgeDistance(lx, ly, tile, tile);
            float tone = 0.8f + 0.2f * Hash((int)(x / tile), (int)(y / tile), 41);
            // Grout lighter than the glass: a pale line between blue tiles.
            return edge < joint ? 1f : tone * (edge < joint + 1f ? 0.92f : 1f);
        });
    }

    /// <summary>Candy-stick stripes running diagonally (the same either way round, so a face that lays the texture
    /// transposed shows the same stripes), two pairs to a texture, with soft edges.</summary>
    public static Texture2D CandyStripes(int size = 128)
    {
        int period = Math.Max(4, size / 2);
        float half = period / 2f;
        return Grey("CandyStripes", size, (x, y) =>
        {
            // Distance in texels from the nearest edge between the two stripes, signed by which stripe.
            float p = (x + y) % period + 0.5f;
            float d = MathF.Min(MathF.Abs(p - half * 0.5f), MathF.Abs(p - half * 1.5f));
            float inside = p > half * 0.5f && p < half * 1.5f ? 1f : 0f;
            float t = Mathx.Clamp01(0.5f + (inside > 0 ? d : -d) / 1.5f);
            return Mathx.LerpUnclamped(1f, 0.8f, t);
        });
    }

    // A repeating grey texture, each texel's shade from shade(x, y).
    static Texture2D Grey(string name, int size, Func<int, int, float> shade)
    {
        var tex = new Texture2D(size, size) { Name = name, Wrap = TextureWrap.Repeat, Filter = TextureFilter.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float c = shade(x, y);
                tex.SetPixel(x, y, new Color(c, c, c, 1f));
            }
        tex.Apply();
        return tex;
    }

    // Texels from (lx, ly) to the nearest edge of a w × h cell it lies in.
    static float EdgeDistance(float lx, float ly, float w, float h) => MathF.Min(MathF.Min(lx, w - 1 - lx), MathF.Min(ly, h - 1 - ly));

    // A joint's shading at a distance from the edge: dark in the joint, rising through a bevel to full.
    static float Bevel(float edge, float joint, float dark) =>
        edge < joint ? dark : edge < joint * 3f ? Mathx.LerpUnclamped(dark + 0.12f, 1f, (edge - joint) / (joint * 2f)) : 1f;

    // 1 on whole numbers of t, falling to 0 within width either side.
    static float Ridge(float t, float width)
    {
        float f = MathF.Abs(t - MathF.Round(t)) / width;
        return f >= 1f ? 0f : (1f - f) * (1f - f);
    }

    // A repeatable hash of a lattice point, in [0, 1).
    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 13; h *= 0x5BD1E995u; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    // Smooth value noise over a lattice of cells × cells that wraps, so the texture tiles without a seam.
    static float Noise(float u, float v, int cells, int seed)
    {
        float fx = u * cells, fy = v * cells;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3f - 2f * tx); ty = ty * ty * (3f - 2f * ty);
        int Wrap(int i) => ((i % cells) + cells) % cells;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return Mathx.LerpUnclamped(Mathx.LerpUnclamped(a, b, tx), Mathx.LerpUnclamped(c, d, tx), ty);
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
