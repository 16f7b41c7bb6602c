/*
 * Bends one part mesh of a torn rope along a curve. The constructor prepares the mesh once through
 * SweepBuffers and keeps the arrays it yields, including the vertex order along z. Each
 * UpdateRender supplies the rope's rest length to Bend, which walks the ordered vertices and the
 * curve's frames forward together, fills the working arrays and has CommitMeshData write them to
 * deformedMesh.
 */
using System.Numerics;
using Wormline.Engine;

namespace Wormline.WormVisuals;

/// <summary>One part mesh prepared for bending along z: the head end or the tail end of a torn worm.</summary>
public sealed class PreprocessedMesh
{
    public Mesh deformedMesh;
    int[] orderedVertices = Array.Empty<int>();
    int orderedCount;
    readonly int instances = 1;
    Vector3[] inputVertices = Array.Empty<Vector3>();
    Vector3[] inputNormals = Array.Empty<Vector3>();
    Vector4[] inputTangents = Array.Empty<Vector4>();
    readonly float instanceSpacing = 1.0f;
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector4[] tangents = Array.Empty<Vector4>();
    float meshSizeAlongAxis = 1.0f;
    public float offset;
    public Rope? actor;

    public static Axis axis => Axis.Z;
    public float MeshSizeAlongAxis => meshSizeAlongAxis;

    public PreprocessedMesh(Mesh? mesh, float offset, Rope? rope)
    {
        actor = rope;
        this.offset = offset;
        deformedMesh = new Mesh { Name = "deformedMesh" };
        deformedMesh.MarkDynamic();
        deformedMesh.Clear();
        // Without a source mesh orderedCount stays 0, so Bend returns early and deformedMesh stays
        // empty.
        if (mesh is null) return;
        var b = new SweepBuffers();
        b.Prepare(mesh, mesh.VertexCount, (int)Axis.Z, instances, instanceSpacing, deformedMesh);
        inputVertices = b.InputVertices; inputNormals = b.InputNormals; inputTangents = b.InputTangents;
        orderedVertices = b.Ordered; orderedCount = b.OrderedCount;
        vertices = b.Vertices; normals = b.Normals; tangents = b.Tangents;
        meshSizeAlongAxis = b.SizeAlongAxis;
    }

    /// <summary>Bends the part along <paramref name="chunk"/>, stretched by the chunk's length over the rope's rest
    /// length: <paramref name="tearValue"/> scales it along the rope, <paramref name="scaleSquash"/> its cross-section.
    /// (<paramref name="volumeScaling"/> is taken for symmetry with the whole worm and not applied.)</summary>
    public void UpdateRender<TCurve>(in TCurve chunk, float lenghtChunk, float volumeScaling, Vector3 scale,
        float tearValue, float scaleSquash) where TCurve : ICurveFrames
        => Bend(chunk, lenghtChunk, actor?.RestLength ?? 0f, scale, tearValue, scaleSquash);

    internal void Bend<TCurve>(in TCurve chunk, float lenghtChunk, float restLength, Vector3 scale,
        float tearValue, float scaleSquash) where TCurve : ICurveFrames
    {
        int n = chunk.Count;
        if (n < 2 || orderedCount == 0) return;
        // The negated test also rejects NaN. A null actor arrives here as rest length 0, so the
        // part keeps its last shape.
        if (!(restLength > 0f) || !float.IsFinite(lenghtChunk)) return;
        float S = lenghtChunk / restLength;
        int k = 0;
        float g = Vector3.Distance(chunk.Position(0), chunk.Position(1));
        SweepMath.Basis(chunk, 0, 2, out var b0, out var b1, out var b2);
        var origin = chunk.Position(0);
        float p = 0f, L = 0f;
        for (int o = 0; o < orderedCount; o++)
        {
            int i = orderedVertices[o];
            var v = inputVertices[i];
            float value = tearValue * (v.Z + offset);
            // L is the distance past frame k and p the previous vertex's value, so only the step
            // between neighbours is added; this relies on the vertices being ordered along z.
            L += S * (value - p);
            // With gaps of 0.5, L = 1.2 moves on two frames and leaves 0.2. At the last frame g
            // becomes 0, which ends the loop, and any remaining vertices run straight on along b2.
            while (L > g && g > float.Epsilon)
            {
                L -= g;
                k = Math.Min(k + 1, n - 1);
                g = Vector3.Distance(chunk.Position(k), chunk.Position(Math.Min(k + 1, n - 1)));
                SweepMath.Basis(chunk, k, 2, out b0, out b1, out b2);
                origin = chunk.Position(k);
            }
            // L replaces z outright, so scale.Z has no effect here.
            var c = new Vector3(v.X * scale.X * scaleSquash, v.Y * scale.Y * scaleSquash, L);
            vertices[i] = origin + b0 * c.X + b1 * c.Y + b2 * c.Z;
            var nn = inputNormals[i];
            normals[i] = b0 * nn.X + b1 * nn.Y + b2 * nn.Z;
            var tt = inputTangents[i];
            // W is carried over unrotated, since it holds the bitangent's sign rather than a
            // direction.
            tangents[i] = new Vector4(b0 * tt.X + b1 * tt.Y + b2 * tt.Z, tt.W);
            p = value;
        }
        CommitMeshData();
    }

    public void CommitMeshData()
    {
        deformedMesh.Vertices = vertices;
        deformedMesh.Normals = normals;
        deformedMesh.Tangents = tangents;
        deformedMesh.RecalculateBounds();
    }
}
