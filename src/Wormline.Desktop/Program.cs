using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Wormline.Engine;
using Wormline.Game.Content;
using Wormline.Game.Content.Levels;

namespace Wormline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Ctrl+C or a termination request ends the loop after the current frame, so the report is written and
        // the game shuts down through its destroy path; a second one stops at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
        HostOptions options;
        try { options = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Wormline.Desktop: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (options.CheckLevels)
        {
            if (AssetFolder.Find() is not { } assets) { Console.Error.WriteLine("Wormline.Desktop: --check-levels: no assets folder found"); return 1; }
            return LevelCheck.Run(assets, Console.Out, options.FixedDt ?? 1f / 60f);
        }

        // A data folder that cannot be made is reported and the default one used (the engine's rule).
        return Run(options, DataFolder.Resolve(options.DataDir));
    }

    static int Run(HostOptions options, string dataDir)
    {
        using var log = options.Report is not null ? Log.Capture() : null;
        var world = new World(options.Seed);
        world.Screen.Width = options.Width;
        world.Screen.Height = options.Height;
        ApplySafeArea(world, options, options.Width, options.Height);

        ScriptedInput? script = options.Input is null ? null
            : new ScriptedInput(options.Input, () => new Vector2(world.Screen.Width, world.Screen.Height));
        var stats = new FrameStats();
        int exit = 0;
        try
        {
            var setup = new GameSetupOptions
            {
                DataDir = dataDir,
                RemoteConfigPath = options.RemoteConfig,
                AdsDemo = options.AdsDemo,
                DebugMenu = options.DebugMenu,
                StartLevel = options.Level,
                Seed = options.Seed,
                AssetsDir = (options.Watch ? AssetFolder.FindSource() ?? AssetFolder.Find() : AssetFolder.Find()) ?? "",
                Watch = options.Watch,
                WatchScriptPath = options.Watch && options.Input is { } watched && File.Exists(watched.Origin) ? Path.GetFullPath(watched.Origin) : null,
            };
            if (options.Headless)
            {
                world.Input.Source = script ?? (IInputSource)new InjectedInput();
                GameSetup.Install(world, setup);
                InstallDemoAdverts(world, options);
                RunHeadless(world, options, script, stats);
            }
            else
            {
                using var window = new DesktopWindow(world, options, script);
                GameSetup.Install(world, setup);
                if (script is not null) ReplayOnRebuild(world, setup, script, options.Input!);
                InstallDemoAdverts(world, options);
                window.Run(stats);
            }
        }
        catch (WindowException e)
        {
            Console.Error.WriteLine($"Wormline.Desktop: {e.Message}");
            exit = 1;
        }
        catch (Exception e)
        {
            // The frame runner already catches what components throw; this is the host or the set-up failing.
            Console.Error.WriteLine($"Wormline.Desktop: stopped by an unexpected error: {e}");
            exit = 1;
        }
        finally
        {
            if (options.Report is not null)
            {
                try { RunReport.Write(options.Report, world, options, log, stats); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Wormline.Desktop: cannot write the report {options.Report}: {e.Message}");
                    exit = exit == 0 ? 1 : exit;
                }
            }
            // Destroys every scene's objects, the persistent ones too, so the game's destroy path runs.
            world.Dispose();
        }
        return exit;
    }

    /// <summary>A watched level replays the script from its start after each rebuild, re-reading a saved script
    /// file; a script that no longer reads is reported and the one before it replayed.</summary>
    internal static void ReplayOnRebuild(World world, GameSetupOptions setup, ScriptedInput script, InputScript first)
    {
        if (LevelWatcher.Of(world) is not { } watcher) return;
        var current = first;
        watcher.Rebuilt += scriptChanged =>
        {
            if (setup.WatchScriptPath is { } path && scriptChanged)
            {
                try { current = InputScript.FromArgument(path); }
                catch (InputScriptException e) { Log.Error($"Input script '{path}': {e.Message}; the script before this save is replayed."); }
            }
            script.Restart(current);
        };
    }

    static void InstallDemoAdverts(World world, HostOptions options)
    {
        if (options.AdsDemo && !DemoAdverts.Install(world))
            Log.Warning("--ads demo: the game runs without the local publisher kit, so no stand-in adverts are shown");
    }

    /// <summary>Set by Ctrl+C or SIGTERM: the loops finish the frame they are in and stop.</summary>
    public static volatile bool StopRequested;

    static void RequestStop(PosixSignalContext context)
    {
        if (StopRequested) return;
        StopRequested = true;
        context.Cancel = true;
    }

    internal static void RunHeadless(World world, HostOptions options, ScriptedInput? script, FrameStats stats)
    {
        float dt = options.EffectiveFixedDt ?? 1f / 60f;
        for (int frame = 0; options.Frames is not { } n || frame < n; frame++)
        {
            script?.Advance(dt);
            long t0 = Stopwatch.GetTimestamp();
            world.RunFrame(dt);
            stats.Add(FrameStats.Ms(Stopwatch.GetTimestamp() - t0), 0);
            if (options.Frames is null && script is { Finished: true } || StopRequested) break;
        }
    }

    /// <summary>The simulated safe area follows the window as it is resized (it is given for the starting size).</summary>
    internal static void ApplySafeArea(World world, HostOptions options, int width, int height)
    {
        if (options.SafeArea is not { } sa) { world.Screen.ResetSafeArea(); return; }
        float sx = (float)width / options.Width, sy = (float)height / options.Height;
        // Given from the top-left corner; the engine's screen rectangles start bottom-left.
        float bottom = options.Height - (sa.y + sa.h);
        world.Screen.SafeArea = new Rect(sa.x * sx, bottom * sy, sa.w * sx, sa.h * sy);
    }
}
