using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Wormline.Engine;

namespace Wormline.WormVisuals;

/// <summary>Small pieces shared by the whole-worm and the part-mesh bending.</summary>
internal static class SweepMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Get(in Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Set(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
    }

    /// <summary>clamp01((v − a)/(b − a)), 0 when a = b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Inverse(float a, float b, float v) => a == b ? 0f : Mathx.Clamp01((v - a) / (b - a));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => a + (b - a) * Mathx.Clamp01(t);

    /// <summary>The frame's basis as the three columns that multiply a local vector's x, y and z: column A is the
    /// tangent, column A+1 the binormal and column A+2 the normal (indices mod 3).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Basis<TCurve>(in TCurve curve, int k, int axis, out Vector3 c0, out Vector3 c1, out Vector3 c2)
        where TCurve : ICurveFrames, allows ref struct
    {
        var t = curve.Tangent(k); var b = curve.Binormal(k); var n = curve.Normal(k);
        switch (axis)
        {
            case 0: c0 = t; c1 = b; c2 = n; break;
            case 1: c1 = t; c2 = b; c0 = n; break;
            default: c2 = t; c0 = b; c1 = n; break;
        }
    }

    /// <summary>Sorts <paramref name="items"/> by <paramref name="keys"/> (both rearranged).</summary>
    public static void SortByKey(float[] keys, int[] items)
    {
        float[] k2 = Array.Empty<float>(); int[] i2 = Array.Empty<int>();
        SortByKey(keys, items, keys.Length, ref k2, ref i2);
    }

    /// <summary>Sorts the first <paramref name="n"/> items by their keys (both rearranged) with a natural merge sort:
    /// meshes built ring by ring come as a few ascending runs (the worm: head, tail, then one per segment), which it
    /// merges in a handful of sequential passes. The merges go through the scratch arrays <paramref name="k2"/> and
    /// <paramref name="i2"/>, grown only when they are too short.</summary>
    public static void SortByKey(float[] keys, int[] items, int n, ref float[] k2, ref int[] i2)
    {
        if (n < 2) return;
        if (k2.Length < n) { k2 = new float[keys.Length]; i2 = new int[keys.Length]; }
        // A NaN is neither above nor below anything and would stay a run of its own for ever: those keys go last, in
        // their order, and the rest is sorted.
        for (int i = 0; i < n; i++)
        {
            if (!float.IsNaN(keys[i])) continue;
            int front = 0, back = 0;
            for (int j = 0; j < n; j++)
            {
                if (float.IsNaN(keys[j])) { k2[back] = keys[j]; i2[back++] = items[j]; }
                else { keys[front] = keys[j]; items[front++] = items[j]; }
            }
            Array.Copy(k2, 0, keys, front, back);
            Array.Copy(i2, 0, items, front, back);
            n = front;
            if (n < 2) return;
            break;
        }
        float[] srcK = keys, dstK = k2; int[] srcI = items, dstI = i2;
        while (true)
        {
            int runs = 0, start = 0;
            while (start < n)
            {
                int mid = RunEnd(srcK, start, n);
                int end = mid < n ? RunEnd(srcK, mid, n) : n;
                Merge(srcK, srcI, dstK, dstI, start, mid, end);
                start = end;
                runs++;
            }
            (srcK, dstK) = (dstK, srcK); (srcI, dstI) = (dstI, srcI);
            if (runs <= 1) break;
        }
        if (!ReferenceEquals(srcK, keys)) { Array.Copy(srcK, keys, n); Array.Copy(srcI, items, n); }
    }

    static int RunEnd(float[] k, int start, int n)
    {
        int i = start + 1;
        while (i < n && k[i] >= k[i - 1]) i++;
        return i;
    }

    static void Merge(float[] k, int[] it, float[] dk, int[] di, int start, int mid, int end)
    {
        // Neighbouring rings overlap only a little: the head of the first run that is not above the second run's
        // first key, and the tail of the second that is not below the first run's last key, stay where they are
        // and are copied whole; only the overlap in between is merged key by key.
        if (mid < end && start < mid)
        {
            int head = UpperBound(k, start, mid, k[mid]);
            int tail = LowerBound(k, mid, end, k[mid - 1]);
            Array.Copy(k, start, dk, start, head - start);
            Array.Copy(it, start, di, start, head - start);
            int back = end - tail;
            Array.Copy(k, tail, dk, end - back, back);
            Array.Copy(it, tail, di, end - back, back);
            MergeSpan(k, it, dk, di, head, mid, tail, head);
            return;
        }
        MergeSpan(k, it, dk, di, start, mid, end, start);
    }

    /// <summary>First index in [lo, hi) whose key is above <paramref name="key"/>.</summary>
    static int UpperBound(float[] k, int lo, int hi, float key)
    {
        while (lo < hi) { int m = (lo + hi) >>> 1; if (k[m] > key) hi = m; else lo = m + 1; }
        return lo;
    }

    /// <summary>First index in [lo, hi) whose key is not below <paramref name="key"/>.</summary>
    static int LowerBound(float[] k, int lo, int hi, float key)
    {
        while (lo < hi) { int m = (lo + hi) >>> 1; if (k[m] >= key) hi = m; else lo = m + 1; }
        return lo;
    }

    static void MergeSpan(float[] k, int[] it, float[] dk, int[] di, int start, int mid, int end, int o)
    {
        int a = start, b = mid;
        while (a < mid && b < end)
        {
            // Ties take the earlier run first, which keeps the sort stable.
            if (k[b] < k[a]) { dk[o] = k[b]; di[o++] = it[b++]; }
            else { dk[o] = k[a]; di[o++] = it[a++]; }
        }
        while (a < mid) { dk[o] = k[a]; di[o++] = it[a++]; }
        while (b < end) { dk[o] = k[b]; di[o++] = it[b++]; }
    }
}

/// <summary>The working arrays for bending one mesh, prepared from its straight source: one or more copies of the
/// source laid end to end along the axis (shifted by half a length so copy 0 starts where the source's centre was), the
/// vertex order by ascending axis coordinate, and the size along the axis.
/// <para>Only the first <c>live</c> source vertices are bent; the rest (room a growing mesh keeps for later) are
/// left to the caller to fold away. Every array is kept for the next preparation and replaced only when the source
/// has more vertices than it holds, and the target mesh keeps its buffers (and its index list, when it is the same),
/// so re-preparing a mesh of the same size, as the worm does each time it gains or loses a segment, allocates
/// nothing and lets the drawing side refill its buffers in place.</para></summary>
internal sealed class SweepBuffers
{
    public Vector3[] InputVertices = Array.Empty<Vector3>();
    public Vector3[] InputNormals = Array.Empty<Vector3>();
    public Vector4[] InputTangents = Array.Empty<Vector4>();
    /// <summary>Vertex indices by ascending axis coordinate; the first <see cref="OrderedCount"/> are in use.</summary>
    public int[] Ordered = Array.Empty<int>();
    public int OrderedCount;
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector4[] Tangents = Array.Empty<Vector4>();
    public float SizeAlongAxis;
    float[] keys = Array.Empty<float>(), keyScratch = Array.Empty<float>();
    int[] itemScratch = Array.Empty<int>();
    readonly AxisOrder axisOrder = new();

    // What Measure found, for the Prepare that follows it.
    Mesh? measured;
    int axis, copies, used, total;
    float spacing, size, ext;

    /// <summary>Finds the extent of the first <paramref name="live"/> vertices of <paramref name="source"/> along the
    /// axis, for the <see cref="Prepare(Mesh, Mesh)"/> that follows, which lays out <paramref name="instances"/> copies
    /// <paramref name="instanceSpacing"/> lengths apart.</summary>
    public void Measure(Mesh source, int live, int axis, int instances, float instanceSpacing)
    {
        int n = source.VertexCount;
        copies = Math.Max(0, instances);
        // Spare room is a single-copy notion: copies laid end to end use the whole source.
        used = copies == 1 ? Math.Clamp(live, 0, n) : n;
        total = used * copies;
        // The source's extent along the axis (the spare vertices lie within it).
        var along = MemoryMarshal.Cast<Vector3, float>(source.Vertices.AsSpan(0, used));
        float smin = used > 0 ? along[axis] : 0f, smax = smin;
        for (int i = 3 + axis; i < along.Length; i += 3)
        {
            float a = along[i];
            if (a < smin) smin = a;
            if (a > smax) smax = a;
        }
        size = smax - smin;
        ext = size / 2f;
        // The length Prepare will find, when it is sure: one copy of finite vertices, whose lowest and highest
        // keys are the extremes shifted by half the extent.
        WillHaveLength = copies == 1 && total > 0 && float.IsFinite(size) && float.IsFinite(instanceSpacing)
            && (smax + ext) - (smin + ext) > 0f;
        this.axis = axis;
        spacing = instanceSpacing;
        measured = source;
    }

    /// <summary>True when the last <see cref="Measure"/> makes sure that the prepared mesh will have a length along
    /// the axis (false also when it cannot tell).</summary>
    public bool WillHaveLength { get; private set; }

    /// <summary>Measures and prepares in one, the target's straight copy written at once.</summary>
    public void Prepare(Mesh source, int live, int axis, int instances, float instanceSpacing, Mesh target)
    {
        Measure(source, live, axis, instances, instanceSpacing);
        Prepare(source, target);
        WriteStraight(target);
    }

    /// <summary>Prepares the working arrays from the mesh last measured and gives <paramref name="target"/> its
    /// arrays, texture coordinates, colours and indices. Its vertices are left as they were: a bend, or
    /// <see cref="WriteStraight"/>, fills them.</summary>
    public void Prepare(Mesh source, Mesh target)
    {
        if (!ReferenceEquals(source, measured)) throw new InvalidOperationException("Prepare a mesh after measuring it");
        measured = null;
        int axis = this.axis, copies = this.copies, used = this.used, total = this.total;
        int n = source.VertexCount, full = n * copies;
        var srcV = source.Vertices; var srcN = source.Normals; var srcT = source.Tangents; var srcC = source.Colors;
        bool hasN = srcN.Length == n, hasT = srcT.Length == n, hasC = srcC.Length == n;

        if (InputVertices.Length < full)
        {
            InputVertices = new Vector3[full];
            InputNormals = new Vector3[full];
            InputTangents = new Vector4[full];
            Ordered = new int[full];
            keys = new float[full];
        }
        var inV = InputVertices; var inN = InputNormals; var inT = InputTangents;
        var colors = !hasC ? Array.Empty<Color>() : copies == 1 ? srcC : new Color[full];
        float firstShift = 0f;
        for (int j = 0; j < copies; j++)
        {
            var shift = Vector3.Zero;
            SweepMath.Set(ref shift, axis, ext + j * size * spacing);
            if (j == 0) firstShift = SweepMath.Get(shift, axis);
            int at = j * n;
            Shift(srcV.AsSpan(0, used), inV.AsSpan(at, used), shift);
            if (hasN) Array.Copy(srcN, 0, inN, at, used); else inN.AsSpan(at, used).Fill(Mathx.Up);
            if (hasT) Array.Copy(srcT, 0, inT, at, used); else inT.AsSpan(at, used).Fill(new Vector4(1, 0, 0, 1));
            if (hasC && copies != 1) Array.Copy(srcC, 0, colors, at, n);
        }

        // All submeshes merged into one list, copy after copy. A single copy of a single-list mesh shares the
        // source's list (and below its texture coordinates and colours): the bending never writes them.
        bool share = copies == 1 && source.SubMeshCount == 1;
        int[] triangles;
        if (share) triangles = source.GetTriangles(0);
        else
        {
            int indexCount = 0;
            for (int s = 0; s < source.SubMeshCount; s++) indexCount += source.GetTriangles(s).Length;
            triangles = new int[indexCount * copies];
            int w = 0;
            for (int j = 0; j < copies; j++)
                for (int s = 0; s < source.SubMeshCount; s++)
                    foreach (int index in source.GetTriangles(s)) triangles[w++] = index + j * n;
        }

        var ordered = Ordered;
        OrderedCount = total;
        if (copies == 1 && axisOrder.TryOrder(source, used, axis, firstShift, ordered, out float length)) SizeAlongAxis = length;
        else
        {
            var along = MemoryMarshal.Cast<Vector3, float>(inV.AsSpan(0, total));
            float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
            for (int i = 0, f = axis; i < total; i++, f += 3)
            {
                ordered[i] = i;
                float k = keys[i] = along[f];
                if (k < lo) lo = k;
                if (k > hi) hi = k;
            }
            SweepMath.SortByKey(keys, ordered, total, ref keyScratch, ref itemScratch);
            SizeAlongAxis = total > 0 ? hi - lo : 0f;
        }

        if (Vertices.Length != full)
        {
            Vertices = new Vector3[full];
            Normals = new Vector3[full];
            Tangents = new Vector4[full];
        }
        target.Vertices = Vertices;
        target.Normals = Normals;
        target.Tangents = Tangents;
        for (int c = 0; c < 4; c++)
        {
            var uv = source.GetUVs(c);
            if (uv.Length != n) { target.SetUVs(c, Array.Empty<Vector2>()); continue; }
            if (copies == 1) { target.SetUVs(c, uv); continue; }
            var all = new Vector2[full];
            for (int j = 0; j < copies; j++) Array.Copy(uv, 0, all, j * n, n);
            target.SetUVs(c, all);
        }
        target.Colors = colors;
        // The same index list again is no new topology.
        if (target.SubMeshCount != 1 || !ReferenceEquals(target.GetTriangles(0), triangles)) target.Triangles = triangles;
    }

    /// <summary>Fills the target prepared last with the straight mesh, for when there is no curve to bend it along.</summary>
    public void WriteStraight(Mesh target)
    {
        int total = OrderedCount, full = Vertices.Length;
        Array.Copy(InputVertices, Vertices, total);
        Array.Copy(InputNormals, Normals, total);
        Array.Copy(InputTangents, Tangents, total);
        // The spare vertices sit on the first one until the caller folds them away.
        if (total < full) Array.Fill(Vertices, total > 0 ? InputVertices[0] : Vector3.Zero, total, full - total);
        target.RecalculateBounds(total);
    }

    /// <summary>to[i] = from[i] + shift, as a Vector3 sum, eight floats at a time where the machine can.</summary>
    static void Shift(ReadOnlySpan<Vector3> from, Span<Vector3> to, Vector3 shift)
    {
        var a = MemoryMarshal.Cast<Vector3, float>(from);
        var b = MemoryMarshal.Cast<Vector3, float>(to);
        int i = 0;
        if (Vector256.IsHardwareAccelerated && a.Length >= 24)
        {
            // Three vectors hold eight whole vertices; each needs the shift's components in its own rotation.
            Span<float> pattern = stackalloc float[24];
            for (int c = 0; c < 24; c++) pattern[c] = c % 3 == 0 ? shift.X : c % 3 == 1 ? shift.Y : shift.Z;
            var s0 = Vector256.Create<float>(pattern);
            var s1 = Vector256.Create<float>(pattern[8..]);
            var s2 = Vector256.Create<float>(pattern[16..]);
            ref float src = ref MemoryMarshal.GetReference(a);
            ref float dst = ref MemoryMarshal.GetReference(b);
            for (; i <= a.Length - 24; i += 24)
            {
                (Vector256.LoadUnsafe(ref src, (nuint)i) + s0).StoreUnsafe(ref dst, (nuint)i);
                (Vector256.LoadUnsafe(ref src, (nuint)(i + 8)) + s1).StoreUnsafe(ref dst, (nuint)(i + 8));
                (Vector256.LoadUnsafe(ref src, (nuint)(i + 16)) + s2).StoreUnsafe(ref dst, (nuint)(i + 16));
            }
        }
        for (int v = i / 3; v < from.Length; v++) to[v] = from[v] + shift;
    }
}
