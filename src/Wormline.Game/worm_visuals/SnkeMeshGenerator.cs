/*
 * Keeps one combined worm mesh in step with a wanted segment count. Awake copies the source
 * arrays, Start fills the working buffers in full, and Update polls the count and shrinks or grows
 * the buffers when it differs from the count they hold. The buffers store head, tail, then
 * segments, so a new count only cuts or appends at the end, while the tail's position and the
 * texture coordinates are rewritten. AssignToRenderer wraps the result in a fresh mesh.
 * GenerateParts leaves these buffers alone and builds two fixed-size meshes for the worm's ends.
 */
using System.Numerics;
using Game.Gameplay;
using Wormline.Engine;

namespace Wormline.Game.WormVisuals;

/// <summary>Builds the straight worm mesh (head, N body segments, tail, along +z) and hands it to the rope
/// renderer, which bends it. N follows <see cref="_segmentCount"/>; a change only touches what depends on N.</summary>
public sealed class SnkeMeshGenerator : Behaviour
{
    /// <summary>
    /// The three source meshes are read once, in Awake; assigning another mesh afterwards does not
    /// change the worm. A missing one counts as a mesh without vertices.
    /// </summary>
    public Mesh? _head;
    public Mesh? _segment;
    public Mesh? _tail;
    [NonSerialized] Mesh? _mesh;
    /// <summary>
    /// The wanted count, compared with generatedSegmentCount on each Update. Setting it is enough
    /// to trigger a rebuild, and a negative value counts as 0.
    /// </summary>
    public int _segmentCount = 1;
    /// <summary>
    /// Distance along z between neighbouring segments; segment k sits at (k + 1) · _offset.
    /// </summary>
    public float _offset = 0.3f;
    public int _constantSegments = 2;
    public float _constantSegmentsWidth = 2.0f;

    /// <summary>
    /// Vertices, normals and uv run in parallel and must keep equal lengths. Triangles use the same
    /// head, tail, segments order, with indices that already point into the combined vertex array.
    /// </summary>
    [NonSerialized] Vector3[] verticies = new Vector3[1];
    [NonSerialized] int[] triangles = new int[1];
    [NonSerialized] Vector3[] normals = new Vector3[1];
    [NonSerialized] Vector2[] uv = new Vector2[1];

    [NonSerialized] Vector3[] _headVertexes = Array.Empty<Vector3>();
    [NonSerialized] int[] _headTriangles = Array.Empty<int>();
    [NonSerialized] Vector3[] _headNormals = Array.Empty<Vector3>();
    [NonSerialized] Vector3[] _segmentVertexes = Array.Empty<Vector3>();
    [NonSerialized] int[] _segmentTriangles = Array.Empty<int>();
    [NonSerialized] Vector3[] _segmentNormals = Array.Empty<Vector3>();
    [NonSerialized] Vector3[] _tailVertexes = Array.Empty<Vector3>();
    [NonSerialized] int[] _tailTriangles = Array.Empty<int>();
    [NonSerialized] Vector3[] _tailNormals = Array.Empty<Vector3>();

    /// <summary>
    /// Tells UpdateMesh whether to shrink or grow, and GenerateIncreacedMesh which segments already
    /// have positions and indices, so it may only change after the buffers have been rebuilt.
    /// </summary>
    [NonSerialized] int generatedSegmentCount;

    public static SnkeMeshGenerator? Instance { get; private set; }

    /// <summary>The combined mesh last handed to the renderer.</summary>
    public Mesh? GeneratedMesh => _mesh;
    /// <summary>The segment count the working buffers hold.</summary>
    public int GeneratedSegmentCount => generatedSegmentCount;

    /// <summary>Finds the worm's renderer and rope: the live worm controller's (tests and tools may point it elsewhere).</summary>
    public static Func<WormBodyLink?> FindWorm = ControllerWorm;

    /// <summary>
    /// Gives null unless a controller exists, is alive and has a renderer. The rope may still be
    /// null in a link that is returned.
    /// </summary>
    static WormBodyLink? ControllerWorm() =>
        SnakeRunnerController.Instance is { IsAlive: true, _renderer: { } renderer } worm ? new WormBodyLink(renderer, worm._rope) : null;

    protected override void Awake()
    {
        Instance = this;
        GetMeshData();
        verticies = new Vector3[1];
        triangles = new int[1];
        normals = new Vector3[1];
        uv = new Vector2[1];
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

    /// <summary>
    /// Turning null into an empty array lets the size sums and loops treat a missing source as zero
    /// vertices, with no null checks.
    /// </summary>
    static T[] Copy<T>(T[]? a) => a is null ? Array.Empty<T>() : (T[])a.Clone();

    // Half the z depth of a source mesh's bounding box.
    static float HalfDepth(Vector3[] v)
    {
        // An empty mesh has no first vertex to start from. Otherwise only the spread counts, not
        // the position: z from -0.4 to 0.6 gives 0.5.
        if (v.Length == 0) return 0f;
        float min = v[0].Z, max = v[0].Z;
        for (int i = 1; i < v.Length; i++) { if (v[i].Z < min) min = v[i].Z; if (v[i].Z > max) max = v[i].Z; }
        return (max - min) * 0.5f;
    }

    /// <summary>
    /// These three scan the whole vertex array on each read, so callers take the value into a local
    /// before looping.
    /// </summary>
    float EH => HalfDepth(_headVertexes);
    float ES => HalfDepth(_segmentVertexes);
    float ET => HalfDepth(_tailVertexes);

    void FirstGenerateOptimizedMesh()
    {
        int n = Math.Max(0, _segmentCount);
        // Writes the clamped count back and records it as built, so the next Update sees no
        // difference and does not build again.
        generatedSegmentCount = _segmentCount = n;
        int hv = _headVertexes.Length, tv = _tailVertexes.Length, sv = _segmentVertexes.Length;
        int ht = _headTriangles.Length, tt = _tailTriangles.Length, st = _segmentTriangles.Length;
        verticies = new Vector3[hv + tv + n * sv];
        normals = new Vector3[verticies.Length];
        uv = new Vector2[verticies.Length];
        triangles = new int[ht + tt + n * st];

        float eH = EH, L = BodyLength(n, eH);
        WriteHead(eH, L);
        Array.Copy(_headTriangles, 0, triangles, 0, ht);
        float maxZ = PlaceTail(n, eH, L);
        // Tail indices count from 0 in their own mesh; the tail's vertices follow the head's, so
        // each index moves up by hv. Head indices need no shift.
        for (int i = 0; i < tt; i++) triangles[ht + i] = _tailTriangles[i] + hv;
        for (int k = 0; k < n; k++)
        {
            WriteSegmentPositions(k);
            WriteSegmentUv(k, eH, L);
            WriteSegmentIndices(k);
        }
        // The length runs from z = eH to the farthest tail vertex. With eH 0.5 and a tail ending
        // at z 3.3 it is 2.8.
        AssignToRenderer(Math.Max(eH, maxZ) - eH);
    }

    void UpdateMesh()
    {
        // Leaving before generatedSegmentCount is updated keeps a change of count pending, so it
        // is applied once a worm is there.
        if (FindWorm() is null) return;
        // A negative count means no segments; treating it as its own count would rebuild the mesh every frame.
        int n = Math.Max(0, _segmentCount);
        if (n == generatedSegmentCount) return;
        int newVertexSize = _tailVertexes.Length + _headVertexes.Length + n * _segmentVertexes.Length;
        int newTrianglesSize = _tailTriangles.Length + _headTriangles.Length + n * _segmentTriangles.Length;
        if (n < generatedSegmentCount) GenerateReducedMesh(newVertexSize, newTrianglesSize);
        else GenerateIncreacedMesh(newVertexSize, newTrianglesSize);
        generatedSegmentCount = n;
    }

    void GenerateReducedMesh(int newVertexSize, int newTrianglesSize)
    {
        int n = Math.Max(0, _segmentCount);
        // Cutting the end drops just the surplus segments. Head, tail and the remaining segments
        // keep their places, so their indices stay valid and are not rewritten.
        Array.Resize(ref verticies, newVertexSize);
        Array.Resize(ref uv, newVertexSize);
        Array.Resize(ref normals, newVertexSize);
        Array.Resize(ref triangles, newTrianglesSize);
        float eH = EH, L = BodyLength(n, eH);
        WriteHeadUv(eH, L);
        // The tail must move back to the new end, and the uv of the remaining parts must follow
        // the new L.
        float maxZ = PlaceTail(n, eH, L);
        for (int k = 0; k < n; k++) WriteSegmentUv(k, eH, L);
        AssignToRenderer(Math.Max(eH, maxZ) - eH);
    }

    void GenerateIncreacedMesh(int newVertexSize, int newTrianglesSize)
    {
        int n = Math.Max(0, _segmentCount);
        Array.Resize(ref verticies, newVertexSize);
        Array.Resize(ref uv, newVertexSize);
        Array.Resize(ref normals, newVertexSize);
        Array.Resize(ref triangles, newTrianglesSize);
        float eH = EH, L = BodyLength(n, eH);
        WriteHeadUv(eH, L);
        float maxZ = PlaceTail(n, eH, L);
        for (int k = 0; k < n; k++)
        {
            // Segments that existed before keep position and indices and only need new uv. Growing
            // from 3 to 5, k = 0 to 2 stop here and k = 3 and 4 are written in full.
            if (k < generatedSegmentCount) { WriteSegmentUv(k, eH, L); continue; }
            WriteSegmentPositions(k);
            WriteSegmentUv(k, eH, L);
            WriteSegmentIndices(k);
        }
        AssignToRenderer(Math.Max(eH, maxZ) - eH);
    }

    // L: the texture's length over the whole worm; depends on N, so every change of N rewrites v.
    float BodyLength(int n, float eH) => _offset * (n + 1) + eH + ET;

    void WriteHead(float eH, float L)
    {
        for (int i = 0; i < _headVertexes.Length; i++)
        {
            verticies[i] = _headVertexes[i];
            normals[i] = i < _headNormals.Length ? _headNormals[i] : Vector3.Zero;
        }
        WriteHeadUv(eH, L);
    }

    void WriteHeadUv(float eH, float L)
    {
        // The head's v rises with z, while tail and segments use -z. A head centred on z = 0 runs
        // from -2·eH/L at its low end to 0 at z = eH.
        for (int i = 0; i < _headVertexes.Length; i++) uv[i] = new Vector2(0.1f, (_headVertexes[i].Z - eH) / L);
    }

    /// <summary>Moves the tail to N·d and rewrites its uv; returns the largest displaced tail z (at least eH).</summary>
    float PlaceTail(int n, float eH, float L)
    {
        int hv = _headVertexes.Length;
        // The tail gets the same shift as the last segment, k = n - 1.
        var shift = new Vector3(0, 0, n * _offset);
        float maxZ = eH;
        for (int i = 0; i < _tailVertexes.Length; i++)
        {
            var p = _tailVertexes[i] + shift;
            verticies[hv + i] = p;
            normals[hv + i] = i < _tailNormals.Length ? _tailNormals[i] : Vector3.Zero;
            // L exceeds the worm's reach by one _offset, which keeps v above -1 for a centred
            // tail. With n = 1, _offset 0.3, eH 0.5 and eT 0.2, L is 1.3 and the tip at z 0.5 gets
            // -1.0/1.3, about -0.77.
            uv[hv + i] = new Vector2(0.1f, (-p.Z - eH) / L);
            if (p.Z > maxZ) maxZ = p.Z;
        }
        return maxZ;
    }

    /// <summary>
    /// With 20 head, 10 tail and 8 segment vertices, segment 2 starts at 20 + 10 + 16 = 46.
    /// </summary>
    int SegmentVertexStart(int k) => _headVertexes.Length + _tailVertexes.Length + k * _segmentVertexes.Length;

    void WriteSegmentPositions(int k)
    {
        int start = SegmentVertexStart(k);
        var shift = new Vector3(0, 0, (k + 1) * _offset);
        for (int i = 0; i < _segmentVertexes.Length; i++)
        {
            verticies[start + i] = _segmentVertexes[i] + shift;
            // A source with fewer normals than vertices gets zero vectors for the rest instead of
            // an index error.
            normals[start + i] = i < _segmentNormals.Length ? _segmentNormals[i] : Vector3.Zero;
        }
    }

    /// <summary>
    /// Reads z back from the vertex buffer, so a new segment needs WriteSegmentPositions first.
    /// </summary>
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

    /// <summary>
    /// Every build path ends here with finished buffers. Without a worm it returns early, and _mesh
    /// keeps its previous value.
    /// </summary>
    void AssignToRenderer(float meshLenght)
    {
        var worm = FindWorm();
        if (worm is null) return;
        // The mesh takes the working buffers themselves: every later change of N starts with Array.Resize, which moves
        // the buffers to new arrays before anything is written, so a mesh handed over is never touched again.
        // Normals are the exception (the mesh recalculates its own in place), so they are copied.
        var mesh = new Mesh { Name = "WormMesh" };
        mesh.Vertices = verticies;
        mesh.Triangles = triangles;
        mesh.Normals = (Vector3[])normals.Clone();
        mesh.Uv = uv;
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        _mesh = mesh;

        var renderer = worm.Value.Renderer;
        float eS = ES;
        // A worm with no length (empty sources) would divide by zero; the fractions then stay as they were.
        if (meshLenght > 0f)
        {
            // Dividing by the length turns a fixed distance into a fraction of the worm, so the
            // fraction falls as the worm grows. With _offset 0.3, 2 segments and eS 0.1, length
            // 2.8 gives 0.25 and length 5.6 gives 0.125.
            renderer.headConstantLenght = (_offset * _constantSegments + eS) / meshLenght;
            renderer.headConstantWidth = (_constantSegmentsWidth * _offset + eS) / meshLenght;
        }
        renderer.offset = -0.5f * meshLenght;
        renderer.SourceMesh = mesh;
    }

    /// <summary>
    /// Uses the sources copied in Awake and ignores _segmentCount, so Awake must have run, but no
    /// full build is needed.
    /// </summary>
    public void GenerateParts()
    {
        var worm = FindWorm();
        if (worm is null) return;
        float eH = EH, eS = ES, eT = ET, d = _offset;
        // Equals BodyLength for nine segments and matches the tail's shift of nine steps. Both
        // parts divide by it, so they share one texture scale.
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
            // The part repeats the combined layout without a tail: segment k's vertices begin
            // after the head and k earlier segments.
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
            // Steps 5 to 8 continue where the head part's steps 1 to 4 end, leaving step 9 to the
            // tail.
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
        // Same order as the meshes, head then tail. A head part reaching z 1.3 with eH 0.5 gets
        // -0.4.
        var offsets = new List<float> { -0.5f * (headMaxZ - eH), -0.5f * (tailMaxZ - eS) };
        worm.Value.Renderer.SetUpMeshesParts(meshes, offsets, worm.Value.Rope);
    }

    /// <summary>
    /// Passes the arrays on without cloning, normals included, which works because GenerateParts
    /// allocates them on each call and does not use them afterwards.
    /// </summary>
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
