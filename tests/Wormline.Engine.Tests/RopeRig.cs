/*
 * Builds the whole scene in its constructor, then lets a test change targets, colliders or
 * velocities and advance time with Steps or DriveHead. Both pins start disabled, and a test gives
 * a pin its target before enabling it. The position helpers read the solver afresh instead of
 * caching. The rig owns the host, so disposing the rig disposes the host too.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

/// <summary>A small level for rope tests: a solver on a root, a rope object with cursor, smoother and two
/// attachments, and helpers to add colliders.</summary>
internal sealed class RopeRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Root;
    public readonly RopeSolver Solver;
    public readonly SceneObject WormObject;
    public readonly Rope Rope;
    public readonly RopeCursor Cursor;
    public readonly PathSmoother Smoother;
    public readonly ParticleAttachment HeadPin;
    public readonly ParticleAttachment TailPin;

    public RopeRig(Vector3[]? path = null, float spacing = 0.25f, float radius = 0.1f, Action<Rope>? configure = null, Vector3? gravity = null)
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        // Components are added and configured inside one world batch, so path, spacing and radius
        // are set before the batch ends.
        using (Host.World.BeginBatch())
        {
            Root = new SceneObject("Level");
            Solver = Root.AddComponent<RopeSolver>();
            // Null keeps the solver's own gravity, while Vector3.Zero counts as a value and
            // switches gravity off.
            if (gravity is not null) Solver.Gravity = gravity.Value;
            WormObject = new SceneObject("Worm", Root.Transform);
            Rope = WormObject.AddComponent<Rope>();
            Rope.RestSpacing = spacing;
            Rope.ParticleRadius = radius;
            if (path is not null) Rope.PathPoints = path.ToList();
            // Runs after path, spacing and radius are assigned, so a callback can override them.
            configure?.Invoke(Rope);
            Cursor = WormObject.AddComponent<RopeCursor>();
            Smoother = WormObject.AddComponent<PathSmoother>();
            HeadPin = WormObject.AddComponent<ParticleAttachment>();
            HeadPin.ParticleGroup = AttachmentGroup.Head;
            HeadPin.Enabled = false;
            TailPin = WormObject.AddComponent<ParticleAttachment>();
            TailPin.ParticleGroup = AttachmentGroup.Tail;
            TailPin.Enabled = false;
        }
    }

    public static Vector3[] Line(Vector3 from, Vector3 to) => new[] { from, to };

    public T AddCollider<T>(string name, Vector3 position, Action<T>? configure = null) where T : Collider, new()
    {
        var o = new SceneObject(name, Root.Transform);
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        configure?.Invoke(c);
        return c;
    }

    /// <summary>
    /// The box is 1 high and centred half a unit below top: with top 0 it spans y from -1 to 0.
    /// </summary>
    public BoxCollider AddFloor(float top = 0) =>
        AddCollider<BoxCollider>("Floor", new Vector3(0, top - 0.5f, 0), b => b.Size = new Vector3(100, 1, 100));

    public Transform AddTarget(string name, Vector3 position)
    {
        var o = new SceneObject(name, Root.Transform);
        o.Transform.Position = position;
        return o.Transform;
    }

    public Vector3 Head => Solver.GetPosition(Rope.HeadParticle);
    public Vector3 Tail => Solver.GetPosition(Rope.TailParticle);
    /// <summary>
    /// Takes a place counted along the rope, not a solver index such as those in SolverIndices.
    /// </summary>
    public Vector3 P(int place) => Rope.GetParticlePosition(place);

    /// <summary>
    /// Evaluated lazily: positions are read while enumerating, so a step taken in between shows up
    /// in the result.
    /// </summary>
    public IEnumerable<Vector3> Particles() => Rope.SolverIndices.Select(Solver.GetPosition);

    public void Steps(int n) => Host.Step(n);

    /// <summary>Drives the head like the worm controller does: its velocity is set every frame.</summary>
    public void DriveHead(Vector3 velocity, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            Solver.SetVelocity(Rope.HeadParticle, velocity);
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}
