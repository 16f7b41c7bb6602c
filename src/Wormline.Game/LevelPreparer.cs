using Wormline.Engine;
using Wormline.Framework;
using Wormline.Framework.Platform;
using Wormline.Game.Startup;
using Wormline.LevelFlow;

namespace Wormline.Game;

/// <summary>On the loader: once the core has started (the level list is known), builds the first level's template,
/// which the play scene then instantiates instead of building it in the frame that swaps the scenes, and hands it to
/// the renderer's rehearsal, so that its meshes, textures and drawing states are ready while the loader still shows.
/// It chooses nothing: a level the list does not name is left to the play scene, which reports it.</summary>
public sealed class LevelPreparer : Behaviour
{
    [NonSerialized] bool done;

    protected override void Update()
    {
        if (done || SceneObject.Find(LoaderController.AppControllerName) is null) return;
        done = true;
        var world = World.Current!;
        var levels = GlobalManager.GetModule<DataModule>()?.GetLevelsData();
        if (levels is null) return;
        int position = levels.GetLevelPosition(levels.CurrentLevel);
        if (position < 0 || position >= levels.Levels.Count) return;
        var library = GameplayLevels.For(world, AssetPaths.AssetsDir);
        if (library.DataFor(levels.Levels[position]) is null) return;
        if (library.Build(levels.Levels[position]) is { } level) RenderWarmup.Of(world).Add(level.SceneObject);
    }
}
