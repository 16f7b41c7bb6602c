using System.Numerics;
using Wormline.Engine;

namespace Wormline.WormVisuals;

/// <summary>Builds the straight worm mesh (head, N body segments, tail, along +z) and hands it to the rope
/// renderer, which bends it. N follows <see cref="_segmentCount"/>; a change only touches what depends on N, in
/// buffers that keep room for more segments than are shown (see <see cref="SegmentCapacity"/>).</summary>
public sealed class SnkeMeshGenerator : Behaviour
{
    public Mesh? _head;
    public Mesh? _segment;
    public Mesh? _tail;
    [NonSerialized] Mesh? _mesh;
    public int _segmentCount = 1;
    public float _offset = 0.3f;
    public int _constantSegments = 2;
    public float _constantSegmentsWidth = 2.0f;

    [NonSerialized] Vector3[] verticies = Array.Empty<Vector3>();
    [NonSerialized] int[] triangles = Array.Empty<int>();
    [NonSerialized] Vector3[] normals = Array.Empty<Vector3>();
    [NonSerialized] Vector2[] uv = Array.Empty<Vector2>();
    [NonSerialized] Vector4[] tangents = Array.Empty<Vector4>();
    // Smooth normals and tangents of each part on its own. The parts share no vertex in the combined mesh, so these
    // are its normals and tangents too (a shift along z changes none of them), and a change of N copies them
    // instead of recalculating the whole mesh.
    [NonSerialized] Vector3[] headShading = Array.Empty<Vector3>(), segmentShading = Array.Empty<Vector3>(), tailShading = Array.Empty<Vector3>();
    [NonSerialized] Vector4[] headTangents = Array.Empty<Vector4>(), segmentTangents = Array.Empty<Vector4>(), tailTangents = Array.Empty<Vector4>();
    // Bounds of each part as modelled.
    [NonSerialized] Vector3 headMin, headMax, segmentMin, segmentMax, tailMin, tailMax;

    [NonSerialized] Vector3[] _headVertexes = Array.Empty<Vector3>();
    [NonSerialized] int[] _headTriangles = Array.Empty<int>();
    [NonSerialized] Vector3[] _headNormals = Array.Empty<Vector3>();
    [NonSerialized] Vector3[] _segmentVertexes = Array.Empty<Vector3>();
    [NonSerialized] int[] _segmentTriangles = Array.Empty<int>();
    [NonSerialized] Vector3[] _segmentNormals = Array.Empty<Vector3>();
    [NonSerialized] Vector3[] _tailVertexes = Array.Empty<Vector3>();
    [NonSerialized] int[] _tailTriangles = Array.Empty<int>();
    [NonSerialized] Vector3[] _tailNormals = Array.Empty<Vector3>();

    [NonSerialized] int generatedSegmentCount;

    /// <summary>The current world's latest one (each world keeps its own).</summary>
    public static SnkeMeshGenerator? Instance { get => WorldInstance<SnkeMeshGenerator>.Get(); internal set => WorldInstance<SnkeMeshGenerator>.Set(value); }

    /// <summary>The combined mesh last handed to the renderer.</summary>
    public Mesh? GeneratedMesh => _mesh;
    /// <summary>The segment count the working buffers hold.</summary>
    public int GeneratedSegmentCount => generatedSegmentCount;

    /// <summary>Finds the worm's renderer and rope: the body the live worm publishes in its world (tests and tools may
    /// point it elsewhere, for their world). The generator is the hook's one owner; nothing else replaces it.</summary>
    public static Func<WormBodyLink?> FindWorm
    {
        get => PerWorld<WormHook>.Read?.Find ?? LiveWorm;
        set => PerWorld<WormHook>.Write.Find = value;
    }

    sealed class WormHook { public Func<WormBodyLink?>? Find; }

    /// <summary>The hook's default: the worm the current world knows, while it lives.</summary>
    public static WormBodyLink? LiveWorm() => World.Current?.FindService<IWormBody>()?.Body;

    protected override void Awake()
    {
        Instance = this;
        GetMeshData();
    }

    protected override void Start() => FirstGenerateOptimizedMesh();

    protected override void Update() => UpdateMesh();

    void GetMeshData()
    {
        // Meshes hand out their own arrays; keep copies so later edits of the sources cannot shift the worm.
        _headVertexes = Copy(_head?.Vertices); _headTriangles = Copy(_head?.Triangles); _headNormals = Copy(_head?.Normals);
        _segmentVertexes = Copy(_segment?.Vertices); _segmentTriangles = Copy(_segment?.Triangles); _segmentNormals = Copy(_segment?.Normals);
        _tailVertexes = Copy(_tail?.Vertices); _tailTriangles = Copy(_tail?.Triangles); _tailNormals = Copy(_tail?.Normals);
    }

    static T[] Copy<T>(T[]? a) => a is null ? Array.Empty<T>() : (T[])a.Clone();

    /// <summary>A part's normals and tangents as the combined mesh would recalculate them. Its texture coordinates
    /// run along z only (u is the same everywhere), so the tangents follow from the normals alone.</summary>
    static void Shading(Vector3[] v, int[] tris, out Vector3[] normals, out Vector4[] tangents, out Vector3 min, out Vector3 max)
    {
        var m = new Mesh { Vertices = (Vector3[])v.Clone(), Triangles = tris };
        var uv = new Vector2[v.Length];
        for (int i = 0; i < v.Length; i++) uv[i] = new Vector2(0.1f, -v[i].Z);
        m.Uv = uv;
        m.RecalculateNormals();
        m.RecalculateTangents();
        normals = m.Normals;
        tangents = m.Tangents;
        min = max = v.Length > 0 ? v[0] : Vector3.Zero;
        for (int i = 1; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
    }

    // Half the z depth of a source mesh's bounding box.
    static float HalfDepth(Vector3[] v)
    {
        if (v.Length == 0) return 0f;
        float min = v[0].Z, max = v[0].Z;
        for (int i = 1; i < v.Length; i++) { if (v[i].Z < min) min = v[i].Z; if (v[i].Z > max) max = v[i].Z; }
        return (max - min) * 0.5f;
    }

    float EH => HalfDepth(_headVertexes);
    float ES => HalfDepth(_segmentVertexes);
    float ET => HalfDepth(_tailVertexes);

    void FirstGenerateOptimizedMesh()
    {
        int n = Math.Max(0, _segmentCount);
        generatedSegmentCount = _segmentCount = n;
        Build(n);
    }

    void UpdateMesh()
    {
        if (FindWorm() is null) return;
        // A negative count means no segments; treating it as its own count would rebuild the mesh every frame.
        int n = Math.Max(0, _segmentCount);
        if (n == generatedSegmentCount) return;
        if (n < generatedSegmentCount) GenerateReducedMesh(n);
        else GenerateIncreacedMesh(n);
        generatedSegmentCount = n;
    }

    /// <summary>Segments the working buffers have room for. The buffers keep that room as the worm shrinks, so a
    /// worm that grows back, or grows within it, allocates nothing and its mesh keeps its size: the renderer and the
    /// GPU copy are refilled in place. Only growth past the room makes new buffers, twice as large.</summary>
    public int SegmentCapacity => capacity;
    [NonSerialized] int capacity = -1;
    // Segments whose positions are in the buffers (the others are folded onto the first head vertex).
    [NonSerialized] int placedSegments;
    const int MinCapacity = 16;

    void GenerateReducedMesh(int n)
    {
        // The dropped segments fold away; their triangles stay in the index list with no area.
        var fold = verticies.Length > 0 ? verticies[0] : Vector3.Zero;
        for (int k = n; k < placedSegments; k++)
            Array.Fill(verticies, fold, SegmentVertexStart(k), _segmentVertexes.Length);
        placedSegments = Math.Min(placedSegments, n);
        Build(n);
    }

    void GenerateIncreacedMesh(int n) => Build(n);

    /// <summary>Lays out N segments in the buffers (growing them only past their room) and hands the mesh over.</summary>
    void Build(int n)
    {
        if (n > capacity) Allocate(Math.Max(n, Math.Max(MinCapacity, capacity * 2)));
        float eH = EH, L = BodyLength(n, eH);
        WriteHeadUv(eH, L);
        float maxZ = PlaceTail(n, eH, L);
        // Without a head the fold point is the tail's first vertex, which moves with N.
        if (_headVertexes.Length == 0 && verticies.Length > 0 && n < capacity)
            Array.Fill(verticies, verticies[0], SegmentVertexStart(n), (capacity - n) * _segmentVertexes.Length);
        for (int k = placedSegments; k < n; k++) WriteSegmentPositions(k);
        placedSegments = Math.Max(placedSegments, n);
        for (int k = 0; k < n; k++) WriteSegmentUv(k, eH, L);
        _mesh!.Bounds = LiveBounds(n);
        AssignToRenderer(Math.Max(eH, maxZ) - eH, _headVertexes.Length + _tailVertexes.Length + n * _segmentVertexes.Length);
    }

    /// <summary>The bounds of the head, the tail at N·d and segments 1·d … N·d, from each part's own bounds: the same
    /// box a pass over every vertex finds (the spare vertices sit on the head), without the pass.</summary>
    Bounds LiveBounds(int n)
    {
        bool any = false;
        Vector3 min = default, max = default;
        void Add(Vector3 lo, Vector3 hi)
        {
            if (!any) { min = lo; max = hi; any = true; return; }
            min = Vector3.Min(min, lo); max = Vector3.Max(max, hi);
        }
        if (_headVertexes.Length > 0) Add(headMin, headMax);
        if (_tailVertexes.Length > 0)
        {
            var t = new Vector3(0, 0, n * _offset);
            Add(tailMin + t, tailMax + t);
        }
        if (_segmentVertexes.Length > 0 && n > 0)
        {
            // z rises with k for a positive offset and falls for a negative one; x and y are the same for every k.
            var first = new Vector3(0, 0, _offset);
            var last = new Vector3(0, 0, n * _offset);
            Add(Vector3.Min(segmentMin + first, segmentMin + last), Vector3.Max(segmentMax + first, segmentMax + last));
        }
        if (!any) return default;
        return new Bounds((min + max) / 2f, max - min);
    }

    void Allocate(int segments)
    {
        capacity = segments;
        int hv = _headVertexes.Length, tv = _tailVertexes.Length, sv = _segmentVertexes.Length;
        int ht = _headTriangles.Length, tt = _tailTriangles.Length, st = _segmentTriangles.Length;
        verticies = new Vector3[hv + tv + segments * sv];
        normals = new Vector3[verticies.Length];
        uv = new Vector2[verticies.Length];
        triangles = new int[ht + tt + segments * st];
        tangents = new Vector4[verticies.Length];
        if (headShading.Length != hv || segmentShading.Length != sv || tailShading.Length != tv)
        {
            Shading(_headVertexes, _headTriangles, out headShading, out headTangents, out headMin, out headMax);
            Shading(_segmentVertexes, _segmentTriangles, out segmentShading, out segmentTangents, out segmentMin, out segmentMax);
            Shading(_tailVertexes, _tailTriangles, out tailShading, out tailTangents, out tailMin, out tailMax);
        }
        WriteHead();
        Array.Copy(_headTriangles, 0, triangles, 0, ht);
        for (int i = 0; i < tt; i++) triangles[ht + i] = _tailTriangles[i] + hv;
        // Every segment's triangles are in the list from the start; the unused ones fold onto one point.
        for (int k = 0; k < segments; k++) WriteSegmentIndices(k);
        if (verticies.Length > hv + tv) Array.Fill(verticies, hv > 0 ? verticies[0] : Vector3.Zero, hv + tv, segments * sv);
        placedSegments = 0;
        // New buffers: the mesh takes them, and its drawing copy is rebuilt once.
        _mesh ??= new Mesh { Name = "WormMesh" };
        _mesh.Vertices = verticies;
        _mesh.Normals = normals;
        _mesh.Uv = uv;
        _mesh.Tangents = tangents;
        _mesh.Triangles = triangles;
    }

    // L: the texture's length over the whole worm; depends on N, so every change of N rewrites v.
    float BodyLength(int n, float eH) => _offset * (n + 1) + eH + ET;

    void WriteHead()
    {
        for (int i = 0; i < _headVertexes.Length; i++)
        {
            verticies[i] = _headVertexes[i];
            normals[i] = headShading[i];
            tangents[i] = headTangents[i];
        }
    }

    void WriteHeadUv(float eH, float L)
    {
        for (int i = 0; i < _headVertexes.Length; i++) uv[i] = new Vector2(0.1f, (_headVertexes[i].Z - eH) / L);
    }

    /// <summary>Moves the tail to N·d and rewrites its uv; returns the largest displaced tail z (at least eH).</summary>
    float PlaceTail(int n, float eH, float L)
    {
        int hv = _headVertexes.Length;
        var shift = new Vector3(0, 0, n * _offset);
        float maxZ = eH;
        for (int i = 0; i < _tailVertexes.Length; i++)
        {
            var p = _tailVertexes[i] + shift;
            verticies[hv + i] = p;
            normals[hv + i] = tailShading[i];
            tangents[hv + i] = tailTangents[i];
            uv[hv + i] = new Vector2(0.1f, (-p.Z - eH) / L);
            if (p.Z > maxZ) maxZ = p.Z;
        }
        return maxZ;
    }

    int SegmentVertexStart(int k) => _headVertexes.Length + _tailVertexes.Length + k * _segmentVertexes.Length;

    void WriteSegmentPositions(int k)
    {
        int start = SegmentVertexStart(k);
        var shift = new Vector3(0, 0, (k + 1) * _offset);
        for (int i = 0; i < _segmentVertexes.Length; i++)
        {
            verticies[start + i] = _segmentVertexes[i] + shift;
            normals[start + i] = segmentShading[i];
            tangents[start + i] = segmentTangents[i];
        }
    }

    void WriteSegmentUv(int k, float eH, float L)
    {
        int start = SegmentVertexStart(k);
        for (int i = 0; i < _segmentVertexes.Length; i++)
            uv[start + i] = new Vector2(0.1f, (-verticies[start + i].Z - eH) / L);
    }

    void WriteSegmentIndices(int k)
    {
        int at = _headTriangles.Length + _tailTriangles.Length + k * _segmentTriangles.Length;
        int baseVertex = SegmentVertexStart(k);
        for (int i = 0; i < _segmentTriangles.Length; i++) triangles[at + i] = _segmentTriangles[i] + baseVertex;
    }

    void AssignToRenderer(float meshLenght, int liveVertices)
    {
        var worm = FindWorm();
        if (worm is null) return;
        // The mesh holds the working buffers themselves, written in place above.
        var mesh = _mesh!;
        mesh.MarkChanged();

        var renderer = worm.Value.Renderer;
        float eS = ES;
        // A worm with no length (empty sources) would divide by zero; the fractions then stay as they were.
        if (meshLenght > 0f)
        {
            renderer.headConstantLenght = (_offset * _constantSegments + eS) / meshLenght;
            renderer.headConstantWidth = (_constantSegmentsWidth * _offset + eS) / meshLenght;
        }
        renderer.offset = -0.5f * meshLenght;
        renderer.SetSourceMesh(mesh, liveVertices);
    }

    public void GenerateParts()
    {
        var worm = FindWorm();
        if (worm is null) return;
        float eH = EH, eS = ES, eT = ET, d = _offset;
        float L10 = 10f * d + eH + eT;
        int hv = _headVertexes.Length, sv = _segmentVertexes.Length, tv = _tailVertexes.Length;
        int ht = _headTriangles.Length, st = _segmentTriangles.Length, tt = _tailTriangles.Length;

        // Head part: the head and four segments behind it.
        var hVerts = new Vector3[hv + 4 * sv];
        var hNormals = new Vector3[hVerts.Length];
        var hUv = new Vector2[hVerts.Length];
        var hTris = new int[ht + 4 * st];
        for (int i = 0; i < hv; i++)
        {
            hVerts[i] = _headVertexes[i];
            hNormals[i] = i < _headNormals.Length ? _headNormals[i] : Vector3.Zero;
            hUv[i] = new Vector2(0.1f, (hVerts[i].Z - eH) / L10);
        }
        Array.Copy(_headTriangles, hTris, ht);
        float headMaxZ = eH;
        for (int k = 0; k < 4; k++)
        {
            var shift = new Vector3(0, 0, (k + 1) * d);
            for (int i = 0; i < sv; i++)
            {
                var p = _segmentVertexes[i] + shift;
                hVerts[hv + k * sv + i] = p;
                hNormals[hv + k * sv + i] = i < _segmentNormals.Length ? _segmentNormals[i] : Vector3.Zero;
                hUv[hv + k * sv + i] = new Vector2(0.1f, (-p.Z - eH) / L10);
                if (p.Z > headMaxZ) headMaxZ = p.Z;
            }
            for (int i = 0; i < st; i++) hTris[ht + k * st + i] = _segmentTriangles[i] + hv + k * sv;
        }

        // Tail part: the tail one step beyond four segments.
        var tVerts = new Vector3[tv + 4 * sv];
        var tNormals = new Vector3[tVerts.Length];
        var tUv = new Vector2[tVerts.Length];
        var tTris = new int[tt + 4 * st];
        float tailMaxZ = eH;
        var tailShift = new Vector3(0, 0, 9f * d);
        for (int i = 0; i < tv; i++)
        {
            var p = _tailVertexes[i] + tailShift;
            tVerts[i] = p;
            tNormals[i] = i < _tailNormals.Length ? _tailNormals[i] : Vector3.Zero;
            tUv[i] = new Vector2(0.1f, (-p.Z - eH) / L10);
            if (p.Z > tailMaxZ) tailMaxZ = p.Z;
        }
        Array.Copy(_tailTriangles, tTris, tt);
        for (int k = 0; k < 4; k++)
        {
            var shift = new Vector3(0, 0, (k + 5) * d);
            for (int i = 0; i < sv; i++)
            {
                var p = _segmentVertexes[i] + shift;
                tVerts[tv + k * sv + i] = p;
                tNormals[tv + k * sv + i] = i < _segmentNormals.Length ? _segmentNormals[i] : Vector3.Zero;
                tUv[tv + k * sv + i] = new Vector2(0.1f, (-p.Z - eH) / L10);
            }
            for (int i = 0; i < st; i++) tTris[tt + k * st + i] = _segmentTriangles[i] + tv + k * sv;
        }

        var meshes = new List<Mesh> { BuildPart("WormHeadPart", hVerts, hNormals, hUv, hTris), BuildPart("WormTailPart", tVerts, tNormals, tUv, tTris) };
        var offsets = new List<float> { -0.5f * (headMaxZ - eH), -0.5f * (tailMaxZ - eS) };
        worm.Value.Renderer.SetUpMeshesParts(meshes, offsets, worm.Value.Rope);
    }

    static Mesh BuildPart(string name, Vector3[] v, Vector3[] n, Vector2[] uv, int[] tris)
    {
        var m = new Mesh { Name = name };
        m.Vertices = v; m.Triangles = tris; m.Normals = n; m.Uv = uv;
        m.RecalculateNormals();
        m.RecalculateTangents();
        m.RecalculateBounds();
        return m;
    }
}

/// <summary>The worm the generator builds for: its renderer and its rope.</summary>
public readonly record struct WormBodyLink(RopeMeshRenderer Renderer, Rope? Rope);

/// <summary>A worm as the body's generator sees it: the worm registers itself as its world's <see cref="IWormBody"/>,
/// so the body never names the controller that drives it.</summary>
public interface IWormBody
{
    /// <summary>The renderer and rope to bend the body on; null while the worm is gone or has no renderer.</summary>
    WormBodyLink? Body { get; }
}
