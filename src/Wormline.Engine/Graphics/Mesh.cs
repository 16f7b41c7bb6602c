using System.Numerics;

namespace Wormline.Engine;

/// <summary>Axis-aligned bounds (centre and half-size).</summary>
public struct Bounds
{
    public Vector3 Center, Extents;
    /// <summary>
    /// Takes the full size but stores half of it: size (2, 4, 6) gives Extents (1, 2, 3).
    /// </summary>
    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size / 2f; }
    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;
    /// <summary>
    /// Compares the distance from the centre with the half-size on each axis; a point exactly on a
    /// face counts as inside.
    /// </summary>
    public readonly bool Contains(Vector3 p) => Vector3.Abs(p - Center) is var d && d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
}

/// <summary>One mesh to merge in <see cref="Mesh.CombineMeshes"/>: the mesh and the matrix that places it.</summary>
public struct CombineInstance
{
    public Mesh Mesh;
    public Matrix4x4 Transform;
    /// <summary>
    /// The one submesh to take from Mesh; an index past the end is clamped to the last submesh.
    /// </summary>
    public int SubMeshIndex;
}

/// <summary>Triangle mesh data: positions, normals, tangents, up to four UV sets, colours, 32-bit indices in submeshes.
/// Arrays are held by reference: a caller that writes into them in place calls <see cref="MarkChanged"/>
/// (or sets the array again) so the renderer re-uploads. Getters return the held arrays, not copies.</summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector4[] tangents = Array.Empty<Vector4>();
    readonly Vector2[][] uvs = { Array.Empty<Vector2>(), Array.Empty<Vector2>(), Array.Empty<Vector2>(), Array.Empty<Vector2>() };
    Color[] colors = Array.Empty<Color>();
    /// <summary>
    /// Holds at least one submesh at all times, if only an empty one; Clear and the setters below
    /// keep to that.
    /// </summary>
    readonly List<int[]> subMeshes = new() { Array.Empty<int>() };

    public string Name { get; set; } = "Mesh";
    public Bounds Bounds { get; set; }
    /// <summary>Marked meshes change often; the renderer updates their buffers in place.</summary>
    public bool IsDynamic { get; private set; }
    /// <summary>Bumped on every change of the vertex data.</summary>
    public int Version { get; private set; }
    /// <summary>Bumped when the vertex count or the index data change (buffers must be rebuilt).</summary>
    public int TopologyVersion { get; private set; }
    public bool IsDestroyed { get; private set; }

    public void MarkDynamic() => IsDynamic = true;
    public void MarkChanged() => Version++;
    /// <summary>
    /// Only sets the flag and raises Version, so that a reader comparing versions looks again; the
    /// arrays stay in place.
    /// </summary>
    public void Destroy() { IsDestroyed = true; Version++; }

    public int VertexCount => vertices.Length;

    /// <summary>
    /// The length is compared before the old array is replaced. Setting 100 vertices over 100
    /// raises only Version, while 101 over 100 raises TopologyVersion as well.
    /// </summary>
    public Vector3[] Vertices { get => vertices; set { if (value.Length != vertices.Length) TopologyVersion++; vertices = value ?? Array.Empty<Vector3>(); Version++; } }
    public Vector3[] Normals { get => normals; set { normals = value ?? Array.Empty<Vector3>(); Version++; } }
    public Vector4[] Tangents { get => tangents; set { tangents = value ?? Array.Empty<Vector4>(); Version++; } }
    public Color[] Colors { get => colors; set { colors = value ?? Array.Empty<Color>(); Version++; } }
    public Vector2[] Uv { get => uvs[0]; set => SetUVs(0, value); }
    public Vector2[] Uv2 { get => uvs[1]; set => SetUVs(1, value); }
    public Vector2[] Uv3 { get => uvs[2]; set => SetUVs(2, value); }
    public Vector2[] Uv4 { get => uvs[3]; set => SetUVs(3, value); }
    public Vector2[] GetUVs(int channel) => uvs[channel];
    /// <summary>
    /// Channels run from 0 to 3. Null is stored as an empty array, meaning the channel has no data.
    /// </summary>
    public void SetUVs(int channel, Vector2[] value) { uvs[channel] = value ?? Array.Empty<Vector2>(); Version++; }

    /// <summary>Triangle indices of all submeshes together; setting makes a single submesh.</summary>
    public int[] Triangles
    {
        // With one submesh this is the held array itself. With several it is a new joined array,
        // so writing into it does not change the mesh.
        get => subMeshes.Count == 1 ? subMeshes[0] : subMeshes.SelectMany(s => s).ToArray();
        set { subMeshes.Clear(); subMeshes.Add(value ?? Array.Empty<int>()); TopologyVersion++; Version++; }
    }

    public int SubMeshCount
    {
        get => subMeshes.Count;
        // Grows with empty submeshes and shrinks from the end, stopping at one even when 0 is
        // asked for.
        set { while (subMeshes.Count < value) subMeshes.Add(Array.Empty<int>()); while (subMeshes.Count > Math.Max(1, value)) subMeshes.RemoveAt(subMeshes.Count - 1); TopologyVersion++; }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];
    public void SetTriangles(int[] triangles, int subMesh)
    {
        // Setting past the end fills the gap with empty submeshes: with one present, index 3 makes
        // four, and 1 and 2 stay empty.
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = triangles ?? Array.Empty<int>();
        TopologyVersion++; Version++;
    }

    public void Clear()
    {
        // Name, Bounds and the dynamic mark keep their values.
        vertices = Array.Empty<Vector3>(); normals = Array.Empty<Vector3>(); tangents = Array.Empty<Vector4>();
        for (int i = 0; i < 4; i++) uvs[i] = Array.Empty<Vector2>();
        colors = Array.Empty<Color>();
        subMeshes.Clear(); subMeshes.Add(Array.Empty<int>());
        TopologyVersion++; Version++;
    }

    public void RecalculateBounds() => RecalculateBounds(vertices.Length);

    /// <summary>Bounds of the first <paramref name="count"/> vertices, for a mesh whose other vertices are known to lie
    /// among them (room kept for growth, folded onto a vertex in use).</summary>
    public void RecalculateBounds(int count)
    {
        count = Math.Min(count, vertices.Length);
        if (count <= 0) { Bounds = default; return; }
        var min = vertices[0]; var max = vertices[0];
        for (int i = 1; i < count; i++) { min = Vector3.Min(min, vertices[i]); max = Vector3.Max(max, vertices[i]); }
        Bounds = new Bounds((min + max) / 2f, max - min);
    }

    /// <summary>Smooth normals: area-weighted face normals summed per vertex.</summary>
    public void RecalculateNormals()
    {
        // A held array of the right length is reused, so whoever supplied it sees it overwritten.
        // It must be zeroed because the loop below adds to it.
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        foreach (var tris in subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise front faces in the left-handed world.
                var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                // The cross product is as long as twice the triangle's area and is left
                // unnormalised, which gives larger triangles more weight. Corners (0,0,0),
                // (0,0,1), (1,0,0) give (0,1,0).
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        // A vertex that no triangle uses, or whose face normals cancel out, has no direction of
        // its own and falls back to up.
        for (int i = 0; i < n.Length; i++) n[i] = Mathx.NormalizeSafe(n[i], Mathx.Up);
        Normals = n;
    }

    // Sums for the tangents, kept between calls: a mesh rebuilt in play recalculates without allocating.
    Vector3[] tangentSums = Array.Empty<Vector3>(), bitangentSums = Array.Empty<Vector3>();

    /// <summary>Tangents from the first UV set (w = handedness), for meshes with normals and UVs. The tangent array
    /// is refilled in place when it already has one entry per vertex.</summary>
    public void RecalculateTangents()
    {
        int count = vertices.Length;
        var uv = uvs[0];
        if (tangentSums.Length < count) { tangentSums = new Vector3[count]; bitangentSums = new Vector3[count]; }
        var tan = tangentSums; var bit = bitangentSums;
        Array.Clear(tan, 0, count); Array.Clear(bit, 0, count);
        if (uv.Length == count && normals.Length == count)
        {
            foreach (var tris in subMeshes)
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                    var e1 = vertices[b] - vertices[a]; var e2 = vertices[c] - vertices[a];
                    var d1 = uv[b] - uv[a]; var d2 = uv[c] - uv[a];
                    float det = d1.X * d2.Y - d2.X * d1.Y;
                    if (MathF.Abs(det) < 1e-12f) continue;
                    float r = 1f / det;
                    var t = (e1 * d2.Y - e2 * d1.Y) * r;
                    var bt = (e2 * d1.X - e1 * d2.X) * r;
                    tan[a] += t; tan[b] += t; tan[c] += t;
                    bit[a] += bt; bit[b] += bt; bit[c] += bt;
                }
        }
        var result = tangents.Length == count ? tangents : new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            var nrm = i < normals.Length ? normals[i] : Mathx.Up;
            var t = Mathx.NormalizeSafe(tan[i] - nrm * Vector3.Dot(nrm, tan[i]), Vector3.Normalize(Vector3.Cross(nrm, MathF.Abs(nrm.Y) < 0.9f ? Mathx.Up : Mathx.Right)));
            float w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        Tangents = result;
    }

    /// <summary>Merges meshes into this one; with <paramref name="mergeSubMeshes"/> everything lands in one submesh.</summary>
    public void CombineMeshes(CombineInstance[] parts, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        var v = new List<Vector3>(); var nr = new List<Vector3>(); var tg = new List<Vector4>(); var col = new List<Color>();
        var uvSets = new[] { new List<Vector2>(), new List<Vector2>(), new List<Vector2>(), new List<Vector2>() };
        var subs = new List<List<int>>();
        foreach (var p in parts)
        {
            // A part without a mesh adds nothing, not even an empty submesh: unmerged, the parts
            // A, null, B give two submeshes.
            if (p.Mesh is null) continue;
            var m = useMatrices ? p.Transform : Matrix4x4.Identity;
            // Taken before this part's vertices are added. After a first part with 4 vertices,
            // index 0 of the second becomes 4.
            int baseIndex = v.Count;
            var src = p.Mesh;
            for (int i = 0; i < src.vertices.Length; i++)
            {
                v.Add(Vector3.Transform(src.vertices[i], m));
                // Missing normals, tangents, colours and UVs get defaults, so each list stays as
                // long as the vertex list. TransformNormal leaves out the matrix's translation,
                // which must not bend a direction.
                nr.Add(i < src.normals.Length ? Mathx.NormalizeSafe(Vector3.TransformNormal(src.normals[i], m), Mathx.Up) : Mathx.Up);
                var t = i < src.tangents.Length ? src.tangents[i] : new Vector4(1, 0, 0, 1);
                var tt = Mathx.NormalizeSafe(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), m), Mathx.Right);
                tg.Add(new Vector4(tt, t.W));
                col.Add(i < src.colors.Length ? src.colors[i] : Color.White);
                for (int c = 0; c < 4; c++) uvSets[c].Add(i < src.uvs[c].Length ? src.uvs[c][i] : Vector2.Zero);
            }
            if (mergeSubMeshes)
            {
                if (subs.Count == 0) subs.Add(new List<int>());
                // Only the chosen submesh's indices are taken, though all vertices of the part
                // were copied above.
                foreach (var idx in src.GetTriangles(Math.Min(p.SubMeshIndex, src.SubMeshCount - 1))) subs[0].Add(idx + baseIndex);
            }
            else
            {
                var list = new List<int>();
                foreach (var idx in src.GetTriangles(Math.Min(p.SubMeshIndex, src.SubMeshCount - 1))) list.Add(idx + baseIndex);
                subs.Add(list);
            }
        }
        // Cleared only after the parts have been read, so this mesh may itself be among them.
        Clear();
        Vertices = v.ToArray(); Normals = nr.ToArray(); Tangents = tg.ToArray(); Colors = col.ToArray();
        for (int c = 0; c < 4; c++) SetUVs(c, uvSets[c].ToArray());
        if (subs.Count == 0) subs.Add(new List<int>());
        SubMeshCount = subs.Count;
        for (int s = 0; s < subs.Count; s++) SetTriangles(subs[s].ToArray(), s);
        RecalculateBounds();
    }

    /// <summary>An independent copy of all data.</summary>
    public Mesh Copy()
    {
        // Fields are filled directly, so both version counters of the copy start at 0. The dynamic
        // and destroyed marks are not carried over.
        var m = new Mesh { Name = Name };
        m.vertices = (Vector3[])vertices.Clone(); m.normals = (Vector3[])normals.Clone(); m.tangents = (Vector4[])tangents.Clone();
        for (int i = 0; i < 4; i++) m.uvs[i] = (Vector2[])uvs[i].Clone();
        m.colors = (Color[])colors.Clone();
        m.subMeshes.Clear(); foreach (var s in subMeshes) m.subMeshes.Add((int[])s.Clone());
        m.Bounds = Bounds;
        return m;
    }
}
