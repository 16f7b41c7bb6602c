using Wormline.Game.Startup;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

/// <summary>The lessons a level gives in play that are not the drag: why candy is needed, and the last second
/// before a tear.</summary>
public class LessonTests
{
    /// <summary>Holds the worm straight out from the start until it has strained for <paramref name="seconds"/>,
    /// noting whether the lesson drew its line and said its words.</summary>
    static (bool Line, bool Text, float ReachZ, float FinishZ) HoldStraight(int storedLevel, float seconds)
    {
        using var run = new GameRun(storedLevel: storedLevel);
        run.AwaitProcess();
        run.Host.Step(30);
        var lesson = SceneObject.FindFirst<CandyTutorial>()!;
        var worm = SnakeRunnerController.Instance!;
        bool line = false, text = false;
        run.Host.PointerDown(270, 600);
        for (int f = 0; f < 60 * 4 && !worm.HasTorn && worm.TearTimer < seconds; f++)
        {
            run.Host.Step();
            line |= lesson.LineShown;
            text |= lesson.TextShown;
        }
        run.Host.PointerUp();
        var reach = lesson.ReachEnd.Z;
        var finish = FinishLevel.Instance!.Transform.Position.Z;
        CoreStatics.ResetAll();
        return (line, text, reach, finish);
    }

    [Fact]
    public void In_the_candy_level_a_worm_held_at_full_length_short_of_the_finish_is_told_to_eat_and_shown_its_reach()
    {
        // The fifth level of the shipped order, Level_Test_New_3, is the first that needs candy.
        var (line, text, reachZ, finishZ) = HoldStraight(4, 0.5f);
        Assert.True(line, "no reach line");
        Assert.True(text, $"no \"{CandyTutorial.Text}\"");
        Assert.True(reachZ < finishZ, $"the reach ends at z = {reachZ}, past the finish at {finishZ}");

        // A level without the lesson says nothing of candy.
        var (otherLine, otherText, _, _) = HoldStraight(0, 0.5f);
        Assert.False(otherLine || otherText);
    }

    [Fact]
    public void Once_the_candy_is_eaten_the_lesson_goes()
    {
        using var run = new GameRun(storedLevel: 4);
        run.AwaitProcess();
        run.Host.Step(1);
        var lesson = SceneObject.FindFirst<CandyTutorial>()!;
        var worm = SnakeRunnerController.Instance!;
        bool shownAfterEating = false, ate = false;
        run.Play(Path.Combine(GameRun.LevelsDir, "Level_Test_New_3.win.txt"), () =>
        {
            // The frame after the candy went down.
            if (ate) shownAfterEating |= lesson.LineShown || lesson.TextShown;
            ate |= worm.MaxHeight > worm._defaultMaxHeight;
        });
        Assert.True(ate);
        Assert.False(shownAfterEating);
        Assert.Equal(1, run.Completed);
    }

    [Fact]
    public void The_worm_red_pulses_through_the_last_second_before_a_tear_and_only_then()
    {
        // Steady up to the last second.
        Assert.Equal(0f, SnakeRunnerController.WarningShade(0f, 2f));
        Assert.Equal(0.4f, SnakeRunnerController.WarningShade(0.4f, 1.2f));
        // Through the last second it swings between a paler red and the full one, and never goes out.
        var shades = Enumerable.Range(0, 60).Select(i => SnakeRunnerController.WarningShade(0.8f, 1f - i / 60f)).ToList();
        Assert.InRange(shades.Min(), 0.8f * 0.45f - 1e-4f, 0.8f * 0.6f);
        Assert.InRange(shades.Max(), 0.8f * 0.95f, 0.8f + 1e-4f);
        int swings = shades.Zip(shades.Skip(1), (a, b) => MathF.Sign(b - a)).Where(s => s != 0)
            .Zip(shades.Zip(shades.Skip(1), (a, b) => MathF.Sign(b - a)).Where(s => s != 0).Skip(1), (a, b) => a != b).Count(c => c);
        Assert.InRange(swings, 8, 11);
    }
}
