using System.Numerics;
using Wormline.Engine;
using Wormline.Engine.Tweening;

namespace Wormline.WormVisuals;

/// <summary>Draws the worm: bends a working copy of the straight source mesh along the rope's latest smoothed curve
/// once per frame, before it is drawn, holding the head end at a steady size, thinning the body as it stretches and swelling a bulge
/// where candy travels. Once the rope has split, it hides the whole worm and bends the two part meshes instead.</summary>
public sealed partial class RopeMeshRenderer : Behaviour
{
    [NonSerialized] Mesh? mesh;
    public Axis axis = Axis.Z;
    public float volumeScaling;
    public bool stretchWithRope = true;
    public bool spanEntireLength = true;
    public int instances = 1;
    public float instanceSpacing = 1.0f;
    public float headConstantLenght = 0.3f;
    public float headConstantWidth = 0.3f;
    public float headMaximumScale = 1.1f;
    public float offset;
    public Vector3 scale = Vector3.One;
    public float scaleModifiCator = 1.0f;
    /// <summary>The thinnest the body is drawn, as a share of its full width.</summary>
    public const float MinWidth = 0.3f;
    /// <summary>Extra cross-section of the head zone, fading out along the ramp behind it: above 1 a squash,
    /// below 1 a stretch. 1 draws the head as it is.</summary>
    public float headSquash = 1f;
    [NonSerialized] float meshSizeAlongAxis = 1.0f;
    [NonSerialized] Vector3[] inputVertices = Array.Empty<Vector3>();
    [NonSerialized] Vector3[] inputNormals = Array.Empty<Vector3>();
    [NonSerialized] Vector4[] inputTangents = Array.Empty<Vector4>();
    [NonSerialized] Vector3[] vertices = Array.Empty<Vector3>();
    [NonSerialized] Vector3[] normals = Array.Empty<Vector3>();
    [NonSerialized] Vector4[] tangents = Array.Empty<Vector4>();
    [NonSerialized] int[] orderedVertices = Array.Empty<int>();
    [NonSerialized] int orderedCount;
    [NonSerialized] int sourceLive = -1;
    [NonSerialized] readonly SweepBuffers buffers = new();
    [NonSerialized] MeshRendererChunkPart _meshRendererChunkPart = new();
    public List<MeshHolder> _meshFiltersChunks = new();
    [NonSerialized] public Transform? _tearEffect;
    [NonSerialized] Mesh? deformedMesh;
    [NonSerialized] readonly float[] partLengths = new float[2];

    /// <summary>The straight mesh to bend, all of it; setting it prepares the working arrays.</summary>
    public Mesh? SourceMesh { get => mesh; set { mesh = value; sourceLive = -1; PreprocessInputMesh(); } }

    /// <summary>Bends only the first <paramref name="liveVertices"/> vertices of <paramref name="source"/>; the rest is
    /// room kept for growth, folded onto one point so its triangles draw nothing. A source of the same size as the
    /// last one reuses every buffer.</summary>
    public void SetSourceMesh(Mesh source, int liveVertices)
    {
        mesh = source;
        sourceLive = liveVertices;
        PreprocessInputMesh();
    }

    /// <summary>How many source vertices are bent.</summary>
    public int LiveVertexCount => orderedCount;
    public Axis SweepAxis { get => axis; set { axis = value; PreprocessInputMesh(); } }
    public int Instances { get => instances; set { instances = value; PreprocessInputMesh(); } }
    public float InstanceSpacing { get => instanceSpacing; set { instanceSpacing = value; PreprocessInputMesh(); } }

    /// <summary>The mesh that is drawn, bent along the latest curve.</summary>
    public Mesh? DeformedMesh { get { FlushBend(); return deformedMesh; } }
    public MeshRendererChunkPart ChunkParts => _meshRendererChunkPart;
    /// <summary>Centre of the candy bulge in model units from the head end, and its strength (0 … 1).</summary>
    // The three animations drawn on top of the bend, each a type of its own.
    [NonSerialized] readonly CandyBulge bulge;
    [NonSerialized] readonly HeadSquash squash;
    [NonSerialized] readonly TearPop tear = new();

    public RopeMeshRenderer()
    {
        bulge = new CandyBulge(this);
        squash = new HeadSquash(this);
    }

    public float EatedCandyPosition => bulge.Position;
    public float EatedCandySize => bulge.Size;
    public Tween? EatedCandyTween => bulge.Tween;
    /// <summary>Along-rope and cross-section scale of the part meshes after a tear.</summary>
    public float TearValue => tear.Value;
    public float TearSize => tear.Size;
    /// <summary>True from the first update that found the rope in two or more pieces.</summary>
    public bool IsTornMode { get; private set; }
    /// <summary>How many frames of the curve, from the head end, the whole worm was last bent over: after a win
    /// the body is drawn shorter than the rope it follows.</summary>
    public int DrawnFrames { get { FlushBend(); return drawnFrames; } }
    /// <summary>How many times the mesh was bent (whole-worm or parts). The whole worm is bent at most once per frame
    /// however many curves the frame brought, just before it is drawn or read.</summary>
    public int DeformCount { get { FlushBend(); return deformCount; } }
    [NonSerialized] int drawnFrames, deformCount;

    // Length of the input along the axis: lo and hi of the sorted order.
    internal float AxisSpan()
    {
        if (orderedCount == 0) return 0f;
        int a = (int)axis;
        return SweepMath.Get(inputVertices[orderedVertices[orderedCount - 1]], a) - SweepMath.Get(inputVertices[orderedVertices[0]], a);
    }

    public void PreprocessInputMesh()
    {
        if (deformedMesh is null)
        {
            deformedMesh = new Mesh { Name = "deformedMesh" };
            deformedMesh.MarkDynamic();
            var holder = GetComponent<MeshHolder>() ?? SceneObject.AddComponent<MeshHolder>();
            holder.Mesh = deformedMesh;
        }
        if (mesh is null)
        {
            FlushBend();
            deformedMesh.Clear();
            orderedCount = 0;
            return;
        }
        instances = Math.Max(0, instances);
        buffers.Measure(mesh, sourceLive >= 0 ? sourceLive : mesh.VertexCount, (int)axis, instances, instanceSpacing);
        // A bend still waiting on the old mesh is dropped only when the new one will be bent in its place; otherwise
        // it is done now, so that what it leaves behind (the frames drawn over, the bend count) is as it always was.
        if (pendingBend && !(buffers.WillHaveLength && CanRedraw())) FlushBend();
        pendingBend = false;
        buffers.Prepare(mesh, deformedMesh);
        // Drawn straight unless a bend comes first.
        pendingStraight = true;
        QueueForDrawing();
        inputVertices = buffers.InputVertices; inputNormals = buffers.InputNormals; inputTangents = buffers.InputTangents;
        orderedVertices = buffers.Ordered; orderedCount = buffers.OrderedCount;
        vertices = buffers.Vertices; normals = buffers.Normals; tangents = buffers.Tangents;
        meshSizeAlongAxis = buffers.SizeAlongAxis;
        // The new mesh would otherwise be drawn straight, at the rope object's origin, until the next physics step:
        // a visible flash whenever the worm gains or loses a segment. Bend it along the curve already at hand (before
        // it is drawn).
        RedrawWithLastCurve();
    }

    /// <summary>Bends the whole worm along <paramref name="curve"/> of polyline length <paramref name="chunkLength"/>
    /// for a rope of rest length <paramref name="restLength"/>, now. Does nothing for a curve of fewer than two frames.</summary>
    public void Deform<TCurve>(in TCurve curve, float chunkLength, float restLength) where TCurve : ICurveFrames, allows ref struct
        => Bend(curve, CurrentShape(chunkLength, restLength));

    /// <summary>What a bend reads besides the prepared mesh and the curve.</summary>
    struct BendShape
    {
        public int Axis;
        public float ChunkLength, RestLength;
        public bool StretchWithRope, SpanEntireLength;
        public Vector3 Scale;
        public float VolumeScaling, HeadMaximumScale, HeadLength, HeadWidth, Offset, ScaleModifier, HeadSquash;
        public float Candy, CandySize;
    }

    BendShape CurrentShape(float chunkLength, float restLength) => new()
    {
        Axis = (int)axis,
        ChunkLength = chunkLength,
        RestLength = restLength,
        StretchWithRope = stretchWithRope,
        SpanEntireLength = spanEntireLength,
        Scale = scale,
        VolumeScaling = volumeScaling,
        HeadMaximumScale = headMaximumScale,
        HeadLength = headConstantLenght,
        HeadWidth = headConstantWidth,
        Offset = offset,
        ScaleModifier = scaleModifiCator,
        HeadSquash = headSquash,
        Candy = bulge.Position,
        CandySize = bulge.Size,
    };

    // Whether a bend with this length can give a shape: a rope without rest length or a flat mesh has no scale to
    // give, and then the last shape is kept rather than infinities drawn.
    bool CanBend(float chunkLength, float restLength) =>
        mesh is not null && orderedCount > 0 && deformedMesh is not null
        && restLength > 0f && meshSizeAlongAxis > 0f && float.IsFinite(chunkLength);

    void Bend<TCurve>(in TCurve curve, in BendShape shape) where TCurve : ICurveFrames, allows ref struct
    {
        int n = curve.Count;
        if (n < 2 || !CanBend(shape.ChunkLength, shape.RestLength)) return;
        // This bend replaces whatever was waiting to be drawn.
        pendingBend = pendingStraight = false;
        int A = shape.Axis;
        float lo = SweepMath.Get(inputVertices[orderedVertices[0]], A);
        float hi = SweepMath.Get(inputVertices[orderedVertices[orderedCount - 1]], A);
        float E = hi - lo;
        float chunkLength = shape.ChunkLength, restLength = shape.RestLength;
        float offset = shape.Offset;

        float S = shape.StretchWithRope ? chunkLength / restLength : 1f;
        float Q = Mathx.Clamp(1f + shape.VolumeScaling * (1f / MathF.Max(S, 0.01f) - 1f), 0.01f, 2f);
        var W = shape.Scale;
        if (shape.SpanEntireLength) SweepMath.Set(ref W, A, restLength / meshSizeAlongAxis);
        float WA = SweepMath.Get(W, A);
        float hMax = shape.HeadMaximumScale;
        float hCL = shape.HeadLength, hCW = shape.HeadWidth;
        float headSquash = shape.HeadSquash, candy = shape.Candy, candySize = shape.CandySize;

        int k = 0;
        float g = Vector3.Distance(curve.Position(0), curve.Position(1));
        SweepMath.Basis(curve, 0, A, out var b0, out var b1, out var b2);
        var origin = curve.Position(0);
        float p = 0f, L = 0f;
        float headEnd = E * hCL - offset;
        float rampEnd = E * (1f - hCL) - 2f * offset;
        float headScale = Mathx.Clamp(WA, 0f, hMax), headStretch = Mathx.Clamp(S, 0f, hMax);
        float widthStart = E * hCW;
        float smc2 = shape.ScaleModifier * shape.ScaleModifier;
        var ordered = orderedVertices;
        var inV = inputVertices; var inN = inputNormals; var inT = inputTangents;
        // A ring's vertices share their place along the axis, and so the cross-section factor, worked out once per
        // place (the same bits give the same factor).
        int lastPlace = 0;
        float factor = 0f;
        bool haveFactor = false;

        for (int o = 0; o < orderedCount; o++)
        {
            int i = ordered[o];
            var v = inV[i];
            float vA = SweepMath.Get(v, A);
            float value;
            if (vA < headEnd)
            {
                value = headScale * (vA + offset);
                L += headStretch * (value - p);
            }
            else
            {
                float t = SweepMath.Inverse(headEnd, rampEnd, vA);
                float s, m;
                if (WA < hMax) { s = WA; m = S; }
                else { s = hMax + t * (WA - hMax); m = hMax + t * (S - hMax); }
                value = MathF.Max(s * (vA + offset), p);
                L += m * (value - p);
            }

            while (L > g && g > float.Epsilon)
            {
                L -= g;
                k = Math.Min(k + 1, n - 1);
                g = Vector3.Distance(curve.Position(k), curve.Position(Math.Min(k + 1, n - 1)));
                SweepMath.Basis(curve, k, A, out b0, out b1, out b2);
                origin = curve.Position(k);
            }

            int place = BitConverter.SingleToInt32Bits(vA);
            if (!haveFactor || place != lastPlace)
            {
                float q = vA - lo;
                float r = GetScaleModificator(q, E, widthStart, widthStart);
                float a = 1f - (1f - r) * (1f - r) * (1f - r);
                float w = SweepMath.Lerp(0.3f, 1f, 1f - smc2 * a * a * a);
                float bulge = CandyBulge.At(q, candy, candySize, hCL);
                // The volume squash may thin a stretched body, never past the thinning's own floor.
                float squash = 1f + (headSquash - 1f) * (1f - r);
                factor = MathF.Max(Q * w, MinWidth) * bulge * squash;
                lastPlace = place;
                haveFactor = true;
            }
            var c = v * W * factor;
            SweepMath.Set(ref c, A, L);
            vertices[i] = origin + b0 * c.X + b1 * c.Y + b2 * c.Z;
            var nn = inN[i];
            normals[i] = b0 * nn.X + b1 * nn.Y + b2 * nn.Z;
            var tt = inT[i];
            var tr = b0 * tt.X + b1 * tt.Y + b2 * tt.Z;
            tangents[i] = new Vector4(tr, tt.W);
            p = value;
        }
        // Spare room folded onto the head end's first vertex: its triangles have no area and the bounds stay true.
        if (orderedCount < vertices.Length) Array.Fill(vertices, vertices[ordered[0]], orderedCount, vertices.Length - orderedCount);
        drawnFrames = k + 1;
        CommitMeshData();
        deformCount++;
    }

    public void CommitMeshData()
    {
        if (deformedMesh is null) return;
        deformedMesh.Vertices = vertices;
        deformedMesh.Normals = normals;
        deformedMesh.Tangents = tangents;
        deformedMesh.RecalculateBounds(orderedCount);
    }

    /// <summary>0 before <paramref name="startScaling"/>, rising linearly to 1 over <paramref name="lenghtScaling"/>,
    /// 1 up to <paramref name="meshLenght"/>, then falling back to 0 over the next <paramref name="lenghtScaling"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public float GetScaleModificator(float vertexPos, float meshLenght, float startScaling, float lenghtScaling)
    {
        float x = vertexPos;
        if (x < startScaling) return 0f;
        if (x > meshLenght + lenghtScaling) return 0f;
        if (x > meshLenght) return (meshLenght + lenghtScaling - x) / lenghtScaling;
        if (x >= startScaling + lenghtScaling) return 1f;
        return (x - startScaling) / lenghtScaling;
    }

    /// <summary>Cross-section factor of the candy bulge at a place along the body: up to 1.5 at its centre,
    /// back to 1 at a distance of <see cref="headConstantLenght"/>.</summary>
    public float EatedCandy(float vertexPos) => CandyBulge.At(vertexPos, bulge.Position, bulge.Size, headConstantLenght);

    /// <summary>Starts a bulge at the head end that runs down the body and fades; a new one replaces a running one.</summary>
    public void CandyEated(float scaleModificator)
    {
        float duration = Mathx.Clamp(2.5f * scaleModificator, 0f, 4f);
        if (float.IsNaN(duration)) duration = 0f;
        bulge.Start(duration);
    }

    /// <summary>Plays the head's squash (<see cref="HeadSquash"/>).</summary>
    public void SquashHead() => squash.Play();

    /// <summary>Pops the part meshes after a tear (<see cref="TearPop"/>).</summary>
    public void TweenTear() => tear.Play(this);

    public void SetUpMeshesParts(List<Mesh> meshes, List<float> offsets, Rope? rope)
    {
        _meshRendererChunkPart.UpdateChunksMesh(meshes, offsets, rope);
        var parts = _meshRendererChunkPart._preprocessedMeshes;
        for (int i = 0; i < _meshFiltersChunks.Count && i < parts.Count; i++)
            if (_meshFiltersChunks[i] is { } holder) holder.Mesh = parts[i].deformedMesh;
    }

    /// <summary>Bends the part meshes along the first pieces of the torn rope and keeps the tear effect where the
    /// head part ends.</summary>
    public void UpdateParts<TCurve>(IReadOnlyList<TCurve> chunks, float totalLength) where TCurve : ICurveFrames
    {
        IsTornMode = true;
        var parts = _meshRendererChunkPart._preprocessedMeshes;
        // Both parts are laid out against the whole smoothed length.
        partLengths[0] = partLengths[1] = totalLength;
        _meshRendererChunkPart.RerenderMeshes(chunks, partLengths, volumeScaling, scale, tear.Value, tear.Size);
        foreach (var holder in _meshFiltersChunks)
            if (holder?.GetComponent<MeshRenderer>() is { } r) r.Enabled = true;
        if (parts.Count == 0 || chunks.Count == 0) return;

        var chunk = chunks[0];
        int n = chunk.Count;
        if (n == 0) return;
        float d = parts[0].MeshSizeAlongAxis;
        int k = 0;
        float g = Vector3.Distance(chunk.Position(0), chunk.Position(Math.Min(1, n - 1)));
        while (d > g && g > float.Epsilon)
        {
            d -= g;
            k = Math.Min(k + 1, n - 1);
            g = Vector3.Distance(chunk.Position(k), chunk.Position(Math.Min(k + 1, n - 1)));
        }
        if (_tearEffect is not null)
        {
            var at = chunk.Position(k);
            _tearEffect.Position = new Vector3(at.X, 0.2f, at.Z);
        }
        deformCount++;
    }

    /// <summary>Switches the whole-worm mesh off once the rope is torn.</summary>
    internal void HideWholeWorm()
    {
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
    }

    protected override void OnEnable()
    {
        // Made here rather than in the middle of a drawing stage.
        if (World.Current is { } world) bendQueue ??= BendQueue.Of(world);
        SubscribeToSmoother();
        _meshRendererChunkPart = new MeshRendererChunkPart();
        PreprocessInputMesh();
    }

    protected override void OnDisable()
    {
        UnsubscribeFromSmoother();
        FlushBend();
        if (deformedMesh is not null) { deformedMesh.Destroy(); deformedMesh = null; }
    }

    protected override void OnDestroy()
    {
        bulge.Kill();
        squash.Kill();
    }
}
