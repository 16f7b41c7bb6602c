using Wormline.Engine;
using Wormline.Framework;
using Wormline.Gameplay;
using Wormline.Game.Tests.LevelFlow;

namespace Wormline.Game.Tests.Core;

/// <summary>The framework lives in its world: games in worlds on threads of their own play side by side, each exactly
/// as it plays alone.</summary>
public class WorldsSideBySideTests
{
    /// <summary>What a played level leaves: enough to tell two plays apart by a bit.</summary>
    sealed record Outcome(int Completed, int Failed, long Frames, float HeadX, float HeadY, float HeadZ, float Rest, float MaxHeight, int Modules);

    static Outcome PlayLevel(string level)
    {
        using var run = new GameRun(startLevel: level);
        run.Host.Step(1);
        run.Play(Path.Combine(GameRun.LevelsDir, level + ".win.txt"));
        var worm = SnakeRunnerController.Instance!;
        var head = worm.HeadPosition;
        return new Outcome(run.Completed, run.Failed, Time.FrameCount, head.X, head.Y, head.Z, worm.Rope.RestLength, worm.MaxHeight,
            GlobalManager.NonUpdateableModules.Count + GlobalManager.UpdateableModules.Count);
    }

    [Fact]
    public void Four_games_on_four_threads_each_play_as_one_played_alone()
    {
        string[] levels = ["Level_Test_New_1", "Level_Test_New_2", "Level_Test_New_1", "Level_Test_New_2"];
        var alone = levels.Distinct().ToDictionary(l => l, PlayLevel);
        var side = new Outcome?[levels.Length];
        var errors = new Exception?[levels.Length];
        using var start = new Barrier(levels.Length);
        var threads = levels.Select((level, i) => new Thread(() =>
        {
            try { start.SignalAndWait(); side[i] = PlayLevel(level); }
            catch (Exception e) { errors[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(errors, e => Assert.Null(e));
        for (int i = 0; i < levels.Length; i++)
        {
            Assert.Equal(1, alone[levels[i]].Completed);
            Assert.Equal(alone[levels[i]], side[i]);
        }
    }
}
