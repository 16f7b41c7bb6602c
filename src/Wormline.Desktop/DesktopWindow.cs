using System.Diagnostics;
using Raylib_cs;
using Wormline.Desktop.Rendering;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Framework.Diagnostics;

namespace Wormline.Desktop;

/// <summary>The game in a native window: raylib's window and OpenGL context, frames paced to the engine's target
/// frame rate, input from the mouse and keyboard (or a script), drawing in the engine's drawing stage, F3 for the
/// frame-time overlay, and the screenshot of the last frame. The loop itself is the engine's <see cref="Host"/>.
/// Sizes asked of the window (the command line's, the remembered one) are in the desktop's logical pixels; on a
/// scaled desktop the window asks for a framebuffer at the display's full resolution, and the game's screen, its
/// drawing and its pointer are all in that framebuffer's pixels.</summary>
public sealed class DesktopWindow : Host
{
    public const string Title = "Wormline";
    public const int DefaultFrameRate = 60;

    readonly HostOptions options;
    readonly RaylibInput input;
    readonly FrameRenderer renderer;
    readonly SceneObject overlay;
    readonly Stopwatch clock = new();
    long last, next;
    bool resizedInWait, closeInWait;
    bool closed, screenshotSaved;
    /// <summary>A scene was loaded since the last present.</summary>
    bool sceneLoaded;

    internal FrameRenderer Renderer => renderer;

    /// <summary>GPU textures, meshes and fonts made so far.</summary>
    public int ResourcesMade => renderer.Textures.Created + renderer.Scene.Meshes.Created + renderer.Fonts.Made;

    /// <summary>Where the window's size, position and fullscreen state are kept across runs; null keeps nothing.</summary>
    readonly FilePrefsStore? placementStore;
    readonly WindowPlacement placement = new();

    public DesktopWindow(World world, HostOptions options) : this(world, options, new RaylibInput(), null) { }

    /// <param name="placementFile">The window state file (<see cref="WindowPlacement.FileName"/> in the data folder):
    /// the window opens as it was left, unless the command line gave a size.</param>
    public DesktopWindow(World world, HostOptions options, string? placementFile) : this(world, options, new RaylibInput(), placementFile) { }

    DesktopWindow(World world, HostOptions options, RaylibInput input, string? placementFile) : base(world, input)
    {
        this.options = options;
        this.input = input;
        if (placementFile is not null)
        {
            placementStore = new FilePrefsStore(placementFile);
            placement = WindowPlacement.Read(placementStore, placementStore.FilePath);
        }
        bool defaultSize = !options.SizeGiven && placement.Width is null && options.Replay is null
            && (options.Width, options.Height) == (HostOptions.DefaultWidth, HostOptions.DefaultHeight);
        if (options.SizeGiven || placement.Width is null) { placement.Width = options.Width; placement.Height = options.Height; }
        // A replay's size is its framebuffer's; on a desktop of the scale it was recorded at, this logical size
        // gives the same framebuffer back.
        if (options.Replay is { Dpi: > 0f } replay)
        {
            float recordedScale = RaylibInput.SaneScale(replay.Dpi / 96f);
            placement.Width = Math.Max(1, (int)MathF.Round(replay.Width / recordedScale));
            placement.Height = Math.Max(1, (int)MathF.Round(replay.Height / recordedScale));
        }
        FrameLimit = options.Frames;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowException("no display to open the window on (DISPLAY is not set); run with --headless, or under xvfb-run -a");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // High-DPI: the window is sized in logical pixels times the display scale (Windows, X11) or gets a
        // framebuffer of the display's pixels behind its points (macOS), so nothing is upscaled by the system.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(options.Multisample ? flags | ConfigFlags.Msaa4xHint : flags);
        Raylib.InitWindow(placement.Width!.Value, placement.Height!.Value, Title);
        if (!Raylib.IsWindowReady()) throw new WindowException("the window could not be opened (no OpenGL 3.3 context?)");
        RaylibInput.UseWindowCoordinates();
        XConnectionGuard.Install();
        XButtonWatch.Install();
        RestorePlacement();
        if (defaultSize && !placement.Fullscreen) FitOnMonitor();
        // Escape is the game's "Cancel" button, not a way out; the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself so that the time of the buffer swap can be measured apart from the wait.
        Raylib.SetTargetFPS(0);
        var assets = AssetFolder.Find();
        try { renderer = new FrameRenderer(assets); }
        catch { Raylib.CloseWindow(); throw; }
        if (assets is not null) SetIcon(assets);

        SyncScreen();
        if (options.Replay is { } r && (World.Screen.Width != r.Width || World.Screen.Height != r.Height))
            Log.Warning($"The replay was recorded in a {r.Width}x{r.Height}-pixel window at {r.Dpi:0.#} dpi; this desktop gives {World.Screen.Width}x{World.Screen.Height} at {World.Screen.Dpi:0.#}, so the play may not follow it exactly (--headless replays it exactly).");

        World.Scenes.SceneLoaded += (_, _) => sceneLoaded = true;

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

    /// <summary>Framebuffer pixels per logical pixel of the desktop.</summary>
    public float DisplayScale => WindowLost ? 1f : RaylibInput.DisplayScale();

    /// <summary>The window's size in the desktop's logical pixels, the size to open it at again. raylib's own
    /// screen size is logical only until the first resize on Windows and X11, so it is worked out from the
    /// framebuffer there; macOS measures windows in points, which are logical already.</summary>
    public (int width, int height) LogicalSize
    {
        get
        {
            if (OperatingSystem.IsMacOS()) return (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            float s = DisplayScale;
            return ((int)MathF.Round(Raylib.GetRenderWidth() / s), (int)MathF.Round(Raylib.GetRenderHeight() / s));
        }
    }

    void SyncScreen()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return;
        World.Screen.Width = w;
        World.Screen.Height = h;
        // Moving the window to a monitor with another scale shows as a resize.
        World.Screen.Dpi = RaylibInput.WindowDpi();
        options.ApplySafeArea(World.Screen, w, h);
    }

    /// <summary>Borderless fullscreen on the window's monitor: no video mode change, so switching is quick and safe.</summary>
    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void ToggleFullscreen()
    {
        if (!Fullscreen) RememberWindowed();
        Raylib.ToggleBorderlessWindowed();
        placement.Fullscreen = Fullscreen;
        SyncScreen();
    }

    /// <summary>Shrinks the window, keeping its shape, where it is larger than its monitor: the default size is
    /// logical pixels, which a scaled desktop can make taller than its screen (540 × 960 at 150 % is 1440 pixels
    /// high). Some room is left for a title bar and a task bar, and the window is centred.</summary>
    static void FitOnMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        float unit = RaylibInput.PixelsPerWindowUnit;
        float w = Raylib.GetRenderWidth() / unit, h = Raylib.GetRenderHeight() / unit;
        if (mw <= 0 || mh <= 0 || w <= 0 || h <= 0 || w <= mw && h <= mh) return;
        float f = MathF.Min(mw * 0.95f / w, mh * 0.9f / h);
        int fw = Math.Max(WindowPlacement.MinSide, (int)(w * f)), fh = Math.Max(WindowPlacement.MinSide, (int)(h * f));
        Raylib.SetWindowSize(fw, fh);
        var at = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowPosition((int)at.X + (mw - fw) / 2, (int)at.Y + (mh - fh) / 2);
    }

    /// <summary>The saved position only if it is still on a monitor (one may have been unplugged since).</summary>
    void RestorePlacement()
    {
        if (placement.X is { } x && placement.Y is { } y && OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        if (placement.Fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    static bool OnSomeMonitor(int x, int y)
    {
        for (int m = 0, n = Raylib.GetMonitorCount(); m < n; m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            // The title bar's corner must be reachable, so some of the window lies well inside.
            if (x >= p.X - 64 && x < p.X + w - 64 && y >= p.Y - 16 && y < p.Y + h - 64) return true;
        }
        return false;
    }

    void RememberWindowed()
    {
        if (WindowLost || Fullscreen || Raylib.IsWindowMinimized()) return;
        var pos = Raylib.GetWindowPosition();
        placement.X = (int)pos.X; placement.Y = (int)pos.Y;
        var (w, h) = LogicalSize;
        if (w >= WindowPlacement.MinSide && h >= WindowPlacement.MinSide) { placement.Width = w; placement.Height = h; }
    }

    void SavePlacement()
    {
        if (placementStore is null) return;
        if (!WindowLost)
        {
            RememberWindowed();
            placement.Fullscreen = Fullscreen;
        }
        try { placement.Write(placementStore); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Window state '{placementStore.FilePath}' could not be written ({e.Message}); the next run opens with the default window.");
        }
    }

    /// <summary>The window is gone from under the program (its X connection broke): nothing may touch it any more.</summary>
    public bool WindowLost => XConnectionGuard.Lost;
    bool lostReported;

    protected override bool CloseRequested()
    {
        if (WindowLost)
        {
            if (!lostReported) { lostReported = true; Log.Warning("The window was closed from outside (its display connection was lost); the game stops after this frame and keeps its progress."); }
            return true;
        }
        return Raylib.WindowShouldClose() || closeInWait;
    }

    protected override bool CloseCanWait => !WindowLost;
    protected override void CloseHeld() => closeInWait = false;

    protected override void BeginFrame()
    {
        if (WindowLost) return;
        // Kept up to date as the player moves the window, so a lost window still leaves its state behind.
        if (FramesRun % 30 == 0) RememberWindowed();
        if (Raylib.IsWindowResized() || resizedInWait) SyncScreen();
        resizedInWait = false;
    }

    protected override float NextFrameTime()
    {
        if (!clock.IsRunning) { clock.Start(); last = next = clock.ElapsedTicks; }
        long now = clock.ElapsedTicks;
        float dt = options.EffectiveFixedDt ?? (float)((now - last) / (double)Stopwatch.Frequency);
        if (FramesRun == 0 && options.EffectiveFixedDt is null) dt = 1f / DefaultFrameRate;
        last = now;
        return dt;
    }

    protected override void DrawFrame()
    {
        if (!closed && !WindowLost) renderer.Run(World);
    }

    /// <summary>Called with each frame once it is drawn and before it is shown, while its pixels can be read
    /// (tools and window tests measure what the player sees).</summary>
    internal Action<DesktopWindow>? FrameDrawn { get; set; }

    protected override void EndFrame(bool lastFrame)
    {
        if (FrameDrawn is { } drawn && renderer.Drawing && !WindowLost) drawn(this);
        if (World.Input.GetKeyDown(Key.F3)) overlay.SetActive(!overlay.ActiveSelf);
        var keys = World.Input;
        bool alt = keys.GetKey(Key.LeftAlt) || keys.GetKey(Key.RightAlt);
        if (!WindowLost && (keys.GetKeyDown(Key.F11) || alt && keys.GetKeyDown(Key.Enter))) ToggleFullscreen();
        // A run that its script ends stops after this frame too, though it was not known to be the last.
        bool ending = lastFrame || StopRequested || FrameLimit is null && StopAtScriptEnd && Script is { Finished: true };
        if (ending && !screenshotSaved && options.Screenshot is not null && !WindowLost)
        {
            screenshotSaved = true;
            SaveScreenshot(options.Screenshot);
        }
    }

    protected override void Present()
    {
        if (!closed && !WindowLost) renderer.EndFrame();
        // Building a scene and its first, rehearsing frame are preparation, not play: the next frame's time step
        // counts from here, so the new scene does not start with a jump of the time they took.
        if (sceneLoaded || renderer.Rehearsed) last = clock.ElapsedTicks;
        sceneLoaded = false;
    }

    /// <summary>Holds the target frame rate the game asked for.</summary>
    protected override void Pace()
    {
        // The buffer swap polled events; take in what that poll saw before the next poll forgets it.
        input.Collect();
        resizedInWait |= Raylib.IsWindowResized();
        closeInWait |= Raylib.WindowShouldClose();
        int fps = World.Time.TargetFrameRate > 0 ? World.Time.TargetFrameRate : DefaultFrameRate;
        next = NextDeadline(next, clock.ElapsedTicks, Stopwatch.Frequency / fps);
        long wait = next - clock.ElapsedTicks;
        if (wait <= 0) return;
        // Events are taken in about every millisecond of the wait, so a click shorter than a frame is seen.
        long oneMs = Stopwatch.Frequency / 1000;
        while (next - clock.ElapsedTicks > 2 * oneMs)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            input.Collect();
            // Each poll clears raylib's resize and close flags, so what the wait saw is kept for the next frame.
            resizedInWait |= Raylib.IsWindowResized();
            closeInWait |= Raylib.WindowShouldClose();
        }
        while (clock.ElapsedTicks < next) Thread.SpinWait(64);
    }

    /// <summary>When the coming frame may start, given the last deadline, the time now and a frame's period (ticks).
    /// A frame that ran a little late is made up by the next ones, which start at once and keep their own
    /// deadlines: with no vertical sync to wait for, the rate holds on average while a frame now and then takes a few
    /// milliseconds over its share. More than a frame behind, the schedule starts again from now.</summary>
    internal static long NextDeadline(long last, long now, long period)
    {
        long next = last + period;
        return now - next > period ? now : next;
    }

    /// <summary>Under a script the pointer is the script's; the real keyboard still counts.</summary>
    protected override void ScriptChanged(ScriptedInput? script)
    {
        input.KeysOnly = script is not null;
        if (script is null) return;
        script.Keyboard = input;
        // A script's pixels are logical ones, so it plays the same on any desktop scale.
        script.PixelScale = DisplayScale;
    }

    /// <summary>The framebuffer as drawn, pixel for pixel. raylib's own screen capture sizes itself by the logical
    /// screen times the scale, which on a scaled desktop misses the framebuffer once the window has been resized.</summary>
    internal unsafe void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var img = new Raylib_cs.Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        string? problem = img.Data == null ? "the frame could not be read back" : null;
        if (problem is null)
        {
            // Encoded in memory and written through the program's own writer, not raylib's, which opens the name as
            // it finds it (a link, a pipe put there during the run).
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (png == null) problem = "the frame could not be encoded";
            else
            {
                try { AtomicFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
                finally { Raylib.MemFree(png); }
            }
        }
        Raylib.UnloadImage(img);
        if (problem is not null) Log.Error($"Screenshot {path} could not be written ({problem})");
    }

    protected override void Shutdown()
    {
        SavePlacement();
        closed = true;
        // With the connection gone, the GPU objects and the window went with it; freeing them would crash.
        if (WindowLost) return;
        // raylib keeps its window flags past CloseWindow; leaving fullscreen first lets the next window start clean.
        if (Fullscreen) Raylib.ToggleBorderlessWindowed();
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
