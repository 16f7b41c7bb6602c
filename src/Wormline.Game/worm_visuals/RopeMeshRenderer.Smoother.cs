using System.Numerics;
using Wormline.Engine;

namespace Wormline.Game.WormVisuals;

/// <summary>A smoothed rope piece seen as a curve for the bending loop.</summary>
public readonly struct ChunkCurve : ICurveFrames
{
    readonly PathChunk chunk;
    public ChunkCurve(PathChunk chunk) => this.chunk = chunk;
    public int Count => chunk.Count;
    public Vector3 Position(int i) => chunk[i].Position;
    public Vector3 Tangent(int i) => chunk[i].Tangent;
    public Vector3 Normal(int i) => chunk[i].Normal;
    public Vector3 Binormal(int i) => chunk[i].Binormal;
}

/// <summary>The same over the chunk's frame array, for the whole-worm update (no per-frame copies through the indexer).</summary>
public readonly ref struct SpanCurve : ICurveFrames
{
    readonly ReadOnlySpan<PathFrame> frames;
    public SpanCurve(ReadOnlySpan<PathFrame> frames) => this.frames = frames;
    public int Count => frames.Length;
    public Vector3 Position(int i) => frames[i].Position;
    public Vector3 Tangent(int i) => frames[i].Tangent;
    public Vector3 Normal(int i) => frames[i].Normal;
    public Vector3 Binormal(int i) => frames[i].Binormal;
}

public sealed partial class RopeMeshRenderer
{
    [NonSerialized] PathSmoother? smoother;
    [NonSerialized] Action<Rope>? onCurve;
    // Reused wrapper list for the torn pieces, so a torn update allocates nothing either.
    [NonSerialized] readonly List<ChunkCurve> tornChunks = new(2);

    public PathSmoother? Smoother => smoother;

    void SubscribeToSmoother()
    {
        smoother = GetComponent<PathSmoother>();
        if (smoother is null) return;
        onCurve ??= UpdateRenderer;
        smoother.OnCurveGenerated -= onCurve;
        smoother.OnCurveGenerated += onCurve;
    }

    void UnsubscribeFromSmoother()
    {
        if (smoother is not null && onCurve is not null) smoother.OnCurveGenerated -= onCurve;
    }

    /// <summary>Bends the mesh along the smoother's latest curve; once the rope is in two or more pieces, the whole worm
    /// is hidden and the part meshes follow the pieces instead.</summary>
    public void UpdateRenderer(Rope actor)
    {
        var s = smoother;
        if (s is null) return;
        var chunks = s.SmoothChunks;
        if (chunks.Count >= 2)
        {
            HideWholeWorm();
            UpdateRenderersParts(actor);
            return;
        }
        if (mesh is null || orderedCount == 0) return;
        if (chunks.Count == 0 || chunks[0].Count < 2) return;
        Deform(new SpanCurve(chunks[0].AsSpan()), s.SmoothLengths[0], actor.RestLength);
    }

    void RedrawWithLastCurve()
    {
        if (smoother is null || !smoother.IsAlive || smoother.Rope is not { } rope) return;
        if (smoother.SmoothChunks.Count == 1) UpdateRenderer(rope);
    }

    public void UpdateRenderersParts(Rope actor)
    {
        var s = smoother;
        if (s is null) return;
        tornChunks.Clear();
        var chunks = s.SmoothChunks;
        for (int i = 0; i < chunks.Count; i++) tornChunks.Add(new ChunkCurve(chunks[i]));
        UpdateParts(tornChunks, s.SmoothLength);
    }
}
