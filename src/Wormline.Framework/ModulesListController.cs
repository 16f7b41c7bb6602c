using Wormline.Framework.Logger;

namespace Wormline.Framework;

/// <summary>One ordered list of modules that fans out update and destroy calls.</summary>
[QualifiedName("Core.GlobalManager.ModulesListController")]
public class ModulesListController : BaseController
{
    private List<IModule> modules = new();

    public IReadOnlyList<IModule> Modules => modules;

    public override void ControllerInit()
    {
        base.ControllerInit();
        modules = new List<IModule>();
    }

    // Modules appended during the pass are updated in the same pass.
    public override void ControllerUpdate()
    {
        for (int i = 0; i < modules.Count; i++) modules[i].ModuleUpdate();
    }

    // Newest first; the entries stay. A module that unlists others while being destroyed can shorten the list
    // under the walk, so an index past the end is skipped.
    public override void ControllerDestroy()
    {
        base.ControllerDestroy();
        for (int i = modules.Count - 1; i >= 0; i--)
        {
            if (i >= modules.Count) continue;
            modules[i].ModuleDestroy();
        }
    }

    // A duplicate id is reported but still appended.
    public void RegisterModule(IModule module)
    {
        string id = module.GetModuleId();
        if (modules.Exists(m => m.GetModuleId() == id))
        {
            ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, string.Format("Trying to add module that are already presented in the modules list, module id: {0}", id));
            ChannelLogger.Assert(false);
        }
        modules.Add(module);
    }

    // Matches by id, not identity: every instance of the class goes.
    public bool UnredisterModule(IModule module)
    {
        string id = module.GetModuleId();
        return modules.RemoveAll(m => m.GetModuleId() == id) > 0;
    }

    public T? GetModule<T>() where T : class, IModule
    {
        foreach (var m in modules) if (m.GetType() == typeof(T)) return (T)m;
        return null;
    }

    public IModule? GetModule(Type moduleType)
    {
        foreach (var m in modules) if (m.GetType() == moduleType) return m;
        return null;
    }
}
