namespace Wormline.Engine;

/// <summary>Objects that will be shown soon but belong to no scene yet, such as a level's template built while the
/// loader shows: a window's renderer draws them once, hidden, with its next rehearsal, so that the frame that first
/// shows their copies has nothing left to upload or compile. Headless, nothing reads it.</summary>
public sealed class RenderWarmup
{
    readonly List<SceneObject> roots = new();

    /// <summary>Grows with every object added; a renderer rehearses again when it has moved.</summary>
    public int Version { get; private set; }

    /// <summary>The objects to rehearse (those destroyed since are dropped).</summary>
    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            roots.RemoveAll(r => r.IsDestroyed);
            return roots;
        }
    }

    public void Add(SceneObject root)
    {
        if (!roots.Contains(root)) roots.Add(root);
        Version++;
    }

    public static RenderWarmup Of(World world) => world.GetService(_ => new RenderWarmup());
}
