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
    /// ascending axis coordinate, and the size along the axis.</summary>
    public static void Prepare(Mesh source, int axis, int instances, float instanceSpacing, Mesh target,
        out Vector3[] inputVertices, out Vector3[] inputNormals, out Vector4[] inputTangents, out int[] ordered,
        out Vector3[] vertices, out Vector3[] normals, out Vector4[] tangents, out float sizeAlongAxis)
    {
        source.RecalculateBounds();
        float ext = Get(source.Bounds.Extents, axis);
        float size = Get(source.Bounds.Size, axis);
        var parts = new CombineInstance[Math.Max(0, instances)];
        for (int j = 0; j < parts.Length; j++)
        {
            var shift = Vector3.Zero;
            Set(ref shift, axis, ext + j * size * instanceSpacing);
            parts[j] = new CombineInstance { Mesh = source, Transform = Matrix4x4.CreateTranslation(shift) };
        }
        var temp = new Mesh { Name = "sweepInput" };
        temp.CombineMeshes(parts, mergeSubMeshes: true, useMatrices: true);
        if (temp.Tangents.Length != temp.VertexCount) temp.RecalculateTangents();

        inputVertices = temp.Vertices;
        inputNormals = temp.Normals.Length == inputVertices.Length ? temp.Normals : new Vector3[inputVertices.Length];
        inputTangents = temp.Tangents.Length == inputVertices.Length ? temp.Tangents : new Vector4[inputVertices.Length];

        ordered = new int[inputVertices.Length];
        var keys = new float[inputVertices.Length];
        for (int i = 0; i < ordered.Length; i++) { ordered[i] = i; keys[i] = Get(inputVertices[i], axis); }
        Array.Sort(keys, ordered);

        vertices = (Vector3[])inputVertices.Clone();
        normals = (Vector3[])inputNormals.Clone();
        tangents = (Vector4[])inputTangents.Clone();
        target.Vertices = vertices;
        target.Normals = normals;
        target.Tangents = tangents;
        for (int c = 0; c < 4; c++) target.SetUVs(c, temp.GetUVs(c));
        target.Colors = temp.Colors;
        target.Triangles = temp.Triangles;
        temp.RecalculateBounds();
        sizeAlongAxis = Get(temp.Bounds.Size, axis);
        target.RecalculateBounds();
        temp.Destroy();
    }
}
