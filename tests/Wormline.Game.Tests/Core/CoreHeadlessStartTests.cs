/*
 * Starts the whole game in a headless world and checks what comes out: the console lines and their
 * order, the active scene and the saved progress. Each test installs the game on a fresh host over
 * its own temporary data folder, steps it by frames or seconds, then reads the static module
 * registry. Because the registry is static, modules are checked while the host is still alive, and
 * CoreStatics.ResetAll runs after the host is disposed so that nothing carries over to the next
 * test.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Events;
using Wormline.Framework.GameStates;
using Wormline.LevelFlow;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Game.Tests.Core;

public class CoreHeadlessStartTests
{
    [Fact]
    public void A_headless_start_from_the_loader_prints_the_three_lines_and_reaches_gameplay()
    {
        using var data = new TempDir();
        using var console = Log.CaptureThread();
        using (var host = new HeadlessHost())
        {
            GameSetup.Install(host.World, new GameSetupOptions { DataDir = data.Path });
            Assert.Equal("Loader", host.World.Scenes.ActiveScene.Name);
            // At 60 frames a second this is 2.5 s, which covers the kit's 0.5 s and the one second
            // between the core start and gameplay.
            host.Step(150);

            var lines = console.Texts.ToList();
            int kit = lines.IndexOf("Kit initialized");
            int core = lines.IndexOf("Core active");
            int enter = lines.IndexOf("[Events]Fire gampelay state event");
            // IndexOf gives -1 for a missing line, so a found first line and strictly rising
            // positions prove that all three were printed.
            Assert.True(kit >= 0 && core > kit && enter > core, string.Join("\n", lines));
            Assert.Empty(console.Errors);
            Assert.Equal("Gameplay", host.World.Scenes.ActiveScene.Name);
            Assert.IsType<GameProcessModule>(GlobalManager.GetModule<GameProcessModule>());
        }
        CoreStatics.ResetAll();
    }

    [Fact]
    public void The_kit_becomes_ready_on_the_unscaled_clock_so_a_paused_game_still_starts()
    {
        using var data = new TempDir();
        using var console = Log.CaptureThread();
        using (var host = new HeadlessHost())
        {
            GameSetup.Install(host.World, new GameSetupOptions { DataDir = data.Path });
            host.Step(1);
            // The kit is ready after 0.5 s of real time whatever the time scale does to game time.
            host.World.Time.TimeScale = 0f;
            // 0.6 s leaves a margin over the 0.5 s. A kit that counted scaled time would still be
            // unready here.
            host.RunFor(0.6f);
            Assert.True(PublisherKitService.IsLoaded());
        }
        CoreStatics.ResetAll();
    }

    [Fact]
    public void The_remote_configuration_in_the_data_folder_reaches_the_catalogue_and_progress_survives_a_restart()
    {
        using var data = new TempDir();
        File.WriteAllText(data.File(GameSetup.RemoteConfigFileName), "{\"game_settings\": {\"levelsList\": \"Sandbox_A, Sandbox_B\", \"levelsLoopFrom\": 2}}");
        using (var host = new HeadlessHost())
        {
            GameSetup.Install(host.World, new GameSetupOptions { DataDir = data.Path });
            host.RunFor(2f);
            var levels = GlobalManager.GetModule<DataModule>()!.GetLevelsData();
            Assert.Equal(new[] { "Sandbox_A", "Sandbox_B" }, levels.Levels);
            // The loop start counts from one, so 2 means that only Sandbox_B repeats; index 5 lies
            // past the two names and lands on it.
            Assert.Equal("Sandbox_B", levels.GetLevelName(5));
            levels.CurrentLevel = 3;
        }
        using (var host = new HeadlessHost())
        {
            GameSetup.Install(host.World, new GameSetupOptions { DataDir = data.Path });
            host.RunFor(2f);
            // The index comes back as 3 although the list has two names: the stored value is not
            // cut down to the list length.
            Assert.Equal(3, GlobalManager.GetModule<DataModule>()!.GetLevelsData().CurrentLevel);
        }
        CoreStatics.ResetAll();
    }
}
