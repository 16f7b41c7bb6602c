using Wormline.Framework.FilesLoader;
using Wormline.Framework.FSM;
using Wormline.Framework.GameStates;
using Wormline.Framework.Logger;
using Wormline.Framework.Save;
using Wormline.Framework.Scenes;
using Wormline.Framework.VirtualInput;
using Wormline.LevelFlow;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Game.Startup;

/// <summary>Brings the core up, ticks it and takes it down.</summary>
public static class OlvexCore
{
    sealed class State { public GlobalManager? Manager; }

    /// <summary>The registry this world's core created.</summary>
    private static GlobalManager? globalManager { get => PerWorld<State>.Read?.Manager; set => PerWorld<State>.Write.Manager = value; }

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
}
