using System.Numerics;

namespace Wormline.Engine;

/// <summary>Every enabled collider of the world, under a collider index. A contact names its collider by that index;
/// <see cref="GetCollider"/> answers null once the collider is gone, so a stale index never reaches a destroyed
/// component. Freed indices are reused by later colliders.</summary>
public sealed class ColliderWorld
{
    internal struct Entry
    {
        public Collider? Owner;
        public ColliderPose Previous, Current;
        public Vector3 LinearVelocity, AngularVelocity;
        public bool Moving;
        public bool HasPose;
        public int TransformVersion, ShapeVersion;
    }

    internal Entry[] entries = new Entry[32];
    int highWater;
    // Lowest free index first: a scene loaded after the last one is gone gets the same indices, in creation order,
    // whatever was played before, so the solver meets its colliders in the same order and a replay stays exact.
    readonly PriorityQueue<int, int> free = new();
    int count;

    /// <summary>The collider world of <paramref name="world"/> (created on first use).</summary>
    public static ColliderWorld Of(World world) => world.GetService(_ => new ColliderWorld());

    /// <summary>The collider world of the current engine world (created on first use).</summary>
    public static ColliderWorld GetInstance() => Of(World.Current ?? throw new InvalidOperationException("no running world"));

    /// <summary>The current world's collider world, or null when none has been made.</summary>
    public static ColliderWorld? Current => World.Current?.FindService<ColliderWorld>();

    /// <summary>Number of registered colliders.</summary>
    public int Count => count;

    /// <summary>One past the largest collider index in use.</summary>
    public int IndexCount => highWater;

    /// <summary>The collider registered under <paramref name="index"/>, or null when there is none (never was,
    /// removed, or destroyed).</summary>
    public Collider? GetCollider(int index)
    {
        if ((uint)index >= (uint)highWater) return null;
        var c = entries[index].Owner;
        return c is not null && c.IsAlive ? c : null;
    }

    /// <summary>Same as <see cref="GetCollider"/>, in the try-pattern.</summary>
    public bool TryGetCollider(int index, out Collider collider)
    {
        collider = GetCollider(index)!;
        return collider is not null;
    }

    internal void Register(Collider c)
    {
        if (c.index >= 0) return;
        int i;
        if (free.Count > 0) i = free.Dequeue();
        else
        {
            if (highWater == entries.Length) Array.Resize(ref entries, entries.Length * 2);
            i = highWater++;
        }
        entries[i] = new Entry { Owner = c };
        c.index = i;
        count++;
    }

    internal void Unregister(Collider c)
    {
        int i = c.index;
        if (i < 0 || i >= highWater || entries[i].Owner != c) { c.index = -1; return; }
        entries[i] = default;
        c.index = -1;
        free.Enqueue(i, i);
        count--;
    }

    /// <summary>Reads every collider's placement for a step of <paramref name="dt"/> seconds: the previous placement
    /// becomes the start of the step, the transform's placement its end, and their difference the collider's velocity.
    /// A collider that jumps farther than <paramref name="teleportDistance"/> is taken as moved, not as moving.</summary>
    internal void BeginStep(float dt, float teleportDistance)
    {
        for (int i = 0; i < highWater; i++)
        {
            ref var e = ref entries[i];
            var c = e.Owner;
            if (c is null) continue;
            if (!c.IsAlive) { e.Owner = null; c.index = -1; free.Enqueue(i, i); count--; continue; }
            var t = c.Transform;
            if (e.HasPose && t.Version == e.TransformVersion && c.shapeVersion == e.ShapeVersion)
            {
                // Unchanged since the last step: at rest.
                e.Previous = e.Current;
                e.Moving = false;
                e.LinearVelocity = Vector3.Zero;
                e.AngularVelocity = Vector3.Zero;
                continue;
            }
            var pose = ColliderPose.From(c);
            e.TransformVersion = t.Version;
            e.ShapeVersion = c.shapeVersion;
            if (!e.HasPose || !Finite(pose) || Vector3.Distance(pose.Position, e.Current.Position) > teleportDistance)
            {
                if (!Finite(pose)) pose = e.HasPose ? e.Current : pose;
                e.Previous = pose;
            }
            else e.Previous = e.Current;
            e.Current = pose;
            e.HasPose = true;
            e.Moving = e.Previous.Position != e.Current.Position || e.Previous.Rotation != e.Current.Rotation;
            if (e.Moving && dt > 0)
            {
                e.LinearVelocity = (e.Current.Position - e.Previous.Position) / dt;
                e.AngularVelocity = AngularVelocity(e.Previous.Rotation, e.Current.Rotation, dt);
            }
            else
            {
                e.LinearVelocity = Vector3.Zero;
                e.AngularVelocity = Vector3.Zero;
            }
        }
    }

    static bool Finite(in ColliderPose p) =>
        Mathx.IsFinite(p.Position) && float.IsFinite(p.Rotation.X + p.Rotation.Y + p.Rotation.Z + p.Rotation.W)
        && Mathx.IsFinite(p.HalfExtents) && float.IsFinite(p.Radius + p.HalfHeight);

    static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * DetMath.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }
}
