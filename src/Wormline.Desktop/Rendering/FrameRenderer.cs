using System.Diagnostics;
using Raylib_cs;
using Wormline.Engine;

namespace Wormline.Desktop.Rendering;

/// <summary>The drawing stage of the frame: the 3D view of the main camera, then the UI canvas, then the
/// immediate GUI commands. The host ends the drawing (buffer swap) after the frame.</summary>
sealed class FrameRenderer : IFrameSystem, IDisposable
{
    public static readonly Engine.Color EmptySky = new(0.55f, 0.8f, 1f, 1f);

    readonly TextureCache textures = new();
    readonly SceneRenderer scene;
    readonly FontBank fonts;
    readonly UiRenderer ui = new();

    Scene? rehearsedScene;
    int rehearsedWarmup;
    /// <summary>Whether the last frame drawn began with a rehearsal (<see cref="SceneRenderer.Rehearse"/>).</summary>
    public bool Rehearsed { get; private set; }

    /// <summary>Off leaves the UI and the immediate GUI out of the picture (the window bench weighs what they cost).</summary>
    internal bool DrawUi { get; set; } = true;
    /// <summary>Stopwatch ticks the last frame spent submitting the UI and the immediate GUI.</summary>
    public long UiTicks { get; private set; }

    public long LastDrawTicks { get; private set; }
    public bool Drawing { get; private set; }
    public SceneRenderer Scene => scene;
    public FontBank Fonts => fonts;
    public TextureCache Textures => textures;

    public FrameRenderer(string? assetsDir)
    {
        scene = new SceneRenderer(textures);
        fonts = new FontBank(assetsDir);
    }

    public void Run(World world)
    {
        long t0 = Stopwatch.GetTimestamp();
        fonts.BeginFrame();
        Raylib.BeginDrawing();
        Drawing = true;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        UsePixelSpace(w, h);
        var cam = Engine.Camera.MainOf(world);
        // A scene's first frame (the window's first, or the first after a scene load) draws everything the scenes
        // hold once, hidden, before the picture, and so does the frame after something was handed to the warm-up
        // (a level built while the loader shows): what a level will show is then ready from its first frame.
        var warmup = RenderWarmup.Of(world);
        Rehearsed = rehearsedScene != world.Scenes.ActiveScene || rehearsedWarmup != warmup.Version;
        if (Rehearsed)
        {
            rehearsedScene = world.Scenes.ActiveScene;
            rehearsedWarmup = warmup.Version;
            textures.Rehearsing = scene.Meshes.Rehearsing = fonts.Rehearsing = true;
            scene.Rehearse(world, cam, w, h);
            ui.Rehearse(world, this, w, h);
            textures.Rehearsing = scene.Meshes.Rehearsing = fonts.Rehearsing = false;
            UsePixelSpace(w, h);
        }
        Raylib.ClearBackground(Convert.ToRaylib(cam?.BackgroundColor ?? EmptySky));
        // The scene draws the sky after its opaque pieces, where they left the cleared depth.
        if (cam is not null) scene.Draw(world, cam, w, h);
        Rlgl.DrawRenderBatchActive();
        long u0 = Stopwatch.GetTimestamp();
        if (DrawUi)
        {
            ui.Draw(world, this);
            GuiDrawer.Draw(world.GuiCommands, fonts);
        }
        UiTicks = Stopwatch.GetTimestamp() - u0;
        LastDrawTicks = Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Makes 2D drawing address the framebuffer's pixels, top-left origin. On a scaled desktop raylib
    /// otherwise draws in its logical screen units: scaled up by the display scale on Windows and X11 (so text
    /// rasterised for the pixel size would be drawn twice as large) and in points on macOS.</summary>
    internal static void UsePixelSpace(int w, int h)
    {
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The sky behind the scene: the top colour at the top of the view fading to the background colour at
    /// the horizon, which is also the fog's colour so far pieces melt into it. A camera looking down past its
    /// horizon sees only the void beside the track; that gets the whole fade from top to bottom.
    /// <para>It lies on the far plane and is drawn with the depth test after the opaque pieces, so only the pixels
    /// they left empty are filled: drawn first it wrote every pixel (four samples each under multisampling) only to
    /// have most of them painted over.</para></summary>
    internal static void DrawSky(Engine.Camera cam, Engine.Color top, int w, int h)
    {
        if (h <= 0) return;
        int end = h;
        if (!cam.Orthographic)
        {
            var forward = cam.Transform.Forward;
            float pitchDown = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
            float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            // Screen row of the horizon: above the centre by tan(pitch) over tan(half the field of view).
            int horizon = tanHalf > 1e-4f ? (int)MathF.Round(h * 0.5f * (1f - MathF.Tan(pitchDown) / tanHalf)) : h;
            if (horizon >= h / 3) end = Math.Min(horizon, h);
        }
        var t = Convert.ToRaylib(top);
        var b = Convert.ToRaylib(cam.BackgroundColor);
        // Pixel space (UsePixelSpace) maps z = -1 to the far plane, depth 1, which the clear left wherever nothing
        // was drawn; the default depth test (less or equal) passes there only.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.Vertex3f(0, 0, -1);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex3f(0, end, -1);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex3f(w, end, -1);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.Vertex3f(w, 0, -1);
        Rlgl.End();
    }

    public UiRenderer Ui => ui;

    /// <summary>Swaps the frame to the screen; returns the ticks spent.</summary>
    public long EndFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        if (!Drawing) Raylib.BeginDrawing();
        Raylib.EndDrawing();
        Drawing = false;
        return Stopwatch.GetTimestamp() - t0;
    }

    public void Dispose()
    {
        scene.Dispose();
        fonts.Dispose();
        textures.Dispose();
    }
}
