namespace Wormline.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>The holder of objects that survive scene loads.</summary>
    public bool IsPersistent { get; }

    internal Scene(string name, bool persistent = false) { Name = name; IsPersistent = persistent; }

    public IReadOnlyList<SceneObject> RootObjects => roots;
    public SceneObject[] GetRootObjects() => roots.ToArray();

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    public override string ToString() => Name;
}
