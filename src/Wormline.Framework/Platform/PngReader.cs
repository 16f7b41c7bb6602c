/*
 * Decodes a PNG held in memory in three passes. Read first walks the chunks, taking the size and
 * colour type from the header and gathering the palette and the compressed data. It then inflates
 * that data into raw rows and undoes each row's filter from the pixels already decoded to the left
 * and above, with Paeth choosing the predictor for filter 4. Last, it turns the bytes into colours
 * and writes them to the texture bottom row first. Input it cannot decode is refused with an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Wormline.Engine;

namespace Wormline.Framework.Platform;

/// <summary>Reads non-interlaced 8-bit PNG images (grey, grey+alpha, RGB, RGBA, palette) into a texture whose row 0
/// is the bottom row.</summary>
public static class PngReader
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static Texture2D Read(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG image");
        int width = 0, height = 0, colorType = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            if (len < 0 || at + 12 + len > data.Length) throw new InvalidDataException("truncated chunk " + type);
            var body = data.AsSpan(at + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8) throw new InvalidDataException("only 8-bit images are read");
                    colorType = body[9];
                    if (body[12] != 0) throw new InvalidDataException("interlaced images are not read");
                    // The product is taken as long so that it cannot overflow. The cap of 4096 ×
                    // 4096 pixels also keeps the int buffer sizes below in range: at four channels
                    // they stay under 84 million bytes.
                    if (width <= 0 || height <= 0 || (long)width * height > 16_777_216) throw new InvalidDataException("bad image size");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                // The data chunks are pieces of one zlib stream, so they are joined in file order
                // before inflating.
                case "IDAT": idat.Write(body); break;
            }
            // Twelve bytes surround each body: length and type before it, a four-byte checksum
            // after it.
            at += 12 + len;
            if (type == "IEND") break;
        }
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("unknown colour type " + colorType) };
        // The header case refuses a width of 0, so 0 here means that no header was met.
        if (width == 0) throw new InvalidDataException("no image header");
        int stride = width * channels;
        // Each row starts with one filter byte, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, so the loop goes on until the
                // buffer is full.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data is short");
                read += n;
            }
        }
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours outside the image count as 0. At 8 bits a channel, the same channel
                // of the pixel to the left lies channels bytes back.
                int a = i >= channels ? dst[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                // Sums wrap modulo 256, as the filters require: 200 + 100 gives 44.
                dst[i] = filter switch
                {
                    0 => src[i],
                    1 => (byte)(src[i] + a),
                    2 => (byte)(src[i] + b),
                    3 => (byte)(src[i] + ((a + b) >> 1)),
                    4 => (byte)(src[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("unknown row filter " + filter),
                };
            }
        }
        var tex = new Texture2D(width, height);
        const float k = 1f / 255f;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * stride + x * channels;
                float r, g, bl, al = 1f;
                switch (colorType)
                {
                    case 0: r = g = bl = pixels[i] * k; break;
                    case 4: r = g = bl = pixels[i] * k; al = pixels[i + 1] * k; break;
                    case 2: r = pixels[i] * k; g = pixels[i + 1] * k; bl = pixels[i + 2] * k; break;
                    case 6: r = pixels[i] * k; g = pixels[i + 1] * k; bl = pixels[i + 2] * k; al = pixels[i + 3] * k; break;
                    default:
                        int p = pixels[i];
                        // Index 5 uses bytes 15 to 17, so the palette must hold at least 18.
                        if (palette is null || p * 3 + 2 >= palette.Length) throw new InvalidDataException("palette index out of range");
                        r = palette[p * 3] * k; g = palette[p * 3 + 1] * k; bl = palette[p * 3 + 2] * k;
                        // The alpha table may be shorter than the palette; entries past its end
                        // stay opaque.
                        if (paletteAlpha is not null && p < paletteAlpha.Length) al = paletteAlpha[p] * k;
                        break;
                }
                tex.SetPixel(x, height - 1 - y, new Color(r, g, bl, al));
            }
        tex.Apply();
        return tex;
    }

    static int Paeth(int a, int b, int c)
    {
        // The neighbour nearest to a + b - c wins, with ties going to a, then b. For 50, 60 and 40
        // the estimate is 70, the distances are 20, 10 and 30, and b is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
