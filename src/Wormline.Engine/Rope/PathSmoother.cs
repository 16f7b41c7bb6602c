using System.Numerics;

namespace Wormline.Engine;

/// <summary>Turns a rope into smooth curves: for each unbroken piece a chunk of frames through its particles
/// (a Catmull-Rom curve with <see cref="Smoothing"/> frames per element), in the rope object's local space, with the
/// chunk lengths and the total length. Sits on the rope's object; after each solver step it rebuilds the curves and
/// raises <see cref="OnCurveGenerated"/>. A piece of n ≥ 2 particles gives (n − 1) × S + 1 frames, S being
/// <see cref="Smoothing"/> or, for pieces too long for <see cref="MaxFrames"/>, the most that fits (at least 1).</summary>
public sealed class PathSmoother : Behaviour
{
    Rope? ropeReference;

    /// <summary>The rope that is smoothed (default: the rope on this object).</summary>
    public Rope? Rope { get => ropeReference ?? attachedTo ?? (IsAlive ? GetComponent<Rope>() : null); set => ropeReference = value; }

    /// <summary>Frames per element (1 = the particles themselves). The default gives a 4-particle rope 28 frames.</summary>
    public int Smoothing { get; set; } = 9;

    /// <summary>Most frames per chunk: a long rope gets fewer frames per element so that the curve stays cheap
    /// (never below 32, so a rope of 4 or more particles always has at least 28 frames).</summary>
    public int MaxFrames { get; set; } = 256;

    /// <summary>Particles closer than this to the last one the curve went through are passed over (the head and
    /// the tail never are): a thick body cannot follow a crumple smaller than itself, and bent through one its mesh
    /// folds inside out. 0 (the default) takes every particle.</summary>
    public float MinGap { get; set; }

    /// <summary>Scale from particle radius to frame thickness.</summary>
    public float ThicknessScale { get; set; } = 1f;

    /// <summary>Raised after each new curve, with the rope.</summary>
    public event Action<Rope>? OnCurveGenerated;

    [NonSerialized] Rope? attachedTo;
    [NonSerialized] readonly List<PathChunk> chunks = new();
    [NonSerialized] readonly List<PathChunk> chunkPool = new();
    [NonSerialized] readonly List<float> lengths = new();
    [NonSerialized] float totalLength;
    [NonSerialized] Vector3[] points = new Vector3[32];
    [NonSerialized] float[] thickness = new float[32];

    /// <summary>The smoothed chunks, one per unbroken piece, head piece first.</summary>
    public IReadOnlyList<PathChunk> SmoothChunks => chunks;
    /// <summary>The polyline length of each chunk, in chunk order.</summary>
    public IReadOnlyList<float> SmoothLengths => lengths;
    /// <summary>The sum of the chunk lengths.</summary>
    public float SmoothLength => totalLength;

    protected override void OnEnable()
    {
        var r = ropeReference ?? GetComponent<Rope>();
        if (r is null) return;
        attachedTo = r;
        r.smoother = this;
        if (r.IsLoaded) Generate();
    }

    protected override void OnDisable()
    {
        if (attachedTo is not null && attachedTo.smoother == this) attachedTo.smoother = null;
        attachedTo = null;
    }

    internal void GenerateAndNotify()
    {
        Generate();
        var r = attachedTo;
        if (r is not null) OnCurveGenerated?.Invoke(r);
    }

    /// <summary>Rebuilds the chunks from the rope's particles now (the solver does it after every step).</summary>
    public void Generate()
    {
        var rope = Rope;
        chunks.Clear();
        lengths.Clear();
        totalLength = 0;
        if (rope is null || !rope.IsLoaded) return;
        var solver = rope.Solver!;
        var x = solver.Positions;
        var r = solver.Radii;
        var idx = rope.SolverIndices;
        var toLocal = rope.Transform.WorldToLocalMatrix;
        bool identity = toLocal.IsIdentity;
        var pieces = rope.Pieces;
        int smoothing = Math.Clamp(Smoothing, 1, 64);
        float thick = float.IsFinite(ThicknessScale) ? ThicknessScale : 1f;
        for (int p = 0; p < pieces.Count; p++)
        {
            var piece = pieces[p];
            int n = piece.ParticleCount;
            if (points.Length < n) { points = new Vector3[Math.Max(n, points.Length * 2)]; thickness = new float[points.Length]; }
            for (int k = 0; k < n; k++)
            {
                int i = idx[piece.FirstParticle + k];
                var v = new Vector3(x[i].X, x[i].Y, x[i].Z);
                points[k] = identity ? v : DetMath.Transform(v, toLocal);
                thickness[k] = r[i] * thick;
            }
            var tailEnd = UniformTailEnd(points, n);
            n = PassOverCrumples(points, thickness, n, MinGap);
            var chunk = TakeChunk(p);
            BuildChunk(chunk, points, thickness, n, FramesPerElement(n, smoothing), rope.Color, tailEnd);
            chunks.Add(chunk);
            float len = chunk.Length;
            lengths.Add(len);
            totalLength += len;
        }
    }

    // Keeps the first point, then each one at least gap from the last kept; the last point is always kept, in place
    // of a kept one too near it (but never of the first). Returns how many are left, compacted in place.
    static int PassOverCrumples(Vector3[] pts, float[] th, int n, float gap)
    {
        if (!(gap > 0f) || n < 3) return n;
        float gap2 = gap * gap;
        int kept = 1;
        for (int k = 1; k < n - 1; k++)
        {
            if (Vector3.DistanceSquared(pts[k], pts[kept - 1]) < gap2) continue;
            pts[kept] = pts[k]; th[kept] = th[k]; kept++;
        }
        if (kept > 1 && Vector3.DistanceSquared(pts[n - 1], pts[kept - 1]) < gap2) kept--;
        pts[kept] = pts[n - 1]; th[kept] = th[n - 1];
        return kept + 1;
    }

    // Where the last frame lies: the tail particle, by the arithmetic the curve always used there (the win lays the
    // tail's target on it), from the particles before any is passed over.
    static Vector3 UniformTailEnd(Vector3[] pts, int n)
    {
        if (n < 2) return n == 1 ? pts[0] : Vector3.Zero;
        var p1 = pts[n - 2];
        var p2 = pts[n - 1];
        var p0 = n > 2 ? pts[n - 3] : 2 * p1 - p2;
        var p3 = 2 * p2 - p1;
        const float t = 1f, t2 = 1f, t3 = 1f;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    /// <summary>Frames per element for a piece of <paramref name="n"/> particles.</summary>
    public int FramesPerElement(int n, int smoothing)
    {
        int max = Math.Max(32, MaxFrames);
        if (n < 2) return smoothing;
        return Math.Clamp((max - 1) / (n - 1), 1, smoothing);
    }

    PathChunk TakeChunk(int p)
    {
        while (chunkPool.Count <= p) chunkPool.Add(new PathChunk());
        return chunkPool[p];
    }

    /// <summary>Samples a centripetal Catmull-Rom spline through the points (end tangents mirrored), then carries a
    /// normal along it by the double-reflection rule (rotation-minimising frames, Wang et al. 2008).
    /// Centripetal, because the particles are unevenly spaced: where the rope grows, a particle sits a hair from its
    /// neighbour next to elements a metre long, and the uniform spline overshoots there into a loop or a cusp that
    /// the body mesh then follows (the head seemed to come off the body). Knots spaced by the square root of the
    /// chord keep every segment free of cusps and self-crossings (Yuksel, Schaefer and Keyser 2011).</summary>
    static void BuildChunk(PathChunk chunk, Vector3[] pts, float[] th, int n, int smoothing, Color color, Vector3 tailEnd)
    {
        if (n == 0) { chunk.count = 0; return; }
        int count = n == 1 ? 1 : (n - 1) * smoothing + 1;
        chunk.EnsureCapacity(count);
        var f = chunk.frames;
        if (n == 1)
        {
            f[0] = new PathFrame { Position = pts[0], Tangent = -Vector3.UnitZ, Normal = Vector3.UnitY, Binormal = Vector3.UnitX, Color = color, Thickness = th[0] };
            chunk.count = 1;
            return;
        }
        int o = 0;
        for (int s = 0; s < n - 1; s++)
        {
            var p1 = pts[s];
            var p2 = pts[s + 1];
            var p0 = s > 0 ? pts[s - 1] : 2 * p1 - p2;
            var p3 = s + 2 < n ? pts[s + 2] : 2 * p2 - p1;
            // Knot intervals and the segment's end tangents (for a unit parameter over this segment).
            float d0 = KnotInterval(p0, p1), d1 = KnotInterval(p1, p2), d2 = KnotInterval(p2, p3);
            var m1 = ((p1 - p0) / d0 - (p2 - p0) / (d0 + d1) + (p2 - p1) / d1) * d1;
            var m2 = ((p2 - p1) / d1 - (p3 - p1) / (d1 + d2) + (p3 - p2) / d2) * d1;
            bool last = s == n - 2;
            int steps = last ? smoothing + 1 : smoothing;
            for (int k = 0; k < steps; k++)
            {
                float t = k / (float)smoothing;
                float t2 = t * t, t3 = t2 * t;
                Vector3 pos;
                if (last && k == smoothing)
                    // At a knot both splines meet the particle; the tail end keeps its old arithmetic.
                    pos = tailEnd;
                else
                    pos = (2 * t3 - 3 * t2 + 1) * p1 + (t3 - 2 * t2 + t) * m1 + (3 * t2 - 2 * t3) * p2 + (t3 - t2) * m2;
                var tan = (6 * t2 - 6 * t) * p1 + (3 * t2 - 4 * t + 1) * m1 + (6 * t - 6 * t2) * p2 + (3 * t2 - 2 * t) * m2;
                f[o].Position = pos;
                f[o].Tangent = tan;
                f[o].Color = color;
                f[o].Thickness = th[s] + (th[s + 1] - th[s]) * t;
                o++;
            }
        }
        chunk.count = count;

        // Tangents: the curve's derivative where it has one, else the chord, else the previous tangent.
        var fallback = -Vector3.UnitZ;
        for (int i = 0; i < count; i++)
        {
            var t = f[i].Tangent;
            float len = t.Length();
            if (!(len > 1e-6f))
            {
                t = i + 1 < count ? f[i + 1].Position - f[i].Position : f[i].Position - f[Math.Max(0, i - 1)].Position;
                len = t.Length();
            }
            t = len > 1e-6f && float.IsFinite(len) ? t / len : fallback;
            f[i].Tangent = t;
            fallback = t;
        }

        // First normal: world up made perpendicular to the tangent (so a rope lying flat has its normal up).
        var t0 = f[0].Tangent;
        var up = MathF.Abs(Vector3.Dot(t0, Vector3.UnitY)) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        var nrm = Vector3.Normalize(up - t0 * Vector3.Dot(up, t0));
        f[0].Normal = nrm;
        f[0].Binormal = Vector3.Cross(nrm, t0);
        for (int i = 1; i < count; i++)
        {
            var ti = f[i].Tangent;
            var tp = f[i - 1].Tangent;
            var v1 = f[i].Position - f[i - 1].Position;
            float c1 = Vector3.Dot(v1, v1);
            var r = nrm;
            var tl = tp;
            if (c1 > 1e-14f)
            {
                r = nrm - (2 / c1) * Vector3.Dot(v1, nrm) * v1;
                tl = tp - (2 / c1) * Vector3.Dot(v1, tp) * v1;
            }
            var v2 = ti - tl;
            float c2 = Vector3.Dot(v2, v2);
            if (c2 > 1e-14f) r -= (2 / c2) * Vector3.Dot(v2, r) * v2;
            // Two reflections keep a unit normal unit and perpendicular; clean up round-off now and then, and at once
            // if a degenerate step spoiled it.
            if ((i & 15) == 0 || !(MathF.Abs(Vector3.Dot(r, ti)) < 1e-3f) || !(MathF.Abs(r.LengthSquared() - 1) < 1e-3f))
            {
                r -= ti * Vector3.Dot(r, ti);
                float rl = r.Length();
                r = rl > 1e-6f && float.IsFinite(rl) ? r / rl : AnyPerpendicular(ti);
            }
            nrm = r;
            f[i].Normal = nrm;
            f[i].Binormal = Vector3.Cross(nrm, ti);
        }
    }

    // The square root of the chord, kept off zero so that coincident particles give a finite (straight) piece.
    static float KnotInterval(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    static Vector3 AnyPerpendicular(Vector3 t)
    {
        var a = MathF.Abs(t.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(a - t * Vector3.Dot(a, t));
    }
}
