using System.Numerics;
using Wormline.Engine;

namespace Wormline.WormVisuals;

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
    // The whole-worm bend asked for and not yet done: a copy of the curve and what else it reads, as they were when
    // it was asked for. Curves come with every physics step and a new mesh comes with every segment change; only the
    // last of a frame is ever seen, so it alone is bent, once, before the frame is drawn (or when the bent mesh is
    // read earlier). A new mesh with no bend after it is written out straight at the same point.
    [NonSerialized] bool pendingBend, pendingStraight;
    [NonSerialized] PathFrame[] bendFrames = Array.Empty<PathFrame>();
    [NonSerialized] int bendFrameCount;
    [NonSerialized] BendShape bendShape;
    [NonSerialized] BendQueue? bendQueue;
    [NonSerialized] internal bool queuedForBend;

    public PathSmoother? Smoother => smoother;

    void SubscribeToSmoother()
    {
        smoother = GetComponent<PathSmoother>();
        if (smoother is null) return;
        onCurve ??= OnCurveGenerated;
        smoother.OnCurveGenerated -= onCurve;
        smoother.OnCurveGenerated += onCurve;
    }

    void UnsubscribeFromSmoother()
    {
        if (smoother is not null && onCurve is not null) smoother.OnCurveGenerated -= onCurve;
    }

    /// <summary>Bends the mesh along the smoother's latest curve now; once the rope is in two or more pieces, the
    /// whole worm is hidden and the part meshes follow the pieces instead.</summary>
    public void UpdateRenderer(Rope actor)
    {
        var s = smoother;
        if (s is null) return;
        var chunks = s.SmoothChunks;
        if (chunks.Count >= 2)
        {
            Tear(actor);
            return;
        }
        if (mesh is null || orderedCount == 0) return;
        if (chunks.Count == 0 || chunks[0].Count < 2) return;
        Deform(new SpanCurve(chunks[0].AsSpan()), s.SmoothLengths[0], actor.RestLength);
    }

    // The smoother's new curve: the same as UpdateRenderer, but the whole-worm bend waits until it is needed.
    void OnCurveGenerated(Rope actor)
    {
        var s = smoother;
        if (s is null) return;
        if (s.SmoothChunks.Count >= 2)
        {
            Tear(actor);
            return;
        }
        RequestBend(s, actor);
    }

    void Tear(Rope actor)
    {
        FlushBend();
        HideWholeWorm();
        UpdateRenderersParts(actor);
    }

    /// <summary>Whether the last curve can be asked to bend a mesh of some length: the conditions that do not
    /// depend on the mesh.</summary>
    bool CanRedraw()
    {
        if (smoother is null || !smoother.IsAlive || smoother.Rope is not { } rope) return false;
        var chunks = smoother.SmoothChunks;
        return chunks.Count == 1 && chunks[0].Count >= 2 && rope.RestLength > 0f && float.IsFinite(smoother.SmoothLengths[0]);
    }

    void RedrawWithLastCurve()
    {
        if (smoother is null || !smoother.IsAlive || smoother.Rope is not { } rope) return;
        if (smoother.SmoothChunks.Count == 1) RequestBend(smoother, rope);
    }

    void RequestBend(PathSmoother s, Rope actor)
    {
        var chunks = s.SmoothChunks;
        if (chunks.Count == 0 || chunks[0].Count < 2) return;
        float chunkLength = s.SmoothLengths[0], restLength = actor.RestLength;
        // A request that could not bend leaves the last shape (and any bend still waiting) as it is.
        if (!CanBend(chunkLength, restLength)) return;
        var frames = chunks[0].AsSpan();
        if (bendFrames.Length < frames.Length) bendFrames = new PathFrame[Math.Max(frames.Length, Math.Max(s.MaxFrames, 2 * bendFrames.Length))];
        frames.CopyTo(bendFrames);
        bendFrameCount = frames.Length;
        bendShape = CurrentShape(chunkLength, restLength);
        pendingBend = true;
        QueueForDrawing();
    }

    void QueueForDrawing()
    {
        if (queuedForBend) return;
        bendQueue ??= World.Current is { } world ? BendQueue.Of(world) : null;
        if (bendQueue is null) { FlushBend(); return; }
        bendQueue.Add(this);
        queuedForBend = true;
    }

    /// <summary>Does the bend that is waiting, if any, or else writes the new mesh straight.</summary>
    internal void FlushBend()
    {
        if (pendingBend)
        {
            pendingBend = false;
            Bend(new SpanCurve(bendFrames.AsSpan(0, bendFrameCount)), bendShape);
        }
        if (pendingStraight && deformedMesh is not null)
        {
            pendingStraight = false;
            buffers.WriteStraight(deformedMesh);
        }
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

/// <summary>The world's renderers with a bend waiting, bent at the start of the drawing stage.</summary>
internal sealed class BendQueue : IFrameSystem
{
    readonly List<RopeMeshRenderer> waiting = new();

    public static BendQueue Of(World world) => world.GetService(Create);

    static BendQueue Create(World world)
    {
        var queue = new BendQueue();
        // Before the host draws.
        world.DrawSystems.Insert(0, queue);
        return queue;
    }

    public void Add(RopeMeshRenderer renderer) => waiting.Add(renderer);

    public void Run(World world)
    {
        for (int i = 0; i < waiting.Count; i++)
        {
            var r = waiting[i];
            r.queuedForBend = false;
            try { r.FlushBend(); }
            catch (Exception e) { Log.Exception(e); }
        }
        waiting.Clear();
    }
}
