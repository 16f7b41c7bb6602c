namespace Wormline.Engine;

/// <summary>An object of the scene: a name, an active flag, a transform and its components.
/// An object made with <see cref="CreateTemplate"/> (or a child of one) belongs to no scene: it is a template
/// that <see cref="Instantiate(SceneObject, Transform?, bool)"/> copies, and its components never wake.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    internal World? world;
    bool activeSelf = true;
    bool destroyed;
    bool destroyQueued;

    public string Name { get; set; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>Creates an object in the active scene of the current world (or under <paramref name="parent"/>'s scene).</summary>
    public SceneObject(string name = "Object", Transform? parent = null) : this(name, parent, null, false) { }

    /// <summary>Creates an object whose transform is of class <typeparamref name="TTransform"/> (a UI rectangle, say).</summary>
    public static SceneObject Create<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new()
        => new(name, parent, new TTransform(), false);

    /// <summary>Creates a template root: it belongs to no scene and its components never wake.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, null, true);
    public static SceneObject CreateTemplate<TTransform>(string name) where TTransform : Transform, new() => new(name, null, new TTransform(), true);

    internal SceneObject(string name, Transform? parent, Transform? transform, bool template)
    {
        Name = name;
        Transform = transform ?? new Transform();
        Transform.owner = this;
        components.Add(Transform);
        if (parent is not null)
        {
            scene = parent.SceneObject.scene;
            world = parent.SceneObject.world;
            Transform.SetParentInternal(parent, false);
        }
        else if (!template)
        {
            var w = World.Current ?? throw new InvalidOperationException("no running world: create a World (or use a template)");
            world = w;
            scene = w.Scenes.SceneForNewObjects;
            scene.AddRoot(this);
        }
        if (scene is not null) world?.Objects.TrackObject(this);
    }

    /// <summary>The world the object lives in: the one current when it (or its root) was made; none for a template.</summary>
    public World? World => world;

    public bool IsTemplate => scene is null;
    public Scene? Scene => scene;
    public bool IsDestroyed => destroyed;
    public bool IsAlive => !destroyed;
    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    /// <summary>Activates or deactivates the object; components of the subtree get OnEnable/OnDisable as their state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after && scene is not null) world?.Objects.OnHierarchyActiveChanged(this, after);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type} is not a component class");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        c.owner = this;
        components.Add(c);
        var w = world;
        if (scene is not null && w is not null)
        {
            c.creationOrder = w.Objects.NextCreationOrder();
            w.Objects.OnComponentAdded(c);
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) r.Add(t);
        return r.ToArray();
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var r = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        Collect(this, r, includeInactive);
        return r.ToArray();
        static void Collect(SceneObject o, List<T> r, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o.components) if (c is T t && !c.destroyed) r.Add(t);
            foreach (var child in o.Transform.children) Collect(child.SceneObject, r, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every object of this subtree, the root first (depth first, children in order).</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.children.ToArray())
            foreach (var d in child.SceneObject.SelfAndDescendants()) yield return d;
    }

    // ---- destruction ----

    /// <summary>Marks the object (and its subtree) for destruction at the end of the frame.</summary>
    public void Destroy()
    {
        if (destroyed || destroyQueued) return;
        if (scene is null) { DestroyImmediate(); return; }
        var w = world;
        if (w is null) { DestroyImmediate(); return; }
        destroyQueued = true;
        w.Objects.QueueDestroy(this);
    }

    public bool IsDestroyQueued => destroyQueued;

    /// <summary>Destroys the object now: OnDisable, then OnDestroy of every component of the subtree, children first.</summary>
    public void DestroyImmediate()
    {
        if (destroyed) return;
        foreach (var child in Transform.children.ToArray()) child.SceneObject.DestroyImmediate();
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c is Behaviour b && b.activeAndEnabledState) b.SetActiveAndEnabledState(false);
        }
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c.awoken) c.InternalDestroy(); else c.destroyed = true;
        }
        destroyed = true;
        Transform.DetachFromParentForDestroy();
        scene?.RemoveRoot(this);
        world?.Objects.UntrackObject(this);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.world?.Scenes.MoveToPersistent(root);
    }

    // ---- finding ----

    /// <summary>The first active object with that name in any loaded scene, or null.</summary>
    public static SceneObject? Find(string name) => World.Current?.Scenes.FindObject(name);

    public static T? FindFirst<T>(bool includeInactive = false) where T : class => World.Current?.Scenes.FindFirst<T>(includeInactive);
    public static T[] FindAll<T>(bool includeInactive = false) where T : class => World.Current?.Scenes.FindAll<T>(includeInactive) ?? Array.Empty<T>();

    // ---- templates ----

    /// <summary>Creates an independent copy of an object tree (components and their field values included).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => TemplateCloner.Instantiate(original, parent, worldPositionStays);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCloner.Instantiate(original, parent, false, position, rotation);
        return copy;
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = TemplateCloner.Instantiate(original.SceneObject, parent, false, map: out var map);
        return (T)map[original];
    }

    public override string ToString() => Name;
}
