using System.Numerics;
using Raylib_cs;
using EMesh = Wormline.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Wormline.Desktop.Rendering;

/// <summary>GPU copies of the engine's meshes, one per mesh, rebuilt when the vertex count or the indices change
/// and refilled in place (same buffers) when only vertex data change. Raylib draws 16-bit indices, so each
/// submesh becomes one or more chunks of at most 65,535 vertices.</summary>
sealed unsafe class GpuMeshCache : IDisposable
{
    public const int MaxChunkVertices = 65535;
    /// <summary>A mesh not drawn for this many frames is released (its scene has gone).</summary>
    public const int EvictAfterFrames = 120;

    public sealed class Chunk
    {
        /// <summary>
        /// A field, not a property, because UploadMesh takes it by reference and writes the GPU
        /// buffer ids into it.
        /// </summary>
        public RMesh Mesh;
        /// <summary>Engine vertex index of each chunk vertex.</summary>
        public int[] Source = Array.Empty<int>();
    }

    public sealed class Entry
    {
        public int Version = int.MinValue, Topology = int.MinValue;
        public Chunk[][] SubMeshes = Array.Empty<Chunk[]>();
        public int LastUsedFrame;
        /// <summary>The rehearsal that last drew this entry (see <see cref="Rehearsing"/>).</summary>
        public int Rehearsal;
        public bool Dynamic;
        /// <summary>Times the buffers were (re)created, and times they were refilled in place.</summary>
        public int Rebuilds, InPlaceUpdates;
        public bool Invalid;
    }

    readonly Dictionary<EMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EMesh> evict = new();
    /// <summary>
    /// Scratch for Split: maps an engine vertex index to its chunk vertex index, -1 while the
    /// vertex is not in the chunk. Build grows it before Split uses it.
    /// </summary>
    int[] remap = Array.Empty<int>();
    int frame;

    public int Count => entries.Count;
    /// <summary>Meshes met for the first time (or again after they were released) so far.</summary>
    public int Created { get; private set; }
    public int Rebuilds { get; private set; }
    public int InPlaceUpdates { get; private set; }

    public void BeginFrame() => frame++;

    int rehearsal;
    bool rehearsing;
    /// <summary>While set, what is fetched belongs to the scenes' rehearsal and is kept, drawn or not, until the next
    /// one: a screen that opens minutes into a level still finds its meshes on the GPU.</summary>
    public bool Rehearsing
    {
        get => rehearsing;
        set { if (value && !rehearsing) rehearsal++; rehearsing = value; }
    }

    /// <summary>The GPU chunks of <paramref name="mesh"/>, up to date; null when the mesh cannot be drawn.</summary>
    public Entry? Get(EMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e)) { e = new Entry(); entries[mesh] = e; Created++; }
        e.LastUsedFrame = frame;
        if (rehearsing) e.Rehearsal = rehearsal;
        if (e.Topology != mesh.TopologyVersion || e.Dynamic != mesh.IsDynamic)
        {
            Release(e);
            e.Invalid = !Build(mesh, e);
            e.Topology = mesh.TopologyVersion;
            e.Version = mesh.Version;
            e.Dynamic = mesh.IsDynamic;
            e.Rebuilds++; Rebuilds++;
        }
        else if (e.Version != mesh.Version && !e.Invalid)
        {
            foreach (var sub in e.SubMeshes)
                foreach (var c in sub) Refill(mesh, c, upload: true);
            e.Version = mesh.Version;
            e.InPlaceUpdates++; InPlaceUpdates++;
        }
        return e.Invalid ? null : e;
    }

    /// <summary>Releases meshes that were destroyed or not drawn lately.</summary>
    public void EndFrame()
    {
        evict.Clear();
        foreach (var (m, e) in entries)
            if (m.IsDestroyed || frame - e.LastUsedFrame > EvictAfterFrames && e.Rehearsal != rehearsal) evict.Add(m);
        foreach (var m in evict) { Release(entries[m]); entries.Remove(m); }
    }

    bool Build(EMesh mesh, Entry e)
    {
        int n = mesh.VertexCount;
        if (n == 0) { e.SubMeshes = Array.Empty<Chunk[]>(); return true; }
        if (remap.Length < n) remap = new int[Math.Max(n, remap.Length * 2)];
        var subs = new Chunk[mesh.SubMeshCount][];
        for (int s = 0; s < subs.Length; s++)
        {
            var tris = mesh.GetTriangles(s);
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison checks both ends. On failure the submeshes already split stay in the
            // entry, since they hold GPU buffers that Release must free.
            for (int i = 0; i < tris.Length; i++)
                if ((uint)tris[i] >= (uint)n)
                {
                    Wormline.Engine.Log.Warning($"Mesh '{mesh.Name}' has an index {tris[i]} outside its {n} vertices; it is not drawn");
                    e.SubMeshes = subs.Where(x => x is not null).ToArray();
                    return false;
                }
            subs[s] = Split(mesh, tris);
        }
        e.SubMeshes = subs;
        return true;
    }

    /// <summary>
    /// Takes triangles in order until the next one might not fit, then starts a new chunk; a vertex
    /// used by two chunks is copied into both. One or two indices left over at the end are ignored:
    /// 7 indices give two triangles.
    /// </summary>
    Chunk[] Split(EMesh mesh, int[] tris)
    {
        var chunks = new List<Chunk>();
        int start = 0;
        while (start + 2 < tris.Length)
        {
            Array.Fill(remap, -1, 0, mesh.VertexCount);
            var source = new List<int>();
            int end = start;
            while (end + 2 < tris.Length)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (remap[tris[end + k]] < 0) fresh++;
                // An empty chunk has room for any triangle, so each pass of the outer loop
                // consumes at least one and the loop ends.
                if (source.Count + fresh > MaxChunkVertices) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[end + k];
                    if (remap[v] < 0) { remap[v] = source.Count; source.Add(v); }
                }
                end += 3;
            }
            var c = new Chunk { Source = source.ToArray() };
            c.Mesh = new RMesh(source.Count, (end - start) / 3);
            c.Mesh.AllocVertices();
            c.Mesh.AllocNormals();
            c.Mesh.AllocTexCoords();
            c.Mesh.AllocColors();
            c.Mesh.AllocIndices();
            var idx = c.Mesh.IndicesAs<ushort>();
            for (int i = start; i < end; i++) idx[i - start] = (ushort)remap[tris[i]];
            // Only the CPU arrays are filled here; UploadMesh creates the buffers from them on the
            // next line.
            Refill(mesh, c, upload: false);
            Raylib.UploadMesh(ref c.Mesh, mesh.IsDynamic);
            chunks.Add(c);
            start = end;
        }
        return chunks.ToArray();
    }

    static void Refill(EMesh mesh, Chunk c, bool upload)
    {
        var src = c.Source;
        var pos = mesh.Vertices;
        var nrm = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        var p = c.Mesh.VerticesAs<Vector3>();
        var nn = c.Mesh.NormalsAs<Vector3>();
        var t = c.Mesh.TexCoordsAs<Vector2>();
        var cc = c.Mesh.ColorsAs<Raylib_cs.Color>();
        // An attribute array is used only if it has one element per vertex; otherwise every vertex
        // gets the default: normal up, UV zero, colour white.
        bool hasN = nrm.Length == pos.Length, hasUv = uv.Length == pos.Length, hasC = col.Length == pos.Length;
        for (int i = 0; i < src.Length; i++)
        {
            int v = src[i];
            p[i] = pos[v];
            nn[i] = hasN ? nrm[v] : Vector3.UnitY;
            t[i] = hasUv ? uv[v] : Vector2.Zero;
            cc[i] = hasC ? Convert.ToRaylib(col[v]) : Raylib_cs.Color.White;
        }
        if (!upload) return;
        int count = src.Length;
        // The second argument is raylib's buffer slot and the sizes are in bytes: 12 for three
        // floats, 8 for two, 4 for a colour.
        Raylib.UpdateMeshBuffer(c.Mesh, 0, c.Mesh.Vertices, count * 12, 0);
        Raylib.UpdateMeshBuffer(c.Mesh, 1, c.Mesh.TexCoords, count * 8, 0);
        Raylib.UpdateMeshBuffer(c.Mesh, 2, c.Mesh.Normals, count * 12, 0);
        Raylib.UpdateMeshBuffer(c.Mesh, 3, c.Mesh.Colors, count * 4, 0);
    }

    static void Release(Entry e)
    {
        foreach (var sub in e.SubMeshes)
            if (sub is not null)
                foreach (var c in sub) Raylib.UnloadMesh(c.Mesh);
        e.SubMeshes = Array.Empty<Chunk[]>();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
