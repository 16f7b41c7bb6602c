/*
 * Builds one state machine with a splash and a gameplay state and subscribes it to the game-state
 * events, so other code changes state by sending an event. OlvexCore.CoreInit has to register
 * FSMModule beforehand. Once this module is created, GameMainModule calls RunCurrentGameState
 * through OlvexCore, which covers a start inside the gameplay scene; on the loader screen,
 * LoaderController sends the gameplay event itself.
 */
using Wormline.Framework.Events;
using Wormline.Framework.FSM;
using Wormline.Framework.Scenes;
using Wormline.LevelFlow;
using Wormline.Framework.Splash;
using Wormline.Framework;
using Wormline.Framework.GameStates;

namespace Wormline.Game.Startup;

/// <summary>Owns the game's state machine (splash and gameplay) and wires it to the game-state events.</summary>
[QualifiedName("Core.GameStates.GameStatesModule")]
public class GameStatesModule : BaseModule
{
    private FSMModule? fsmModule;
    private FSMController? gameStatesFSM;
    private GameplaySceneState? splashState;
    private GameplaySceneState? gameplayState;

    public FSMController? StateMachine => gameStatesFSM;

    public override void ModuleInit()
    {
        base.ModuleInit();
        splashState = new GameplaySceneState(typeof(SplashModule), true, CoreScenes.SplashSceneName);
        gameplayState = new GameplaySceneState(typeof(GameProcessModule), true, CoreScenes.GameplaySceneName);
        fsmModule = GlobalManager.GetModule<FSMModule>();
        // A missing FSMModule throws here, before any event is subscribed.
        gameStatesFSM = fsmModule!.CreateFSMController();
        GameStateEvents.OnEnterSplashState += gameStatesFSM.CreateStateAction(splashState);
        GameStateEvents.OnEnterGameplayState += gameStatesFSM.CreateStateAction(gameplayState);
        GameStateEvents.OnReloadState += ForceReloadState;
    }

    public override void ModuleDestroy()
    {
        // The controller is null if ModuleInit did not get as far as creating it, and then neither
        // state action was subscribed.
        if (gameStatesFSM is not null)
        {
            GameStateEvents.OnEnterSplashState -= gameStatesFSM.DestroyStateAction(splashState!);
            GameStateEvents.OnEnterGameplayState -= gameStatesFSM.DestroyStateAction(gameplayState!);
        }
        GameStateEvents.OnReloadState -= ForceReloadState;
        if (gameStatesFSM is not null) fsmModule?.DestroyFSMController(gameStatesFSM);
        base.ModuleDestroy();
    }

    /// <summary>
    /// Sends nothing when ScenesModule is missing or the gameplay scene is not loaded, leaving the
    /// state machine untouched.
    /// </summary>
    public void RunCurrentGameState()
    {
        var scenes = GlobalManager.GetModule<ScenesModule>();
        if (scenes is not null && scenes.IsSceneLoaded(CoreScenes.GameplaySceneName))
            GameStateEvents.SendEnterGameplayStateEvent();
    }

    private void ForceReloadState() => gameStatesFSM?.ForceReloadState();
}
