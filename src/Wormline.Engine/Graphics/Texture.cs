namespace Wormline.Engine;

public enum TextureWrap { Repeat, Clamp }
public enum TextureFilter { Point, Bilinear }

/// <summary>An RGBA texture held in memory (row 0 is the bottom row, as texture coordinates v = 0).</summary>
public sealed class Texture2D
{
    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>Whether a renderer that makes mipmaps for it also filters it anisotropically. Anisotropy keeps a
    /// floor seen at a grazing angle sharp, and is the dearest part of sampling for a software rasteriser: a
    /// surface that does not need it (a low wall, the sides of a slab) turns it off.</summary>
    public bool Anisotropic { get; set; } = true;
    public string Name { get; set; } = "Texture";
    public int Version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; Pixels = new Color[width * height];
    }

    public Color GetPixel(int x, int y) => Pixels[y * Width + x];
    public void SetPixel(int x, int y, Color c) { Pixels[y * Width + x] = c; }
    public void Apply() => Version++;
}

/// <summary>A region of a texture used by UI images.</summary>
public sealed class Sprite
{
    public Texture2D Texture { get; }
    public Rect Region { get; }
    public string Name { get; set; } = "Sprite";
    public Sprite(Texture2D texture, Rect? region = null) { Texture = texture; Region = region ?? new Rect(0, 0, texture.Width, texture.Height); }
}
