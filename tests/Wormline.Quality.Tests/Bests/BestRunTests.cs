/*
 * Plays the headless game with scripted input and checks what a win leaves behind: the stored
 * best, its replay and ghost, the won mark and the level list. Boot sets the level in a data
 * folder's prefs and starts a game there, and Win drives that game to a RunVerdict. StoredBest and
 * ReplayInTheLab then check the outcome from disk, apart from the game that made it. The data
 * folder is what carries bests and progress from one game to the next. Process and Recorder look
 * through statics, so a game must be disposed before another is started and they are read again.
 */
using Wormline.Framework;
using Wormline.LevelFlow;
using Wormline.Gameplay;
using Wormline.Engine;
using Wormline.Game.Startup;
using Wormline.Game;

namespace Wormline.Quality.Tests.Bests;

/// <summary>Bests made by winning in the game: written, replayable as a level started straight in it, beaten, kept.</summary>
public sealed class BestRunTests
{
    /// <summary>
    /// The winning script lies beside the level's own file in the found asset folder, also when the
    /// game was booted from another asset folder.
    /// </summary>
    static string WinScript(string level) => Path.Combine(AssetFolder.Find()!, "levels", level + ".win.txt");
    /// <summary>
    /// Looked up afresh at each read, so after a level change it gives the new module. It is null
    /// while none is registered, and two at once would throw.
    /// </summary>
    static GameProcessModule? Process => GlobalManager.NonUpdateableModules.OfType<GameProcessModule>().SingleOrDefault();
    static RunRecorder? Recorder => SceneObject.FindFirst<RunRecorder>();

    /// <summary>Boots on level <paramref name="index"/>, plays <paramref name="script"/> from the frame the level is up
    /// and runs until the worm is through the finish (or the script and a few seconds are over).</summary>
    internal static RunVerdict? Win(GameRun run, string? script = null, int index = -1)
    {
        // The level's name is known only once its map is loaded, and the name picks the default
        // script, so this wait has to come first.
        Assert.True(run.RunUntil(() => Process is { mapModule.Level: not null }, 1200), "the level never came up");
        var level = Process!.mapModule!.LevelName!;
        var played = run.Host.UseScript(InputScript.FromArgument(script ?? WinScript(level)))!;
        // Stops at the verdict or at the script's end, whichever is first, within 7200 steps. A
        // worm still on its way when the script ends gets 300 more steps below. Without a verdict
        // by then the result is null, which callers must check.
        run.RunUntil(() => Recorder?.Verdict is not null || played.Finished, 60 * 120);
        run.RunUntil(() => Recorder?.Verdict is not null, 60 * 5);
        // Takes the script off the host, so a caller that goes on stepping the game does so
        // without it.
        run.Host.UseScript(null);
        return Recorder?.Verdict;
    }

    /// <summary>Starts the game on level <paramref name="level"/> (the won mark of an earlier run cleared, so it is
    /// that level and not the next).</summary>
    internal static GameRun Boot(string data, int level, string? assets = null)
    {
        // The prefs must be written before the GameRun is made, because the game takes its level
        // from them as it boots. Bests already in the folder stay, so a second Boot on the same
        // folder meets the first one's best. The caller disposes the run.
        var prefs = FilePrefsStore.InFolder(data);
        prefs.SetInt("CurrentLevel", level);
        prefs.DeleteKey("WonLevel");
        return new GameRun(data, assetsDir: assets);
    }

    // The first level is one long stretch: a hold of a second reaches it; a short press first makes the slower run.
    const string Slow = "wait 0.3; hold 0.15; release; wait 0.8; hold 1.6; release; wait 3";
    /// <summary>
    /// The long hold starts at 0.3 s here, but in Slow only after 0.3 + 0.15 + 0.8 = 1.25 s, which
    /// is what makes this the faster win. The closing wait leaves the worm time to pass the finish
    /// before the script counts as finished.
    /// </summary>
    const string Fast = "wait 0.3; hold 1.1; release; wait 3";

    /// <summary>
    /// Opens a new store over the folder, so the answer comes from what was written to disk and not
    /// from a game's memory. The level bytes given here decide LevelChanged, so assets must be the
    /// folder the game was booted from.
    /// </summary>
    static BestRun? StoredBest(string data, string level, string? assets = null)
    {
        var store = new BestRuns(new BestRunsOptions { DataDir = data, LevelFile = l => File.ReadAllBytes(Path.Combine(assets ?? AssetFolder.Find()!, "levels", l + ".json")) });
        return store.Get(level);
    }

    /// <summary>Plays a kept best as a replay of the level started straight in it, as <c>--replay</c> does; the lab's
    /// clock at the end: whether it won, and in what time.</summary>
    internal static (bool won, int centiseconds, int frames) ReplayInTheLab(global::Wormline.Engine.Replay replay)
    {
        // A scratch folder of its own keeps this play from writing into the data folder under
        // test. The prefs kept in the replay go in before the game is installed, so it starts with
        // the settings of the recorded run.
        using var scratch = new TempFolder();
        if (replay.Files.TryGetValue(BestRunFiles.PrefsName, out var prefs)) File.WriteAllBytes(scratch.File(Prefs.FileName), prefs);
        // Seed, screen size, dpi, input and frame times are all taken from the replay. If one were
        // left at a default, the play could drift from the recorded one and end in another time.
        using var host = new HeadlessHost(1f / 60f, replay.Seed, replay.Width, replay.Height);
        var input = new ReplayInput(replay);
        host.World.Screen.Dpi = replay.Dpi;
        host.World.Input.Source = input;
        host.RecordedClock = input.NextFrameTime;
        GameSetup.Install(host.World, new GameSetupOptions { DataDir = scratch.Path, AssetsDir = AssetFolder.Find()!, StartLevel = replay.Level, Seed = replay.Seed });
        while (!input.Finished) host.Step();
        // The result is read while the host still lives, since the clock is an object of its
        // world.
        var clock = SceneObject.FindFirst<RunClock>()!;
        var result = (clock.Won, clock.Centiseconds, host.Frame);
        // Disposed by hand so that the statics are reset only once the host is gone. The using
        // calls Dispose again on the way out.
        host.Dispose();
        CoreStatics.ResetAll();
        return result;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(6)]
    public void AWinKeepsABestWhoseReplayWinsInTheSameTime(int index)
    {
        using var data = new TempFolder();
        RunVerdict verdict;
        string level;
        using (var run = Boot(data.Path, index))
        {
            verdict = Win(run)!;
            Assert.NotNull(verdict);
            level = verdict.Level;
            Assert.True(verdict.Stored);
            // With an empty data folder the first win is stored, yet it is not a NewBest: that
            // flag needs an earlier best to beat.
            Assert.Null(verdict.PreviousBest);
            Assert.False(verdict.NewBest);
            Assert.True(verdict.Centiseconds > 0);
        }
        // The statics of the finished game are cleared before the replay starts a second game on
        // this thread.
        CoreStatics.ResetAll();
        var path = Path.Combine(data.Path, BestRuns.FolderName, level + BestRuns.Extension);
        var replay = global::Wormline.Engine.Replay.Read(path);
        Assert.Equal(level, replay.Level);
        var (won, time, _) = ReplayInTheLab(replay);
        Assert.True(won, $"the best of {level} does not win when replayed");
        // Compared to the exact centisecond, with no tolerance: the replay must repeat the run,
        // not merely win.
        Assert.Equal(verdict.Centiseconds, time);
    }

    [Fact]
    public void AFasterRunBeatsTheBestASlowerOneDoesNotAndBothSurviveARestart()
    {
        using var data = new TempFolder();
        RunVerdict first, faster, slower;
        // Three games in turn share one data folder, and each is closed before the next boots, so
        // a later game can know the earlier times only from disk.
        using (var run = Boot(data.Path, 0)) first = Win(run, Slow)!;
        using (var run = Boot(data.Path, 0)) faster = Win(run, Fast)!;
        using (var run = Boot(data.Path, 0)) slower = Win(run, Slow)!;

        Assert.Null(first.PreviousBest);
        Assert.True(faster.Centiseconds < first.Centiseconds, $"{faster.Centiseconds} vs {first.Centiseconds}");
        Assert.True(faster.NewBest);
        Assert.Equal(first.Centiseconds, faster.PreviousBest);
        Assert.False(slower.NewBest);
        // The same script on the same level must give the same time, which also shows that a kept
        // best does not alter play.
        Assert.Equal(first.Centiseconds, slower.Centiseconds);
        Assert.Equal(faster.Centiseconds, slower.PreviousBest);
        Assert.Equal(faster.Centiseconds, slower.Best);
        var kept = StoredBest(data.Path, first.Level)!;
        Assert.Equal(faster.Centiseconds, kept.Centiseconds);
        Assert.False(kept.LevelChanged);
        Assert.NotNull(kept.Ghost);
        Assert.True(kept.Ghost!.Count > 10);
    }

    [Fact]
    public void ABestOfAnEditedLevelIsKeptMarkedAndNotRacedUntilTheNextWinReplacesIt()
    {
        using var data = new TempFolder();
        using var assets = new TempFolder();
        // The level file is edited below, so the test works on a copy and leaves the real assets
        // alone.
        CopyTree(AssetFolder.Find()!, assets.Path);
        RunVerdict made, after;
        using (var run = Boot(data.Path, 0, assets.Path)) made = Win(run, Fast)!;
        var file = Path.Combine(assets.Path, "levels", made.Level + ".json");
        // The added line is only a comment and moves nothing in the level, yet it must count as a
        // change: the mark follows the file's content, not its layout.
        File.AppendAllText(file, "\n// moved a candy\n");

        var marked = StoredBest(data.Path, made.Level, assets.Path)!;
        Assert.True(marked.LevelChanged);
        Assert.Equal(made.Centiseconds, marked.Centiseconds);
        using (var run = Boot(data.Path, 0, assets.Path))
        {
            Assert.True(run.RunUntil(() => SceneObject.FindFirst<global::Wormline.UI.HudBest>() is { caption.Text: global::Wormline.UI.HudBest.OldCaption }, 300),
                "the HUD does not mark the old best");
            after = Win(run, Slow)!;
        }
        // Slower, yet the first best of this version of the level.
        Assert.Null(after.PreviousBest);
        Assert.True(after.Stored);
        var replaced = StoredBest(data.Path, made.Level, assets.Path)!;
        Assert.False(replaced.LevelChanged);
        Assert.Equal(after.Centiseconds, replaced.Centiseconds);
    }

    [Theory]
    [InlineData("not a replay at all\n")]
    [InlineData("")]
    [InlineData("wormline-replay 1\nversion 0.9.0\n")]
    public void ADamagedBestIsSetAsideWithAWarningAndTheLevelPlaysAsUnbeaten(string content)
    {
        using var data = new TempFolder();
        var bests = Directory.CreateDirectory(Path.Combine(data.Path, BestRuns.FolderName)).FullName;
        // Bests are found by level name, so this must be the name of the level at index 0. If
        // another level came first, the game would never open the damaged file and no warning
        // would appear.
        var path = Path.Combine(bests, "Level_Test_New_1" + BestRuns.Extension);
        File.WriteAllText(path, content);
        // Capturing starts before the boot, so a warning given while the game loads is caught too.
        using var log = Log.CaptureThread();
        RunVerdict verdict;
        using (var run = Boot(data.Path, 0)) verdict = Win(run, Fast)!;
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(path) && l.Text.Contains(".bad"));
        // The damaged file is moved aside with its text unchanged, which frees its name for the
        // new best checked below.
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.Null(verdict.PreviousBest);
        Assert.True(verdict.Stored);
        Assert.Equal(verdict.Centiseconds, StoredBest(data.Path, verdict.Level)!.Centiseconds);
    }

    [Fact]
    public void AWonLevelStaysWonWhenTheGameIsClosedOnTheCompleteScreen()
    {
        using var data = new TempFolder();
        using (var run = Boot(data.Path, 2))
        {
            Assert.NotNull(Win(run));
            // Gives the complete screen time to come up, so the game is closed while it shows and
            // before the next level is asked for.
            run.Step(150);
            Assert.True(SceneObject.FindFirst<global::Wormline.UI.LevelCompleteLayout>()?.GetActiveState() == true, "no complete screen");
        }
        // Started with GameRun and not Boot, because Boot would set CurrentLevel and delete
        // WonLevel, the very marks this test relies on. Level 2 was won, so the relaunch must come
        // up on 3.
        using (var run = new GameRun(data.Path))
        {
            Assert.True(run.RunUntil(() => Process is { mapModule.Level: not null }, 1200));
            Assert.Equal(3, GlobalManager.GetModule<global::Wormline.LevelFlow.DataModule>()!.GetLevelsData().CurrentLevel);
            // Next from here is the usual one step: the relaunch did not count the win twice.
            Assert.NotNull(Win(run));
            run.Step(150);
            Wormline.Framework.Messaging.Messenger.Send<global::Wormline.Messages.LoadNextLevelMessage>();
            // A few steps let the game act on the message before it is closed; the last launch
            // must then find 4, one step on from 3.
            run.Step(5);
        }
        using (var run = new GameRun(data.Path))
        {
            Assert.True(run.RunUntil(() => Process is { mapModule.Level: not null }, 1200));
            Assert.Equal(4, GlobalManager.GetModule<global::Wormline.LevelFlow.DataModule>()!.GetLevelsData().CurrentLevel);
        }
    }

    static void CopyTree(string from, string to)
    {
        // Folders are made first because File.Copy does not create missing ones. The target root
        // itself must already exist.
        foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), overwrite: true);
    }

    /// <summary>Every particle of the worm as raw bits, and the messages sent: the play's state at the end of a run.</summary>
    static (int[] bits, RunVerdict? verdict) PlayWithGhost(string data, bool ghostsOn, string script)
    {
        // Set before Boot, which opens the same prefs to choose the level. A best of level 1 must
        // already be in the folder, or there is no track and the check below fails.
        var prefs = FilePrefsStore.InFolder(data);
        prefs.SetInt("GhostsOn", ghostsOn ? 1 : 0);
        using var run = Boot(data, 1);
        Assert.True(run.RunUntil(() => Process is { mapModule.Level: not null }, 1200));
        var ghost = SceneObject.FindFirst<GhostRacer>()!;
        bool seen = false;
        var played = run.Host.UseScript(InputScript.Parse(script))!;
        // Visibility is gathered over all the frames, since the ghost need not show in each of
        // them.
        while (!played.Finished) { run.Step(); seen |= ghost.Visible; }
        // The track is there with ghosts off too, so the two plays differ in whether the ghost is
        // shown, not in whether one was loaded.
        Assert.NotNull(ghost.Track);
        Assert.Equal(ghostsOn, seen);
        var worm = SnakeRunnerController.Instance!;
        var bits = worm.Rope.SolverIndices.SelectMany(p =>
        {
            // Comparing bits instead of floats lets no rounding difference pass, not even 0
            // against -0.
            var v = worm._solver!.GetPosition(p);
            return new[] { BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z) };
        }).ToArray();
        return (bits, Recorder?.Verdict);
    }

    [Fact]
    public void TheGhostOfTheBestRacesBesideTheWormAndChangesNothingOfPlay()
    {
        using var data = new TempFolder();
        using (var run = Boot(data.Path, 1)) Assert.NotNull(Win(run));
        const string race = "wait 0.4; hold 0.05; drag 50 0.3; hold 0.5; release; wait 2";
        var on = PlayWithGhost(data.Path, true, race);
        var off = PlayWithGhost(data.Path, false, race);
        Assert.Equal(on.bits, off.bits);
        Assert.Equal(on.verdict, off.verdict);
    }

    /// <summary>The list shows every level of the catalogue; those reached open and play when pressed, the rest shut.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(30)]
    public void TheLevelListReachesEveryLevelReachedAndPlaysThePickedOne(int current)
    {
        using var data = new TempFolder();
        using var run = Boot(data.Path, current);
        Assert.True(run.RunUntil(() => Process is { mapModule.Level: not null }, 1200));
        var catalogue = GlobalManager.GetModule<global::Wormline.LevelFlow.DataModule>()!.GetLevelsData();
        var list = SceneObject.FindFirst<global::Wormline.UI.LevelList>(includeInactive: true)!;
        list.Open();
        Assert.Equal(Enumerable.Range(0, catalogue.LevelCount), list.TileLevels);
        // One header a world, adding up that world's stars.
        var headers = list.grid!.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("World", StringComparison.Ordinal))
            .Select(o => o.GetComponentInChildren<TextLabel>()!.Text).ToList();
        // The stars are all 0 even with levels reached, because no level has been won in this data
        // folder.
        Assert.Equal(new[] { "Candyland: 0 of 24 stars", "Sunset: 0 of 24 stars", "Lagoon: 0 of 24 stars" }, headers);
        // A current level past the catalogue's end is held to the last tile. With 3, tiles 0 to 3
        // are open and those after them shut.
        int reached = Math.Min(current, catalogue.LevelCount - 1);
        for (int i = 0; i < list.Tiles.Count; i++) Assert.Equal(i <= reached, list.Tiles[i].Interactable);
        // For 3 the picks are 0, 1 and 3. Picking 0 moves the current level back, yet the later
        // tiles must still open, so they go by the level reached and not by the current one.
        foreach (int pick in new[] { 0, reached / 2, reached })
        {
            list = SceneObject.FindFirst<global::Wormline.UI.LevelList>(includeInactive: true)!;
            list.Open();
            var before = Process;
            list.Tiles[pick].Press();
            // The old module still has its level loaded and would meet the condition at once, so
            // the wait also asks for a different module.
            Assert.True(run.RunUntil(() => Process is { mapModule.Level: not null } p && p != before, 1200), $"level {pick} did not come up (interactable {list.Tiles[pick].Interactable}, active {list.Tiles[pick].IsActiveAndEnabled}, current {catalogue.CurrentLevel}, reached {catalogue.ReachedLevel}, tiles {list.Tiles.Count})");
            Assert.Equal(pick, catalogue.CurrentLevel);
            Assert.Equal(catalogue.Levels[pick], Process!.mapModule!.LevelName);
        }
    }

    [Fact]
    public void WatchingABestStepsASecondBackAndForwardOntoTheSameFramesEveryTime()
    {
        using var data = new TempFolder();
        // Level_Test_5 (third in the shipped order): a play long enough to step a second either way.
        using (var run = Boot(data.Path, 2)) Assert.True(Win(run)!.Stored);
        using var again = Boot(data.Path, 2);
        Assert.True(again.RunUntil(() => Process is { mapModule.Level: not null }, 1200));
        again.Step();
        var watch = SceneObject.FindFirst<global::Wormline.UI.BestWatch>()!;
        // Watches the best from its start, pauses after 20 steps and notes the frame there and
        // after ten jumps, eleven entries in all. Closing the watch at the end lets a second call
        // begin anew.
        List<int> Steps()
        {
            Assert.True(watch.Open());
            again.Step(20);
            watch.TogglePause();
            var frames = new List<int> { watch.Frame };
            foreach (float s in new[] { -1f, 1f, 1f, 1f, -1f, 1f, -1f, -1f, -1f, 1f })
            {
                watch.StepBy(s);
                // The game goes on stepping while the watch is paused, so a frame that crept
                // forward by itself would show up in the list.
                again.Step(3);
                frames.Add(watch.Frame);
            }
            watch.Close();
            again.Step();
            return frames;
        }
        var first = Steps();
        var second = Steps();
        // If the jumps did nothing, both lists would be equal and prove little, so at least three
        // different frames are required.
        Assert.True(first.Distinct().Count() >= 3, string.Join(",", first));
        Assert.Equal(first, second);
        // A second forward and a second back come back to the frame they left, while paused.
        Assert.Equal(first[4], first[6]);
        // Counted in seconds from entry 2, entries 2 to 8 stand at 0, 1, 2, 1, 2, 1, 0, which
        // pairs 4 with 6 and 2 with 8. Entry 0, noted before the first jump back, is left out of
        // these pairs.
        Assert.Equal(first[2], first[8]);
    }
}
