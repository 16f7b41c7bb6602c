using Wormline.Engine;
using Wormline.Framework.Platform;
using Wormline.LevelFlow;

namespace Wormline.Game.Tests.LevelFlow;

public class LevelPreparerTests
{
    /// <summary>The stored level (one of Lagoon, a world whose art nothing has made yet) is built while the
    /// loader still shows, handed to the warm-up, and the play scene plays a copy of that very template.</summary>
    [Fact]
    public void The_stored_level_is_built_behind_the_loader_and_played_from_that_template()
    {
        using var run = new GameRun(storedLevel: 20);
        var world = run.Host.World;
        Assert.True(run.Host.RunUntil(() => RenderWarmup.Of(world).Roots.Count > 0, 600), "nothing was handed to the warm-up");
        Assert.Equal("Loader", world.Scenes.ActiveScene.Name);
        var template = Assert.Single(RenderWarmup.Of(world).Roots);
        Assert.True(template.IsTemplate);
        Assert.Equal("Lagoon_4", template.Name);

        var process = run.AwaitProcess();
        Assert.Equal("Lagoon_4", process.mapModule!.Level!.SceneObject.Name);
        Assert.Same(template.GetComponent<Level>(), GameplayLevels.For(world, AssetPaths.AssetsDir).Build("Lagoon_4"));
    }
}
