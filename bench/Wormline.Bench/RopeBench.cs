using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wormline.Engine;

namespace Wormline.Bench;

/// <summary>One solver step (4 substeps) of a 100-particle rope lying on a floor among 20 colliders, and the path
/// smoother's curve for it.</summary>
[MemoryDiagnoser]
public class RopeBench
{
    HeadlessHost host = null!;
    RopeSolver solver = null!;
    Rope rope = null!;
    PathSmoother smoother = null!;
    int frame;

    /// <summary>Whether the step also rebuilds the smoothed curve (as in the game) or only simulates.</summary>
    [Params(false, true)]
    public bool WithSmoother;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        using (host.World.BeginBatch())
        {
            var root = new SceneObject("Level");
            solver = root.AddComponent<RopeSolver>();
            solver.Substeps = 4;
            solver.Enabled = false; // stepped by hand below
            var floor = new SceneObject("Floor", root.Transform);
            floor.Transform.Position = new Vector3(0, -0.5f, 10);
            floor.AddComponent<BoxCollider>().Size = new Vector3(12, 1, 40);
            // 19 props along the track: walls, posts, saws and candy, some of them near the rope.
            for (int i = 0; i < 19; i++)
            {
                var o = new SceneObject("Prop" + i, root.Transform);
                float z = -8 + i * 1.5f;
                float x = (i % 2 == 0 ? -1 : 1) * (0.45f + 0.2f * (i % 3));
                o.Transform.Position = new Vector3(x, 0.3f, z);
                switch (i % 4)
                {
                    case 0: o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.6f, 0.2f); break;
                    case 1: { var c = o.AddComponent<CylinderCollider>(); c.Radius = 0.3f; c.Height = 0.05f; c.Direction = 0; break; }
                    case 2: { var c = o.AddComponent<SphereCollider>(); c.Radius = 0.25f; c.IsTrigger = true; break; }
                    default: { var c = o.AddComponent<CapsuleCollider>(); c.Radius = 0.2f; c.Height = 1; break; }
                }
            }
            var worm = new SceneObject("Worm", root.Transform);
            rope = worm.AddComponent<Rope>();
            rope.RestSpacing = 0.1f;
            rope.ParticleRadius = 0.1f;
            rope.StretchCompliance = 2e-4f;
            rope.PathPoints = new List<Vector3> { new(0, 0.1f, 0), new(0, 0.1f, -9.9f) };
            smoother = worm.AddComponent<PathSmoother>();
        }
        smoother.Enabled = WithSmoother;
        if (rope.ParticleCount != 100) throw new InvalidOperationException($"rope has {rope.ParticleCount} particles");
        // Settle onto the floor first, so the measured steps are the steady case.
        for (int i = 0; i < 120; i++) solver.Step(1f / 60f);
    }

    [Benchmark]
    public void SolverStep()
    {
        // The head is driven as the worm controller drives it, swinging sideways.
        float steer = MathF.Sin(++frame * 0.05f);
        solver.SetVelocity(rope.HeadParticle, new Vector3(steer, 0, (frame & 64) == 0 ? 1f : -1f));
        solver.Step(1f / 60f);
    }

    [Benchmark]
    public void Smoother() => smoother.Generate();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
