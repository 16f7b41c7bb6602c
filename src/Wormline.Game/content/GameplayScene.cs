using Game.GameProcess;
using Wormline.Engine;

namespace Wormline.Game.Content;

/// <summary>The play scene, loaded afresh for every level: it holds the game process module that the gameplay
/// state finds, registers and initialises.</summary>
public static class GameplayScene
{
    public const string Name = "Gameplay";

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.AddComponent<Camera>();

        new SceneObject("GameProcess").AddComponent<GameProcessModule>();
    }
}
