/*
 * Plays the Sandbox level without a window and judges the outcome by the worm's state and the
 * counts of messages sent. Play owns one run: its constructor attaches the script and installs the
 * game, RunScript steps frames until the input ends, and the tests then read Worm and Messages.
 * Dispose has to follow, since the game keeps static state that would carry over into the next
 * test.
 */
using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Desktop;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Levels;
using Wormline.LevelFlow;

namespace Wormline.Desktop.Tests;

/// <summary>Plays the Sandbox level headless through the level lab, fed by input scripts as <c>--input</c> feeds it.</summary>
public class SandboxPlayTests
{
    sealed class Play : IDisposable
    {
        readonly HeadlessHost host = new(1f / 60f, 0);
        public World World => host.World;
        readonly ScriptedInput input;
        readonly string dataDir = Directory.CreateTempSubdirectory("wormline-play-").FullName;

        public Play(string script)
        {
            input = host.UseScript(InputScript.FromArgument(script))!;
            GameSetup.Install(World, new GameSetupOptions { StartLevel = "Sandbox", AssetsDir = AssetFolder.Find()!, DataDir = dataDir });
        }

        public void RunScript(float extraSeconds = 0f)
        {
            // The guard allows 60 × 120 = 7200 frames, two minutes of play, so a script that never
            // finishes cannot hang the test.
            int guard = 0;
            while (!input.Finished && guard++ < 60 * 120) Frame();
            for (int i = 0; i < (int)(extraSeconds * 60); i++) Frame();
        }

        void Frame()
        {
            host.StepFrame();
        }

        /// <summary>
        /// Invokes the report's messages section for its current counts; a missing section or a
        /// type not counted yet gives 0.
        /// </summary>
        public int Messages(string type) =>
            ReportSections.Of(World).Entries.FirstOrDefault(e => e.Key == LevelLabReport.MessagesSection).Value?.Invoke()
                is IDictionary<string, int> d && d.TryGetValue(type, out int n) ? n : 0;

        public SnakeRunnerController Worm => SnakeRunnerController.Instance!;

        public void Dispose()
        {
            // The host goes before the statics it runs on are reset; a data folder that cannot be
            // deleted does not fail the test.
            host.Dispose();
            CoreStatics.ResetAll();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Holding_one_and_a_half_seconds_from_rest_lengthens_the_worm_without_a_tear()
    {
        using var play = new Play("wait 0.05; hold 1.5");
        play.RunScript();
        // The resting length comes from the controller, since the rope's own RestLength has grown
        // by the end of the hold.
        float rest0 = play.Worm._defaultLenght;
        Assert.False(play.Worm.isTeared);
        Assert.True(play.Worm.Rope.RestLength > rest0 + 1.5f, $"rest length {play.Worm.Rope.RestLength}");
        Assert.True(play.Worm.HeadPosition.Z > 2f, $"head {play.Worm.HeadPosition}");
        // The tear timer is running but below its limit: 1.5 s brings on the strain that the
        // six-second hold carries to a tear.
        Assert.True(play.Worm.TearTimer > 0f && play.Worm.TearTimer < play.Worm._timeToTear);
        Assert.Equal(0, play.Messages("LevelFailedMessage"));
        Assert.True(play.Messages("StageProgressMessage") > 60);
    }

    [Fact]
    public void Holding_six_seconds_tears_the_worm_and_fails_the_level()
    {
        using var play = new Play("wait 0.05; hold 6");
        play.RunScript();
        Assert.True(play.Worm.isTeared);
        Assert.Equal(2, play.Worm.Rope.PieceCount);
        Assert.Equal(1, play.Messages("LevelFailedMessage"));
        Assert.Equal(0, play.Messages("LevelCompleteMessage"));
    }

    [Fact]
    public void The_winning_script_wins_the_level()
    {
        // A path is passed here where the other tests pass the script's text; FromArgument takes
        // either.
        var script = Path.Combine(AssetFolder.Find()!, "levels", "Sandbox.win.txt");
        using var play = new Play(script);
        play.RunScript(0.5f);
        Assert.Equal(1, play.Messages("LevelCompleteMessage"));
        Assert.Equal(0, play.Messages("LevelFailedMessage"));
        Assert.Equal(0, play.Worm.Rope.PieceCount - 1);
    }
}
