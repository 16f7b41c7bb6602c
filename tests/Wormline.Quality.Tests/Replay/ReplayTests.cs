using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.LevelFlow;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Quality.Tests.Replay;

/// <summary>A level played from the boot and the same level played after others give the same physics, to the bit.</summary>
public sealed class ReplayTests
{
    static string WinScript(string level) => Path.Combine(AssetFolder.Find()!, "levels", level + ".win.txt");

    static GameProcessModule? Process => GlobalManager.NonUpdateableModules.OfType<GameProcessModule>().SingleOrDefault();

    /// <summary>Plays a level's winning script in the game from the frame its process is up; returns every particle's
    /// position at the end, as raw bits.</summary>
    static int[] PlayFromHere(GameRun run, string level)
    {
        var script = run.Host.UseScript(InputScript.FromArgument(WinScript(level)))!;
        for (int i = 0; i < 60 * 120 && !script.Finished; i++) run.Step();
        run.Host.UseScript(null);
        var worm = SnakeRunnerController.Instance!;
        var bits = new List<int>();
        foreach (int p in worm.Rope.SolverIndices)
        {
            var v = worm._solver!.GetPosition(p);
            bits.Add(BitConverter.SingleToInt32Bits(v.X));
            bits.Add(BitConverter.SingleToInt32Bits(v.Y));
            bits.Add(BitConverter.SingleToInt32Bits(v.Z));
        }
        return bits.ToArray();
    }

    /// <summary>A level reached straight from the boot and the same level reached after others were played must play out
    /// the same: nothing of the earlier scenes (collider numbering, solver slots) may leak into the physics.</summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(3, 6)]
    public void ALevelPlaysTheSameWhateverWasPlayedBefore(int level, int before)
    {
        int[] Fresh()
        {
            using var data = new TempFolder();
            FilePrefsStore.InFolder(data.Path).SetInt("CurrentLevel", level);
            using var run = new GameRun(data.Path);
            Assert.True(run.RunUntil(() => Process is { mapModule.Level: not null }, 1200));
            return PlayFromHere(run, Process!.mapModule!.Level!.Name);
        }
        int[] AfterOthers()
        {
            using var data = new TempFolder();
            FilePrefsStore.InFolder(data.Path).SetInt("CurrentLevel", before);
            using var run = new GameRun(data.Path);
            Assert.True(run.RunUntil(() => Process is { mapModule.Level: not null }, 1200));
            var first = Process!;
            PlayFromHere(run, first.mapModule!.Level!.Name);
            run.Step(30);
            Wormline.Framework.Messaging.Messenger.Send(new Wormline.Messages.LoadLevelMessage(level));
            Assert.True(run.RunUntil(() => Process is { mapModule.Level: not null } p && p != first, 1200));
            return PlayFromHere(run, Process!.mapModule!.Level!.Name);
        }
        Assert.Equal(Fresh(), AfterOthers());
    }
}
