using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.Messaging;
using Wormline.Gameplay;
using Wormline.LevelFlow;
using Wormline.Messages;
using Wormline.UI;

namespace Wormline.Game.Tests.LevelFlow;

/// <summary>Try Again starts at the checkpoint the worm last rode in the try that failed, and from there the level is
/// still won; before any ride, and after any other way back into a level, it starts at the start.</summary>
public class CheckpointRetryTests
{
    // Level_Test_5, third in the game's order: a pad rides the worm up onto the second floor, then a stretch wins.
    const int Level5 = 2;
    const string ToThePad = "wait 0.5; hold 0.6; release; wait 2.8";
    const string FromThePad = "wait 0.3; hold 1.0; release; wait 3";
    static readonly Vector3 LevelStart = new(0, 0.3f, 0);

    static CheckPoint Pad() => SceneObject.FindFirst<CheckPoint>()!;
    static Vector3 RideEnd() => Pad().GetPosition(1f);
    static Vector3 Head() => SnakeRunnerController.Instance!.HeadPosition;
    static float FinishZ => FinishLevel.Instance!.Transform.Position.Z;

    /// <summary>Tears the worm as a saw would and presses the fail card's Try Again once it takes presses.</summary>
    static GameProcessModule TearAndTryAgain(GameRun run, GameProcessModule process)
    {
        SnakeRunnerController.Instance!.Tear(TearCause.Saw);
        var retry = process.Screens().levelFailed!._nextLevelButton!;
        Assert.True(run.Host.RunUntil(retry.IsInteractable, 600), "the fail card's Try Again never took presses");
        run.Click(retry);
        var again = run.AwaitProcess(process);
        run.Host.Step(2);
        return again;
    }

    [Fact]
    public void After_a_ride_Try_Again_starts_on_the_checkpoint_again_and_again_and_the_level_is_won_from_there()
    {
        using var run = new GameRun(storedLevel: Level5);
        var process = run.AwaitProcess();
        Assert.Equal("Level_Test_5", process.mapModule!.LevelName);
        run.Play(ToThePad);
        Assert.True(Pad()._isActivated);
        Assert.False(SnakeRunnerController.Instance!.IsRollback);
        Assert.InRange(Vector3.Distance(Head(), RideEnd()), 0f, 0.6f);

        process = TearAndTryAgain(run, process);
        Assert.InRange(Vector3.Distance(Head(), RideEnd()), 0f, 0.3f);
        // The ridden pad is taken already: the worm does not ride it a second time.
        Assert.True(Pad()._isActivated);
        Assert.True(CheckpointRestart.Of(run.Host.World).StartedThere);
        // The view starts over the worm, not at the level's start, and the HUD's bar where the ride left it.
        Assert.InRange(CameraContoller.Instance!.Transform.Position.Z, RideEnd().Z - 12f, RideEnd().Z);
        run.Host.RunFor(1f); // the bar fills to its place
        Assert.Equal(string.Format(MainMenuLayout.ProgressTextFormat, (int)MathF.Floor(100f * RideEnd().Z / FinishZ)),
            process.Screens().mainMenu!._progressText!.Text);

        // A second failure from the checkpoint goes back to the same checkpoint.
        process = TearAndTryAgain(run, process);
        Assert.InRange(Vector3.Distance(Head(), RideEnd()), 0f, 0.3f);

        run.Play(FromThePad);
        Assert.Equal(1, run.Completed);
        Assert.Equal(2, run.Failed);
        Assert.False(SnakeRunnerController.Instance!.IsRollback);
        // A win from a checkpoint wins the level but is no whole run: no best is kept and the screen says why.
        Assert.Null(run.Host.World.FindService<BestRuns>()?.Get("Level_Test_5"));
        Assert.Equal(RunSummary.FromCheckpointText, SceneObject.FindFirst<RunSummary>()!.timeText!.Text);
        Assert.Null(CheckpointRestart.Of(run.Host.World).Level);
    }

    [Fact]
    public void Try_Again_before_any_ride_starts_at_the_start()
    {
        using var run = new GameRun(storedLevel: Level5);
        var process = run.AwaitProcess();
        run.Host.Step(30);
        process = TearAndTryAgain(run, process);
        Assert.InRange(Vector3.Distance(Head(), LevelStart), 0f, 0.1f);
        Assert.False(Pad()._isActivated);
        Assert.False(CheckpointRestart.Of(run.Host.World).StartedThere);
        run.Host.RunFor(1f);
        Assert.Equal(string.Format(MainMenuLayout.ProgressTextFormat, 0), process.Screens().mainMenu!._progressText!.Text);
        // From the start the whole level is played and its run may be a best.
        run.Play(Path.Combine(GameRun.LevelsDir, "Level_Test_5.win.txt"));
        Assert.Equal(1, run.Completed);
        Assert.NotNull(run.Host.World.FindService<BestRuns>()?.Get("Level_Test_5"));
    }

    public static readonly TheoryData<string> OtherWaysBack = new() { "restart", "level list" };

    [Theory]
    [MemberData(nameof(OtherWaysBack))]
    public void A_restart_or_another_level_forgets_the_ridden_checkpoint(string way)
    {
        using var run = new GameRun(storedLevel: Level5);
        var process = run.AwaitProcess();
        run.Play(ToThePad);
        Assert.Equal(("Level_Test_5", 0), (CheckpointRestart.Of(run.Host.World).Level, CheckpointRestart.Of(run.Host.World).Checkpoint));
        if (way == "restart") Messenger.Send<ReplayLevelMessage>();
        else Messenger.Send(new LoadLevelMessage(Level5));
        process = run.AwaitProcess(process);
        run.Host.Step(2);
        Assert.InRange(Vector3.Distance(Head(), LevelStart), 0f, 0.1f);
        // and a Try Again after that, with no new ride, starts at the start as well
        process = TearAndTryAgain(run, process);
        Assert.InRange(Vector3.Distance(Head(), LevelStart), 0f, 0.1f);
    }
}
