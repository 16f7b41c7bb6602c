using System.Numerics;
using Wormline.Engine;
using Wormline.Game.Art;
using Wormline.WormVisuals;

namespace Wormline.Game.Tests.WormVisuals;

/// <summary>The dressed worm on a real rope: the mesh follows the simulated rope, grows without jumps, and splits on a tear.</summary>
public sealed class WormVisualsRopeTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Func<WormBodyLink?> previousFind = SnkeMeshGenerator.FindWorm;
    Rope rope = null!;
    RopeSolver solver = null!;
    WormBodyRig rig = null!;

    public WormVisualsRopeTests() => Build();

    public void Dispose()
    {
        SnkeMeshGenerator.FindWorm = previousFind;
        host.Dispose();
    }

    void Build()
    {
        using (host.World.BeginBatch())
        {
            var root = new SceneObject("Level");
            solver = root.AddComponent<RopeSolver>();
            var floor = new SceneObject("Floor", root.Transform);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 40);
            var worm = new SceneObject("Worm", root.Transform);
            rope = worm.AddComponent<Rope>();
            rope.PathPoints = new List<Vector3> { new(0, 0.3f, 0), new(0, 0.3f, -3f) };
            rope.RestSpacing = 0.3f;
            rope.ParticleRadius = 0.25f;
            worm.AddComponent<RopeCursor>();
            worm.AddComponent<PathSmoother>();
            rig = WormArt.CreateWormBody(worm);
            rig.Generator._segmentCount = 8;
        }
        var link = new WormBodyLink(rig.Renderer, rope);
        SnkeMeshGenerator.FindWorm = () => link;
    }

    /// <summary>Largest distance from a drawn vertex to the nearest particle.</summary>
    float WorstDistanceFromRope()
    {
        var verts = rig.Renderer.DeformedMesh!.Vertices;
        var particles = rope.SolverIndices.Select(i => solver.GetPosition(i)).ToList();
        // Segments between consecutive particles, so vertices between particles count as close.
        float worst = 0;
        foreach (var v in verts)
        {
            float best = float.MaxValue;
            for (int i = 0; i + 1 < particles.Count; i++)
            {
                var a = particles[i]; var ab = particles[i + 1] - a;
                float t = Mathx.Clamp01(Vector3.Dot(v - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f));
                best = MathF.Min(best, Vector3.Distance(v, a + ab * t));
            }
            worst = MathF.Max(worst, best);
        }
        return worst;
    }

    [Fact]
    public void TheBodyStaysOnTheRopeWhileTheHeadIsDragged()
    {
        host.Step(3);
        Assert.True(rig.Renderer.DeformCount > 0);
        for (int f = 0; f < 120; f++)
        {
            // Pull the head forward and swing it sideways, as steering does.
            solver.SetVelocity(rope.HeadParticle, new Vector3(3f * MathF.Sin(f * 0.08f), 0, 4f));
            host.Step();
            Assert.All(rig.Renderer.DeformedMesh!.Vertices, v => Assert.True(Mathx.IsFinite(v)));
        }
        // The cross-section is about the body radius; the tail can fall a little short of the last particle.
        Assert.True(WorstDistanceFromRope() < 0.45f, $"worst {WorstDistanceFromRope()}");
        // The snout sits at the head particle.
        var head = solver.GetPosition(rope.HeadParticle);
        float nearest = rig.Renderer.DeformedMesh!.Vertices.Min(v => Vector3.Distance(v, head));
        Assert.True(nearest < 0.35f);
    }

    [Fact]
    public void AddingSegmentsMovesNoPartOfTheBodyFar()
    {
        host.Step(30);
        var cursor = rope.GetComponent<RopeCursor>()!;
        var gen = rig.Generator;
        float worstJump = 0f;
        for (int n = 9; n <= 14; n++)
        {
            // Grow the rope a little and add a segment, as the controller does while the worm stretches.
            cursor.ChangeLength(rope.RestLength + 0.15f);
            gen._segmentCount = n;
            var before = Bounds(rig.Renderer.DeformedMesh!);
            host.Step();
            var after = Bounds(rig.Renderer.DeformedMesh!);
            worstJump = MathF.Max(worstJump, MathF.Max(Vector3.Distance(before.min, after.min), Vector3.Distance(before.max, after.max)));
        }
        Assert.True(worstJump < 0.3f, $"the body's extent jumped by {worstJump}");
    }

    static (Vector3 min, Vector3 max) Bounds(Mesh m) => (m.Bounds.Min, m.Bounds.Max);

    [Fact]
    public void ATearHidesTheWholeWormAndBendsTheTwoParts()
    {
        // A worm drawn 1.5 times as thick carries its eyes 1.5 times as big.
        rig.Renderer.scale = new Vector3(1.5f, 1.5f, 1f);
        host.Step(10);
        Assert.Equal(1.5f, rig.Eyes.Root.Transform.LocalScale.X, 4);
        rig.Generator.GenerateParts();
        var effect = new SceneObject("TearEffect");
        rig.Renderer._tearEffect = effect.Transform;
        rope.Tear(rope.Elements[rope.Elements.Count / 2]);
        rope.RebuildConstraintsFromElements();
        rig.Renderer.TweenTear();
        host.Step(2);
        Assert.True(rig.Renderer.IsTornMode);
        Assert.InRange(rig.Eyes.Root.Transform.LocalScale.X, 0f, 0.5f); // still flat, like the halves
        Assert.False(rig.BodyRenderer.Enabled);
        Assert.All(rig.PartHolders, h => Assert.True(h.GetComponent<MeshRenderer>()!.Enabled));
        var parts = rig.Renderer.ChunkParts._preprocessedMeshes;
        Assert.Same(parts[0].deformedMesh, rig.PartHolders[0].Mesh);
        Assert.Same(parts[1].deformedMesh, rig.PartHolders[1].Mesh);
        host.Step(40);
        foreach (var p in parts) Assert.All(p.deformedMesh.Vertices, v => Assert.True(Mathx.IsFinite(v)));
        // The head part starts at the head particle, the tail part on the second piece.
        var head = solver.GetPosition(rope.HeadParticle);
        Assert.True(parts[0].deformedMesh.Vertices.Min(v => Vector3.Distance(v, head)) < 0.4f);
        Assert.Equal(0.2f, effect.Transform.Position.Y, 4);
        // The eyes have popped with the head half and settled back to their size.
        Assert.Equal(1.5f, rig.Eyes.Root.Transform.LocalScale.X, 3);
        // Nothing switches back once torn.
        host.Step(5);
        Assert.False(rig.BodyRenderer.Enabled);
    }

    static byte[] Bits(Mesh m)
    {
        var v = m.Vertices;
        var bytes = new byte[v.Length * 12];
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(v.AsSpan()).CopyTo(bytes);
        return bytes;
    }

    /// <summary>A frame's drawn body, bent once: the whole worm is bent along the last curve and the mesh in place at
    /// the end of the frame, however many physics steps the frame ran and whether the worm changed length in it.</summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(1, -1)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void EachFrameBendsTheWholeWormOnceAlongItsLastCurve(int physicsSteps, int segmentChange)
    {
        host.Step(10);
        host.FrameTime = physicsSteps / 60f;
        int bends = rig.Renderer.DeformCount;
        rig.Generator._segmentCount += segmentChange;
        host.Step();
        Assert.Equal(physicsSteps, host.World.PhysicsStepsLastFrame);
        Assert.Equal(bends + 1, rig.Renderer.DeformCount);
        Assert.Equal(rig.Generator._segmentCount, rig.Generator.GeneratedSegmentCount);
        // What the frame drew is the new mesh along the current curve: bending it again now gives the same bits.
        var drawn = Bits(rig.Renderer.DeformedMesh!);
        rig.Renderer.UpdateRenderer(rope);
        Assert.Equal(drawn, Bits(rig.Renderer.DeformedMesh!));
    }

    [Fact]
    public void AWaitingBendUsesTheShapeItWasAskedForWith()
    {
        host.Step(10);
        var r = rig.Renderer;
        // A new mesh asks for a bend along the curve at hand; the head's squash changes before it is done.
        r.SetSourceMesh(rig.Generator.GeneratedMesh!, r.LiveVertexCount);
        r.headSquash = 1.6f;
        var drawn = Bits(r.DeformedMesh!);
        r.UpdateRenderer(rope);
        Assert.NotEqual(drawn, Bits(r.DeformedMesh!));
        r.headSquash = 1f;
        r.UpdateRenderer(rope);
        Assert.Equal(drawn, Bits(r.DeformedMesh!));
    }

    sealed class DuringUpdate : Behaviour
    {
        public Action? Do;
        protected override void Update() { Do?.Invoke(); Do = null; }
    }

    [Fact]
    public void ANewMeshThatCannotBeBentLeavesTheOldOneBentInItsFrameAndIsDrawnStraight()
    {
        host.Step(10);
        var r = rig.Renderer;
        // Flat along the axis: no length to lay along the rope.
        var corners = new[] { new Vector3(0, 0, 0.2f), new Vector3(1, 0, 0.2f), new Vector3(0, 1, 0.2f) };
        var flat = new Mesh { Vertices = (Vector3[])corners.Clone(), Triangles = new[] { 0, 1, 2 } };
        new SceneObject("Swap").AddComponent<DuringUpdate>().Do = () => r.SetSourceMesh(flat, 3);
        int bends = r.DeformCount;
        host.Step();
        // The frame's physics step still bent the old mesh (and so the frames it covers are known), as when every
        // curve was bent at once; the flat one is drawn as it is.
        Assert.Equal(bends + 1, r.DeformCount);
        Assert.True(r.DrawnFrames > 1);
        Assert.Equal(corners, r.DeformedMesh!.Vertices);
        host.Step();
        Assert.Equal(bends + 1, r.DeformCount);
    }
}
