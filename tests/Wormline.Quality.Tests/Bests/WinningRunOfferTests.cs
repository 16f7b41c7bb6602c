using Wormline.Engine;
using Wormline.Game;
using Wormline.Gameplay;
using Wormline.LevelFlow;
using Wormline.UI;

namespace Wormline.Quality.Tests.Bests;

/// <summary>Teaching by the ghost: three failures in a row offer, once, the level's winning script as a watched run.</summary>
public sealed class WinningRunOfferTests
{
    // Level_Test_New_2 (fourth in the shipped order): held for five seconds, the worm overstretches and tears.
    const int Level = 3;
    const string Tear = "wait 0.3; hold 5; release; wait 1";

    static LevelFailedLayout? FailScreen => SceneObject.FindFirst<LevelFailedLayout>() is { SceneObject.ActiveInHierarchy: true } s ? s : null;
    static Button? Offered => SceneObject.FindAll<Button>().FirstOrDefault(b => b.SceneObject.Name == "WinningRunButton" && b.SceneObject.ActiveInHierarchy);

    static void Fail(GameRun run)
    {
        bool up = run.RunUntil(() => SnakeRunnerController.Instance is { IsAlive: true } && FailScreen is null, 1200);
        Assert.True(up, $"the level never came up: worm {SnakeRunnerController.Instance?.IsAlive}, fail screen {FailScreen is not null}, frame {run.Frame}");
        run.Step(2);
        var played = run.Host.UseScript(InputScript.Parse(Tear, "tear"))!;
        Assert.True(run.RunUntil(() => FailScreen is not null, 60 * 20), "the worm did not tear");
        run.Host.UseScript(null);
    }

    static void Tap(GameRun run, Key key)
    {
        run.Host.KeyDown(key);
        run.Step();
        run.Host.KeyUp(key);
        run.Step();
    }

    static void TryAgain(GameRun run)
    {
        var retry = FailScreen!._nextLevelButton!;
        Assert.True(run.RunUntil(() => retry.IsInteractable(), 600), "Try Again never took a press");
        retry.Press();
        run.Step(3);
    }

    [Fact]
    public void The_third_failure_in_a_row_offers_once_a_run_that_wins_in_the_winning_scripts_time()
    {
        using var data = new TempFolder();
        using var run = BestRunTests.Boot(data.Path, Level);
        for (int fail = 1; fail <= 2; fail++)
        {
            Fail(run);
            // Time enough for the run made in the background to be ready: still no offer before the third.
            Thread.Sleep(fail == 2 ? 1500 : 0);
            run.Step(30);
            Assert.Null(Offered);
            TryAgain(run);
        }
        Fail(run);
        Assert.True(run.RunUntil(() => Offered is not null, 60 * 60), "no offer on the third failure");
        Assert.Equal(WinningRunOffer.ButtonText, Offered!.SceneObject.GetComponentInChildren<TextLabel>()!.Text);

        Assert.True(run.RunUntil(() => Offered!.IsInteractable(), 600), "the offer never took a press");
        // On the keys: the first arrow shows the focus on Try Again, the second moves it down to the offer.
        foreach (var key in new[] { Key.Down, Key.Down, Key.Enter }) Tap(run, key);
        var watch = SceneObject.FindFirst<BestWatch>()!;
        Assert.True(watch.Watching);
        Assert.Null(FailScreen);
        // Played to its end, the watched worm's head is at the finish.
        watch.StepBy(1000f);
        run.Step();
        var finishZ = FinishLevel.Instance!.Transform.Position.Z;
        var watched = SceneObject.FindAll<GhostRacer>().Single(g => g.SceneObject.Name == "WatchedBest");
        Assert.True(watched.Visible);
        Assert.InRange(watched.Track!.PointAt(watch.Frame, 0).Z, finishZ - 2f, finishZ + 6f);
        int watchedTime = RunClock.ToCentiseconds(watch.Time);
        watch.Close();
        run.Step(2);
        Assert.NotNull(FailScreen);
        Assert.Null(Offered);

        // The offer is made once: a fourth failure does not make it again.
        TryAgain(run);
        Fail(run);
        run.Step(60);
        Assert.Null(Offered);

        // The watched run is the script's own: played in the game, it wins in the same time.
        TryAgain(run);
        var verdict = BestRunTests.Win(run);
        Assert.NotNull(verdict);
        Assert.Equal(verdict!.Centiseconds, watchedTime);
    }

    [Fact]
    public void A_win_or_another_level_starts_the_count_again()
    {
        var asked = new List<string>();
        var offer = new WinningRunOffer(level => { lock (asked) asked.Add(level); return null; });
        offer.Failed("A");
        offer.Failed("A");
        offer.Won("A");
        offer.Failed("A");
        Assert.Equal(1, offer.FailsInARow);
        offer.Failed("B");
        offer.Failed("A");
        offer.Failed("A");
        Assert.Equal(2, offer.FailsInARow);
        Assert.False(offer.Stands("A"));
        offer.Failed("A");
        Assert.True(offer.Stands("A"));
        Assert.False(offer.Stands("B"));
        // A level whose script wins nothing is never offered.
        SpinWait.SpinUntil(() => offer.Ready("A"), 5000);
        Assert.True(offer.Ready("A"));
        Assert.False(offer.Available("A"));
        Assert.Null(offer.Take("A"));
        // The run is made once for the level, however often the count starts again.
        lock (asked) Assert.Equal(new[] { "A" }, asked);
    }
}
