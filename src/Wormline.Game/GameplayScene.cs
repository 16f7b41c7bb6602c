using Wormline.LevelFlow;
using Wormline.UI;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Game.Levels;

namespace Wormline.Game;

/// <summary>The play scene, loaded afresh for every level: the gameplay rig (camera, input surface, haptics, colour
/// schemes, collision dispatcher), the "MainMenu" screens and the game process with its map, which builds the
/// played level from the checked level files of the assets folder.</summary>
public static class GameplayScene
{
    public const string Name = "Gameplay";

#if DEBUG
    const bool DebugBuild = true;
#else
    const bool DebugBuild = false;
#endif

    public static void Build(Scene scene)
    {
        var world = World.Current!;
        var options = world.FindService<GameSetupOptions>() ?? new GameSetupOptions();
        var library = GameplayLevels.For(world, AssetPaths.AssetsDir);
        BuildInto(scene, Array.Empty<Level>(), options.DebugMenu || DebugBuild, library);
    }

    /// <summary>Builds the scene's objects around the given level templates (tests pass small ones), or around the
    /// library's levels, built one at a time as they are played, when a library is given.</summary>
    public static GameProcessModule BuildInto(Scene scene, IReadOnlyList<Level> templates, bool debugMenu, GameplayLevels? library = null)
    {
        var rig = LevelLab.BuildGameplayRig(scene);

        var process = new SceneObject("GameProcess");
        var map = new SceneObject("Map", process.Transform).AddComponent<MapModule>();
        map.Levels = templates.ToArray();
        map.Source = library;
        var screens = new SceneObject("Screens", process.Transform).AddComponent<MainMenuModule>();
        MainMenuBuilder.Build(screens, debugMenu);

        var recorder = new SceneObject("RunRecorder", process.Transform).AddComponent<global::Wormline.LevelFlow.RunRecorder>();
        recorder.clock = rig.Clock;
        recorder.map = map;
        var ghost = recorder.SceneObject.AddComponent<global::Wormline.LevelFlow.GhostRacer>();
        ghost.clock = rig.Clock;
        ghost.map = map;

        var module = process.AddComponent<GameProcessModule>();
        module.mapModule = map;
        module.mainMenuModule = screens;
        module._gameController = rig.GameController;

        if (library is not null)
        {
            var placer = process.AddComponent<LevelCameraPlacer>();
            placer.map = map;
            placer.rig = rig;
            placer.library = library;
        }
        return module;
    }
}
