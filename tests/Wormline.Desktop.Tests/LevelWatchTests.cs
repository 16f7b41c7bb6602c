using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Levels;
using Wormline.LevelFlow;

namespace Wormline.Desktop.Tests;

/// <summary>The <c>--level NAME --watch</c> loop, headless: a save rebuilds the level and replays the script; a broken
/// save keeps the last good level and names its problem.</summary>
public sealed class LevelWatchTests : IDisposable
{
    const string Name = "Level_Test_New_1";
    readonly string assets = Directory.CreateTempSubdirectory("wormline-watch-").FullName;
    readonly string dataDir = Directory.CreateTempSubdirectory("wormline-watch-data-").FullName;
    readonly HeadlessHost host = new(1f / 60f, 7);
    World world => host.World;
    readonly LogCapture log = Log.Capture();
    readonly ScriptedInput input;
    readonly string levelFile, scriptFile, original;

    public LevelWatchTests()
    {
        var levels = Path.Combine(assets, "levels");
        Directory.CreateDirectory(levels);
        var shipped = Path.Combine(AssetFolder.Find()!, "levels");
        levelFile = Path.Combine(levels, Name + ".json");
        scriptFile = Path.Combine(levels, Name + ".win.txt");
        File.Copy(Path.Combine(shipped, Name + ".json"), levelFile);
        File.Copy(Path.Combine(shipped, Name + ".win.txt"), scriptFile);
        original = File.ReadAllText(levelFile);

        var script = InputScript.FromArgument(scriptFile);
        input = host.UseScript(script)!;
        var setup = new GameSetupOptions { StartLevel = Name, AssetsDir = assets, DataDir = dataDir, Watch = true, WatchScriptPath = scriptFile };
        GameSetup.Install(world, setup);
        Program.ReplayOnRebuild(world, setup, input, script);
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        CoreStatics.ResetAll();
        foreach (var d in new[] { assets, dataDir }) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    LevelWatcher Watcher => LevelWatcher.Of(world)!;
    int Wins => SceneObject.FindFirst<LevelLabReport>()!.Counts["LevelCompleteMessage"];
    FinishLevel Finish => SceneObject.FindFirst<FinishLevel>()!;

    void Run(float seconds)
    {
        host.Step((int)(seconds * 60));
    }

    // Saves the file with a new stamp even when the test writes twice within the clock's resolution.
    void Save(string path, string text)
    {
        var before = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, text);
        if (File.GetLastWriteTimeUtc(path) <= before) File.SetLastWriteTimeUtc(path, before.AddSeconds(1));
    }

    /// <summary>Where the shipped level's finish stands, read from its file.</summary>
    float OriginalFinishZ => float.Parse(System.Text.RegularExpressions.Regex.Match(original,
        "\"finish\"\\s*:\\s*\\{\\s*\"position\"\\s*:\\s*\\[[^,]*,[^,]*,([^\\]]*)\\]").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    string WithFinishAt(float z) =>
        System.Text.RegularExpressions.Regex.Replace(original, "(\"finish\"\\s*:\\s*\\{\\s*\"position\"\\s*:\\s*\\[[^,]*,[^,]*,)[^\\]]*\\]", "${1} " + z.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");

    [Fact]
    public void ASaveRebuildsTheLevelAndReplaysTheScriptFromTheStart()
    {
        while (!input.Finished) Run(0.5f);
        Assert.Equal(1, Wins);

        // The finish moved out of one stretch's reach.
        Save(levelFile, WithFinishAt(40f));
        Watcher.Poll();
        Run(1f / 60f);
        Assert.Equal(1, Watcher.Rebuilds);
        Assert.Equal(40f, Finish.Transform.Position.Z, 2);
        Assert.False(input.Finished);

        // Half a second into the replayed hold the camera has left its place behind the start (z = -5) ...
        Run(2.0f);
        float cameraZ = CameraContoller.Instance!.Transform.Position.Z;
        Assert.True(cameraZ > -4.2f, $"camera at {cameraZ} during the hold");
        // ... and a save of the script rebuilds again with the rig where it stood.
        Save(scriptFile, "wait 0.2; hold 0.1; release; wait 1");
        Watcher.Poll();
        Run(1f / 60f);
        Assert.Equal(2, Watcher.Rebuilds);
        Assert.Equal(cameraZ, CameraContoller.Instance!.Transform.Position.Z, 0.3f);
        // The new, shorter script is the one replayed (the old one takes 4 s), and the old hold never won here.
        Assert.False(input.Finished);
        Run(1.5f);
        Assert.True(input.Finished);
        Assert.Equal(1, Wins);
    }

    [Fact]
    public void ABrokenSaveKeepsTheLastGoodLevelAndShowsItsProblemUntilAGoodSave()
    {
        Save(levelFile, WithFinishAt(12f));
        Run(0.4f);
        var finish = Finish;
        Assert.Equal(12f, finish.Transform.Position.Z, 2);

        Save(levelFile, original.Replace("\"finish\"", "\"finnish\""));
        Run(0.4f);
        Assert.Equal(1, Watcher.Rebuilds);
        Assert.Same(finish, Finish);
        Assert.False(finish.SceneObject.IsDestroyed);
        Assert.Contains("finish", Watcher.Problem);
        Assert.Contains(levelFile, Watcher.Problem);
        Assert.Contains(log.Errors, e => e.Contains(levelFile) && e.Contains("last good level stays"));
        // The problem is drawn on screen.
        Assert.Contains(world.GuiCommands, c => !c.IsBox && c.Text.Contains("last good level stays"));

        Save(levelFile, original);
        Run(0.4f);
        Assert.Equal(2, Watcher.Rebuilds);
        Assert.Null(Watcher.Problem);
        Assert.Equal(OriginalFinishZ, Finish.Transform.Position.Z, 2);
    }

    /// <summary>However the file is saved during a rebuild (broken, emptied, deleted, replaced by a folder, a link or
    /// a pipe, many times a second), the watch keeps a playable level in play: once the storm ends on a broken file,
    /// the game runs on without a single error.</summary>
    [SkippableFact]
    public void A_save_storm_never_leaves_the_watch_without_a_playable_level()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "symbolic links and named pipes");
        string good = Path.Combine(assets, "good-copy.json");
        File.WriteAllText(good, WithFinishAt(12f));
        void Clear()
        {
            if (Directory.Exists(levelFile)) Directory.Delete(levelFile);
            else File.Delete(levelFile);
        }
        var broken = new (string name, Action make)[]
        {
            ("broken", () => Save(levelFile, original.Replace("\"finish\"", "\"finnish\""))),
            ("emptied", () => Save(levelFile, "")),
            ("deleted", Clear),
            ("a folder", () => { Clear(); Directory.CreateDirectory(levelFile); }),
            ("a named pipe", () => { Clear(); Wormline.Quality.Tests.OwnedProcess.MakeFifo(levelFile); }),
        };
        Run(0.5f);
        for (int i = 0; i < 60; i++)
        {
            // A good save seen, then broken before the rebuild it asked for stands; every other time, a link to a
            // good file, which reads like the file itself.
            Clear();
            if (i % 2 == 0) Save(levelFile, WithFinishAt(10f + i % 7));
            else File.CreateSymbolicLink(levelFile, good);
            Watcher.Poll();
            broken[i % broken.Length].make();
            Watcher.Poll();
            Run(1f / 60f);
        }
        Clear();
        Directory.CreateDirectory(levelFile);
        Run(0.5f);

        int errors = log.Errors.Count();
        Run(2f);
        Assert.True(errors == log.Errors.Count(), "errors after the storm:\n" + string.Join("\n", log.Errors.Skip(errors).Take(5)));
        var worm = SnakeRunnerController.Instance;
        Assert.True(worm is { IsAlive: true } && !worm.SceneObject.IsDestroyed, "no worm in play");
        Assert.InRange(Finish.Transform.Position.Z, 10f, 16f);
        Assert.NotNull(Watcher.Problem);

        // A good save after the storm is played as usual.
        Clear();
        Save(levelFile, original);
        Run(0.4f);
        Assert.Null(Watcher.Problem);
        Assert.Equal(OriginalFinishZ, Finish.Transform.Position.Z, 2);
    }

    [Fact]
    public void LongProblemsWrapAtWordsAndSplitWordsLongerThanALine()
    {
        Assert.Equal(new[] { "aaa bb", "cccccccc", "cc d" }, LevelWatcher.Wrap("aaa bb cccccccccc d", 8));
    }
}

/// <summary>The watch in a real window while another thread saves the level file 50 times a second, as an editor's
/// autosave or a build script can: once the storm is over (on a broken file), the game runs on without errors.</summary>
[Collection(WindowCollection.Name)]
public sealed class LevelWatchStormWindowTests(WindowRunner runner, Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    const string Name = "Level_Test_New_1";
    readonly string assets = Directory.CreateTempSubdirectory("wormline-storm-").FullName;
    readonly string dataDir = Directory.CreateTempSubdirectory("wormline-storm-data-").FullName;

    public void Dispose()
    {
        CoreStatics.ResetAll();
        foreach (var d in new[] { assets, dataDir }) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void After_a_save_storm_the_window_plays_on_without_errors()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        var levels = Directory.CreateDirectory(Path.Combine(assets, "levels")).FullName;
        string file = Path.Combine(levels, Name + ".json");
        string original = File.ReadAllText(Path.Combine(AssetFolder.Find()!, "levels", Name + ".json"));
        File.WriteAllText(file, original);
        string broken = original.Replace("\"finish\"", "\"finnish\"");

        using var log = Log.Capture();
        int stormEndedAt = -1, errorsAfter = -1, errorsAtEnd = -1;
        bool wormInPlay = false;
        var storm = new Thread(() =>
        {
            // Good and broken saves 20 ms apart for two seconds, ending broken.
            for (int i = 0; i < 100; i++)
            {
                try { File.WriteAllText(file, i % 2 == 0 ? original : (i % 4 == 1 ? broken : "")); }
                catch (IOException) { /* the game reading it at that moment */ }
                Thread.Sleep(20);
            }
            File.WriteAllText(file, broken);
        }) { IsBackground = true };
        runner.RunWindow(output, () =>
        {
            CoreStatics.ResetAll();
            var world = new World(7);
            try
            {
                world.Screen.Width = 270; world.Screen.Height = 480;
                var options = new HostOptions { Width = 270, Height = 480, FixedDt = 1f / 60f, Frames = 3000 };
                using var window = new DesktopWindow(world, options);
                GameSetup.Install(world, new GameSetupOptions { StartLevel = Name, AssetsDir = assets, DataDir = dataDir, Watch = true });
                window.Run(f =>
                {
                    if (f == 30) storm.Start();
                    if (f > 30 && stormEndedAt < 0 && !storm.IsAlive) stormEndedAt = f;
                    // A second for the last broken save to be seen and reported, then two seconds that must be quiet.
                    if (stormEndedAt > 0 && f == stormEndedAt + 60) errorsAfter = log.Errors.Count();
                    if (stormEndedAt > 0 && f == stormEndedAt + 180)
                    {
                        errorsAtEnd = log.Errors.Count();
                        wormInPlay = SnakeRunnerController.Instance is { IsAlive: true } w && !w.SceneObject.IsDestroyed;
                        window.RequestStop();
                    }
                });
            }
            finally { world.Dispose(); }
            return 0;
        });
        output.WriteLine($"storm over at frame {stormEndedAt}; {errorsAfter} errors by a second later");
        Assert.True(errorsAtEnd >= 0, "the window did not run past the storm");
        Assert.True(errorsAfter == errorsAtEnd, "errors after the storm:\n" + string.Join("\n", log.Errors.Skip(errorsAfter).Take(5)));
        Assert.True(wormInPlay, "no worm in play after the storm");
    }
}
