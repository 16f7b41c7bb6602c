using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Events;
using Wormline.Framework.FSM;
using Wormline.Framework.GameStates;
using Wormline.Framework.Save;
using Wormline.Framework.Scenes;
using Wormline.LevelFlow;
using Wormline.Game;
using Wormline.UI;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Game.Tests.LevelFlow;

/// <summary>A fresh world with cleared framework statics, recording kit and haptics, a started registry with the
/// data and preferences modules, and a counter of reload requests in place of the game-states module.</summary>
sealed class FlowFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingPublisherKit Kit = new();
    public readonly RecordingHaptics Haptics = new();
    public readonly GlobalManager Registry;
    public int Reloads;
    readonly FSMDelegate onReload;

    public FlowFixture(MarloGameConfig? settings = null, int? storedLevel = null, Action? beforeModules = null)
    {
        CoreStatics.ResetAll();
        Host = new HeadlessHost();
        if (settings is not null) Kit.GameSettings = settings;
        GamePlatform.Install(Host.World, Kit, Haptics);
        if (storedLevel is int level) Prefs.SetInt(SaveKeys.CURRENT_LEVEL, level);
        beforeModules?.Invoke();
        Registry = new GlobalManager();
        Registry.ModuleInit();
        Registry.CreateModule<DataModule>(false, true);
        Registry.CreateModule<UserPrefsModule>(false, true);
        onReload = () => Reloads++;
        GameStateEvents.OnReloadState += onReload;
    }

    public LevelsData Data => GlobalManager.GetModule<DataModule>()!.GetLevelsData();

    /// <summary>Presses a key for one frame and lets it go for the next.</summary>
    public void Tap(Key key)
    {
        Host.KeyDown(key);
        Host.Step(1);
        Host.KeyUp(key);
        Host.Step(1);
    }

    /// <summary>The real screens, built as the gameplay scene builds them, registered through the screens module.</summary>
    public MainMenuModule BuildScreens(bool debugMenu = true)
    {
        var holder = SceneObject.Create<Transform>("Screens");
        MainMenuModule module;
        using (Host.World.BeginBatch())
        {
            module = holder.AddComponent<MainMenuModule>();
            MainMenuBuilder.Build(module, debugMenu);
        }
        Registry.AddModule(module, false, true);
        return module;
    }

    /// <summary>Small level templates: a root with the level marker and a rope solver, named as given.</summary>
    public static Level[] Templates(params string[] names) => names.Select(n =>
    {
        var root = SceneObject.CreateTemplate(n);
        root.AddComponent<RopeSolver>();
        return root.AddComponent<Level>();
    }).ToArray();

    /// <summary>Registers a "Gameplay" scene around the templates, adds the state machine, scenes and game-states
    /// modules as the core does, and enters the gameplay state; returns once the game process is initialised.</summary>
    public GameProcessModule StartGameplay(Level[] templates, bool debugMenu = true)
    {
        Host.World.Scenes.Register(GameplayScene.Name, scene => GameplayScene.BuildInto(scene, templates, debugMenu));
        Registry.CreateModule<FSMModule>(false, true);
        Registry.CreateModule<ScenesModule>(false, true);
        Registry.CreateModule<GameStatesModule>(false, true);
        GameStateEvents.SendEnterGameplayStateEvent();
        Assert.True(Host.RunUntil(() => GlobalManager.NonUpdateableModules.OfType<GameProcessModule>().Any(), 30));
        return Process!;
    }

    public GameProcessModule? Process => GlobalManager.NonUpdateableModules.OfType<GameProcessModule>().SingleOrDefault();

    /// <summary>Steps until a reload has put a new game process in place.</summary>
    public GameProcessModule AwaitReload(GameProcessModule old)
    {
        Assert.True(Host.RunUntil(() => Process is { } p && p != old, 30));
        return Process!;
    }

    public void Dispose()
    {
        Host.Dispose();
        CoreStatics.ResetAll();
    }
}
