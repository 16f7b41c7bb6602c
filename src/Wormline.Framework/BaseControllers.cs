using Wormline.Framework.Logger;
using Wormline.Engine;

namespace Wormline.Framework;

/// <summary>A long-lived service of the game: initialised once, updated per frame when registered as updateable, destroyed once.</summary>
public interface IModule
{
    string GetModuleId();
    void ModuleInit();
    void ModuleUpdate();
    void ModuleDestroy();
}

/// <summary>A share of a module's (or a screen's) work, driven by its owner.</summary>
public interface IController
{
    void ControllerInit();
    void ControllerUpdate();
    void ControllerDestroy();
}

/// <summary>Gives a class the qualified name that its module id and log lines use, where the C# namespace cannot
/// carry it (a class named like its own namespace).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class QualifiedNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>The qualified class name of modules and controllers: the namespace, a dot and the class name.</summary>
public static class QualifiedNames
{
    static readonly Dictionary<Type, string> cache = new();

    public static string Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var name)) return name;
            var attr = (QualifiedNameAttribute?)Attribute.GetCustomAttribute(type, typeof(QualifiedNameAttribute), false);
            name = attr?.Name ?? (type.FullName ?? type.Name).Replace('+', '.');
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            cache[type] = name;
            return name;
        }
    }

    public static string Of(object o) => Of(o.GetType());
}

/// <summary>A module that code constructs.</summary>
[QualifiedName("Core.BaseModule")]
public class BaseModule : IModule
{
    private string moduleId;

    public BaseModule() { moduleId = QualifiedNames.Of(this); }

    public string GetModuleId() => moduleId;

    public virtual void ModuleInit() =>
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, string.Format("{0} initialized", QualifiedNames.Of(this)));

    public virtual void ModuleUpdate() { }

    public virtual void ModuleDestroy() =>
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, string.Format("{0} destroyed", QualifiedNames.Of(this)));
}

/// <summary>A module that lives as a component on a scene object. Its owner calls the module operations;
/// the engine's per-frame callback is not used for <see cref="ModuleUpdate"/>.</summary>
[QualifiedName("Core.BaseMonoModule")]
public class BaseMonoModule : Behaviour, IModule
{
    private string moduleId;

    public BaseMonoModule() { moduleId = QualifiedNames.Of(this); }

    public string GetModuleId() => moduleId;

    public virtual void ModuleInit()
    {
        moduleId = QualifiedNames.Of(this);
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, string.Format("{0} initialized", QualifiedNames.Of(this)));
    }

    public virtual void ModuleUpdate() { }

    public virtual void ModuleDestroy() =>
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, string.Format("{0} destroyed", QualifiedNames.Of(this)));
}

/// <summary>A controller that code constructs; its owner calls the three operations.</summary>
[QualifiedName("Core.BaseController")]
public class BaseController : IController
{
    public virtual void ControllerInit() =>
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, string.Format("{0} initialized", QualifiedNames.Of(this)));

    public virtual void ControllerUpdate() { }

    public virtual void ControllerDestroy() =>
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, string.Format("{0} destroyed", QualifiedNames.Of(this)));
}

/// <summary>A controller that lives as a component on a scene object.</summary>
[QualifiedName("Core.BaseMonoController")]
public class BaseMonoController : Behaviour, IController
{
    public virtual void ControllerInit() =>
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, string.Format("{0} initialized", QualifiedNames.Of(this)));

    public virtual void ControllerUpdate() { }

    public virtual void ControllerDestroy() =>
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, string.Format("{0} destroyed", QualifiedNames.Of(this)));
}

/// <summary>A component controller for map objects with touch hooks.</summary>
[QualifiedName("Core.BaseMapObject")]
public class BaseMapObject : BaseMonoController
{
    public virtual void TouchMapObject() { }
    public virtual void UpdateMapObject() { }
    public virtual void UntouchMapObject() { }
}

/// <summary>A loader of persistent data: <see cref="LoadData"/> reads, then calls <see cref="SaveInitialData"/> for first-run defaults.</summary>
public class BaseDataController
{
    public virtual void LoadData() { }
    protected virtual void SaveInitialData() { }
}
