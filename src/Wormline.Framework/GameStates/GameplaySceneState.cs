/*
 * Ties the life of a scene's module to a state of the machine. FSMController calls StateInit when
 * the state is added, then the two transition methods as states change. Entry reaches
 * ProduceAction directly or through the scene loader's completion callback, and the module it
 * finds stays in gameModule for the exit to destroy.
 */
using Wormline.Framework.FSM;
using Wormline.Framework.Scenes;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.GameStates;

/// <summary>A state bound to one scene and one component-module class: entering loads the scene, then registers
/// and initialises the module found there; leaving destroys that module.</summary>
public class GameplaySceneState : FSMStateBase
{
    private ScenesModule? scenesModule;
    private IModule? gameModule;
    private readonly Type moduleType;
    private readonly bool needLoadSpecificScene;
    private readonly string sceneName;

    public GameplaySceneState(Type moduleType, bool needLoadScene, string sceneName)
    {
        this.moduleType = moduleType;
        needLoadSpecificScene = needLoadScene;
        this.sceneName = sceneName;
    }

    public override void StateInit()
    {
        // ScenesModule must be registered before this state is added to a machine; otherwise this
        // is null and entering with a scene to load fails.
        scenesModule = GlobalManager.GetModule<ScenesModule>();
    }

    public override void StateTransitionIn()
    {
        if (!needLoadSpecificScene)
        {
            ProduceAction();
            return;
        }
        var loader = scenesModule!.GetScenesLoader();
        // The callback is set before loading starts, so a load that finishes at once still reaches
        // it.
        loader.OnComplete(ProduceAction);
        loader.LoadSceneByString(sceneName);
    }

    public override void StateTransitionOut()
    {
        GlobalManager.GetInstance().DestroyModule(gameModule);
    }

    private void ProduceAction()
    {
        gameModule = FindModuleComponent();
        if (gameModule is null)
        {
            // The scene lacks the module: report it rather than register nothing and fail later.
            Logger.ChannelLogger.Log(Logger.LoggerChannels.CHANNEL_ERROR, "Module not found");
            Logger.ChannelLogger.Assert(false);
            return;
        }
        // Registered first and initialised after, so the module can already be found through
        // GlobalManager while its ModuleInit runs.
        GlobalManager.GetInstance().AddModule(gameModule, false, false);
        gameModule.ModuleInit();
    }

    private IModule? FindModuleComponent()
    {
        foreach (var component in SceneObject.FindAll<Component>())
        {
            // Subclasses of moduleType, or implementers if it is an interface, match as well. The
            // first enabled match wins.
            if (component.GetType() != moduleType && !moduleType.IsInstanceOfType(component)) continue;
            if (component is Behaviour b && !b.Enabled) continue;
            if (component is IModule m) return m;
        }
        return null;
    }
}
