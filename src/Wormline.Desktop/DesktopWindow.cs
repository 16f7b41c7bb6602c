using System.Diagnostics;
using Raylib_cs;
using Wormline.Desktop.Rendering;
using Wormline.Engine;
using Wormline.Game.Diagnostics;

namespace Wormline.Desktop;

/// <summary>The game in a native window: raylib's window and OpenGL context, the frame loop paced to the engine's
/// target frame rate, input from the mouse and keyboard (or a script), drawing after the engine's frame stages,
/// F3 for the frame-time overlay, and the screenshot of the last frame.</summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "Wormline";
    public const int DefaultFrameRate = 60;

    readonly World world;
    readonly HostOptions options;
    readonly ScriptedInput? script;
    readonly RaylibInput input = new();
    readonly FrameRenderer renderer;
    readonly SceneObject overlay;
    bool closed;

    internal FrameRenderer Renderer => renderer;

    public DesktopWindow(World world, HostOptions options, ScriptedInput? script)
    {
        this.world = world;
        this.options = options;
        this.script = script;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowException("no display to open the window on (DISPLAY is not set); run with --headless, or under xvfb-run -a");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(options.Multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady()) throw new WindowException("the window could not be opened (no OpenGL 3.3 context?)");
        // Escape is the game's "Cancel" button, not a way out; the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself so that the time of the buffer swap can be measured apart from the wait.
        Raylib.SetTargetFPS(0);
        var assets = AssetFolder.Find();
        try { renderer = new FrameRenderer(assets); }
        catch { Raylib.CloseWindow(); throw; }
        if (assets is not null) SetIcon(assets);

        world.Screen.Dpi = RaylibInput.MonitorDpi();
        SyncScreen();
        if (script is not null) { input.KeysOnly = true; script.Keyboard = input; world.Input.Source = script; }
        else world.Input.Source = input;
        world.DrawSystems.Add(renderer);

        // The F3 overlay lives outside the game's scenes and survives their loads.
        overlay = new SceneObject("DiagnosticsOverlay");
        overlay.AddComponent<OverlayBackdrop>(); // first, so it draws under the panel's text
        overlay.AddComponent<FPSPanel>();
        SceneObject.DontDestroyOnLoad(overlay);
        overlay.SetActive(false);
    }

    /// <summary>The window's icon from assets/icon; a missing or unreadable file leaves the system's default.</summary>
    static void SetIcon(string assets)
    {
        var path = Path.Combine(assets, "icon", "wormline.png");
        if (!File.Exists(path)) return;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) { Log.Warning($"{path}: not a readable PNG image; the window keeps the default icon"); return; }
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    void SyncScreen()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        world.Screen.Width = w;
        world.Screen.Height = h;
        Program.ApplySafeArea(world, options, w, h);
    }

    /// <summary>Runs frames until the window is closed or the frame count is reached;
    /// <paramref name="beforeFrame"/> (for tools and tests) is called with the frame index before each frame.</summary>
    public void Run(FrameStats stats, Action<int>? beforeFrame = null)
    {
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        long next = last;
        for (int frame = 0; options.Frames is not { } n || frame < n; frame++)
        {
            beforeFrame?.Invoke(frame);
            bool closing = Raylib.WindowShouldClose() || Program.StopRequested;
            bool lastFrame = closing || (options.Frames is { } m && frame == m - 1);
            if (Raylib.IsWindowResized()) SyncScreen();

            long now = clock.ElapsedTicks;
            float dt = options.EffectiveFixedDt ?? (float)((now - last) / (double)Stopwatch.Frequency);
            if (frame == 0 && options.EffectiveFixedDt is null) dt = 1f / DefaultFrameRate;
            last = now;

            script?.Advance(dt);
            long t0 = Stopwatch.GetTimestamp();
            world.RunFrame(dt);
            long frameTicks = Stopwatch.GetTimestamp() - t0;
            long drawTicks = renderer.LastDrawTicks;
            if (world.Input.GetKeyDown(Key.F3)) overlay.SetActive(!overlay.ActiveSelf);
            if (lastFrame && options.Screenshot is not null) SaveScreenshot(options.Screenshot);
            long presentTicks = renderer.EndFrame();
            stats.Add(FrameStats.Ms(frameTicks - drawTicks), FrameStats.Ms(drawTicks), FrameStats.Ms(presentTicks));
            if (closing) break;

            // Pace to the target frame rate the game asked for.
            int fps = world.Time.TargetFrameRate > 0 ? world.Time.TargetFrameRate : DefaultFrameRate;
            next += Stopwatch.Frequency / fps;
            long wait = next - clock.ElapsedTicks;
            if (wait <= 0) { next = clock.ElapsedTicks; continue; }
            double ms = wait * 1000.0 / Stopwatch.Frequency;
            if (ms > 1.5) Thread.Sleep((int)(ms - 1));
            while (clock.ElapsedTicks < next) Thread.SpinWait(64);
        }
    }

    void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (!ok) Log.Error($"Screenshot {path} could not be written");
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        world.DrawSystems.Remove(renderer);
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
