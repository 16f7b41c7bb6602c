using Core.Save;
using Game.GameProcess;
using Game.Platform;
using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Game.Tests.LevelFlow;

public class WholeGameTests
{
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
        Assert.Equal(0, run.Failed);
        Assert.Equal(1, run.Completed);
    }

    [Fact]
    public void The_whole_loop_from_the_loader_through_a_won_level_to_the_next()
    {
        using var run = new GameRun();
        using var log = Log.Capture();
        Assert.Equal("Loader", run.Host.World.Scenes.ActiveScene.Name);
        var first = run.AwaitProcess();
        Assert.Equal("Level_Test_New_1", first.mapModule!.Level!.SceneObject.Name);
        var screens = first.mainMenuModule!;
        Assert.Equal("Level 1", screens.mainMenu!._levelText!.Text);

        run.Play(Path.Combine(GameRun.LevelsDir, "Level_Test_New_1.win.txt"));
        Assert.Equal(1, run.Completed);
        Assert.True(screens.levelComplete!.SceneObject.ActiveSelf);
        Assert.False(screens.mainMenu.SceneObject.ActiveSelf);
        Assert.Equal("Level 1 Complete!", screens.levelComplete._completeLevelText!.Text);

        run.Click(screens.levelComplete._nextLevelButton!);
        Assert.Equal(1, Prefs.GetInt(SaveKeys.CURRENT_LEVEL, -1));
        Assert.Equal(new[] { GameProcessModule.NextLevelInterstitialPlace },
            run.Kit.AdRequests.Where(a => a.Kind == AdKind.Interstitial).Select(a => a.Place));

        var second = run.AwaitProcess(first);
        Assert.Equal("Level_Test_New_2", second.mapModule!.Level!.SceneObject.Name);
        Assert.Equal("Level 2", second.mainMenuModule!.mainMenu!._levelText!.Text);
        Assert.Equal(new (string, int, int?)[] { ("level_start", 1, null), ("level_complete", 1, 1), ("level_start", 2, null) },
            run.AnalyticsLines());
        Assert.Contains("LevelComplete", log.Texts);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_torn_worm_shows_the_failed_screen_and_retry_replays_the_same_level()
    {
        // On the fourth level a worm held straight out lies in the saw's lane.
        using var run = new GameRun(storedLevel: 3);
        var first = run.AwaitProcess();
        run.Host.Step(120);
        // Hold far past the maximum length until the worm tears.
        run.Host.PointerDown(270, 480);
        Assert.True(run.Host.RunUntil(() => run.Failed > 0, 8 * 60), "the worm did not tear");
        run.Host.PointerUp();
        // The card comes once the tear's moment has played out.
        run.Host.RunFor(1.5f);
        var screens = first.mainMenuModule!;
        Assert.True(screens.levelFailed!.SceneObject.ActiveSelf);
        Assert.False(screens.mainMenu!.SceneObject.ActiveSelf);

        run.Click(screens.levelFailed._nextLevelButton!);
        var again = run.AwaitProcess(first);
        Assert.Equal(3, Prefs.GetInt(SaveKeys.CURRENT_LEVEL, -1));
        Assert.Equal("Level_Test_4", again.mapModule!.Level!.SceneObject.Name);
        Assert.Equal(new (string, int, int?)[] { ("level_start", 4, null), ("level_fail", 3, 0), ("level_start", 4, null) },
            run.AnalyticsLines());
        Assert.Empty(run.Kit.AdRequests);
    }

    [Fact]
    public void A_relaunch_resumes_at_the_stored_level()
    {
        using var run = new GameRun(storedLevel: 5);
        var p = run.AwaitProcess();
        Assert.Equal("Level_Test_6", p.mapModule!.Level!.SceneObject.Name);
        Assert.Equal("Level 6", p.mainMenuModule!.mainMenu!._levelText!.Text);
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
        var config = Path.Combine(Path.GetTempPath(), "wormline-remote-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(config, """
            { "game_settings": {
                "levelsList": "Level_Test_8, Level_Test_7, Level_Test_6, Level_Test_5, Level_Test_4, Level_Test_New_3, Level_Test_New_2, Level_Test_New_1",
                "levelsLoopFrom": 4 } }
            """);
        try
        {
            using var run = new GameRun(remoteConfig: config, storedLevel: storedLevel);
            var p = run.AwaitProcess();
            Assert.Equal(expected, p.mapModule!.Level!.SceneObject.Name);
            Assert.Equal($"Level {storedLevel + 1}", p.mainMenuModule!.mainMenu!._levelText!.Text);
        }
        finally { File.Delete(config); }
    }
}
