using Core.Events;
using Core.Logger;
using Core.Messaging;
using Core.Save;

namespace Core;

/// <summary>Clears the framework's static state, for a host that starts the game more than once in one process
/// (tests, the level lab).</summary>
public static class CoreStatics
{
    public static void ResetAll()
    {
        GlobalManager.Reset();
        OlvexCore.Reset();
        ChannelLogger.Reset();
        Messenger.Clear();
        GameStateEvents.Reset();
        LayoutEvents.Reset();
        CoreConfiguration.Reset();
        CoreModules.SplashModule = null;
        CoreModules.GameProcessModule = null;
        UserPrefsModule.Instance = null;
        Game.Gameplay.InputController.LastControl = Game.Gameplay.ControlKind.Pointer;
        Game.Platform.AssetPaths.Reset();
        Game.UI.StretchHint.ShownThisRun = false;
    }
}
