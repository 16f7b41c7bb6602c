using System.Numerics;

namespace Wormline.Engine;

/// <summary>A rope of particles simulated by a <see cref="RopeSolver"/> (the solver on this object or an ancestor,
/// unless <see cref="Solver"/> is set). When enabled it lays its particles along <see cref="PathPoints"/>
/// (local space, head first) at most <see cref="RestSpacing"/> apart.
/// <para>Terms: the solver-index list maps the rope's particles, in order, to indices in the solver's arrays
/// (first = head particle, last = tail particle); the structural elements link consecutive particles; the rest length
/// is the sum of the elements' rest lengths; the current length is measured along the particles where they are.</para>
/// <para>Compliances are in the XPBD sense (inverse stiffness, 0 is rigid). The stretch compliance is that of one
/// world unit of rope, m/N, so an element of rest length l gives l times as much and the rope's feel does not change
/// with its spacing. Masses are in kg.</para></summary>
public sealed class Rope : Behaviour
{
    RopeSolver? solverReference;

    /// <summary>The solver that simulates this rope. Set it in the scene, or leave it empty to use the solver on
    /// this object or its nearest ancestor.</summary>
    public RopeSolver? Solver
    {
        get => solver ?? solverReference;
        set => solverReference = value;
    }

    List<Vector3> pathPoints = new() { Vector3.Zero, new Vector3(0, 0, -1) };

    /// <summary>The rope's initial shape, in the object's local space, from the head end to the tail end.
    /// Giving a loaded rope a new path lays it out again along it, at rest (with new solver indices).</summary>
    public List<Vector3> PathPoints
    {
        get => pathPoints;
        set
        {
            pathPoints = value ?? new List<Vector3>();
            if (IsLoaded) ResetToPath();
        }
    }

    /// <summary>Largest rest distance between neighbouring particles; also the spacing of particles added by the cursor.</summary>
    public float RestSpacing { get; set; } = 0.4f;
    /// <summary>Collision radius (half the thickness) of every particle.</summary>
    public float ParticleRadius { get; set; } = 0.1f;
    /// <summary>Mass per unit of rest length, kg per world unit; each particle carries the mass of one spacing.</summary>
    public float MassPerLength { get; set; } = 30f;
    /// <summary>Factor on the elements' rest lengths in the stretch constraints (below 1 the rope pulls itself shorter).</summary>
    public float StretchingScale { get; set; } = 1f;
    /// <summary>Compliance of one world unit of rope against stretching, m/N (an element of rest length l has l times
    /// this); 0 is inextensible.</summary>
    public float StretchCompliance { get; set; }
    /// <summary>Compliance of the bending constraints, m/N.</summary>
    public float BendCompliance { get; set; } = 0.001f;
    /// <summary>Slack of the bending constraints: how far (world units) the middle particle of three may leave their
    /// centroid before bending resists (less where the rope is squeezed, see the solver's bending). 0 = the rope
    /// wants to be straight.</summary>
    public float MaxBending { get; set; } = 0.02f;
    /// <summary>Sharpest turn, in degrees, the rope may make at one particle where it is not stretched, held stiffly
    /// however soft its bending; 180 (the default) sets no limit, so the rope may fold back on itself.</summary>
    public float MaxTurn { get; set; } = 180f;
    /// <summary>Whether the rope's particles collide with each other (neighbours along the rope excepted).</summary>
    public bool SelfCollisions { get; set; }
    /// <summary>Colour handed to the path smoother's frames.</summary>
    public Color Color { get; set; } = Color.White;

    [NonSerialized] RopeSolver? solver;
    [NonSerialized] readonly List<int> solverIndices = new();
    [NonSerialized] readonly List<RopeElement> elements = new();
    [NonSerialized] readonly List<RopePiece> pieces = new();
    [NonSerialized] readonly Stack<RopeElement> elementPool = new();
    [NonSerialized] int elementsMade;
    [NonSerialized] internal readonly List<ParticleAttachment> attachments = new();
    [NonSerialized] internal PathSmoother? smoother;
    [NonSerialized] bool piecesDirty = true;
    [NonSerialized] internal bool constraintsDirty = true;

    // Constraint arrays, rebuilt from the elements; the solver reads them in its substeps.
    [NonSerialized] internal int[] distA = new int[16], distB = new int[16];
    [NonSerialized] internal float[] distRest = new float[16];
    [NonSerialized] internal int distCount;
    /// <summary>This step's stretch has no compliance at all.</summary>
    [NonSerialized] internal bool distRigid;
    [NonSerialized] internal int[] bendA = new int[16], bendB = new int[16], bendC = new int[16];
    // The element whose second particle is the triplet's middle one (the triplet spans it and the next).
    [NonSerialized] internal int[] bendElement = new int[16];
    [NonSerialized] internal int bendCount;
    // Per-step solver data: scaled rest lengths and the bending denominators.
    [NonSerialized] internal float[] distScaledRest = new float[16], bendInvDenominator = new float[16], bendSlack = new float[16];
    // The bending lanes' per-step values, pass by pass (the solver's PrepareBendLanes).
    [NonSerialized] internal float[] bendLaneK = new float[24], bendLaneSlack = new float[24], bendLaneWA = new float[24], bendLaneWB = new float[24], bendLaneWC = new float[24];
    [NonSerialized] internal int bendLanePass;

    // The chain's tridiagonal system, solved directly each substep.
    [NonSerialized] internal float[] distDiagonal = new float[16], distLower = new float[16], distRhs = new float[16], distPivot = new float[16];
    [NonSerialized] internal Vector4[] distDirection = new Vector4[16];
    // Per step: the diagonal as solved (1 for an immovable row) and each element's coupling factor to the one before.
    [NonSerialized] internal float[] distSolveDiagonal = new float[16], distCoupling = new float[16];
    // Per step: each element's length where the step begins.
    [NonSerialized] internal float[] distLength = new float[16];

    internal void EnsureDenominators()
    {
        EnsureCapacity(ref distScaledRest, distCount);
        EnsureCapacity(ref bendInvDenominator, bendCount);
        EnsureCapacity(ref bendSlack, bendCount);
        EnsureCapacity(ref distDiagonal, distCount);
        EnsureCapacity(ref distLower, distCount);
        EnsureCapacity(ref distRhs, distCount);
        EnsureCapacity(ref distPivot, distCount);
        EnsureCapacity(ref distDirection, distCount);
        EnsureCapacity(ref distSolveDiagonal, distCount);
        EnsureCapacity(ref distCoupling, distCount);
        EnsureCapacity(ref distLength, distCount);
    }

    /// <summary>True once the rope has particles in a solver.</summary>
    public bool IsLoaded => solver is not null && solverIndices.Count > 0;

    /// <summary>The solver-index list: the rope's particles in order, head particle first, tail particle last.
    /// After a tear it still holds every particle, piece after piece.</summary>
    public IReadOnlyList<int> SolverIndices => solverIndices;

    /// <summary>Number of particles (the length of <see cref="SolverIndices"/>).</summary>
    public int ParticleCount => solverIndices.Count;

    /// <summary>Solver index of the first particle (the head), or −1 without particles.</summary>
    public int HeadParticle => solverIndices.Count > 0 ? solverIndices[0] : -1;

    /// <summary>Solver index of the last particle (the tail), or −1 without particles.</summary>
    public int TailParticle => solverIndices.Count > 0 ? solverIndices[^1] : -1;

    /// <summary>The structural elements in order from the head end. A tear removes no element; it gives the torn
    /// element a new first particle, so each piece keeps its own ends.</summary>
    public IReadOnlyList<RopeElement> Elements => elements;

    /// <summary>Number of structural elements.</summary>
    public int ElementCount => elements.Count;

    /// <summary>The unbroken pieces, head piece first (one piece until a tear).</summary>
    public IReadOnlyList<RopePiece> Pieces { get { RefreshPieces(); return pieces; } }

    /// <summary>Number of unbroken pieces.</summary>
    public int PieceCount { get { RefreshPieces(); return pieces.Count; } }

    /// <summary>True after a tear.</summary>
    public bool IsTorn => PieceCount > 1;

    /// <summary>The rest length R: the sum of the elements' rest lengths.</summary>
    public float RestLength
    {
        get
        {
            float sum = 0;
            for (int i = 0; i < elements.Count; i++) sum += elements[i].RestLength;
            return sum;
        }
    }

    /// <summary>The current length L, measured along the particles at their current positions.</summary>
    public float CurrentLength => CalculateLength();

    /// <summary>The current length L, measured along the particles at their current positions (gaps of a tear excluded).</summary>
    public float CalculateLength()
    {
        if (solver is null) return 0;
        var x = solver.Positions;
        float sum = 0;
        for (int i = 0; i < elements.Count; i++)
        {
            var d = x[elements[i].Particle2] - x[elements[i].Particle1];
            d.W = 0;
            float l = d.Length();
            if (float.IsFinite(l)) sum += l;
        }
        return sum;
    }

    /// <summary>Position (x, y, z) of the particle at place <paramref name="i"/> of the solver-index list.</summary>
    public Vector3 GetParticlePosition(int i)
    {
        var p = solver!.Positions[solverIndices[i]];
        return new Vector3(p.X, p.Y, p.Z);
    }

    // ---- lifecycle ----

    protected override void OnEnable() => Load();

    protected override void Start()
    {
        if (!IsLoaded) Load();
    }

    protected override void OnDisable() => Unload();

    /// <summary>Puts the rope's particles into its solver along <see cref="PathPoints"/> (a no-op when loaded).
    /// Returns false when no solver can be found.</summary>
    public bool Load()
    {
        if (IsLoaded) return true;
        var s = solverReference ?? GetComponentInParent<RopeSolver>();
        if (s is null || !s.IsAlive) return false;
        solver = s;
        BuildAlongPath();
        s.AddRope(this);
        return true;
    }

    void Unload()
    {
        var s = solver;
        if (s is null) return;
        s.RemoveRope(this);
        foreach (var i in solverIndices) s.FreeParticle(i);
        solverIndices.Clear();
        foreach (var e in elements) elementPool.Push(e);
        elements.Clear();
        piecesDirty = true;
        constraintsDirty = true;
        solver = null;
    }

    /// <summary>Lays the rope out again along its path, at rest (keeps the solver indices where the count allows).</summary>
    public void ResetToPath()
    {
        if (solver is null) { Load(); return; }
        var s = solver;
        // Freed last-first, so that the new particles take the old indices in the same order.
        for (int k = solverIndices.Count - 1; k >= 0; k--) s.FreeParticle(solverIndices[k]);
        solverIndices.Clear();
        foreach (var e in elements) elementPool.Push(e);
        elements.Clear();
        BuildAlongPath();
    }

    void BuildAlongPath()
    {
        var s = solver!;
        var pts = new List<Vector3>(pathPoints.Count);
        foreach (var p in pathPoints)
        {
            var w = Transform.TransformPoint(p);
            if (Mathx.IsFinite(w) && (pts.Count == 0 || Vector3.Distance(pts[^1], w) > 1e-6f)) pts.Add(w);
        }
        if (pts.Count < 2)
        {
            var start = pts.Count == 1 ? pts[0] : Transform.Position;
            pts.Clear();
            pts.Add(start);
            pts.Add(start + new Vector3(0, 0, -1));
        }
        float total = 0;
        for (int i = 1; i < pts.Count; i++) total += Vector3.Distance(pts[i - 1], pts[i]);
        float spacing = SafeSpacing;
        int n = Math.Max(1, (int)MathF.Ceiling(total / spacing - 1e-4f));
        float rest = total / n;
        float invMass = InverseParticleMass;
        float radius = SafeRadius;
        int seg = 0;
        float segStart = 0, segLen = Vector3.Distance(pts[0], pts[1]);
        for (int k = 0; k <= n; k++)
        {
            float at = k == n ? total : k * rest;
            while (seg < pts.Count - 2 && at > segStart + segLen)
            {
                segStart += segLen;
                seg++;
                segLen = Vector3.Distance(pts[seg], pts[seg + 1]);
            }
            float f = segLen > 0 ? Mathx.Clamp01((at - segStart) / segLen) : 0;
            var p = DetMath.Lerp(pts[seg], pts[seg + 1], f);
            solverIndices.Add(s.AllocateParticle(new Vector4(p, 0), Vector4.Zero, invMass, radius));
        }
        for (int k = 0; k < n; k++) elements.Add(NewElement(solverIndices[k], solverIndices[k + 1], rest));
        piecesDirty = true;
        constraintsDirty = true;
        RebuildConstraintsFromElements();
    }

    internal float SafeSpacing => RestSpacing > 1e-3f && float.IsFinite(RestSpacing) ? RestSpacing : 0.4f;
    internal float SafeRadius => ParticleRadius >= 0 && float.IsFinite(ParticleRadius) ? ParticleRadius : 0.1f;
    /// <summary>Mass of one particle, kg: <see cref="MassPerLength"/> × <see cref="RestSpacing"/>.</summary>
    public float ParticleMass => (MassPerLength > 0 && float.IsFinite(MassPerLength) ? MassPerLength : 30f) * SafeSpacing;
    internal float InverseParticleMass => 1f / ParticleMass;

    RopeElement NewElement(int a, int b, float rest)
    {
        RopeElement e;
        if (elementPool.Count > 0) e = elementPool.Pop();
        else
        {
            e = new RopeElement();
            // Room in the pool for every element made: shortening the rope a long way (a roll-back) then never grows it.
            elementPool.EnsureCapacity(++elementsMade);
        }
        e.Particle1 = a; e.Particle2 = b; e.RestLength = rest;
        return e;
    }

    // ---- tearing and lookup ----

    /// <summary>Tears the rope at <paramref name="element"/>: its first particle is split in two, so the rope falls
    /// into a piece ending at the old particle and a piece starting at the new one; each keeps its own ends.
    /// Returns false (and changes nothing) for an element that is not this rope's.
    /// The cut is simulated from the next step; <see cref="RebuildConstraintsFromElements"/> applies it at once.</summary>
    public bool Tear(RopeElement? element)
    {
        if (element is null || solver is null) return false;
        int k = elements.IndexOf(element);
        if (k < 0) return false;
        int a = element.Particle1;
        int at = solverIndices.IndexOf(a);
        if (at < 0) return false;
        var s = solver;
        int copy = s.AllocateParticle(s.Positions[a], s.Velocities[a], s.InvMasses[a], s.Radii[a]);
        element.Particle1 = copy;
        solverIndices.Insert(at + 1, copy);
        piecesDirty = true;
        constraintsDirty = true;
        return true;
    }

    /// <summary>The structural element at fraction <paramref name="mu"/> (0 = head end, 1 = tail end) of the rope's
    /// rest length, and in <paramref name="elementMu"/> the fraction within that element. Null without elements.</summary>
    public RopeElement? GetElementAt(float mu, out float elementMu)
    {
        int i = GetElementIndexAt(mu, out elementMu);
        return i < 0 ? null : elements[i];
    }

    /// <summary>Index in <see cref="Elements"/> of the element at fraction <paramref name="mu"/>; −1 without elements.</summary>
    public int GetElementIndexAt(float mu, out float elementMu)
    {
        elementMu = 0;
        if (elements.Count == 0) return -1;
        if (!float.IsFinite(mu)) mu = 0;
        float target = Mathx.Clamp01(mu) * RestLength;
        float acc = 0;
        for (int i = 0; i < elements.Count; i++)
        {
            float r = elements[i].RestLength;
            if (target <= acc + r || i == elements.Count - 1)
            {
                elementMu = r > 0 ? Mathx.Clamp01((target - acc) / r) : 0;
                return i;
            }
            acc += r;
        }
        return elements.Count - 1;
    }

    /// <summary>Rebuilds the stretch and bending constraints from the elements (after a tear or a length change the
    /// solver does this itself before its next step).</summary>
    public void RebuildConstraintsFromElements()
    {
        RefreshPieces();
        int n = elements.Count;
        EnsureCapacity(ref distA, n); EnsureCapacity(ref distB, n); EnsureCapacity(ref distRest, n);
        for (int i = 0; i < n; i++)
        {
            distA[i] = elements[i].Particle1;
            distB[i] = elements[i].Particle2;
            distRest[i] = elements[i].RestLength;
        }
        distCount = n;
        EnsureCapacity(ref bendA, n); EnsureCapacity(ref bendB, n); EnsureCapacity(ref bendC, n); EnsureCapacity(ref bendElement, n);
        int b = 0;
        for (int i = 0; i + 1 < n; i++)
        {
            if (elements[i].Particle2 != elements[i + 1].Particle1) continue;
            bendA[b] = elements[i].Particle1;
            bendB[b] = elements[i].Particle2;
            bendC[b] = elements[i + 1].Particle2;
            bendElement[b] = i;
            b++;
        }
        bendCount = b;
        if (solver is not null)
            for (int i = 0; i < solverIndices.Count; i++) solver.ropeOrder[solverIndices[i]] = i;
        constraintsDirty = false;
    }

    static void EnsureCapacity<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }

    void RefreshPieces()
    {
        if (!piecesDirty) return;
        pieces.Clear();
        int p = 0, e = 0;
        while (p < solverIndices.Count)
        {
            int firstP = p, firstE = e;
            while (e < elements.Count && elements[e].Particle1 == solverIndices[p]) { p++; e++; }
            p++;
            pieces.Add(new RopePiece(firstP, Math.Min(p, solverIndices.Count) - firstP, firstE, e - firstE));
        }
        piecesDirty = false;
    }

    // ---- length changes (used by the cursor) ----

    /// <summary>Splits element <paramref name="k"/> (a→b) with a new particle n placed on the segment where the rest
    /// lengths put it, so the stretch stays the same on both sides: a→n gets <paramref name="restFirst"/>, n→b
    /// <paramref name="restSecond"/>. Returns the new particle's solver index.</summary>
    internal int SplitElement(int k, float restFirst, float restSecond)
    {
        var s = solver!;
        var e = elements[k];
        int a = e.Particle1, b = e.Particle2;
        float f = restFirst + restSecond > 0 ? restFirst / (restFirst + restSecond) : 0.5f;
        var pa = s.Positions[a]; var pb = s.Positions[b];
        var pos = DetMath.Lerp(pa, pb, f);
        pos.W = 0;
        var vel = DetMath.Lerp(s.Velocities[a], s.Velocities[b], f);
        int n = s.AllocateParticle(pos, vel, InverseParticleMass, SafeRadius);
        e.RestLength = restFirst;
        e.Particle2 = n;
        elements.Insert(k + 1, NewElement(n, b, restSecond));
        int at = solverIndices.IndexOf(b);
        solverIndices.Insert(at, n);
        piecesDirty = true;
        constraintsDirty = true;
        return n;
    }

    /// <summary>Removes the particle shared by elements <paramref name="k"/> (a→b) and k+1 (b→c); a→c keeps the sum
    /// of their rest lengths. Returns false when the two are not linked.</summary>
    internal bool MergeElements(int k)
    {
        if (k < 0 || k + 1 >= elements.Count) return false;
        var e = elements[k]; var f = elements[k + 1];
        if (e.Particle2 != f.Particle1) return false;
        int b = e.Particle2;
        e.Particle2 = f.Particle2;
        e.RestLength += f.RestLength;
        elements.RemoveAt(k + 1);
        elementPool.Push(f);
        solverIndices.Remove(b);
        solver!.FreeParticle(b);
        piecesDirty = true;
        constraintsDirty = true;
        return true;
    }

    internal void SetElementRest(int k, float rest)
    {
        elements[k].RestLength = rest;
        constraintsDirty = true;
    }

    /// <summary>Index of the piece that holds element <paramref name="k"/>.</summary>
    internal RopePiece PieceOfElement(int k)
    {
        RefreshPieces();
        foreach (var p in pieces)
            if (k >= p.FirstElement && k < p.FirstElement + p.ElementCount) return p;
        return pieces.Count > 0 ? pieces[0] : default;
    }
}
