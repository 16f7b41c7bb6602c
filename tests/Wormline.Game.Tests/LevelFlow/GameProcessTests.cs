/*
 * Runs the gameplay state end to end: FlowFixture.StartGameplay enters it and returns the game
 * process, messages or button presses then drive that process, and AwaitReload waits for the new
 * process that replaces it. Results are read from the stored level index, the events and adverts
 * recorded by the kit, the layouts' active states and the name of the level that was built. A
 * process obtained before a reload is stale afterwards, so tests carry on with the one AwaitReload
 * returns. The second class covers missing level templates and a level file that cannot be read.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Events;
using Wormline.Framework.Messaging;
using Wormline.Framework.Save;
using Wormline.LevelFlow;
using Wormline.Messages;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Game.Tests.LevelFlow;

public class GameProcessTests
{
    /// <summary>
    /// Kept in the order of the built-in level list, so a position here equals the catalogue index
    /// and Names[expected] is the level that index should build.
    /// </summary>
    static readonly string[] Names =
    {
        "Level_Test_New_1", "Level_Test_New_2", "Level_Test_New_3", "Level_Test_4",
        "Level_Test_5", "Level_Test_6", "Level_Test_7", "Level_Test_8",
    };

    /// <summary>
    /// Reads the name of the level object in the scene, which shows what was really built rather
    /// than what the stored index says should have been.
    /// </summary>
    static string Built(GameProcessModule p) => p.mapModule!.Level!.SceneObject.Name;

    [Fact]
    public void Initialisation_logs_reports_the_start_and_builds_the_current_level()
    {
        using var f = new FlowFixture(storedLevel: 2);
        using var log = Log.CaptureThread();
        var p = f.StartGameplay(FlowFixture.Templates(Names));
        Assert.Contains("GameProccessModule init", log.Texts);
        Assert.Equal("Level_Test_New_3", Built(p));
        // Comparing the whole event list also proves that the start is reported once; stored index
        // 2 goes out as level number 3.
        Assert.Equal(new[] { (LevelEventKind.Start, 3) }, f.Kit.LevelEvents.Select(e => (e.Kind, e.Level)));
        Assert.Contains(p.mainMenuModule!, GlobalManager.NonUpdateableModules);
        Assert.Contains(p.mapModule!, GlobalManager.UpdateableModules);
        Assert.Same(p.mapModule!.Transform, p.mapModule.Level!.Transform.Parent);
    }

    [Fact]
    public void Next_stores_the_index_requests_one_interstitial_and_builds_the_next_template()
    {
        using var f = new FlowFixture(storedLevel: 3);
        var p = f.StartGameplay(FlowFixture.Templates(Names));
        int storedAtReload = -1;
        // Reading the preference inside the reload event proves the order: the new index must
        // already be stored when the reload is requested, because the next process builds its
        // level from it. A value left at -1 would mean that no reload was asked for.
        GameStateEvents.OnReloadState += () => storedAtReload = Prefs.GetInt(SaveKeys.CURRENT_LEVEL, -1);
        Messenger.Send<LoadNextLevelMessage>();
        Assert.Equal(4, storedAtReload);
        Assert.Equal(new[] { GameProcessModule.NextLevelInterstitialPlace }, f.Kit.Interstitials);
        var next = f.AwaitReload(p);
        Assert.Equal("Level_Test_5", Built(next));
        Assert.Equal(1, f.Reloads);
    }

    [Fact]
    public void Replay_and_load_store_without_an_advert_and_old_modules_hear_nothing()
    {
        using var f = new FlowFixture(storedLevel: 1);
        var p = f.StartGameplay(FlowFixture.Templates(Names));
        Messenger.Send<ReplayLevelMessage>();
        var replayed = f.AwaitReload(p);
        Assert.Equal(1, f.Data.CurrentLevel);
        Assert.Equal("Level_Test_New_2", Built(replayed));
        // Index 1 is reported as level 2, once for the first start and once more for the replay.
        Assert.Equal(2, f.Kit.LevelEvents.Count(e => e.Kind == LevelEventKind.Start && e.Level == 2));

        Messenger.Send(new LoadLevelMessage(2));
        var loaded = f.AwaitReload(replayed);
        Assert.Equal(2, Prefs.GetInt(SaveKeys.CURRENT_LEVEL, -1));
        Assert.Equal("Level_Test_New_3", Built(loaded));
        // Neither a replay nor a direct load may show an interstitial; moving on to the next level
        // does.
        Assert.Empty(f.Kit.Interstitials);
        // Two reloads, one per command: the destroyed modules no longer listen.
        Assert.Equal(2, f.Reloads);
        // Only the game process listens for level loads; the destroyed ones have left.
        Assert.Equal(1, Messenger.ListenerCount<LoadLevelMessage>());
        Assert.Equal(1, Messenger.ListenerCount<LoadNextLevelMessage>());
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(0, 0)]
    public void Previous_steps_back_but_never_below_the_first_level(int from, int expected)
    {
        using var f = new FlowFixture(storedLevel: from);
        var p = f.StartGameplay(FlowFixture.Templates(Names));
        Messenger.Send<LoadPreviousLevelMessage>();
        // From level 0 the index stays at 0, but a reload still follows, so the AwaitReload below
        // succeeds in that case too.
        Assert.Equal(expected, Prefs.GetInt(SaveKeys.CURRENT_LEVEL, -1));
        Assert.Equal(Names[expected], Built(f.AwaitReload(p)));
    }

    [Fact]
    public void A_negative_level_to_load_plays_the_first_level()
    {
        using var f = new FlowFixture(storedLevel: 2);
        var p = f.StartGameplay(FlowFixture.Templates(Names));
        Messenger.Send(new LoadLevelMessage(-3));
        // The index is clamped before it is stored: -3 becomes 0. A negative index has no level
        // name, so storing it unchanged would leave the next process nothing to look up.
        Assert.Equal(0, f.Data.CurrentLevel);
        Assert.Equal(Names[0], Built(f.AwaitReload(p)));
    }

    [Fact]
    public void Complete_reports_and_switches_the_hud_for_the_complete_screen()
    {
        using var f = new FlowFixture(storedLevel: 0);
        var p = f.StartGameplay(FlowFixture.Templates(Names));
        var screens = p.Screens();
        Messenger.Send<LevelCompleteMessage>();
        Assert.Equal((LevelEventKind.Complete, 1, (int?)1), Last(f));
        // The active state flips as soon as the message is handled, whereas the scene object is
        // checked after 0.6 seconds to give the hiding transition time to finish.
        Assert.False(screens.mainMenu!.GetActiveState());
        Assert.True(screens.levelComplete!.GetActiveState());
        f.Host.RunFor(0.6f);
        Assert.False(screens.mainMenu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Failure_while_paused_ends_with_only_the_failed_screen_shown()
    {
        using var f = new FlowFixture(storedLevel: 0);
        var p = f.StartGameplay(FlowFixture.Templates(Names));
        var screens = p.Screens();
        var order = new List<string>();
        // Records each layout switch as name and state, so the test can compare the order of the
        // switches and not just where they end.
        LayoutEvents.OnSetLayoutActive += (name, on) => order.Add($"{name}:{on}");
        screens.mainMenu!._settingsButton!.Press();
        Assert.Equal(0f, Time.TimeScale);
        // Opening the settings has added entries of its own; they are dropped so that the
        // comparison covers the failure alone.
        order.Clear();

        Messenger.Send<LevelFailedMessage>();
        Assert.Equal((LevelEventKind.Fail, 0, (int?)0), Last(f));
        // The game process subscribed before the screens, so it switches first and the settings screen hides last.
        Assert.Equal(new[] { "MainMenuLayout:False", "LevelFailedLayout:True", "SettingsLayout:False" }, order);
        // The open settings screen had stopped time, so the failure has to set the scale back to 1
        // or the game would stay frozen.
        Assert.Equal(1f, Time.TimeScale);
        f.Host.RunFor(0.6f);
        Assert.False(screens.mainMenu.SceneObject.ActiveSelf);
        Assert.False(screens.settings!.SceneObject.ActiveSelf);
        Assert.True(screens.levelFailed!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Pressing_next_twice_advances_one_level_only()
    {
        using var f = new FlowFixture(storedLevel: 0);
        var p = f.StartGameplay(FlowFixture.Templates(Names));
        Messenger.Send<LevelCompleteMessage>();
        var next = p.Screens().levelComplete!._nextLevelButton!;
        next.Press();
        // The second press arrives before the reload has replaced the screens, so it must be
        // ignored: the index stays at 1 and one advert is requested.
        next.Press();
        Assert.Equal(1, f.Data.CurrentLevel);
        Assert.Single(f.Kit.Interstitials);
        f.AwaitReload(p);
        // Checked again after the reload, in case the second press took effect late.
        Assert.Equal(1, f.Data.CurrentLevel);
    }

    static (LevelEventKind, int, int?) Last(FlowFixture f)
    {
        // Needs at least one recorded event; starting the gameplay has already logged a start, so
        // the list is not empty here.
        var e = f.Kit.LevelEvents[^1];
        return (e.Kind, e.Level, e.Score);
    }
}

/// <summary>
/// Covers level content that is absent or damaged: the game must log the problem and carry on with
/// what it has.
/// </summary>
public class GameplaySceneTests
{
    [Fact]
    public void No_templates_at_all_leaves_the_player_on_working_screens()
    {
        using var f = new FlowFixture();
        using var log = Log.CaptureThread();
        var p = f.StartGameplay(FlowFixture.Templates());
        f.Host.Step(10);
        // The map module itself exists and only its level is null, so the screens can still be
        // used without a track.
        Assert.Null(p.mapModule!.Level);
        Assert.Contains(log.Errors, e => e.Contains("No level templates"));
        var screens = p.Screens();
        Assert.True(screens.mainMenu!.SceneObject.ActiveSelf);
        screens.mainMenu._settingsButton!.Press();
        Assert.True(screens.settings!.GetActiveState());
        // Home has to work with no level present: it brings in a new process and restores the time
        // scale that the settings screen had set to 0.
        screens.settings.HomeButton!.Press();
        f.AwaitReload(p);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_level_file_that_fails_to_load_is_reported_and_left_out()
    {
        using var f = new FlowFixture();
        using var log = Log.CaptureThread();
        // The random part of the name keeps runs that overlap from sharing a folder, and the
        // finally block removes the folder whatever the outcome.
        var assets = Path.Combine(Path.GetTempPath(), "wormline-assets-" + Guid.NewGuid().ToString("N"));
        var levels = Directory.CreateDirectory(Path.Combine(assets, "levels")).FullName;
        try
        {
            File.Copy(Path.Combine(GameRun.LevelsDir, "Level_Test_New_1.json"), Path.Combine(levels, "Level_Test_New_1.json"));
            // The JSON breaks off inside the track array, so reading it fails; the good file
            // beside it must still be loaded.
            File.WriteAllText(Path.Combine(levels, "Broken.json"), "{ \"name\": \"Broken\", \"track\": [ ");
            var library = Wormline.Game.GameplayLevels.For(f.Host.World, assets);
            Assert.Equal(new[] { "Level_Test_New_1" }, library.Names);
            Assert.Contains(log.Errors, e => e.Contains("Broken.json"));
        }
        finally { Directory.Delete(assets, true); }
    }
}
