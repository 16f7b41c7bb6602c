using System.Reflection;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Events;
using Wormline.Framework.Messaging;
using Wormline.LevelFlow;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.Game;
using Xunit.Abstractions;

namespace Wormline.Quality.Tests.Soak;

/// <summary>Boots the game from "Loader" and changes level many times the ways a player and a tester do, through the
/// real buttons; after every change nothing of the old scene may linger and the framework's lists stay the same.</summary>
[Trait("Category", "Soak")]
// Weighs the whole process's memory after many levels: other tests' garbage would weigh in.
[Collection(SerialTests.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    enum Change { Win, TearAndReplay, DebugNext, DebugPrevious, DebugLoad, SettingsHome }

    sealed class Driver(GameRun run)
    {
        public readonly GameRun Run = run;
        public int Frames;
        /// <summary>The worm in play; kept here rather than in a local, so that no stack slot holds an old one.</summary>
        public SnakeRunnerController? Worm;

        public void Step(int n = 1) { Run.Step(n); Frames += n; }

        public bool Until(Func<bool> condition, int maxFrames)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (condition()) return true;
                Step();
            }
            return condition();
        }

        /// <summary>Clicks a button with the pointer at its centre, as a player would; fails if the click does not reach it.</summary>
        public void Click(Button? button, string what)
        {
            Assert.True(button is { IsAlive: true }, $"{what}: no such button");
            Assert.True(Until(() => button!.IsInteractable(), 120), $"{what}: the button never became clickable");
            bool clicked = false;
            Action hit = () => clicked = true;
            button!.OnClick.AddListener(hit);
            var centre = ((RectTransform)button.Transform).ScreenRect.Center;
            Run.Input.Press(centre.X, centre.Y);
            Step();
            Run.Input.Release();
            Step();
            if (button.IsAlive) button.OnClick.RemoveListener(hit);
            Assert.True(clicked, $"{what}: a click at {centre} did not reach the button");
        }
    }

    static LevelsData Levels => GlobalManager.GetModule<DataModule>()!.GetLevelsData();

    static T Find<T>() where T : Component =>
        SceneObject.FindAll<T>(includeInactive: true).FirstOrDefault(c => c.IsAlive) ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the scene");

    /// <summary>Waits until a level other than <paramref name="previous"/> is in play and its HUD is up.</summary>
    static SnakeRunnerController WaitForLevel(Driver d, SnakeRunnerController? previous, string after)
    {
        // The level is built when the game process has initialised; a winning script starts from that frame.
        Assert.True(d.Until(() => SnakeRunnerController.Instance is { IsAlive: true } w && w != previous
            && GlobalManager.NonUpdateableModules.OfType<GameProcessModule>().SingleOrDefault() is { mapModule.Level: not null }, 1200),
            $"no new level after {after}");
        return SnakeRunnerController.Instance!;
    }

    /// <summary>Everything the framework keeps between scenes: the registry's modules, every messenger list and every hub.</summary>
    static List<string> FrameworkState()
    {
        var state = new List<string>();
        foreach (var m in GlobalManager.NonUpdateableModules) state.Add("module " + m.GetModuleId());
        foreach (var m in GlobalManager.UpdateableModules) state.Add("updateable " + m.GetModuleId());
        foreach (var (message, listeners) in Messenger.Subscriptions()) state.Add($"messenger {message.Name} {listeners}");
        foreach (var (name, callbacks) in GameStateEvents.Subscriptions()) state.Add($"hub GameStateEvents.{name} {callbacks}");
        foreach (var (name, callbacks) in LayoutEvents.Subscriptions()) state.Add($"hub LayoutEvents.{name} {callbacks}");
        state.Sort(StringComparer.Ordinal);
        return state;
    }

    static long SettledMemory()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    static string? WinScript(string levelName)
    {
        var path = Path.Combine(AssetFolder.Find()!, "levels", levelName + ".win.txt");
        return File.Exists(path) ? path : null;
    }

    static void Perform(Driver d, Change change, Random rng, int? loadLevel)
    {
        switch (change)
        {
            case Change.Win:
                {
                    var script = d.Run.Host.UseScript(InputScript.FromArgument(WinScript(Levels.GetCurrentLevelName())!))!;
                    try
                    {
                        for (int i = 0; i < 60 * 120 && !script.Finished; i++) d.Step();
                    }
                    finally { d.Run.Host.UseScript(null); }
                    var complete = Find<LevelCompleteLayout>();
                    Assert.True(d.Until(() => complete.GetActiveState(), 600), $"the winning script of {Levels.GetCurrentLevelName()} did not win");
                    d.Click(complete._nextLevelButton, "level complete: next");
                    break;
                }
            case Change.TearAndReplay:
                {
                    // Held straight on until the worm tears (or, on a short level, wins).
                    var failed = Find<LevelFailedLayout>();
                    var complete = Find<LevelCompleteLayout>();
                    d.Step(5); // the touch surface is laid out in the level's first frames
                    d.Run.Input.Press(270, 480);
                    bool ended = d.Until(() => failed.GetActiveState() || complete.GetActiveState(), 60 * 20);
                    d.Run.Input.Release();
                    var w = SnakeRunnerController.Instance!;
                    Assert.True(ended, $"holding for 20 s neither tore the worm nor won (torn {w.isTeared}, pressed {w.IsPressed}, head {w.HeadPosition}, failed layout {failed.SceneObject.ActiveInHierarchy} {failed.LayoutGroup?.Alpha})");
                    d.Step();
                    if (failed.GetActiveState()) d.Click(failed._nextLevelButton, "level failed: replay");
                    else d.Click(complete._nextLevelButton, "level complete: next");
                    break;
                }
            case Change.DebugNext:
            case Change.DebugPrevious:
            case Change.DebugLoad:
                {
                    var menu = Find<DebugMenuLayout>();
                    d.Click(menu._showHideButton, "debug menu: show");
                    if (change == Change.DebugNext) d.Click(menu._nextLevelButton, "debug menu: next");
                    else if (change == Change.DebugPrevious) d.Click(menu._previousLevelButton, "debug menu: previous");
                    else
                    {
                        var slider = menu._setLevelSlider!;
                        slider.Value = loadLevel ?? rng.Next((int)slider.MinValue, (int)slider.MaxValue + 1);
                        d.Click(menu._setLevelButton, "debug menu: load");
                    }
                    break;
                }
            case Change.SettingsHome:
                {
                    d.Click(Find<MainMenuLayout>()._settingsButton, "settings");
                    var settings = Find<SettingsLayout>();
                    Assert.True(d.Until(() => settings.GetActiveState(), 120), "the settings screen did not open");
                    d.Click(settings.HomeButton, "settings: home");
                    break;
                }
        }
    }

    /// <summary>Notes what must be gone once the next scene is in: the scene's objects and a few of its components.
    /// A method of its own, so that no local of the test keeps them alive.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Watch(List<(WeakReference Ref, string What, int Change)> gone, GameRun run, SnakeRunnerController worm, int change)
    {
        foreach (var root in run.World.Scenes.ActiveScene.RootObjects) gone.Add((new WeakReference(root), root.Name, change));
        gone.Add((new WeakReference(worm), "the worm", change));
        gone.Add((new WeakReference(Find<GameProcessModule>()), "the game process", change));
        gone.Add((new WeakReference(Find<MainMenuLayout>()), "the HUD", change));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void NextLevel(Driver d, string after) => d.Worm = WaitForLevel(d, d.Worm, after);

    sealed class Outcome
    {
        public readonly List<(WeakReference Ref, string What, int Change)> Gone = new();
        public int Watched;
        public readonly Dictionary<string, int> ObjectsPerLevel = new();
        public readonly Dictionary<Change, int> Counts = new();
        public long MemoryAtTen, MemoryAtEnd;
        public int MemoryChange;
        public readonly List<string> MemorySeries = new();
    }

    /// <summary>The changes themselves, in a method of their own: when it returns, none of its locals holds an old scene.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void PlayChanges(Driver d, int changes, Outcome o)
    {
        var run = d.Run;
        var rng = new Random(Knobs.FuzzSeed);
        NextLevel(d, "the boot");
        var baseline = FrameworkState();
        var kinds = Enum.GetValues<Change>();
        var history = new Queue<string>();
        // Memory is weighed from half way (the hundredth change at most) to the end: by then most levels have been won
        // and hold their best run (its replay and ghost track, kept for racing, one per level), a store that stops
        // growing once every level has one. What grows after that is left behind by the changes themselves; the long
        // run (a thousand changes) weighs nine hundred of them.
        o.MemoryChange = Math.Min(100, changes / 2);
        for (int c = 1; c <= changes; c++)
        {
            var change = kinds[rng.Next(kinds.Length)];
            // A level without a winning script (or the fallback of a level index outside the list) is torn instead.
            if (change == Change.Win && (Levels.CurrentLevel < 0 || WinScript(Levels.GetCurrentLevelName()) is null)) change = Change.TearAndReplay;
            // A Try Again after a ride starts at the checkpoint, where the winning script (played from the start) does
            // not fit: that level is restarted from the pause card instead.
            if (change == Change.Win && Wormline.LevelFlow.CheckpointRestart.Of(run.World).StartedThere) change = Change.SettingsHome;
            // Below level 0 the debug menu's previous would only go further down; the tester goes up again.
            if (change == Change.DebugPrevious && Levels.CurrentLevel <= 0) change = Change.DebugNext;
            // Memory is compared on the same level, freshly loaded: the first one, at the baseline change, every 50th and the last.
            bool measure = c == o.MemoryChange || c % 50 == 0 || c == changes;
            if (measure) change = Change.DebugLoad;
            o.Counts[change] = o.Counts.GetValueOrDefault(change) + 1;

            Watch(o.Gone, run, d.Worm!, c);
            history.Enqueue($"{c}: {change} on level {Levels.CurrentLevel} ({Levels.GetCurrentLevelName()})");
            if (history.Count > 6) history.Dequeue();
            try { Perform(d, change, rng, measure ? 0 : null); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new Xunit.Sdk.XunitException($"change {c} failed: {e.Message}\nlast changes:\n  " + string.Join("\n  ", history));
            }
            NextLevel(d, $"change {c} ({change})");

            Assert.Equal(baseline, FrameworkState());
            // What the game holds is what it stored.
            Assert.Equal(Levels.CurrentLevel, new FilePrefsStore(Path.Combine(run.DataDir, Prefs.FileName)).GetInt("CurrentLevel", int.MinValue));
            // The same level built again is the same number of live objects.
            string built = Find<MapModule>().Level?.Name ?? "?";
            int live = run.World.LiveObjectCount;
            if (o.ObjectsPerLevel.TryGetValue(built, out int first)) Assert.True(first == live, $"change {c}: level {built} holds {live} live objects, {first} the first time");
            else o.ObjectsPerLevel[built] = live;

            if (measure)
            {
                // Tweens killed with the old scene leave the tween lists in the next frame.
                d.Step(2);
                SettledMemory();
                // What the earlier changes left must be gone by now (the scene left by this change is checked at the next
                // point, or at the end). Checked entries are dropped, so the watch list stays short.
                var lingering = o.Gone.Where(g => g.Change < c && g.Ref.IsAlive).Select(g => $"{g.What} of change {g.Change}").ToList();
                Assert.True(lingering.Count == 0, $"after change {c}, still reachable: " + string.Join("; ", lingering.Take(10)));
                o.Watched += o.Gone.RemoveAll(g => g.Change < c);
                long bytes = SettledMemory();
                if (c == o.MemoryChange) o.MemoryAtTen = bytes;
                if (c == changes) o.MemoryAtEnd = bytes;
                o.MemorySeries.Add($"{c}: {bytes}");
            }
        }
    }

    [Fact]
    public void ManyLevelChangesLeaveNoTraceBehind()
    {
        int changes = Math.Max(Knobs.SoakChanges, 11);
        using var run = new GameRun(debugMenu: true);
        var d = new Driver(run);
        var o = new Outcome();
        PlayChanges(d, changes, o);
        long memoryAtEnd = o.MemoryAtEnd;
        SettledMemory();
        var lingering = o.Gone.Where(g => g.Ref.IsAlive).Select(g => $"{g.What} of change {g.Change}").ToList();
        o.Watched += o.Gone.Count;
        output.WriteLine($"{changes} level changes in {d.Frames} frames ({string.Join(", ", o.Counts.Select(kv => $"{kv.Key} {kv.Value}"))}); " +
            $"levels seen: {string.Join(", ", o.ObjectsPerLevel.Select(kv => $"{kv.Key} ({kv.Value} objects)"))}; " +
            $"managed memory on level 1 after change {o.MemoryChange}: {o.MemoryAtTen} bytes, after change {changes}: {memoryAtEnd} bytes " +
            $"({(memoryAtEnd - o.MemoryAtTen) * 100.0 / o.MemoryAtTen:+0.00;-0.00} %; by change: {string.Join(", ", o.MemorySeries)}); " +
            $"{o.Watched} old objects and components watched, {lingering.Count} still reachable");
        Assert.True(lingering.Count == 0, "still reachable: " + string.Join("; ", lingering.Take(10)));
        // Every level start went to the analytics log, whole and readable: the boot's level and one per change.
        using (var log = Log.CaptureThread())
        {
            var events = Wormline.Engine.Services.AnalyticsLog.Read(Path.Combine(run.DataDir, Wormline.Game.GameSetup.AnalyticsFileName));
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
            Assert.Equal(changes + 1, events.Count(e => e.Kind == Wormline.Engine.Services.LevelEventKind.Start));
        }
        Assert.InRange(memoryAtEnd, (long)(o.MemoryAtTen * 0.95), (long)(o.MemoryAtTen * 1.05));
    }
}
