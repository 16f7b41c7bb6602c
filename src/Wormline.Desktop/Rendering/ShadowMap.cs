using System.Numerics;
using Raylib_cs;

namespace Wormline.Desktop.Rendering;

/// <summary>A depth texture rendered from the sun over the stretch of world in front of the camera.</summary>
sealed class ShadowMap : IDisposable
{
    readonly uint fbo;
    public int Size { get; }
    public bool Ready { get; }
    public Texture2D DepthTexture { get; }

    public ShadowMap(int size)
    {
        Size = size;
        fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTextureDepth(size, size, false);
        DepthTexture = new Texture2D { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 /* one channel: raylib has no depth format of its own */ };
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = fbo != 0 && tex != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!Ready) Wormline.Engine.Log.Warning("Sun shadows are off: this OpenGL cannot render into a depth texture");
    }

    /// <summary>The sun's view-projection covering <paramref name="distance"/> in front of the camera,
    /// snapped to whole texels so that shadow edges do not crawl as the camera moves.</summary>
    public Matrix4x4 Fit(Vector3 cameraPos, Vector3 cameraForward, Vector3 sunDirection, float distance)
    {
        var dir = Wormline.Engine.Mathx.NormalizeSafe(sunDirection, -Vector3.UnitY);
        float radius = distance * 0.6f;
        var center = cameraPos + cameraForward * (distance * 0.5f);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        float back = radius * 2f + 50f;
        var view = Matrix4x4.CreateLookAt(center - dir * back, center, up);
        var proj = ViewMath.Orthographic(radius, 1f, 0.5f, back + radius * 2f);
        var vp = view * proj;
        var o = Vector4.Transform(new Vector4(0, 0, 0, 1), vp);
        float half = Size / 2f;
        float dx = (MathF.Round(o.X * half) - o.X * half) / half;
        float dy = (MathF.Round(o.Y * half) - o.Y * half) / half;
        return vp * Matrix4x4.CreateTranslation(dx, dy, 0);
    }

    public void Begin()
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    public void End(int width, int height)
    {
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
    }

    public void Dispose()
    {
        if (DepthTexture.Id != 0) Rlgl.UnloadTexture(DepthTexture.Id);
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
    }
}
