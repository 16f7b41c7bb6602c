/*
 * Starts the level lab in a world without a window and checks what it does with a broken level, a
 * normal one, a restart and an early press. Each test gets its host from one helper, which resets
 * the shared statics and installs the game but takes no step, so the test decides how many frames
 * have passed. State is then read from the running scene, the log and the report sections, and the
 * statics are reset again at the end.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Levels;
using Wormline.LevelFlow;

namespace Wormline.Game.Tests.Gameplay;

public class LevelLabTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds assets/levels, so the tests
    /// run from any build output below the repository. Throws when the root is reached without a
    /// match.
    /// </summary>
    static string AssetsDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "levels"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("assets/levels");
    }

    /// <summary>
    /// The statics are cleared before the host is made, as objects from an earlier test would
    /// otherwise still be found.
    /// </summary>
    static HeadlessHost Start(string level, string assets)
    {
        CoreStatics.ResetAll();
        var host = new HeadlessHost();
        var data = Directory.CreateTempSubdirectory("wormline-lab-").FullName;
        GameSetup.Install(host.World, new GameSetupOptions { StartLevel = level, AssetsDir = assets, DataDir = data });
        return host;
    }

    [Fact]
    public void A_level_that_cannot_be_read_is_reported_and_the_lab_goes_on_without_it()
    {
        using var dir = new TempAssets();
        // The position has two numbers where three are needed, so the error has to name both the
        // file and the field.
        File.WriteAllText(Path.Combine(dir.Levels, "Broken.json"), """{ "track": [ { "position": [0, 0] } ] }""");
        // Must be in place before the host starts, as the errors are logged while the level loads.
        using var log = Log.CaptureThread();
        using var host = Start("Broken", dir.Root);
        host.Step(5);
        Assert.Equal(LevelLab.SceneName, host.World.Scenes.ActiveScene.Name);
        Assert.Contains(log.Errors, e => e.Contains("Broken.json") && e.Contains("'track[0].position'"));
        Assert.Contains(log.Errors, e => e.Contains("is not played"));
        Assert.Null(SceneObject.FindFirst<SnakeRunnerController>());
        Assert.NotNull(SceneObject.FindFirst<LevelLabStatus>()!.Problem);
        CoreStatics.ResetAll();
    }

    [Fact]
    public void The_lab_hands_the_level_solver_to_the_dispatcher_and_reports_the_worm()
    {
        using var host = Start("Sandbox", AssetsDir());
        host.Step(3);
        var gc = SceneObject.FindFirst<GameController>()!;
        Assert.NotNull(gc.Solver);
        Assert.Same(SnakeRunnerController.Instance!._solver, gc.Solver);
        var sections = ReportSections.Of(host.World).Entries.ToDictionary(e => e.Key, e => e.Value());
        var worm = Assert.IsType<Dictionary<string, object>>(sections[LevelLabReport.WormSection]);
        Assert.Equal(false, worm["isTeared"]);
        Assert.Equal(3.0, (double)worm["maxHeight"], 3);
        var messages = Assert.IsAssignableFrom<IDictionary<string, int>>(sections[LevelLabReport.MessagesSection]);
        Assert.Equal(1, messages["StageProgressMessage"]); // the level root's "Hold to Stretch"
        // Message types that were not sent are listed too, with zero, so the count does not depend
        // on what happened.
        Assert.Equal(7, messages.Count);
        Assert.Equal(0, messages["LevelFailedMessage"]);
        CoreStatics.ResetAll();
    }

    [Fact]
    public void A_click_on_the_restart_target_reloads_the_active_scene()
    {
        using var host = Start("Sandbox", AssetsDir());
        host.Step(2);
        // Kept to compare with after the reload: the old controller must be dead and another one
        // in its place.
        var first = SnakeRunnerController.Instance;
        var target = SceneObject.FindFirst<LevelLabStatus>()!.SceneObject.AddComponent<RestartLevel>();
        target.OnPointerClick(null!);
        host.Step(4);
        Assert.NotSame(first, SnakeRunnerController.Instance);
        Assert.False(first!.IsAlive);
        Assert.Equal(LevelLab.SceneName, host.World.Scenes.ActiveScene.Name);
        CoreStatics.ResetAll();
    }

    [Fact]
    public void A_press_in_the_scenes_first_frame_is_not_lost()
    {
        using var host = Start("Sandbox", AssetsDir());
        // Pressed before the first step, when the scene has not run a frame yet; the press must
        // still count in that frame.
        host.PointerDown(270, 480);
        host.Step(1);
        Assert.True(SnakeRunnerController.Instance!.IsPressed);
        host.Step(20);
        Assert.True(SnakeRunnerController.Instance!.HeadPosition.Z > 1f);
        CoreStatics.ResetAll();
    }

    sealed class TempAssets : IDisposable
    {
        public readonly string Root = Directory.CreateTempSubdirectory("wormline-assets-").FullName;
        public string Levels => Path.Combine(Root, LevelLibrary.LevelsFolder);
        /// <summary>
        /// Root is set by its initializer before this runs, so Levels can already be built from it.
        /// </summary>
        public TempAssets() => Directory.CreateDirectory(Levels);
        public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
    }
}
