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
        Raylib.BeginDrawing();
        Drawing = true;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var cam = Engine.Camera.Main;
        Raylib.ClearBackground(Convert.ToRaylib(cam?.BackgroundColor ?? EmptySky));
        if (cam is not null) scene.Draw(world, cam, w, h);
        Rlgl.DrawRenderBatchActive();
        ui.Draw(world, this);
        GuiDrawer.Draw(world.GuiCommands, fonts);
        LastDrawTicks = Stopwatch.GetTimestamp() - t0;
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
