using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wormline.Engine;
using Wormline.Game.Art;
using Wormline.WormVisuals;

namespace Wormline.Bench;

/// <summary>Bending a fully grown worm (about 5,000 vertices) along its rope's smoothed curve: one renderer update.</summary>
[MemoryDiagnoser]
public class MeshBendBench
{
    HeadlessHost host = null!;
    RopeMeshRenderer renderer = null!;
    Rope rope = null!;

    [Params(25)]
    public int Segments;

    public int VertexCount => renderer.DeformedMesh?.VertexCount ?? 0;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        WormBodyRig rig;
        using (host.World.BeginBatch())
        {
            var root = new SceneObject("Level");
            root.AddComponent<RopeSolver>();
            var worm = new SceneObject("Worm", root.Transform);
            rope = worm.AddComponent<Rope>();
            // A long, winding worm: 14 units of rope in an S on the ground.
            var path = new List<Vector3>();
            for (int i = 0; i <= 28; i++) path.Add(new Vector3(2f * MathF.Sin(i * 0.35f), 0.3f, -0.5f * i));
            rope.PathPoints = path;
            rope.RestSpacing = 0.35f;
            rope.ParticleRadius = 0.25f;
            worm.AddComponent<RopeCursor>();
            worm.AddComponent<PathSmoother>();
            rig = WormArt.CreateWormBody(worm);
            rig.Generator._segmentCount = Segments;
        }
        renderer = rig.Renderer;
        generator = rig.Generator;
        var link = new WormBodyLink(renderer, rope);
        SnkeMeshGenerator.FindWorm = () => link;
        host.Step(5);
        renderer.scaleModifiCator = 0.6f;
        renderer.CandyEated(1f);
        host.Step(20);
        Console.WriteLine($"// worm mesh: {renderer.DeformedMesh!.VertexCount} vertices, {rope.ParticleCount} particles, " +
            $"{renderer.Smoother!.SmoothChunks[0].Count} curve frames");
    }

    [Benchmark]
    public void BendWholeWorm() => renderer.UpdateRenderer(rope);

    SnkeMeshGenerator generator = null!;
    int toggle;

    /// <summary>A whole headless frame in which the worm gains or loses a segment (rebuild, re-preparation, bend).</summary>
    [Benchmark]
    public void FrameWithSegmentChange()
    {
        generator._segmentCount = Segments + (toggle ^= 1);
        host.Step();
    }

    /// <summary>The same frame without a segment change, for comparison.</summary>
    [Benchmark]
    public void FrameWithoutSegmentChange() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
