using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Wormline.Engine;

namespace Wormline.Bench;

/// <summary>One 1/60 s step of a chain of spheres (radius 0.1, spacing 0.1) lying on a floor among 19 props, four
/// substeps, at three lengths: our rope solver, a general-purpose physics engine (Jitter2, spheres joined by distance
/// constraints, one solver iteration and no relaxation per substep, so it does the least work it can), and the same
/// mathematics as our solver written as plain loops over flat arrays (no scene, no collider world, no events), the
/// reference for what the engine's plumbing costs. In all three the head is swung sideways as a steering worm's is.
/// Read the ratios within one run: the machine is shared (the fastest and the middle run are shown beside the mean
/// for that reason).</summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class PeerBench
{
    [Params(100, 400, 1600)]
    public int Particles;

    const float Radius = 0.1f, Spacing = 0.1f, Dt = 1f / 60f;
    const int Substeps = 4;

    HeadlessHost host = null!;
    RopeSolver solver = null!;
    Rope rope = null!;
    Jitter2.World peer = null!;
    RigidBody peerHead = null!;
    PlainChain plain = null!;
    int frame;

    /// <summary>The props along the chain: boxes, x-axis cylinders, trigger spheres and capsules, alternating sides,
    /// close enough that the swinging head reaches some.</summary>
    static IEnumerable<(ColliderShape shape, Vector3 at, bool trigger)> Props(float length)
    {
        for (int i = 0; i < 19; i++)
        {
            float z = -length * (i + 0.5f) / 19f;
            float x = (i % 2 == 0 ? -1 : 1) * (0.45f + 0.2f * (i % 3));
            var shape = (i % 4) switch { 0 => ColliderShape.Box, 1 => ColliderShape.Cylinder, 2 => ColliderShape.Sphere, _ => ColliderShape.Capsule };
            yield return (shape, new Vector3(x, 0.3f, z), shape == ColliderShape.Sphere);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        float length = (Particles - 1) * Spacing;
        var floorAt = new Vector3(0, -0.5f, -length / 2);
        var floorSize = new Vector3(12, 1, length + 8);

        // Ours.
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        var colliders = new List<Collider>();
        using (host.World.BeginBatch())
        {
            var root = new SceneObject("Level");
            solver = root.AddComponent<RopeSolver>();
            solver.Substeps = Substeps;
            solver.Enabled = false; // stepped by hand below
            var floor = new SceneObject("Floor", root.Transform);
            floor.Transform.Position = floorAt;
            var fc = floor.AddComponent<BoxCollider>();
            fc.Size = floorSize;
            colliders.Add(fc);
            int n = 0;
            foreach (var (shape, at, trigger) in Props(length))
            {
                var o = new SceneObject("Prop" + n++, root.Transform);
                o.Transform.Position = at;
                Collider c = shape switch
                {
                    ColliderShape.Box => o.AddComponent<BoxCollider>(),
                    ColliderShape.Cylinder => o.AddComponent<CylinderCollider>(),
                    ColliderShape.Sphere => o.AddComponent<SphereCollider>(),
                    _ => o.AddComponent<CapsuleCollider>(),
                };
                switch (c)
                {
                    case BoxCollider b: b.Size = new Vector3(0.4f, 0.6f, 0.2f); break;
                    case CylinderCollider y: y.Radius = 0.3f; y.Height = 0.05f; y.Direction = 0; break;
                    case SphereCollider s: s.Radius = 0.25f; break;
                    case CapsuleCollider k: k.Radius = 0.2f; k.Height = 1; break;
                }
                c.IsTrigger = trigger;
                colliders.Add(c);
            }
            var worm = new SceneObject("Chain", root.Transform);
            rope = worm.AddComponent<Rope>();
            rope.RestSpacing = Spacing;
            rope.ParticleRadius = Radius;
            rope.StretchCompliance = 2e-4f;
            rope.PathPoints = new List<Vector3> { new(0, Radius, 0), new(0, Radius, -length) };
        }
        if (rope.ParticleCount != Particles) throw new InvalidOperationException($"rope has {rope.ParticleCount} particles");

        // The same chain in Jitter2: dynamic spheres of the rope's particle mass, a static floor and props.
        peer = new Jitter2.World();
        peer.SubstepCount = Substeps;
        peer.SolverIterations = (1, 0);
        peer.AllowDeactivation = false;
        peer.BroadPhaseFilter = new NoChainPairs();
        var peerFloor = peer.CreateRigidBody();
        peerFloor.AddShape(new BoxShape(floorSize.X, floorSize.Y, floorSize.Z));
        peerFloor.Position = J(floorAt);
        peerFloor.MotionType = MotionType.Static;
        foreach (var (shape, at, trigger) in Props(length))
        {
            if (trigger) continue; // a trigger pushes nothing
            var b = peer.CreateRigidBody();
            b.AddShape(shape switch
            {
                ColliderShape.Box => new BoxShape(0.4f, 0.6f, 0.2f),
                // Jitter2's cylinders and capsules stand along y; the x-axis cylinder is turned.
                ColliderShape.Cylinder => new CylinderShape(0.05f, 0.3f),
                _ => new CapsuleShape(0.2f, 0.6f),
            });
            b.Position = J(at);
            if (shape == ColliderShape.Cylinder) b.Orientation = JQuaternion.CreateRotationZ(MathF.PI / 2);
            b.MotionType = MotionType.Static;
        }
        RigidBody? previous = null;
        for (int i = 0; i < Particles; i++)
        {
            var b = peer.CreateRigidBody();
            b.AddShape(new SphereShape(Radius));
            b.Position = new JVector(0, Radius, -i * Spacing);
            b.SetMassInertia(rope.ParticleMass);
            b.Damping = (0.1f * Dt, 0);
            b.Tag = ChainTag;
            if (previous is not null)
            {
                var link = peer.CreateConstraint<DistanceLimit>(previous, b);
                link.Initialize(previous.Position, b.Position);
            }
            else peerHead = b;
            previous = b;
        }

        plain = new PlainChain(Particles, Radius, Spacing, rope.StretchCompliance, rope.BendCompliance, rope.MaxBending,
            colliders.Select(c => (ColliderPose.From(c), c.IsTrigger, c.Friction)).ToArray());

        // Settle onto the floor first, so the measured steps are the steady case.
        for (int i = 0; i < 120; i++) { OurStep(); PeerStep(); PlainStep(); }
    }

    static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    static readonly object ChainTag = new();

    /// <summary>Chain spheres do not collide with each other (neighbours overlap by construction), as in our rope.</summary>
    sealed class NoChainPairs : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            !(a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody.Tag == ChainTag && sb.RigidBody.Tag == ChainTag);
    }

    Vector3 Steer() => new(MathF.Sin(++frame * 0.05f), 0, (frame & 64) == 0 ? 1f : -1f);

    [Benchmark(Baseline = true)]
    public void OurStep()
    {
        solver.SetVelocity(rope.HeadParticle, Steer());
        solver.Step(Dt);
    }

    [Benchmark]
    public void PeerStep()
    {
        peerHead.Velocity = J(Steer());
        peer.Step(Dt, multiThread: false);
    }

    [Benchmark]
    public void PlainStep()
    {
        plain.SetHeadVelocity(Steer());
        plain.Step(Dt, Substeps);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        peer.Dispose();
    }
}
