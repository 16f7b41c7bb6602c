/*
 * Keeps a world's scenes and replaces or adds to them by running registered builders.
 * LoadSceneAsync queues an operation with a due frame, and World.RunFrame calls CompleteDueLoads
 * at the end of each frame to carry out those that are due; LoadSceneNow skips the queue. Both end
 * in Swap, which destroys the old scenes for a Single load, builds the new one in a batch and then
 * notifies listeners. The active scene receives new root objects, while the persistent scene stays
 * outside the loaded list and so survives swaps.
 */
namespace Wormline.Engine;

/// <summary>An asynchronous scene load: done on a later frame, when the new scene has replaced the old ones.</summary>
public sealed class SceneLoadOperation
{
    internal readonly string sceneName;
    internal readonly LoadSceneMode mode;
    internal int dueFrame;
    Action<SceneLoadOperation>? completed;

    internal SceneLoadOperation(string name, LoadSceneMode mode, int dueFrame) { sceneName = name; this.mode = mode; this.dueFrame = dueFrame; }

    public string SceneName => sceneName;
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0.9f;
    public Scene? Scene { get; private set; }

    /// <summary>Runs once when the load is done (at once if it already is).</summary>
    public event Action<SceneLoadOperation> Completed
    {
        add { if (IsDone) value(this); else completed += value; }
        remove { completed -= value; }
    }

    internal void Finish(Scene scene)
    {
        IsDone = true;
        Scene = scene;
        // Detached before the call so each handler runs once. IsDone is already true, so a handler
        // added during the call runs at once instead of joining a list that is not invoked again.
        var c = completed; completed = null;
        c?.Invoke(this);
    }
}

/// <summary>Scenes registered by name (a scene is a builder that creates its objects), loaded asynchronously.</summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, Action<Scene>> builders = new();
    readonly List<Scene> loaded = new();
    readonly List<SceneLoadOperation> pending = new();
    readonly Scene persistent = new("DontDestroyOnLoad", persistent: true);
    Scene active;

    /// <summary>Frames between a load request and its completion (at least 1: a load never completes in the frame it was asked).</summary>
    public int LoadDelayFrames { get; set; } = 1;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal SceneManager(World world)
    {
        this.world = world;
        // Gives objects created before the first load a scene to live in; the first Single load
        // destroys it like any other.
        active = new Scene("Untitled");
        loaded.Add(active);
    }

    public Scene ActiveScene => active;
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public Scene PersistentScene => persistent;
    internal Scene SceneForNewObjects => active;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;
    public bool IsRegistered(string name) => builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => builders.Keys;

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Starts loading a registered scene; the swap happens at the end of a later frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // An unknown name is only logged and the operation is still queued. It loads if the name
        // is registered by the due frame; otherwise CompleteDueLoads drops it, IsDone stays false
        // and Completed does not run.
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
        }
        // Asked at frame 10, a delay of 0 or 1 gives due frame 11, and a delay of 3 gives 13.
        var op = new SceneLoadOperation(name, mode, world.Time.FrameCount + Math.Max(1, LoadDelayFrames));
        pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene now, replacing the loaded ones (for hosts and tests that start in a scene).</summary>
    public Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single) => Swap(name, mode);

    internal void CompleteDueLoads()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (op.dueFrame > world.Time.FrameCount) continue;
            // Removed before the swap, so an exception from a listener cannot make the load
            // repeat. Stepping i back visits the entry that slid into this slot. Loads requested
            // during the swap are appended with a later due frame, so this loop passes over them.
            pending.RemoveAt(i--);
            if (!builders.ContainsKey(op.sceneName)) continue;
            var scene = Swap(op.sceneName, op.mode, op);
            _ = scene;
        }
    }

    Scene Swap(string name, LoadSceneMode mode, SceneLoadOperation? op = null)
    {
        // Checked before anything is destroyed, so a bad name leaves the loaded scenes as they
        // were.
        if (!builders.TryGetValue(name, out var builder)) throw new InvalidOperationException($"scene '{name}' is not registered");
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray())
            {
                // Destroyed immediately rather than queued, so the old objects' OnDestroy calls
                // have run before the builder starts.
                foreach (var root in s.GetRootObjects()) root.DestroyImmediate();
                s.IsLoaded = false;
                loaded.Remove(s);
                SceneUnloaded?.Invoke(s);
            }
        }
        var scene = new Scene(name);
        loaded.Add(scene);
        var previous = active;
        // Set before the builder runs so that the root objects it creates land in the new scene.
        // They are created through World.Current, which must be this world: RunFrame ensures that,
        // while callers of LoadSceneNow must see to it themselves.
        active = scene;
        using (world.BeginBatch())
        {
            // A failing builder is logged and the scene is kept with whatever it had created,
            // which still wakes when the batch closes.
            try { builder(scene); }
            catch (Exception e) { Log.Exception(e); }
        }
        // Restored only after the batch, so root objects created by an Awake at its end also go to
        // the new scene.
        if (mode == LoadSceneMode.Additive) active = previous;
        op?.Finish(scene);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    internal void MoveToPersistent(SceneObject root)
    {
        // Expects a root, as DontDestroyOnLoad passes; a child would be listed as a root while
        // still attached to its parent.
        if (root.scene == persistent) return;
        root.scene?.RemoveRoot(root);
        foreach (var o in root.SelfAndDescendants()) o.scene = persistent;
        persistent.AddRoot(root);
    }

    /// <summary>
    /// Rewrites only the scene fields; the root lists of both scenes are left to the caller.
    /// </summary>
    internal void MoveSubtree(SceneObject obj, Scene to)
    {
        foreach (var o in obj.SelfAndDescendants()) o.scene = to;
    }

    /// <summary>
    /// Enumerates the live list, so a caller that may load or unload scenes meanwhile must copy it
    /// first, as World.Dispose does. The persistent scene comes last, so searches prefer the loaded
    /// scenes.
    /// </summary>
    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in loaded) yield return s;
        yield return persistent;
    }

    /// <summary>
    /// A scene that is not in the loaded list, the persistent one included, is ignored silently.
    /// </summary>
    public void SetActiveScene(Scene scene) { if (loaded.Contains(scene)) active = scene; }

    // ---- finding ----

    internal SceneObject? FindObject(string name)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects)
            {
                var r = FindIn(root, name);
                if (r is not null) return r;
            }
        return null;
        static SceneObject? FindIn(SceneObject o, string name)
        {
            // The walk starts at a root and stops at the first inactive object, so testing
            // ActiveSelf is enough to rule out everything beneath it.
            if (!o.ActiveSelf) return null;
            if (o.Name == name && !o.IsDestroyed) return o;
            foreach (var c in o.Transform.children)
            {
                var r = FindIn(c.SceneObject, name);
                if (r is not null) return r;
            }
            return null;
        }
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects)
            {
                var r = root.GetComponentInChildren<T>(includeInactive);
                if (r is not null) return r;
            }
        return null;
    }

    internal T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }
}
