/*
 * Gives the framework one place per world to register, look up, update and destroy modules.
 * ModuleInit must run first: it publishes the instance and creates the two lists that the static
 * lookups and the instance methods share. Modules enter through AddModule or one of the Create
 * methods, which differ only in where the module comes from, and leave through DestroyModule.
 * ModuleUpdate drives the updateable list alone.
 */
using Wormline.Framework.Logger;
using Wormline.Engine;

namespace Wormline.Framework;

/// <summary>The registry of all modules: a non-updateable and an updateable list, in registration order.</summary>
[QualifiedName("Core.GlobalManager.GlobalManager")]
public class GlobalManager : BaseModule
{
    /// <summary>One world's registry: each world runs its own framework.</summary>
    sealed class State
    {
        public GlobalManager? Instance;
        /// <summary>
        /// Null until ModuleInit. Lookups and removal tolerate that, but registering a module then
        /// throws.
        /// </summary>
        public ModulesListController? Modules, Updateable;
    }

    // The current world's registry, under the names the registry's code has always used.
    private static GlobalManager? moduleInstance { get => PerWorld<State>.Read?.Instance; set => PerWorld<State>.Write.Instance = value; }
    private static ModulesListController? modulesController { get => PerWorld<State>.Read?.Modules; set => PerWorld<State>.Write.Modules = value; }
    private static ModulesListController? updateableModulesController { get => PerWorld<State>.Read?.Updateable; set => PerWorld<State>.Write.Updateable = value; }

    public static GlobalManager GetInstance() => moduleInstance!;

    /// <summary>The instance, or null before the core has started.</summary>
    public static GlobalManager? Instance => moduleInstance;

    // The registry's own set-up writes no "initialized" line.
    public override void ModuleInit()
    {
        // Running this again replaces both lists, so modules registered earlier are no longer
        // found.
        moduleInstance = this;
        modulesController = new ModulesListController();
        updateableModulesController = new ModulesListController();
        modulesController.ControllerInit();
        updateableModulesController.ControllerInit();
    }

    public override void ModuleUpdate() => updateableModulesController?.ControllerUpdate();

    public override void ModuleDestroy()
    {
        modulesController?.ControllerDestroy();
        updateableModulesController?.ControllerDestroy();
    }

    public static T? GetModule<T>() where T : class, IModule
    {
        // The updateable list is searched only when the first has no match, so a non-updateable
        // module wins if both lists hold one.
        var found = modulesController?.GetModule<T>() ?? updateableModulesController?.GetModule<T>();
        if (found is not null) return found;
        ChannelLogger.Log(LoggerChannels.CHANNEL_ERROR, "Module not found");
        // The assert goes to the installed platform logger and does nothing without one, so
        // callers must be ready for null.
        ChannelLogger.Assert(false);
        return null;
    }

    public static IModule? GetModule(Type moduleType)
    {
        var found = modulesController?.GetModule(moduleType) ?? updateableModulesController?.GetModule(moduleType);
        if (found is not null) return found;
        ChannelLogger.Log(LoggerChannels.CHANNEL_ERROR, "Module not found");
        ChannelLogger.Assert(false);
        return null;
    }

    public void AddModule(IModule module, bool updateable, bool autoInit)
    {
        // With autoInit, ModuleInit runs before the module is listed, so it cannot find itself
        // through GetModule. A caller that needs the opposite order passes false and calls
        // ModuleInit afterwards, as GameplaySceneState does.
        InitializeModule(module, autoInit);
        RegisterModule(module, updateable);
    }

    public T CreateModule<T>(bool updateable, bool autoInit) where T : IModule, new()
    {
        var module = new T();
        InitializeModule(module, autoInit);
        RegisterModule(module, updateable);
        return module;
    }

    public T? CreateSceneObjectModule<T>(string sceneObjectName, bool updateable, bool autoInit) where T : Component, IModule, new()
    {
        // The caller must name an existing active object; a missing one is reported instead of crashing.
        var holder = SceneObject.Find(sceneObjectName);
        if (holder is null)
        {
            ChannelLogger.Log(LoggerChannels.CHANNEL_ERROR, "Scene object not found: " + sceneObjectName);
            ChannelLogger.Assert(false);
            return null;
        }
        // The module is a component, so it is made on its holder object instead of with new as in
        // CreateModule.
        var module = holder.AddComponent<T>();
        InitializeModule(module, autoInit);
        RegisterModule(module, updateable);
        return module;
    }

    public void DestroyModule(IModule? module)
    {
        if (module is null)
        {
            ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, "You are trying to destroy null module!");
            return;
        }
        // Nothing records which list a module went into, so both are tried in turn; before
        // ModuleInit, neither exists and the result is false.
        bool removed = modulesController?.UnredisterModule(module) ?? false;
        if (!removed) removed = updateableModulesController?.UnredisterModule(module) ?? false;
        // ModuleDestroy runs only after a successful removal, so destroying a module that is no
        // longer listed just logs. By this point the module has left its list.
        if (removed) module.ModuleDestroy();
        else ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, "Module " + module.GetModuleId() + " modules does not exist or already destroyed!");
    }

    private void InitializeModule(IModule module, bool autoInit)
    {
        if (autoInit) module.ModuleInit();
    }

    private void RegisterModule(IModule module, bool updateable)
    {
        // The flag decides whether ModuleUpdate reaches the module; lookups and destruction cover
        // both lists.
        if (updateable) AppUpdateableModule(module);
        else AddNonUpdateableModule(module);
    }

    private void AddNonUpdateableModule(IModule module) => modulesController!.RegisterModule(module);

    private void AppUpdateableModule(IModule module) => updateableModulesController!.RegisterModule(module);

    /// <summary>The registered modules, non-updateable list first (for diagnostics and tests).</summary>
    public static IReadOnlyList<IModule> NonUpdateableModules => modulesController?.Modules ?? Array.Empty<IModule>();
    /// <summary>
    /// Empty, not null, before ModuleInit, so callers can enumerate it at any time.
    /// </summary>
    public static IReadOnlyList<IModule> UpdateableModules => updateableModulesController?.Modules ?? Array.Empty<IModule>();
}
