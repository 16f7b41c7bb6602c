using Raylib_cs;
using ETexture = Wormline.Engine.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Wormline.Desktop.Rendering;

/// <summary>GPU copies of the engine's textures, re-uploaded when their pixels are applied again.
/// Rows go up in engine order (row 0 first), so texture coordinate v = 0 samples the engine's row 0.</summary>
sealed unsafe class TextureCache : IDisposable
{
    sealed class Entry { public RTexture Texture; public int Version; public int LastUsedFrame; public int Rehearsal; public Wormline.Engine.TextureWrap Wrap; public Wormline.Engine.TextureFilter Filter; public bool Anisotropic; }

    readonly Dictionary<ETexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<ETexture> evict = new();
    byte[] scratch = Array.Empty<byte>();
    int frame;

    public RTexture White { get; private set; }
    /// <summary>GPU textures made so far (a texture met for the first time, or again after it was released).</summary>
    public int Created { get; private set; }
    // Two samples along the grazing axis keep far floor tiles sharp; four cost a software rasteriser about 4 ms a
    // frame at 540 x 960 and pushed frames past 1/60 s.
    public const int Anisotropy = 2;

    public TextureCache()
    {
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public void BeginFrame() => frame++;

    int rehearsal;
    bool rehearsing;
    /// <summary>While set, what is fetched belongs to the scenes' rehearsal and is kept until the next one (see
    /// <see cref="GpuMeshCache.Rehearsing"/>).</summary>
    public bool Rehearsing
    {
        get => rehearsing;
        set { if (value && !rehearsing) rehearsal++; rehearsing = value; }
    }

    public RTexture Get(ETexture? t)
    {
        if (t is null) return White;
        if (!entries.TryGetValue(t, out var e))
        {
            e = new Entry { Version = int.MinValue };
            Created++;
            var img = Raylib.GenImageColor(t.Width, t.Height, Raylib_cs.Color.White);
            e.Texture = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            entries[t] = e;
        }
        e.LastUsedFrame = frame;
        if (rehearsing) e.Rehearsal = rehearsal;
        if (e.Version != t.Version)
        {
            Upload(t, e.Texture);
            e.Version = t.Version;
            if (t.Width >= 64 && t.Height >= 64) Raylib.GenTextureMipmaps(ref e.Texture);
            e.Filter = (Wormline.Engine.TextureFilter)(-1);
        }
        if (e.Wrap != t.Wrap || e.Filter != t.Filter || e.Anisotropic != t.Anisotropic)
        {
            Raylib.SetTextureWrap(e.Texture, t.Wrap == Wormline.Engine.TextureWrap.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            Raylib.SetTextureFilter(e.Texture, t.Filter == Wormline.Engine.TextureFilter.Point ? TextureFilter.Point
                : e.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            // Floors are seen at a grazing angle: anisotropic filtering keeps their far tiles sharp where
            // trilinear alone would smear them; a texture that asks for none gets one sample. (Drivers without it
            // ignore the parameter.)
            if (t.Filter != Wormline.Engine.TextureFilter.Point && e.Texture.Mipmaps > 1)
                Rlgl.TextureParameters(e.Texture.Id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, t.Anisotropic ? Anisotropy : 1);
            e.Wrap = t.Wrap; e.Filter = t.Filter; e.Anisotropic = t.Anisotropic;
        }
        return e.Texture;
    }

    void Upload(ETexture t, RTexture target)
    {
        int n = t.Width * t.Height;
        // The buffer only grows, so after a larger texture just the first n * 4 bytes are current;
        // 64 × 64 pixels need 16384.
        if (scratch.Length < n * 4) scratch = new byte[n * 4];
        var px = t.Pixels;
        for (int i = 0; i < n; i++)
        {
            var c = Convert.ToRaylib(px[i]);
            scratch[i * 4] = c.R; scratch[i * 4 + 1] = c.G; scratch[i * 4 + 2] = c.B; scratch[i * 4 + 3] = c.A;
        }
        fixed (byte* p = scratch) Raylib.UpdateTexture(target, p);
    }

    public void EndFrame()
    {
        evict.Clear();
        foreach (var (t, e) in entries) if (frame - e.LastUsedFrame > GpuMeshCache.EvictAfterFrames && e.Rehearsal != rehearsal) evict.Add(t);
        foreach (var t in evict) { Raylib.UnloadTexture(entries[t].Texture); entries.Remove(t); }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Texture);
        entries.Clear();
        Raylib.UnloadTexture(White);
    }
}
