/*
 * Checks the combined mesh that SnkeMeshGenerator builds from a head, a repeated segment and a
 * tail, and the values it writes to the RopeMeshRenderer. The constructor points the static
 * FindWorm hook at a bare renderer, and Generator creates the component and steps the host so that
 * it builds. Expected then computes the same layout by separate arithmetic, and AssertLayout
 * compares the two, including the spare room behind the live vertices. Later tests change
 * _segmentCount and step again, because the generator acts on a new count during a host step.
 * Dispose must put the hook back, since it is shared static state.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.WormVisuals;

namespace Wormline.Game.Tests.WormVisuals;

/// <summary>The combined worm mesh against its layout table, built fresh and after rising and falling counts.</summary>
public sealed class WormVisualsMeshGeneratorTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hook as it was before
    /// the test replaced it.
    /// </summary>
    readonly Func<WormBodyLink?> previousFind = SnkeMeshGenerator.FindWorm;
    RopeMeshRenderer renderer = null!;
    bool wormPresent = true;

    // Tiny source meshes with distinct counts and depths: head z ±0.2 (eH 0.2), segment z ±0.1 (eS 0.1),
    // tail z −0.1 … 0.5 (eT 0.3).
    static Mesh Head() => MeshOf(new[] { new Vector3(0, 0, -0.2f), new Vector3(1, 0, -0.1f), new Vector3(0, 1, 0.2f), new Vector3(1, 1, 0.1f) },
        new[] { 0, 1, 2, 1, 3, 2 });
    static Mesh Segment() => MeshOf(new[] { new Vector3(0, 0, -0.1f), new Vector3(1, 0, 0.1f), new Vector3(0, 1, 0) }, new[] { 0, 1, 2 });
    static Mesh Tail() => MeshOf(new[] { new Vector3(0, 0, -0.1f), new Vector3(1, 0, 0.2f), new Vector3(0, 1, 0.5f), new Vector3(1, 1, 0.3f), new Vector3(0.5f, 0.5f, 0f) },
        new[] { 0, 1, 2, 2, 3, 4 });

    static Mesh MeshOf(Vector3[] v, int[] t)
    {
        var m = new Mesh { Vertices = v, Triangles = t };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>
    /// D is the z step from one segment to the next. Nothing here passes it to the generator, so
    /// the expectations hold only while the generator's own spacing comes to 0.3.
    /// </summary>
    const float D = 0.3f, EH = 0.2f, ES = 0.1f, ET = 0.3f;

    public WormVisualsMeshGeneratorTests()
    {
        renderer = new SceneObject("Worm").AddComponent<RopeMeshRenderer>();
        // The lambda reads wormPresent at each call, so a test can make the worm vanish and return
        // without replacing the hook. The link carries no rope.
        SnkeMeshGenerator.FindWorm = () => wormPresent ? new WormBodyLink(renderer, null) : null;
    }

    public void Dispose()
    {
        SnkeMeshGenerator.FindWorm = previousFind;
        host.Dispose();
    }

    SnkeMeshGenerator Generator(int segments)
    {
        SnkeMeshGenerator g;
        using (host.World.BeginBatch())
        {
            // Meshes and count are assigned before the batch closes, and the step after it gives
            // the generator a frame to build in.
            g = new SceneObject("Generator").AddComponent<SnkeMeshGenerator>();
            g._head = Head(); g._segment = Segment(); g._tail = Tail();
            g._segmentCount = segments;
        }
        host.Step();
        return g;
    }

    /// <summary>The layout table for N segments, written out independently of the generator.</summary>
    static (Vector3[] v, int[] t, float[] vCoord, float meshLength) Expected(int n)
    {
        var head = Head(); var seg = Segment(); var tail = Tail();
        var v = new List<Vector3>(); var t = new List<int>();
        v.AddRange(head.Vertices); t.AddRange(head.Triangles);
        int hv = head.VertexCount;
        // The tail comes straight after the head and before the segments, so its indices stay the
        // same whatever the count. For n = 2 the head takes vertices 0–3, the tail 4–8, and the
        // segments start at 9 and 12.
        v.AddRange(tail.Vertices.Select(p => p + new Vector3(0, 0, n * D)));
        t.AddRange(tail.Triangles.Select(i => i + hv));
        for (int k = 0; k < n; k++)
        {
            int start = v.Count;
            v.AddRange(seg.Vertices.Select(p => p + new Vector3(0, 0, (k + 1) * D)));
            t.AddRange(seg.Triangles.Select(i => i + start));
        }
        float L = D * (n + 1) + EH + ET;
        // Head vertices count along +z and the others along −z. For n = 0, L is 0.8: head z 0.2
        // gives 0 and z −0.2 gives −0.5, while tail z 0.5 gives −0.875.
        var vc = v.Select((p, i) => i < hv ? (p.Z - EH) / L : (-p.Z - EH) / L).ToArray();
        // This is the furthest reach along z, not the L used for the texture coordinate. For n = 6
        // it is 0.5 + 1.8 = 2.3, so the returned length is 2.1 while L is 2.6.
        float maxTail = Math.Max(EH, tail.Vertices.Max(p => p.Z) + n * D);
        return (v.ToArray(), t.ToArray(), vc, maxTail - EH);
    }

    /// <summary>The first vertices and indices follow the table; the room kept for more segments holds whole
    /// segments' triangles folded onto one point, so they draw nothing.</summary>
    static void AssertLayout(SnkeMeshGenerator g, RopeMeshRenderer r, int n)
    {
        var (v, t, vc, M) = Expected(n);
        var mesh = g.GeneratedMesh!;
        int room = g.SegmentCapacity;
        Assert.True(room >= n, $"room for {room} segments, {n} shown");
        Assert.Equal(v.Length + (room - n) * Segment().VertexCount, mesh.VertexCount);
        var tris = mesh.Triangles;
        Assert.Equal(t, tris.Take(t.Length));
        Assert.Equal(t.Length + (room - n) * Segment().Triangles.Length, tris.Length);
        for (int i = t.Length; i < tris.Length; i += 3)
        {
            // A spare triangle must start at a spare vertex, so it can't pull on the live body.
            Assert.InRange(tris[i], v.Length, mesh.VertexCount - 1);
            Assert.True(mesh.Vertices[tris[i]] == mesh.Vertices[tris[i + 1]] && mesh.Vertices[tris[i]] == mesh.Vertices[tris[i + 2]],
                $"spare triangle at {i} has area");
        }
        for (int i = 0; i < v.Length; i++)
        {
            Assert.True(Vector3.Distance(v[i], mesh.Vertices[i]) < 1e-5f, $"vertex {i}: {mesh.Vertices[i]} expected {v[i]}");
            Assert.Equal(0.1f, mesh.Uv[i].X, 5);
            Assert.Equal(vc[i], mesh.Uv[i].Y, 4);
        }
        Assert.Equal(n, g.GeneratedSegmentCount);
        Assert.Equal(-0.5f * M, r.offset, 4);
        Assert.Equal((D * g._constantSegments + ES) / M, r.headConstantLenght, 4);
        Assert.Equal((g._constantSegmentsWidth * D + ES) / M, r.headConstantWidth, 4);
        Assert.Same(mesh, r.SourceMesh);
        // The live count leaves out the spare vertices, while the deformed mesh on the next line
        // includes them.
        Assert.Equal(v.Length, r.LiveVertexCount);
        Assert.Equal(mesh.VertexCount, r.DeformedMesh!.VertexCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    public void FirstBuildFollowsTheLayoutTable(int n)
    {
        var g = Generator(n);
        AssertLayout(g, renderer, n);
        // Skipping the 4 head vertices leaves the tail's 5, compared exactly because a shift of
        // 0·D changes nothing. The offset is −0.5 · 0.3 = −0.15.
        if (n == 0)
        {
            // Head plus tail; the tail stays where it was modelled.
            Assert.Equal(Tail().Vertices, g.GeneratedMesh!.Vertices.Skip(4).Take(5).ToArray());
            Assert.Equal(-0.5f * (0.5f - EH), renderer.offset, 5);
        }
    }

    [Theory]
    [InlineData(new[] { 1, 5 })]
    [InlineData(new[] { 5, 2 })]
    [InlineData(new[] { 3, 0, 4, 4, 1, 7 })]
    public void CountChangesGiveTheSameMeshAsAFreshBuild(int[] counts)
    {
        var g = Generator(counts[0]);
        foreach (int n in counts.Skip(1))
        {
            g._segmentCount = n;
            host.Step();
            AssertLayout(g, renderer, n);
        }
    }

    [Fact]
    public void ChangesWithinTheRoomKeepTheBuffersAndGrowthPastItMakesMore()
    {
        var g = Generator(3);
        var mesh = g.GeneratedMesh!;
        var vertices = mesh.Vertices;
        int topology = mesh.TopologyVersion, drawnTopology = renderer.DeformedMesh!.TopologyVersion;
        int room = g.SegmentCapacity;
        // The order rises, falls, fills the room exactly and drops to zero. The 9 relies on a
        // build for 3 leaving room for at least 9.
        foreach (int n in new[] { 9, 2, room, 0, 5 })
        {
            g._segmentCount = n;
            host.Step();
            AssertLayout(g, renderer, n);
            // The same array instance must be rewritten in place; a new one would mean the buffers
            // were made again.
            Assert.Same(vertices, mesh.Vertices);
            Assert.Equal(topology, mesh.TopologyVersion);
            Assert.Equal(drawnTopology, renderer.DeformedMesh!.TopologyVersion);
        }
        // One more than the room is the smallest count that forces growth, so the topology version
        // has to change here.
        g._segmentCount = room + 1;
        host.Step();
        Assert.True(g.SegmentCapacity > room);
        Assert.NotEqual(topology, mesh.TopologyVersion);
        AssertLayout(g, renderer, room + 1);
    }

    [Fact]
    public void UnchangedCountBuildsNothing()
    {
        var g = Generator(3);
        var mesh = g.GeneratedMesh;
        var source = renderer.SourceMesh;
        host.Step(3);
        Assert.Same(mesh, g.GeneratedMesh);
        Assert.Same(source, renderer.SourceMesh);
    }

    [Fact]
    public void WithoutTheWormTheChangeWaitsUntilItExists()
    {
        var g = Generator(2);
        var mesh = g.GeneratedMesh;
        wormPresent = false;
        g._segmentCount = 5;
        host.Step(2);
        Assert.Equal(2, g.GeneratedSegmentCount);
        Assert.Same(mesh, g.GeneratedMesh);
        // The count isn't assigned again: the difference between 5 wanted and 2 built must survive
        // the wait and trigger the build.
        wormPresent = true;
        host.Step();
        AssertLayout(g, renderer, 5);
    }

    [Fact]
    public void PartsAreTheHeadAndTheTailEachWithFourSegments()
    {
        // The 3 has no bearing on the parts, which take four segments each: 4 + 12 = 16 vertices
        // and 5 + 12 = 17.
        var g = Generator(3);
        g.GenerateParts();
        var parts = renderer.ChunkParts._preprocessedMeshes;
        Assert.Equal(2, parts.Count);
        var meshes = new List<Mesh> { parts[0].deformedMesh, parts[1].deformedMesh };
        Assert.Equal(4 + 4 * 3, meshes[0].VertexCount);
        Assert.Equal(5 + 4 * 3, meshes[1].VertexCount);

        // Head part offset: −0.5·(largest segment z − eH), the last of the four segments being at 4·d.
        Assert.Equal(-0.5f * (4 * D + 0.1f - EH), parts[0].offset, 4);
        // Tail part: tail at 9·d, one step beyond its last segment at 8·d; offset −0.5·(largest tail z − eS).
        Assert.Equal(-0.5f * (9 * D + 0.5f - ES), parts[1].offset, 4);
        // The tail part's segments sit at 5·d to 8·d, so it runs from 1.5 − 0.1 = 1.4 to 2.7 + 0.5
        // = 3.2, a size of 1.8. The head part runs from −0.2 to 1.3, a size of 1.5.
        var tailSizeAlongZ = parts[1].MeshSizeAlongAxis;
        Assert.Equal(9 * D + 0.5f - (5 * D - 0.1f), tailSizeAlongZ, 4);
        Assert.Equal(4 * D + 0.1f + EH, parts[0].MeshSizeAlongAxis, 4);
    }
}
