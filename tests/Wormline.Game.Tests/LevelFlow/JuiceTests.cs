using Game.Gameplay;
using Game.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

public class JuiceTests
{
    [Fact]
    public void A_new_level_fades_in_from_the_loader_colour_without_holding_up_play_or_input()
    {
        using var run = new GameRun(storedLevel: 0);
        run.AwaitProcess();
        var fade = SceneObject.FindFirst<SceneFade>()!;
        Assert.True(fade.Alpha > 0.8f, $"veil at {fade.Alpha} on the level's first frame");
        // A press during the fade is the worm's.
        run.Host.PointerDown(270, 480);
        run.Host.Step(2);
        Assert.True(SnakeRunnerController.Instance!.IsPressed);
        run.Host.RunFor(SceneFade.Duration + 0.05f);
        Assert.Equal(0f, fade.Alpha, 3);
        run.Host.PointerUp();
    }
}
