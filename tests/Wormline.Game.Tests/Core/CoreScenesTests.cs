/*
 * Checks that ScenesModule counts only the active scene as loaded, that its loader reports
 * completion once, and that GameplaySceneLoader works without a transition view. The first test
 * steps a host so that asynchronous loads can finish; the second needs no world.
 */
using Wormline.Framework.Scenes;
using Wormline.Engine;

namespace Wormline.Game.Tests.Core;

public class CoreScenesTests
{
    [Fact]
    public void Only_the_active_scene_counts_and_a_loader_completes_once()
    {
        using var f = new CoreFixture();
        var scenes = f.Host.World.Scenes;
        scenes.Register("Loader", _ => new SceneObject("l"));
        scenes.Register("Gameplay", _ => new SceneObject("g"));
        scenes.LoadSceneNow("Loader");
        var module = new ScenesModule();
        module.ModuleInit();
        Assert.False(module.IsSceneLoaded("Gameplay"));
        Assert.True(module.IsSceneLoaded("Loader"));
        // Scene names are matched with case.
        Assert.False(module.IsSceneLoaded("loader"));

        int completions = 0;
        var loader = module.GetScenesLoader();
        // The callback is set before the load starts, and the new scene must already be active
        // when it runs.
        loader.OnComplete(() => { completions++; Assert.Equal("Gameplay", module.GetActiveSceneName()); });
        loader.LoadSceneByString("Gameplay");
        Assert.False(module.IsSceneLoaded("Gameplay")); // asynchronous
        f.Host.Step(2);
        Assert.True(module.IsSceneLoaded("Gameplay"));
        Assert.Equal(1, completions);

        scenes.LoadSceneAsync("Loader"); // started elsewhere: the loader no longer listens
        f.Host.Step(2);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_transition_out_without_a_view_runs_its_action_at_once()
    {
        var loader = new GameplaySceneLoader();
        loader.SceneTransitionIn();
        Assert.True(loader.IsLoaded);
        bool ran = false;
        loader.SceneTransitionOut(() => ran = true);
        // No frame was stepped, so the action ran inside the call itself.
        Assert.True(ran);
        Assert.False(loader.IsLoaded);
    }
}
