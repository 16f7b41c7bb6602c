using System.Numerics;
using System.Runtime.CompilerServices;
using Wormline.Engine;

namespace Wormline.Game.WormVisuals;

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

    /// <summary>Preprocessing shared by the renderer and the part meshes: one or more copies of the source laid end to end
    /// along the axis (shifted by half a length so copy 0 starts where the source's centre was), the vertex order by
    /// ascending axis coordinate, and the size along the axis. Written out with plain array copies: the worm is
    /// re-prepared every time it gains or loses a segment, so this runs in play, not only at load.</summary>
    public static void Prepare(Mesh source, int axis, int instances, float instanceSpacing, Mesh target,
        out Vector3[] inputVertices, out Vector3[] inputNormals, out Vector4[] inputTangents, out int[] ordered,
        out Vector3[] vertices, out Vector3[] normals, out Vector4[] tangents, out float sizeAlongAxis)
    {
        source.RecalculateBounds();
        float ext = Get(source.Bounds.Extents, axis);
        float size = Get(source.Bounds.Size, axis);
        int n = source.VertexCount, copies = Math.Max(0, instances), total = n * copies;
        var srcV = source.Vertices; var srcN = source.Normals; var srcT = source.Tangents; var srcC = source.Colors;
        bool hasN = srcN.Length == n, hasT = srcT.Length == n, hasC = srcC.Length == n;

        inputVertices = new Vector3[total];
        inputNormals = new Vector3[total];
        inputTangents = new Vector4[total];
        var colors = !hasC ? Array.Empty<Color>() : copies == 1 ? srcC : new Color[total];
        for (int j = 0; j < copies; j++)
        {
            var shift = Vector3.Zero;
            Set(ref shift, axis, ext + j * size * instanceSpacing);
            int at = j * n;
            for (int i = 0; i < n; i++)
            {
                inputVertices[at + i] = srcV[i] + shift;
                inputNormals[at + i] = hasN ? srcN[i] : Mathx.Up;
                inputTangents[at + i] = hasT ? srcT[i] : new Vector4(1, 0, 0, 1);
            }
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

        var keys = new float[total];
        ordered = new int[total];
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (int i = 0; i < total; i++)
        {
            ordered[i] = i;
            float k = keys[i] = Get(inputVertices[i], axis);
            if (k < lo) lo = k;
            if (k > hi) hi = k;
        }
        SortByKey(keys, ordered);
        sizeAlongAxis = total > 0 ? hi - lo : 0f;

        vertices = (Vector3[])inputVertices.Clone();
        normals = (Vector3[])inputNormals.Clone();
        tangents = (Vector4[])inputTangents.Clone();
        target.Vertices = vertices;
        target.Normals = normals;
        target.Tangents = tangents;
        for (int c = 0; c < 4; c++)
        {
            var uv = source.GetUVs(c);
            if (uv.Length != n) { target.SetUVs(c, Array.Empty<Vector2>()); continue; }
            if (copies == 1) { target.SetUVs(c, uv); continue; }
            var all = new Vector2[total];
            for (int j = 0; j < copies; j++) Array.Copy(uv, 0, all, j * n, n);
            target.SetUVs(c, all);
        }
        target.Colors = colors;
        target.Triangles = triangles;
        target.RecalculateBounds();
    }

    /// <summary>Sorts <paramref name="items"/> by <paramref name="keys"/> (both rearranged) with a natural merge sort:
    /// meshes built ring by ring come as a few ascending runs (the worm: head, tail, then one per segment), which it
    /// merges in a handful of sequential passes.</summary>
    public static void SortByKey(float[] keys, int[] items)
    {
        int n = keys.Length;
        if (n < 2) return;
        var k2 = new float[n]; var i2 = new int[n];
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
        int a = start, b = mid, o = start;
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
