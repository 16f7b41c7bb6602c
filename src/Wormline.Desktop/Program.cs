using System.Runtime.InteropServices;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Levels;
using Wormline.LevelFlow;

namespace Wormline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Ctrl+C or a termination request ends the loop after the current frame, so the report is written and
        // the game shuts down through its destroy path, and the program exits with 130 or 143 as a signalled one
        // would; a frame that cannot finish is cut off after a short grace, and a second signal stops at once.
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
        if (options.TrialWorkerAssets is { } workerAssets) return Solving.WorkerTrialRunner.Serve(workerAssets, Console.In, Console.Out);
        if (options.Solve is not null) return Solving.SolveCommand.Run(options, Console.Out, Console.Error);
        if (options.Difficulty) return Solving.DifficultyCommand.Run(options, Console.Out, Console.Error);
        if (options.CheckLevels)
        {
            // Scripts the solver writes belong with the designer's files, so that they outlive the build.
            var checkedAssets = options.SolveMissing ? AssetFolder.FindSource() ?? AssetFolder.Find() : AssetFolder.Find();
            if (checkedAssets is not { } assets) { Console.Error.WriteLine("Wormline.Desktop: --check-levels: no assets folder found"); return 1; }
            if (options.SolveMissing)
            {
                var runner = Solving.SolveCommand.Runner(assets, options);
                try { LevelCheck.SolveMissing(assets, runner, Console.Out, options.SolveSeconds); }
                finally { (runner as IDisposable)?.Dispose(); }
            }
            return LevelCheck.Run(assets, Console.Out, options.FixedDt ?? 1f / 60f);
        }

        // A replay plays in a scratch folder built from the files it kept, deleted when it ends.
        ReplayFiles? unpacked = null;
        if (options.Replay is { } replay)
        {
            try { unpacked = ReplayFiles.Unpack(replay, AssetFolder.Find() ?? ""); }
            catch (ReplayException e)
            {
                Console.Error.WriteLine($"Wormline.Desktop: --replay: {options.ReplayPath}: {e.Message}");
                return 2;
            }
        }
        using var scratch = unpacked;
        if (scratch is not null)
        {
            options.DataDir = scratch.DataDir;
            options.AssetsOverride = scratch.AssetsDir;
        }
        if (options.WatchReplay && PrepareWatch(options, scratch!) is { } watchProblem)
        {
            Console.Error.WriteLine($"Wormline.Desktop: --replay: {options.ReplayPath}: {watchProblem}");
            return 2;
        }

        // A folder the user named that cannot be used stops here: playing on another folder would hide their progress.
        if (!DataFolder.TryResolve(options.DataDir, out var dataDir, out var problem))
        {
            Console.Error.WriteLine($"Wormline.Desktop: {problem}");
            return 2;
        }
        // A level that cannot be played would leave a check relying on the exit code passing; the reader has logged
        // why. With --watch the designer may be about to mend the file, so the window opens on the problem.
        if (options.Level is { } level && !options.Watch && !options.Edit && PickLevel(options, dataDir, level) is { } levelProblem)
        {
            Console.Error.WriteLine($"Wormline.Desktop: --level {level}: {levelProblem}");
            return 2;
        }
        // One program per data folder; a second one, or one that cannot lock the folder, leaves it untouched.
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var lockProblem, out bool inUse);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"Wormline.Desktop: {lockProblem}");
            return inUse ? DataFolderInUseExit : 2;
        }
        if (options.ShareLevel is not null || options.ImportLevel is not null) return LevelShareCommand.Run(options, dataDir, Console.Out, Console.Error);
        int exit = Run(options, dataDir);
        return exit == 0 && stopExit != 0 ? stopExit : exit;
    }

    /// <summary>The shipped level of the name, else the player's own (a player's level never stands in for a shipped
    /// one unasked: <c>mine:NAME</c> names it); the problem when there is none to play.</summary>
    static string? PickLevel(HostOptions options, string dataDir, string level)
    {
        var assets = options.AssetsOverride ?? AssetFolder.Find() ?? "";
        // A replay's level is the one it unpacked into its scratch assets.
        var pick = options.Replay is null ? new Wormline.Game.Editing.PlayerLevels(dataDir, assets).Resolve(level) : new(level, null, null, null);
        if (pick.Problem is { } problem) return problem;
        if (pick.Note is { } note) Console.Error.WriteLine($"Wormline.Desktop: --level {level}: {note}");
        options.Level = pick.Name;
        options.LevelFile = pick.File;
        var read = pick.File is null ? LevelLibrary.Load(assets, pick.Name) : LevelLibrary.LoadFile(pick.File);
        return read is null ? "the level cannot be played" : null;
    }

    /// <summary>The run of a replay to watch, made by playing it through once in a world of its own.</summary>
    static GhostTrack? watchRun;

    /// <summary>Plays the replay through headless in a second copy of its files (a play writes to its data folder),
    /// keeps the path of its worm, and starts the window straight in the level it played, with live input; a problem
    /// when the replay shows no worm to watch.</summary>
    static string? PrepareWatch(HostOptions options, ReplayFiles scratch)
    {
        var replay = options.Replay!;
        RunTracks.Followed followed;
        try
        {
            using var copy = ReplayFiles.Unpack(replay, AssetFolder.Find() ?? "");
            followed = RunTracks.FromReplay(replay, copy.DataDir, copy.AssetsDir);
        }
        catch (ReplayException e) { return e.Message; }
        if (followed.Track is null || followed.Level is null) return "the replay never starts a run of a level, so there is nothing to watch";
        watchRun = followed.Track;
        options.Level = followed.Level;
        return null;
    }

    /// <summary>Exit code when the data folder is held by another program.</summary>
    public const int DataFolderInUseExit = 3;

    static int Run(HostOptions options, string dataDir)
    {
        using var log = options.Report is not null ? Log.Capture() : null;
        var world = new World(options.Seed);
        world.Screen.Width = options.Width;
        world.Screen.Height = options.Height;
        options.ApplySafeArea(world.Screen, options.Width, options.Height);

        var stats = new FrameStats { PlayableNow = LevelInPlay };
        Host? host = null;
        DesktopAudio? audio = null;
        ReplayRecorder? recording = null;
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
                StartLevelFile = options.LevelFile,
                Seed = options.Seed,
                ProgramVersion = ProgramInfo.Version,
                AssetsDir = options.AssetsOverride ?? (options.Watch ? AssetFolder.FindSource() ?? AssetFolder.Find() : AssetFolder.Find()) ?? "",
                Watch = options.Watch,
                Edit = options.Edit,
                WatchRun = watchRun,
                WatchHeading = options.Replay is { } watchedReplay ? RunTracks.Heading(watchedReplay, Path.GetFileNameWithoutExtension(options.ReplayPath ?? "")) : "",
                WatchScriptPath = options.Watch && options.Input is { } watched && File.Exists(watched.Origin) ? Path.GetFullPath(watched.Origin) : null,
            };
            // In the window the game's code is compiled while the window opens and the loader shows.
            if (!options.Headless) JitWarmup.Start();
            // The window plays the mix on the sound device; headless, the engine's silent sink takes it. The device
            // is opened first, so that it starts while the window and the game are made.
            if (!options.Headless) audio = DesktopAudio.Open(world, options.SoundTrace);
            host = CreateHost(world, options, dataDir);
            host.Stats = stats;
            if (host is DesktopWindow window) stats.ResourcesMade = () => window.ResourcesMade;
            var script = host.UseScript(options.Input);
            var replayCheck = options.Replay is { } replay && !options.WatchReplay ? PlayBack(host, replay) : null;
            if (options.Record is not null) recording = StartRecording(host, options, dataDir, setup.AssetsDir);
            running = host;
            if (StopRequested) host.RequestStop();
            GameSetup.Install(world, setup);
            if (!options.Headless && script is not null) ReplayOnRebuild(world, setup, script, options.Input!);
            InstallDemoAdverts(world, options);
            // The device's start-up is a step of its own: the first frame waits for the device to take sound, so
            // that what the first frame starts is heard.
            audio?.AwaitStart();
            host.Run();
            if (replayCheck?.Divergence is { } divergence)
            {
                Console.Error.WriteLine($"Wormline.Desktop: --replay {options.ReplayPath}: {divergence}");
                exit = 1;
            }
        }
        catch (WindowException e)
        {
            Console.Error.WriteLine($"Wormline.Desktop: {e.Message}");
            exit = 1;
        }
        catch (ReplayException e)
        {
            // Only the recording's file can fail here, before any frame: better said now than after the play.
            Console.Error.WriteLine($"Wormline.Desktop: --record: {e.Message}");
            exit = 2;
        }
        catch (Exception e)
        {
            // The frame runner already catches what components throw; this is the host or the set-up failing.
            Console.Error.WriteLine($"Wormline.Desktop: stopped by an unexpected error: {e}");
            exit = 1;
        }
        finally
        {
            // Past the frame loop: a stop request's grace still covers the shutdown, which can stall on a disk.
            running = null;
            if (recording is not null)
            {
                try { recording.Finish(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Wormline.Desktop: cannot write the replay {recording.FilePath}: {e.Message}");
                    exit = exit == 0 ? 1 : exit;
                }
                finally { recording.Dispose(); }
            }
            if (options.Report is not null)
            {
                try { RunReport.Write(options.Report, world, options, log, stats); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Wormline.Desktop: cannot write the report {options.Report}: {e.Message}");
                    exit = exit == 0 ? 1 : exit;
                }
            }
            // Closes the window, then destroys every scene's objects, the persistent ones too, so the game's destroy path runs.
            audio?.Dispose();
            host?.Dispose();
            world.Dispose();
            grace.Finished();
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

    /// <summary>The replay's frames drive the host: their recorded time steps and input, and the run ends with them;
    /// the state after each frame is compared with the recorded one.</summary>
    static ReplayStates PlayBack(Host host, Replay replay)
    {
        var input = new ReplayInput(replay);
        host.World.Screen.Dpi = replay.Dpi;
        host.World.Input.Source = input;
        host.RecordedClock = input.NextFrameTime;
        host.FrameLimit = Math.Min(host.FrameLimit ?? int.MaxValue, replay.Frames.Count);
        return ReplayStates.Check(host, replay);
    }

    /// <summary>Records every frame from here on, with the files the play starts from, into the file as they come; the
    /// file is put in place when the run ends.</summary>
    static ReplayRecorder StartRecording(Host host, HostOptions options, string dataDir, string assetsDir)
    {
        var world = host.World;
        var header = new Replay
        {
            ProgramVersion = ProgramInfo.Version,
            Seed = options.Seed,
            Level = options.Level,
            // The window may have opened at another size than asked (its remembered placement).
            Width = world.Screen.Width,
            Height = world.Screen.Height,
            Dpi = world.Screen.Dpi,
            Headless = options.Headless,
            FixedDt = options.EffectiveFixedDt,
            Files = ReplayFiles.Capture(dataDir, options.RemoteConfig, assetsDir, options.Level),
            StateEvery = ReplayStates.DefaultEvery,
        };
        ReplayRecorder recorder;
        try { recorder = new ReplayRecorder(options.Record!, header); }
        catch (IOException e) { throw new ReplayException(e.Message); }
        world.Input.Source = new RecordingInput(world.Input.Source!, recorder, () => world.Time.UnscaledDeltaTime);
        ReplayStates.Record(host, recorder, header.StateEvery);
        return recorder;
    }

    /// <summary>The window, or with --headless the fixed-clock host that runs until its frames are done or its script
    /// has played out.</summary>
    internal static Host CreateHost(World world, HostOptions options, string? dataDir = null)
    {
        // A script in the window ends the run like headless, unless asked to stay (or watching, which replays it).
        if (!options.Headless)
            return new DesktopWindow(world, options, dataDir is null ? null : Path.Combine(dataDir, WindowPlacement.FileName))
            {
                StopAtScriptEnd = !options.Stay && !options.Watch,
            };
        return new HeadlessHost(world, options.EffectiveFixedDt ?? 1f / 60f)
        {
            FrameLimit = options.Frames,
            StopAtScriptEnd = true,
        };
    }

    /// <summary>A level is in play: the worm alive and its body built.</summary>
    static bool LevelInPlay() =>
        Wormline.Gameplay.SnakeRunnerController.Instance is { IsAlive: true }
        && Wormline.WormVisuals.SnkeMeshGenerator.Instance is { IsAlive: true, GeneratedMesh: not null };

    static void InstallDemoAdverts(World world, HostOptions options)
    {
        if (options.AdsDemo && !DemoAdverts.Install(world))
            Log.Warning("--ads demo: the game runs without the local publisher kit, so no stand-in adverts are shown");
    }

    /// <summary>Set by Ctrl+C or SIGTERM: the host finishes the frame it is in and stops.</summary>
    public static volatile bool StopRequested;
    static volatile Host? running;

    static readonly StopGrace grace = new();
    static volatile int stopExit;

    /// <summary>The shell's convention for a program ended by a signal: 128 + its number (SIGINT 2, SIGTERM 15).</summary>
    public static int ExitCodeFor(PosixSignal signal) => signal == PosixSignal.SIGINT ? 130 : 143;

    static void RequestStop(PosixSignalContext context)
    {
        if (StopRequested) return;
        StopRequested = true;
        stopExit = ExitCodeFor(context.Signal);
        running?.RequestStop();
        context.Cancel = true;
        grace.Start(StopGrace.Default, () =>
        {
            Console.Error.WriteLine($"Wormline.Desktop: the run did not finish within {StopGrace.Default.TotalSeconds:0} s of the stop request; stopping now");
            Environment.Exit(ExitCodeFor(context.Signal));
        });
    }
}
