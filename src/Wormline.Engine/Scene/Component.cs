namespace Wormline.Engine;

/// <summary>A piece of behaviour or data attached to a <see cref="SceneObject"/>.
/// Fields declared on subclasses are copied when the object is created from a template;
/// fields marked [NonSerialized] are not.</summary>
public abstract class Component
{
    [NonSerialized] internal SceneObject? owner;
    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal int creationOrder;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public bool IsDestroyed => destroyed;
    public bool IsAlive => !destroyed && owner is not null && !owner.IsDestroyed;
    /// <summary>The world the component's object lives in (none for a template's).</summary>
    public World? World => owner?.world;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    /// <summary>Called once when a template copy of this component has had its fields copied, before it wakes.</summary>
    protected internal virtual void OnCloned(Component original) { }

    internal virtual void InternalAwake() { awoken = true; }
    internal virtual void InternalDestroy() { destroyed = true; }

    public override string ToString() => $"{(owner?.Name ?? "?")} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Destroy();
    public static void Destroy(Component? component) => component?.DestroyComponent();

    internal void DestroyComponent()
    {
        if (this is Transform) throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy its object");
        if (destroyed) return;
        if (owner is null || owner.scene is null) { DestroyNow(); return; }
        owner.world?.Objects.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        if (this is Behaviour b && awoken)
        {
            if (b.activeAndEnabledState) b.SetActiveAndEnabledState(false);
        }
        if (awoken) InternalDestroy(); else destroyed = true;
        owner?.components.Remove(this);
    }
}
