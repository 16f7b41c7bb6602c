/*
 * Plays the real game from the loader through wins, a failure and relaunches, and compares the
 * loaded level with the texts, the stored index, the analytics and the ad requests. Each test owns
 * a GameRun, and AwaitProcess gives it the process of the level in play; after a click the old
 * process is passed in, so that the next one is returned. The stored level is an index from 0 that
 * keeps growing, while the level list loops, so texts show the index plus one and level names come
 * from the looped place.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Save;
using Wormline.LevelFlow;
using Wormline.Game.Levels;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Game.Tests.LevelFlow;

public class WholeGameTests
{
    /// <summary>
    /// A name added here needs a matching .win.txt script in the levels folder, since the test
    /// builds the path from it.
    /// </summary>
    public static readonly TheoryData<string> LevelNames = new()
    {
        "Level_Test_New_1", "Level_Test_New_2", "Level_Test_New_3", "Level_Test_4",
        "Level_Test_5", "Level_Test_6", "Level_Test_7", "Level_Test_8",
    };

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Each_level_is_won_by_its_script(string name)
    {
        using var run = new GameRun(startLevel: name);
        run.Host.Step(1);
        run.Play(Path.Combine(GameRun.LevelsDir, name + ".win.txt"));
        // Failures are checked first, so a script that loses the worm is reported as a loss and
        // not just as a missing win.
        Assert.Equal(0, run.Failed);
        Assert.Equal(1, run.Completed);
    }

    [Fact]
    public void The_whole_loop_from_the_loader_through_a_won_level_to_the_next()
    {
        using var run = new GameRun();
        // The capture starts before the first level is awaited and is read at the very end, so an
        // error anywhere in the loop fails the test.
        using var log = Log.CaptureThread();
        Assert.Equal("Loader", run.Host.World.Scenes.ActiveScene.Name);
        var first = run.AwaitProcess();
        Assert.Equal("Level_Test_New_1", first.mapModule!.Level!.SceneObject.Name);
        var screens = first.Screens();
        Assert.Equal("Level 1", screens.mainMenu!._levelText!.Text);

        run.Play(Path.Combine(GameRun.LevelsDir, "Level_Test_New_1.win.txt"));
        Assert.Equal(1, run.Completed);
        Assert.True(screens.levelComplete!.SceneObject.ActiveSelf);
        Assert.False(screens.mainMenu.SceneObject.ActiveSelf);
        Assert.Equal("Level 1 Complete!", screens.levelComplete._completeLevelText!.Text);

        run.Click(screens.levelComplete._nextLevelButton!);
        // The fallback of -1 can't be mistaken for an index, so a key that was never written fails
        // here.
        Assert.Equal(1, Prefs.GetInt(SaveKeys.CURRENT_LEVEL, -1));
        Assert.Equal(new[] { GameProcessModule.NextLevelInterstitialPlace },
            run.Kit.AdRequests.Where(a => a.Kind == AdKind.Interstitial).Select(a => a.Place));

        var second = run.AwaitProcess(first);
        // The second place in the shipped order is Level_Test_4: the list decides what follows,
        // not the numbers in the names.
        Assert.Equal("Level_Test_4", second.mapModule!.Level!.SceneObject.Name);
        Assert.Equal("Level 2", second.Screens().mainMenu!._levelText!.Text);
        // The order counts as well as the content. The last value is null for a start and 1 for a
        // win; the failing test below expects 0.
        Assert.Equal(new (string, int, int?)[] { ("level_start", 1, null), ("level_complete", 1, 1), ("level_start", 2, null) },
            run.AnalyticsLines());
        Assert.Contains("LevelComplete", log.Texts);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_torn_worm_shows_the_failed_screen_and_retry_replays_the_same_level()
    {
        // On the second level a worm held straight out lies in the saw's lane.
        using var run = new GameRun(storedLevel: 1);
        var first = run.AwaitProcess();
        run.Host.Step(120);
        // Hold far past the maximum length until the worm tears.
        run.Host.PointerDown(270, 480);
        // The limit of 8 * 60 makes a worm that never tears fail with a message instead of holding
        // the test for ever.
        Assert.True(run.Host.RunUntil(() => run.Failed > 0, 8 * 60), "the worm did not tear");
        run.Host.PointerUp();
        // The card comes once the tear's moment has played out.
        run.Host.RunFor(1.5f);
        var screens = first.Screens();
        Assert.True(screens.levelFailed!.SceneObject.ActiveSelf);
        Assert.False(screens.mainMenu!.SceneObject.ActiveSelf);
        Assert.Equal("Candyland · 2/24", screens.levelFailed._worldText!.Text);

        run.Click(screens.levelFailed._nextLevelButton!);
        var again = run.AwaitProcess(first);
        // On the failed screen the button named _nextLevelButton retries: the index is still 1 and
        // the same level loads again.
        Assert.Equal(1, Prefs.GetInt(SaveKeys.CURRENT_LEVEL, -1));
        Assert.Equal("Level_Test_4", again.mapModule!.Level!.SceneObject.Name);
        Assert.Equal(new (string, int, int?)[] { ("level_start", 2, null), ("level_fail", 1, 0), ("level_start", 2, null) },
            run.AnalyticsLines());
        // A retry asks for no ad of any kind, unlike the step to the next level after a win.
        Assert.Empty(run.Kit.AdRequests);
    }

    [Fact]
    public void A_relaunch_resumes_at_the_stored_level()
    {
        using var run = new GameRun(storedLevel: 5);
        var p = run.AwaitProcess();
        Assert.Equal("Level_Test_6", p.mapModule!.Level!.SceneObject.Name);
        Assert.Equal("Level 6", p.Screens().mainMenu!._levelText!.Text);
    }

    // The remote list reverses the built-in order and loops from its fourth name.
    [Theory]
    [InlineData(0, "Level_Test_8")]
    [InlineData(7, "Level_Test_New_1")]
    [InlineData(8, "Level_Test_5")]
    [InlineData(12, "Level_Test_New_1")]
    [InlineData(13, "Level_Test_5")]
    public void A_remote_configuration_sets_the_order_and_the_loop_start(int storedLevel, string expected)
    {
        // A fresh name for each case keeps cases that run at the same time from sharing or
        // deleting each other's file.
        var config = Path.Combine(Path.GetTempPath(), "wormline-remote-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(config, """
            { "game_settings": {
                "levelsList": "Level_Test_8, Level_Test_7, Level_Test_6, Level_Test_5, Level_Test_4, Level_Test_New_3, Level_Test_New_2, Level_Test_New_1",
                "levelsLoopFrom": 4 } }
            """);
        try
        {
            // The run is declared inside the try, so it is disposed before the finally block
            // deletes its configuration.
            using var run = new GameRun(remoteConfig: config, storedLevel: storedLevel);
            var p = run.AwaitProcess();
            // The loop start counts from 1, so 4 means index 3 and the loop covers indexes 3 to 7,
            // five names. Stored 12 gives 3 + (12 - 3) % 5 = 7, the last name; stored 8 and 13
            // both give 3, Level_Test_5.
            Assert.Equal(expected, p.mapModule!.Level!.SceneObject.Name);
            Assert.Equal($"Level {storedLevel + 1}", p.Screens().mainMenu!._levelText!.Text);
        }
        finally { File.Delete(config); }
    }

    // With no configuration in the data folder the kit delivers the one shipped beside the levels: three worlds of
    // eight, looping from the ninth. The HUD shows the level number (index + 1, never looping) and, under it, the
    // world and the place within the list, which does loop.
    [Theory]
    [InlineData(0, "Level_Test_New_1", "Level 1", "Candyland · 1/24")]
    [InlineData(9, "Sunset_1", "Level 10", "Sunset · 10/24")]
    [InlineData(23, "Lagoon_8", "Level 24", "Lagoon · 24/24")]
    [InlineData(25, "Sunset_1", "Level 26", "Sunset · 10/24")]
    public void The_shipped_order_plays_three_worlds_and_the_hud_names_the_world_and_the_place(int storedLevel, string level, string number, string place)
    {
        using var run = new GameRun(storedLevel: storedLevel);
        var p = run.AwaitProcess();
        // The level's first frame tells the HUD it has started.
        run.Host.Step(2);
        var data = GlobalManager.GetModule<DataModule>()!.GetLevelsData();
        Assert.Equal(24, data.LevelCount);
        Assert.Equal(9, data.LoopFrom);
        // Looping from the ninth of 24 repeats indexes 8 to 23, sixteen levels. Stored 25 gives 8
        // + (25 - 8) % 16 = 9, the tenth place, Sunset_1, though the number shown is 26.
        Assert.Equal(level, p.mapModule!.Level!.SceneObject.Name);
        Assert.Equal(number, p.Screens().mainMenu!._levelText!.Text);
        Assert.Equal(place, p.Screens().mainMenu._worldText!.Text);
    }

    [Fact]
    public void The_shipped_order_names_every_level_file_once_world_by_world()
    {
        using var run = new GameRun();
        run.AwaitProcess();
        var names = GlobalManager.GetModule<DataModule>()!.GetLevelsData().Levels;
        Assert.Equal(names.Count, names.Distinct().Count());
        // Each file is asserted readable before its world is taken, so a broken level fails with
        // the reader's own errors and not on a null.
        var worlds = names.Select(n => LevelReader.ReadFile(Path.Combine(GameRun.LevelsDir, n + ".json")))
            .Select(r => { Assert.True(r.Ok, string.Join("; ", r.Errors)); return r.Level!.World; }).ToList();
        // Sequences are compared in order, so a level listed among another world's eight fails
        // even when the totals are right.
        Assert.Equal(Enumerable.Repeat("Candyland", 8).Concat(Enumerable.Repeat("Sunset", 8)).Concat(Enumerable.Repeat("Lagoon", 8)), worlds);
    }

    [Fact]
    public void Winning_the_last_level_says_once_that_play_goes_round_from_the_loop_start()
    {
        using var run = new GameRun(storedLevel: 23);
        var first = run.AwaitProcess();
        run.Play(Path.Combine(GameRun.LevelsDir, "Lagoon_8.win.txt"));
        Assert.Equal(1, run.Completed);
        var complete = first.Screens().levelComplete!;
        Assert.Equal("Level 24 Complete!", complete._completeLevelText!.Text);
        Assert.Equal("All 24 levels done!", complete._subtitleText!.Text);
        Assert.Equal("Next: back to level 9 of 24", complete._worldText!.Text);

        run.Click(complete._nextLevelButton!);
        var next = run.AwaitProcess(first);
        run.Host.Step(2);
        // Stored 24 is the first index past the list: 8 + (24 - 8) % 16 = 8, the ninth place. The
        // number goes on to 25 while the place falls back to 9/24.
        Assert.Equal("Sunset_4", next.mapModule!.Level!.SceneObject.Name);
        Assert.Equal("Level 25", next.Screens().mainMenu!._levelText!.Text);
        Assert.Equal("Sunset · 9/24", next.Screens().mainMenu._worldText!.Text);
        // The next time round, the last level's win is praised as any other.
        var data = GlobalManager.GetModule<DataModule>()!.GetLevelsData();
        // Index 39 is the last level again, one loop later: 8 + (39 - 8) % 16 = 23. The notice was
        // already given after the first win, so null is expected.
        data.CurrentLevel = 39;
        Assert.Null(LevelPlace.TakeLoopNotice(data));
    }
}
