using Core.FilesLoader;
using Core.FSM;
using Core.GameStates;
using Core.Logger;
using Core.Save;
using Core.Scenes;
using Core.VirtualInput;
using Game.Data;
using Wormline.Engine;

namespace Core;

/// <summary>Brings the core up, ticks it and takes it down.</summary>
public static class OlvexCore
{
    private static GlobalManager? globalManager;

    public static GlobalManager? Manager => globalManager;

    public static void CoreInit()
    {
        Log.Info("Core active");
        globalManager = new GlobalManager();
        globalManager.ModuleInit();
        // The logger comes first so that the lines of the modules after it reach the console.
        globalManager.CreateModule<LoggerModule>(false, true);
        globalManager.CreateModule<InputModule>(true, true);
        globalManager.CreateModule<BundleLoaderModule>(false, true);
        globalManager.CreateModule<FSMModule>(false, true);
        globalManager.CreateModule<ScenesModule>(false, true);
        globalManager.CreateModule<DataModule>(false, true);
        globalManager.CreateModule<UserPrefsModule>(false, true);
    }

    public static void RunCurrentGameSate() => GlobalManager.GetModule<GameStatesModule>()?.RunCurrentGameState();

    public static void CoreUpdate() => globalManager?.ModuleUpdate();

    public static void CoreDestroy() => globalManager?.ModuleDestroy();

    internal static void Reset() => globalManager = null;
}
