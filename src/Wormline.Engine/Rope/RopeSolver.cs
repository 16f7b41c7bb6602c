using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Wormline.Engine;

/// <summary>The rope solver: a component (normally on a level's root) that owns the particles of its ropes and
/// advances them in fixed steps of 1/60 s while enabled (it registers itself in <see cref="World.FixedSteppers"/>).
/// <para>Particles live in flat arrays addressed by solver index: <see cref="Positions"/> and
/// <see cref="Velocities"/> (x, y, z in world units and world units per second; the fourth component is carried along
/// untouched), <see cref="InvMasses"/> (1/kg) and <see cref="Radii"/>. A solver index stays valid while its rope lives;
/// freed slots are reused by later particles. Write a position or velocity between steps and the next step starts
/// from it. The arrays grow when more particles are needed: index them afresh instead of keeping a reference.</para>
/// <para>Each step is split into <see cref="Substeps"/> substeps (XPBD, "small steps"): predict with gravity and
/// damping, then stretch, bending, attachments, collisions with friction and self-collisions, then velocities from
/// positions. After each step the solver raises <see cref="OnCollision"/> with the step's contacts, then each rope's
/// path smoother rebuilds its curve and raises its notification.</para></summary>
public sealed partial class RopeSolver : Behaviour, IFixedStepper
{
    /// <summary>Substeps per step (1 … 64).</summary>
    public int Substeps { get; set; } = 4;
    /// <summary>Gravity, world units/s².</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Velocity damping, 1/s (the fraction of speed lost per second, roughly).</summary>
    public float Damping { get; set; } = 0.1f;
    /// <summary>No particle moves faster than this, world units/s (a value that is not positive and finite means 100).</summary>
    public float MaxVelocity { get; set; } = 100f;
    /// <summary>Contacts are reported for particles whose surface is closer than this to a collider's surface.</summary>
    public float ContactMargin { get; set; } = 0.05f;
    float Margin => float.IsFinite(ContactMargin) ? MathF.Max(0, ContactMargin) : 0.05f;

    /// <summary>How fast a particle that is already inside a collider or another particle at the start of a step is
    /// let out, world units/s (a fresh overlap is undone at once).</summary>
    public float MaxDepenetrationSpeed { get; set; } = 1f;
    float Depenetration => float.IsFinite(MaxDepenetrationSpeed) && MaxDepenetrationSpeed > 0 ? MaxDepenetrationSpeed : 1f;

    /// <summary>A longer step is shortened to this, s (a stalled frame must not explode the rope).</summary>
    public float MaxStepTime { get; set; } = 1f / 15f;
    /// <summary>A collider or attachment target that jumps farther than this within one step is taken as
    /// teleported: it moves the particles it holds but gives them no velocity.</summary>
    public float TeleportDistance { get; set; } = 1f;

    /// <summary>Raised after each step with that step's contacts (the list is reused by the next step).</summary>
    public event Action<RopeSolver, ContactList>? OnCollision;

    // ---- particle arrays ----
    [NonSerialized] Vector4[] positions = new Vector4[128];
    [NonSerialized] Vector4[] velocities = new Vector4[128];
    [NonSerialized] float[] invMasses = new float[128];
    [NonSerialized] float[] radii = new float[128];
    [NonSerialized] Vector4[] prev = new Vector4[128];      // position at the start of the substep
    [NonSerialized] Vector4[] lastGood = new Vector4[128];  // position at the end of the last step
    [NonSerialized] float[] w = new float[128];             // inverse mass for this step (0 = held)
    [NonSerialized] bool[] used = new bool[128];
    [NonSerialized] internal int[] ropeOrder = new int[128]; // place in its rope's solver-index list
    [NonSerialized] int[] ropeOf = new int[128];             // index in ropes, for self-collisions
    [NonSerialized] int highWater;
    // Room to free every slot from the start (and after each Grow), so that a rope shortened a long way (a roll-back)
    // does not grow the list as it goes.
    [NonSerialized] readonly Stack<int> freeSlots = new(128);
    [NonSerialized] int[] active = new int[128];
    [NonSerialized] int activeCount;
    [NonSerialized] bool activeDirty;

    [NonSerialized] readonly List<Rope> ropes = new();
    [NonSerialized] readonly ContactList contacts = new();
    [NonSerialized] bool registered;
    // The world whose frame steps this solver, taken when it is enabled.
    [NonSerialized] World? world;

    // ---- per-step scratch ----
    [NonSerialized] int[] candParticle = new int[256];
    [NonSerialized] float[] candAllowed = new float[256]; // penetration found at the start of the step, let out slowly
    [NonSerialized] int candCount;
    // The candidates in runs that share a collider: run r is candidates runStart[r] … runStart[r + 1] − 1.
    [NonSerialized] int[] runStart = new int[33], runCollider = new int[33];
    [NonSerialized] int runCount;
    // Each particle's and each block's reach as a box (x, y, z; the fourth lane is not looked at).
    [NonSerialized] Vector4[] reachLo = new Vector4[128], reachHi = new Vector4[128];
    [NonSerialized] Vector4[] blockLo = new Vector4[16], blockHi = new Vector4[16];
    [NonSerialized] float[] reach = new float[128];
    [NonSerialized] ColliderPose[] posesAtT = new ColliderPose[32];
    [NonSerialized] ColliderStep[] colliderSteps = new ColliderStep[32];
    [NonSerialized] readonly SelfCollisionGrid selfGrid = new();
    [NonSerialized] int heldCount;
    [NonSerialized] int[] heldParticle = new int[8];
    [NonSerialized] Vector3[] heldFrom = new Vector3[8], heldTo = new Vector3[8];

    /// <summary>Particle positions by solver index (x, y, z world; w carried along).</summary>
    public Vector4[] Positions => positions;
    /// <summary>Particle velocities by solver index (x, y, z world units/s; w carried along).</summary>
    public Vector4[] Velocities => velocities;
    /// <summary>Particle inverse masses by solver index (0 = immovable).</summary>
    public float[] InvMasses => invMasses;
    /// <summary>Particle radii by solver index.</summary>
    public float[] Radii => radii;

    /// <summary>Number of particles in use.</summary>
    public int ParticleCount => highWater - freeSlots.Count;
    /// <summary>One past the largest solver index in use.</summary>
    public int IndexCount => highWater;
    /// <summary>Whether <paramref name="index"/> names a particle in use.</summary>
    public bool IsParticleInUse(int index) => (uint)index < (uint)highWater && used[index];

    /// <summary>The ropes this solver simulates.</summary>
    public IReadOnlyList<Rope> Ropes => ropes;
    /// <summary>The contacts of the last step.</summary>
    public ContactList Contacts => contacts;
    /// <summary>Steps taken so far.</summary>
    public int StepCount { get; private set; }

    /// <summary>Position (x, y, z) of a particle by solver index.</summary>
    public Vector3 GetPosition(int index) { var p = positions[index]; return new Vector3(p.X, p.Y, p.Z); }
    /// <summary>Moves a particle (takes effect from the next step); the fourth component is kept.</summary>
    public void SetPosition(int index, Vector3 p) => positions[index] = new Vector4(p, positions[index].W);
    /// <summary>Velocity (x, y, z) of a particle by solver index.</summary>
    public Vector3 GetVelocity(int index) { var v = velocities[index]; return new Vector3(v.X, v.Y, v.Z); }
    /// <summary>Sets a particle's velocity, fourth component 0.</summary>
    public void SetVelocity(int index, Vector3 v) => velocities[index] = new Vector4(v, 0);

    protected override void OnEnable()
    {
        world = World;
        if (world is not null && !world.FixedSteppers.Contains(this)) world.FixedSteppers.Add(this);
        registered = true;
    }

    protected override void OnDisable()
    {
        world?.FixedSteppers.Remove(this);
        registered = false;
    }

    /// <summary>True while registered with the frame runner.</summary>
    public bool IsStepping => registered;

    void IFixedStepper.FixedStep(float dt) => Step(dt);

    // ---- particles ----

    internal int AllocateParticle(Vector4 position, Vector4 velocity, float invMass, float radius)
    {
        int i;
        if (freeSlots.Count > 0) i = freeSlots.Pop();
        else
        {
            if (highWater == positions.Length) Grow(positions.Length * 2);
            i = highWater++;
        }
        if (!Mathx.IsFinite(position)) position = Vector4.Zero;
        if (!Mathx.IsFinite(velocity)) velocity = Vector4.Zero;
        positions[i] = position;
        lastGood[i] = position;
        prev[i] = position;
        velocities[i] = velocity;
        invMasses[i] = invMass >= 0 && float.IsFinite(invMass) ? invMass : 0;
        radii[i] = radius >= 0 && float.IsFinite(radius) ? radius : 0;
        used[i] = true;
        ropeOrder[i] = 0;
        ropeOf[i] = -1;
        activeDirty = true;
        return i;
    }

    internal void FreeParticle(int i)
    {
        if ((uint)i >= (uint)highWater || !used[i]) return;
        used[i] = false;
        positions[i] = velocities[i] = Vector4.Zero;
        invMasses[i] = 0;
        freeSlots.Push(i);
        activeDirty = true;
    }

    void Grow(int n)
    {
        Array.Resize(ref positions, n); Array.Resize(ref velocities, n); Array.Resize(ref invMasses, n);
        Array.Resize(ref radii, n); Array.Resize(ref prev, n); Array.Resize(ref lastGood, n);
        Array.Resize(ref w, n); Array.Resize(ref used, n); Array.Resize(ref ropeOrder, n); Array.Resize(ref ropeOf, n);
        Array.Resize(ref active, n);
        freeSlots.EnsureCapacity(n);
    }

    internal void AddRope(Rope r) { if (!ropes.Contains(r)) ropes.Add(r); }
    internal void RemoveRope(Rope r) => ropes.Remove(r);

    void RefreshActive()
    {
        if (!activeDirty) return;
        activeCount = 0;
        for (int i = 0; i < highWater; i++) if (used[i]) active[activeCount++] = i;
        activeDirty = false;
    }

    // ---- the step ----

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (normally called by the frame runner).
    /// A step that is not a positive finite time is skipped; a very long one is shortened to <see cref="MaxStepTime"/>.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        dt = MathF.Min(dt, MaxStepTime > 0 ? MaxStepTime : 1f / 15f);
        int substeps = Math.Clamp(Substeps, 1, 64);
        float h = dt / substeps;

        for (int r = 0; r < ropes.Count; r++)
        {
            var rope = ropes[r];
            if (rope.constraintsDirty) rope.RebuildConstraintsFromElements();
            var idx = rope.SolverIndices;
            for (int k = 0; k < idx.Count; k++) ropeOf[idx[k]] = rope.SelfCollisions ? r : -1;
        }
        RefreshActive();
        RestoreBadInput();
        // The colliders of the world this solver steps in; a solver stepped by hand uses the current one.
        var colliders = world is not null ? ColliderWorld.Of(world) : ColliderWorld.GetInstance();
        colliders.BeginStep(dt, TeleportDistance);
        PrepareMasses();
        PrepareAttachments(dt);
        for (int r = 0; r < ropes.Count; r++) PrepareConstraints(ropes[r], h);
        FindCandidates(colliders, dt);
        bool self = AnySelfCollisions();
        if (self) selfGrid.Build(positions, velocities, radii, active, activeCount, ropeOf, ropeOrder, dt, SelfExclusion());

        Predict(h);
        for (int s = 0; s < substeps; s++)
        {
            float t = (s + 1) / (float)substeps;
            for (int r = 0; r < ropes.Count; r++)
            {
                var rope = ropes[r];
                SolveStretch(rope);
                SolveBending(rope);
            }
            ApplyAttachments(t);
            SolveCollisions(colliders, h, t);
            if (self) SolveSelfCollisions(h);
            // One pass over the particles ends a substep and begins the next.
            UpdateVelocities(h, s + 1 < substeps);
        }

        ReportContacts(colliders);
        for (int k = 0; k < activeCount; k++) { int i = active[k]; lastGood[i] = positions[i]; }
        StepCount++;

        // A failing collision listener must not keep the curves from being rebuilt.
        try { OnCollision?.Invoke(this, contacts); }
        catch (Exception e) { Log.Exception(e); }
        for (int r = 0; r < ropes.Count; r++)
        {
            var sm = ropes[r].smoother;
            if (sm is null || !sm.IsActiveAndEnabled) continue;
            try { sm.GenerateAndNotify(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Positions or velocities written from outside as NaN or infinity fall back to the last good state.</summary>
    void RestoreBadInput()
    {
        const float Far = 1e6f;
        // Nearly always all is well: one four-lane test for the position and one for the velocity.
        var nearX = Vector128.Create(Far, Far, Far, float.MaxValue);
        var finite = Vector128.Create(float.MaxValue);
        for (int k = 0; k < activeCount; k++)
        {
            int i = active[k];
            var x = positions[i];
            if ((Vector128.LessThanOrEqual(Vector128.Abs(x.AsVector128()), nearX)
                & Vector128.LessThanOrEqual(Vector128.Abs(velocities[i].AsVector128()), finite)).ExtractMostSignificantBits() == 0xF) continue;
            if (!Mathx.IsFinite(x) || MathF.Abs(x.X) > Far || MathF.Abs(x.Y) > Far || MathF.Abs(x.Z) > Far)
            {
                positions[i] = lastGood[i];
                velocities[i] = Vector4.Zero;
            }
            if (!Mathx.IsFinite(velocities[i])) velocities[i] = Vector4.Zero;
        }
    }

    void PrepareMasses()
    {
        for (int k = 0; k < activeCount; k++) { int i = active[k]; w[i] = invMasses[i]; }
    }

    /// <summary>Resolves every enabled attachment to its particles and the target's motion over this step;
    /// held particles get inverse mass 0 for the step.</summary>
    void PrepareAttachments(float dt)
    {
        heldCount = 0;
        for (int r = 0; r < ropes.Count; r++)
        {
            var list = ropes[r].attachments;
            for (int a = 0; a < list.Count; a++)
            {
                var att = list[a];
                if (!att.IsActiveAndEnabled) continue;
                att.BeginStep(this, ropes[r], TeleportDistance);
                for (int g = 0; g < att.heldCount; g++)
                {
                    int i = att.heldParticles[g];
                    if (!IsParticleInUse(i)) continue;
                    if (heldCount == heldParticle.Length)
                    {
                        Array.Resize(ref heldParticle, heldCount * 2);
                        Array.Resize(ref heldFrom, heldCount * 2);
                        Array.Resize(ref heldTo, heldCount * 2);
                    }
                    heldParticle[heldCount] = i;
                    heldFrom[heldCount] = att.heldFrom[g];
                    heldTo[heldCount] = att.heldTo[g];
                    heldCount++;
                    w[i] = 0;
                    if (att.snapThisStep)
                    {
                        var p = att.heldFrom[g];
                        positions[i] = new Vector4(p, positions[i].W);
                        velocities[i] = Vector4.Zero;
                    }
                }
            }
        }
    }

    void ApplyAttachments(float t)
    {
        for (int k = 0; k < heldCount; k++)
        {
            int i = heldParticle[k];
            var p = DetMath.Lerp(heldFrom[k], heldTo[k], t);
            positions[i] = new Vector4(p, positions[i].W);
        }
    }

    void Predict(float h)
    {
        var g = new Vector4(Gravity, 0) * h;
        if (!Mathx.IsFinite(g)) g = Vector4.Zero;
        float damping = float.IsFinite(Damping) ? MathF.Max(0, Damping) : 0;
        float keep = MathF.Max(0, 1 - damping * h);
        for (int k = 0; k < activeCount; k++)
        {
            int i = active[k];
            prev[i] = positions[i];
            var v = velocities[i];
            if (w[i] > 0) v = (v + g) * keep;
            v.W = 0;
            velocities[i] = new Vector4(v.X, v.Y, v.Z, velocities[i].W);
            positions[i] += v * h;
        }
    }

    /// <summary>Distance constraint per element: C = |xb − xa| − s·rest, compliance α·s·rest (XPBD: α̃ = α/h²),
    /// all the elements of a rope at once: a chain's linearised XPBD system
    /// (J W Jᵀ + α̃) Δλ = −C is tridiagonal (neighbouring elements share one particle), so it is solved exactly in
    /// O(n) by forward elimination and back substitution. Unlike one Gauss-Seidel sweep, the pull at one end reaches
    /// the other within the substep, so a long or finely divided rope is as stiff as its compliance says.
    /// The system is diagonally dominant (|off-diagonals| ≤ wa + wb ≤ diagonal), so no pivoting is needed.</summary>
    void SolveStretch(Rope rope)
    {
        int n = rope.distCount;
        if (n == 0) return;
        var a = rope.distA; var b = rope.distB;
        var lower = rope.distLower; var rhs = rope.distRhs; var pivot = rope.distPivot;
        var diag = rope.distSolveDiagonal; var dir = rope.distDirection;
        var w = this.w;
        var x = positions;

        // First what depends on nothing but an element's own particles and its neighbour's direction: its
        // direction, its error (held in rhs until the elimination replaces it) and its coupling to the element
        // before it through their shared particle (in lower). Eight at a time where the lanes run.
        int first = LanesSupported ? StretchDirectionsLanes(rope) : 0;
        for (int c = first; c < n; c++) StretchDirection(rope, c);
        if (rope.distRigid) LayTautRuns(rope);

        // Forward elimination. The eliminated diagonal q = p − l²/q′ would put a division on the chain from each
        // element to the next; it is carried instead as a ratio of the system's leading minors, q = N/N′ with
        // N = p·N′ − l²·N″, so the chain is one multiply-add per element and the divisions q⁻¹ = N′/N stand apart
        // and overlap. The minors grow or shrink geometrically along the rope and are rescaled by a power of two
        // before they can overflow or underflow, which leaves their ratios exact. What the back substitution needs
        // is kept already multiplied by the pivot: rhs·q⁻¹ in rhs, and the next element's coupling ·q⁻¹ in pivot.
        const float Big = 1.8446744e19f, Small = 5.421011e-20f; // 2⁶⁴ and 2⁻⁶⁴
        float minor = 1, minorBefore = 0, prevPivot = 0, prevRhs = 0;
        for (int c = 0; c < n; c++)
        {
            float l = lower[c];
            float m = l * prevPivot;
            float next = MathF.FusedMultiplyAdd(diag[c], minor, -((l * l) * minorBefore));
            float q = minor / next;
            prevRhs = MathF.FusedMultiplyAdd(-m, prevRhs, rhs[c]);
            float size = MathF.Abs(next);
            if (size > Big || size < Small)
            {
                // A zero minor (a row that cannot move at all) starts the ratio afresh from the pivot it gave.
                if (next == 0 || !float.IsFinite(next)) { next = 1f / q; minor = 1; }
                else { float scale = size > Big ? Small : Big; next *= scale; minor *= scale; }
                if (!float.IsFinite(next)) { next = 1; minor = 0; }
            }
            minorBefore = minor;
            minor = next;
            prevPivot = q;
            rhs[c] = prevRhs * q;
            pivot[c] = (c + 1 < n ? lower[c + 1] : 0) * q;
        }

        // Back substitution, moving the particles as each Δλ is known. The particle an element shares with the one
        // before it is moved by both: it is kept in a register between them instead of going through memory.
        float after = 0;
        int held = -1;
        var heldAt = Vector4.Zero;
        for (int c = n - 1; c >= 0; c--)
        {
            float dl = MathF.FusedMultiplyAdd(-pivot[c], after, rhs[c]);
            if (!float.IsFinite(dl)) dl = 0;
            after = dl;
            if (dl == 0) continue;
            int i = a[c], j = b[c];
            var xj = j == held ? heldAt : x[j];
            if (held >= 0 && held != i && held != j) x[held] = heldAt;
            var xi = i == held ? heldAt : x[i];
            var move = dir[c];
            if (i == j)
            {
                // A degenerate element: its two ends are one particle, moved by both in turn.
                xi -= move * (dl * w[i]);
                xi += move * (dl * w[j]);
            }
            else
            {
                xi -= move * (dl * w[i]);
                x[j] = xj + move * (dl * w[j]);
            }
            held = i;
            heldAt = xi;
        }
        if (held >= 0) x[held] = heldAt;
    }

    /// <summary>A rope with no give, held at two particles farther apart than the rest lengths between them (the win
    /// pulls the worm's ends apart while it shortens it), cannot be brought to its length: the stretch solve of that run
    /// is singular when it lies straight and nearly so when it almost does, and its answer flings the free particles
    /// between far off the line. Such a run is laid taut on the line between its held ends, each particle at its share
    /// of the rest length, and takes no part in the solve (its errors are set to zero; the held ends decouple it from
    /// the elements around it).</summary>
    void LayTautRuns(Rope rope)
    {
        int n = rope.distCount;
        var a = rope.distA; var b = rope.distB; var rest = rope.distScaledRest; var rhs = rope.distRhs;
        var x = positions; var w = this.w;
        int c = 0;
        while (c < n)
        {
            if (w[a[c]] != 0) { c++; continue; }
            // From a held particle along linked elements to the next held one.
            int end = c;
            float total = rest[c];
            while (w[b[end]] != 0 && end + 1 < n && a[end + 1] == b[end]) { end++; total += rest[end]; }
            if (end > c && w[b[end]] == 0 && total > 0)
            {
                var p = x[a[c]];
                var d = x[b[end]] - p;
                if (Dot3(d, d) > total * total)
                {
                    float along = 0;
                    for (int k = c; k < end; k++)
                    {
                        along += rest[k];
                        float f = along / total;
                        int i = b[k];
                        x[i] = new Vector4(p.X + d.X * f, p.Y + d.Y * f, p.Z + d.Z * f, x[i].W);
                    }
                    for (int k = c; k <= end; k++) rhs[k] = 0;
                }
            }
            c = end + 1;
        }
    }

    /// <summary>One element's unit direction from its first particle to its second, its error rest − length (both
    /// zero for coincident particles or an immovable row), and its coupling to the element before it. Sums run x, y,
    /// then z, as the lanes sum them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void StretchDirection(Rope rope, int c)
    {
        var x = positions;
        var d = x[rope.distB[c]] - x[rope.distA[c]];
        float len2 = Dot3(d, d);
        float r = 0;
        var nd = Vector4.Zero;
        if (len2 >= 1e-18f && rope.distDiagonal[c] > 0)
        {
            float len = MathF.Sqrt(len2);
            float inv = 1f / len;
            nd = new Vector4(d.X * inv, d.Y * inv, d.Z * inv, 0);
            r = rope.distScaledRest[c] - len;
        }
        var before = c > 0 ? rope.distDirection[c - 1] : Vector4.Zero;
        rope.distDirection[c] = nd;
        rope.distRhs[c] = r;
        rope.distLower[c] = rope.distCoupling[c] * Dot3(before, nd);
    }

    /// <summary>Bending per triplet (a, b, c): the middle particle's distance from the triplet's centroid may not
    /// exceed the triplet's slack s (the rope's maximum bending, or a stiff limit for a squeezed or folded triplet, see
    /// <see cref="PrepareConstraints"/>). C = |xb − (xa + xb + xc)/3| − s; ∇b C = ⅔n, ∇a C = ∇c C = −⅓n.</summary>
    void SolveBending(Rope rope)
    {
        // Three passes, so that the triplets of one pass share no particle.
        for (int start = 0; start < 3; start++)
            BendPass(rope, start);
    }

    void BendPass(Rope rope, int start)
    {
        int c = start;
        if (LanesSupported) c = BendPassLanes(rope, start);
        for (; c < rope.bendCount; c += 3) BendOne(rope, c);
    }

    /// <summary>Below this share of their rest length a triplet's two elements count as squeezed.</summary>
    internal const float SqueezedBelow = 1f / 3f;
    /// <summary>Above this share of their rest length a triplet's two elements count as stretched.</summary>
    internal const float StretchedAbove = 1.25f;

    /// <summary>Per step (inverse masses and compliances hold for the whole step): the stretch system's diagonal
    /// wa + wb + α̃·rest, and each bending triplet's 1 / (Σ w|∇C|² + α̃) (0 where nothing can move) and slack.
    /// The rope's bending is soft and its slack a distance, so two kinds of triplet get a stiff limit instead, from
    /// where the step begins:
    /// - squeezed, its elements under <see cref="SqueezedBelow"/> of their rest (growth lays rest length at the
    ///   cursor faster than the rope draws it out): a fixed slack would let such short elements fold to any angle, and
    ///   a pile of them buckles into a zigzag. The slack shrinks with their length, to the angle it allows at
    ///   <see cref="SqueezedBelow"/>, so the pile stays straight and goes on pushing along the rope as it opens out;
    /// - turned past the rope's <see cref="Rope.MaxTurn"/> and not stretched past <see cref="StretchedAbove"/>: it is
    ///   brought back to that turn at its present lengths, so the rope may curl but does not double back at one
    ///   particle. A triplet under tension is left alone: its stretch pulls a fold open by itself.
    /// Neither limit is set on a triplet with a held particle (see below).</summary>
    void PrepareConstraints(Rope rope, float h)
    {
        float alpha = Compliance(rope.StretchCompliance, h);
        rope.distRigid = alpha == 0;
        float scale = float.IsFinite(rope.StretchingScale) ? MathF.Max(0, rope.StretchingScale) : 1f;
        rope.EnsureDenominators();
        var w = this.w;
        int n = rope.distCount;
        var a = rope.distA.AsSpan(0, n); var b = rope.distB.AsSpan(0, n); var restIn = rope.distRest.AsSpan(0, n);
        var diagonal = rope.distDiagonal.AsSpan(0, n); var solveDiagonal = rope.distSolveDiagonal.AsSpan(0, n);
        var coupling = rope.distCoupling.AsSpan(0, n);
        var scaledRest = rope.distScaledRest.AsSpan(0, n);
        for (int c = 0; c < n; c++)
        {
            float ws = w[a[c]] + w[b[c]];
            float rest = restIn[c] * scale;
            diagonal[c] = ws > 0 ? ws + alpha * rest : 0;
            // An immovable row solves as 1·Δλ = 0; an element that starts where the one before it ends couples
            // to it by its first particle's inverse mass.
            solveDiagonal[c] = ws > 0 ? diagonal[c] : 1;
            coupling[c] = c > 0 && a[c] == b[c - 1] ? -w[a[c]] : 0;
            scaledRest[c] = rest;
        }
        // Each element's length where the step begins, once for the two triplets that share it.
        var x = positions;
        var length = rope.distLength.AsSpan(0, n);
        for (int c = LanesSupported ? ElementLengthsLanes(rope) : 0; c < n; c++)
        {
            var d = x[b[c]] - x[a[c]];
            length[c] = MathF.Sqrt(Dot3(d, d));
        }
        float beta = Compliance(rope.BendCompliance, h);
        int m = rope.bendCount;
        var A = rope.bendA.AsSpan(0, m); var B = rope.bendB.AsSpan(0, m); var C = rope.bendC.AsSpan(0, m);
        var inv = rope.bendInvDenominator.AsSpan(0, m);
        var E = rope.bendElement.AsSpan(0, m); var slack = rope.bendSlack.AsSpan(0, m);
        float maxBending = float.IsFinite(rope.MaxBending) ? MathF.Max(0, rope.MaxBending) : 0;
        float maxTurn = float.IsFinite(rope.MaxTurn) ? Math.Clamp(rope.MaxTurn, 0f, 180f) : 180f;
        float foldCos = maxTurn < 180f ? DetMath.Cos(maxTurn * (MathF.PI / 180f)) : -2f;
        bool turns = foldCos > -1f;
        for (int c = 0; c < m; c++)
        {
            float ws = (w[A[c]] + w[C[c]]) * (1f / 9f) + w[B[c]] * (4f / 9f);
            inv[c] = ws > 0 ? 1f / (ws + beta) : 0;
            slack[c] = maxBending;
            // A triplet with a held particle is left to its pins: held apart further than the rope is long (the win
            // does so), a stiff limit moves only the free particles and throws them out.
            if (w[A[c]] == 0 || w[B[c]] == 0 || w[C[c]] == 0) continue;
            int e = E[c];
            float l1 = length[e], l2 = length[e + 1];
            float share = (l1 + l2) / (scaledRest[e] + scaledRest[e + 1]);
            if (share < SqueezedBelow)
            {
                inv[c] = 1f / ws;
                slack[c] = maxBending * (share * (1f / SqueezedBelow));
            }
            else if (turns && share <= StretchedAbove && Dot3(x[B[c]] - x[A[c]], x[C[c]] - x[B[c]]) < foldCos * l1 * l2)
            {
                // The middle particle's distance from the centroid is |d1 − d2| / 3; at the sharpest turn allowed:
                inv[c] = 1f / ws;
                slack[c] = MathF.Sqrt(MathF.Max(0, l1 * l1 + l2 * l2 - 2 * foldCos * l1 * l2)) * (1f / 3f);
            }
        }
        if (LanesSupported) PrepareBendLanes(rope);
    }

    /// <summary>x·x′ + y·y′ + z·z′, summed in that order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Dot3(Vector4 u, Vector4 v) => (u.X * v.X + u.Y * v.Y) + u.Z * v.Z;

    static float Compliance(float alpha, float h) =>
        alpha > 0 && float.IsFinite(alpha) ? alpha / (h * h) : 0;

    /// <summary>Velocities from the substep's motion; with <paramref name="predictNext"/> the next substep's
    /// prediction follows in the same pass, as <see cref="Predict"/> would do it.</summary>
    void UpdateVelocities(float h, bool predictNext)
    {
        float max = MaxVelocity > 0 && float.IsFinite(MaxVelocity) ? MaxVelocity : 100f;
        float inv = 1f / h;
        var g = new Vector4(Gravity, 0) * h;
        if (!Mathx.IsFinite(g)) g = Vector4.Zero;
        float damping = float.IsFinite(Damping) ? MathF.Max(0, Damping) : 0;
        float keep = MathF.Max(0, 1 - damping * h);
        var positions = this.positions; var velocities = this.velocities; var prev = this.prev; var w = this.w;
        var active = this.active;
        int count = activeCount;
        for (int k = 0; k < count; k++)
        {
            int i = active[k];
            if (LanesSupported && k + 8 <= count && active[k + 7] - i == 7
                && UpdateVelocitiesLanes(i, h, inv, max, g, keep, predictNext))
            {
                k += 7;
                continue;
            }
            var x = positions[i];
            var p = prev[i];
            Vector4 vel;
            if (!Mathx.IsFinite(x))
            {
                // A bad substep is dropped for this particle, never carried on.
                x = Mathx.IsFinite(p) ? p : lastGood[i];
                positions[i] = x;
                vel = new Vector4(0, 0, 0, velocities[i].W);
            }
            else
            {
                var v = (x - p) * inv;
                v.W = 0;
                float sp2 = v.LengthSquared();
                if (sp2 > max * max) v *= max / MathF.Sqrt(sp2);
                vel = new Vector4(v.X, v.Y, v.Z, velocities[i].W);
            }
            if (predictNext)
            {
                prev[i] = x;
                var u = vel;
                if (w[i] > 0) u = (u + g) * keep;
                u.W = 0;
                vel = new Vector4(u.X, u.Y, u.Z, vel.W);
                positions[i] = x + u * h;
            }
            velocities[i] = vel;
        }
    }

    // ---- collisions ----

    /// <summary>Pairs each particle with the colliders whose bounds it may reach during this step. The particles are
    /// taken in blocks of consecutive ones (neighbours along a rope lie close), and a collider meets only the particles
    /// of the blocks whose bounds it touches; the pairs come out collider by collider, in particle order.</summary>
    void FindCandidates(ColliderWorld world, float dt)
    {
        candCount = 0;
        runCount = 0;
        var entries = world.entries;
        int n = world.IndexCount;
        if (posesAtT.Length < n) Array.Resize(ref posesAtT, Math.Max(n, posesAtT.Length * 2));
        if (reach.Length < positions.Length) reach = new float[positions.Length];
        if (reachLo.Length < activeCount)
        {
            reachLo = new Vector4[positions.Length];
            reachHi = new Vector4[positions.Length];
        }
        float margin = Margin;
        // How far each particle may get this step.
        for (int k = 0; k < activeCount; k++)
        {
            int i = active[k];
            var v = velocities[i];
            reach[i] = radii[i] + MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z) * dt * 2f + 0.05f + margin;
        }
        // Held particles travel with their target, whatever their velocity says.
        for (int k = 0; k < heldCount; k++)
        {
            int i = heldParticle[k];
            reach[i] += Vector3.Distance(heldFrom[k], heldTo[k]);
        }
        // Each particle's reach as a box, each block's box around its particles', and the box around all of them.
        int blocks = (activeCount + BlockSize - 1) / BlockSize;
        if (blockLo.Length < blocks)
        {
            blockLo = new Vector4[blocks * 2];
            blockHi = new Vector4[blocks * 2];
        }
        var lo = reachLo; var hi = reachHi;
        var all0 = new Vector4(float.MaxValue);
        var all1 = new Vector4(float.MinValue);
        for (int bl = 0; bl < blocks; bl++)
        {
            var b0 = new Vector4(float.MaxValue);
            var b1 = new Vector4(float.MinValue);
            int last = Math.Min(activeCount, (bl + 1) * BlockSize);
            for (int k = bl * BlockSize; k < last; k++)
            {
                int i = active[k];
                var x = positions[i];
                var r = new Vector4(reach[i]);
                var l = x - r; var u = x + r;
                lo[k] = l;
                hi[k] = u;
                b0 = Vector4.Min(b0, l);
                b1 = Vector4.Max(b1, u);
            }
            blockLo[bl] = b0;
            blockHi[bl] = b1;
            all0 = Vector4.Min(all0, b0);
            all1 = Vector4.Max(all1, b1);
        }
        if (colliderSteps.Length < n) Array.Resize(ref colliderSteps, Math.Max(n, colliderSteps.Length * 2));
        int count = 0;
        var cp = candParticle; var ca = candAllowed;
        for (int c = 0; c < n; c++)
        {
            ref var e = ref entries[c];
            ref var cs = ref colliderSteps[c];
            if (e.Owner is null) { cs.Live = false; cs.Solid = false; continue; }
            cs.Live = true;
            cs.Solid = !e.Owner.IsTrigger;
            cs.Friction = e.Owner.Friction;
            cs.Box = e.Current.Shape == ColliderShape.Box;
            var min = cs.Min;
            var max = cs.Max;
            if (!cs.BoundsFor(e))
            {
                e.Previous.Bounds(out var min0, out var max0);
                e.Current.Bounds(out var min1, out var max1);
                min = Vector3.Min(min0, min1);
                max = Vector3.Max(max0, max1);
                cs.KeepBounds(e, min, max);
            }
            var min4 = new Vector4(min, 0); var max4 = new Vector4(max, 0);
            if (Apart(all0, all1, min4, max4)) continue;
            int first = count;
            bool solid = cs.Solid, box = cs.Box;
            for (int bl = 0; bl < blocks; bl++)
            {
                if (Apart(blockLo[bl], blockHi[bl], min4, max4)) continue;
                int last = Math.Min(activeCount, (bl + 1) * BlockSize);
                if (count + BlockSize > cp.Length)
                {
                    Array.Resize(ref candParticle, Math.Max(count + BlockSize, cp.Length * 2));
                    Array.Resize(ref candAllowed, candParticle.Length);
                    cp = candParticle; ca = candAllowed;
                }
                for (int k = bl * BlockSize; k < last; k++)
                {
                    if (Apart(lo[k], hi[k], min4, max4)) continue;
                    int i = active[k];
                    cp[count] = i;
                    float allowed = 0;
                    if (solid)
                    {
                        var x = positions[i];
                        float d0 = Distance(e.Previous, box, new Vector3(x.X, x.Y, x.Z), out _) - radii[i];
                        if (d0 < 0) allowed = -d0;
                    }
                    ca[count] = allowed;
                    count++;
                }
            }
            if (count > first)
            {
                if (runCount + 1 >= runStart.Length)
                {
                    Array.Resize(ref runStart, runStart.Length * 2);
                    Array.Resize(ref runCollider, runStart.Length);
                }
                runStart[runCount] = first;
                runCollider[runCount] = c;
                runCount++;
            }
        }
        candCount = count;
        runStart[runCount] = count;
    }

    /// <summary>Particles found per block in the candidate search.</summary>
    const int BlockSize = 16;

    /// <summary>Whether two boxes are apart along some axis (touching counts as together).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool Apart(Vector4 lo, Vector4 hi, Vector4 min, Vector4 max) =>
        ((Vector128.LessThan(hi.AsVector128(), min.AsVector128()) | Vector128.GreaterThan(lo.AsVector128(), max.AsVector128()))
            .ExtractMostSignificantBits() & 7) != 0;

    /// <summary>Pushes particles out of solid colliders along the surface normal, then applies Coulomb friction to
    /// the particle's motion relative to the collider's surface (so a moving collider carries particles along).</summary>
    void SolveCollisions(ColliderWorld world, float h, float t)
    {
        float depenetration = Depenetration;
        var entries = world.entries;
        int n = world.IndexCount;
        for (int c = 0; c < n; c++)
        {
            ref var e = ref entries[c];
            if (e.Owner is not null && e.Moving) posesAtT[c] = ColliderPose.Lerp(e.Previous, e.Current, t);
        }
        // Candidates come collider by collider: each run shares one collider, read once, and a resting unrotated
        // box (the floor under the whole rope) gets a loop of its own.
        var steps = colliderSteps;
        for (int run = 0; run < runCount; run++)
        {
            int c = runCollider[run], k = runStart[run], end = runStart[run + 1];
            ref readonly var cs = ref steps[c];
            if (cs.Solid)
            {
                ref var e = ref entries[c];
                if (!e.Moving && cs.Box && e.Current.Aligned)
                    CollideRestingBox(k, end, e.Current.Position, e.Current.HalfExtents, cs.Friction, depenetration, h);
                else
                {
                    ref readonly var pose = ref (e.Moving ? ref posesAtT[c] : ref e.Current);
                    CollideRun(k, end, in e, in pose, cs.Box, cs.Friction, depenetration, h);
                }
            }
        }
    }

    /// <summary>Candidates k … end − 1 against one resting unrotated box: no rotation, no shape switch, no surface
    /// motion.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void CollideRestingBox(int k, int end, Vector3 at, Vector3 half, float mu, float depenetration, float h)
    {
        if (LanesSupported) k = CollideRestingBoxLanes(k, end, at, half, mu, depenetration, h);
        for (int q = k; q < end; q++) CollideRestingBoxOne(q, at, half, mu, depenetration, h);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void CollideRestingBoxOne(int q, Vector3 at, Vector3 half, float mu, float depenetration, float h)
    {
        int i = candParticle[q];
        if (w[i] <= 0) return;
        var x = positions[i];
        var x3 = new Vector3(x.X, x.Y, x.Z);
        float d = ColliderPose.Box(x3 - at, half, out var normal) - radii[i];
        if (d < 0) Resolve(i, q, x, x3, d, normal, mu, depenetration, h, false, Vector3.Zero, Vector3.Zero, Vector3.Zero);
    }

    /// <summary>Candidates k … end − 1 against one collider of any shape and motion, at its pose for this substep.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void CollideRun(int k, int end, in ColliderWorld.Entry e, in ColliderPose pose, bool box, float mu, float depenetration, float h)
    {
        var cand = candParticle; var w = this.w; var positions = this.positions; var radii = this.radii;
        bool moving = e.Moving;
        var linear = e.LinearVelocity; var angular = e.AngularVelocity; var at = pose.Position;
        for (int q = k; q < end; q++)
        {
            int i = cand[q];
            if (w[i] <= 0) continue;
            var x = positions[i];
            var x3 = new Vector3(x.X, x.Y, x.Z);
            float d = Distance(pose, box, x3, out var normal) - radii[i];
            if (d < 0) Resolve(i, q, x, x3, d, normal, mu, depenetration, h, moving, linear, angular, at);
        }
    }

    /// <summary>One particle found a depth <paramref name="d"/> (negative) inside a solid collider.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Resolve(int i, int k, Vector4 x, Vector3 x3, float d, Vector3 normal, float mu, float depenetration, float h,
        bool moving, Vector3 linearVelocity, Vector3 angularVelocity, Vector3 posePosition)
    {
        // A fresh penetration is undone at once. A particle that started the step inside (placed there, or
        // held there until now) is let out at a limited speed, and that slow lift is not turned into velocity:
        // it comes out and stays, instead of being shot out.
        ref float allowed = ref candAllowed[k];
        float depth = -d;
        float fresh = MathF.Max(0, depth - allowed);
        float rest = depth - fresh;
        if (allowed > 0) allowed = MathF.Max(0, allowed - depenetration * h);
        float lift = MathF.Max(0, rest - allowed);
        float pen = fresh + lift;
        if (pen <= 0) return;
        x3 += normal * pen;
        ref var pr = ref prev[i];
        if (lift > 0) pr += new Vector4(normal * lift, 0);
        if (mu > 0)
        {
            var p = pr;
            var moved = x3 - new Vector3(p.X, p.Y, p.Z);
            if (moving) moved -= (linearVelocity + Vector3.Cross(angularVelocity, x3 - posePosition)) * h;
            var tangential = moved - normal * Vector3.Dot(moved, normal);
            float lt2 = tangential.LengthSquared();
            float limit = mu * pen;
            // Static friction sticks to the surface (the whole tangential motion undone, a factor of exactly 1);
            // dynamic friction slides, slowed by μ·penetration. Both are worked out and one is picked without a
            // branch: which one holds changes from particle to particle and would be guessed wrong often.
            float slide = limit / MathF.Sqrt(lt2);
            var stick = Vector128.LessThanOrEqual(Vector128.CreateScalarUnsafe(lt2), Vector128.CreateScalarUnsafe(limit * limit));
            float factor = Vector128.ConditionalSelect(stick, Vector128.CreateScalarUnsafe(1f), Vector128.CreateScalarUnsafe(slide)).ToScalar();
            x3 -= tangential * factor;
        }
        positions[i] = new Vector4(x3, x.W);
    }

    void ReportContacts(ColliderWorld world)
    {
        contacts.Clear();
        var entries = world.entries;
        float margin = Margin;
        var steps = colliderSteps;
        for (int run = 0; run < runCount; run++)
        {
            int c = runCollider[run];
            if (steps[c].Live) ReportRun(runStart[run], runStart[run + 1], c, in entries[c].Current, steps[c].Box, margin);
        }
    }

    /// <summary>The contacts of candidates k … end − 1, all with collider <paramref name="c"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void ReportRun(int k, int end, int c, in ColliderPose pose, bool box, float margin)
    {
        var cand = candParticle; var used = this.used; var positions = this.positions; var radii = this.radii;
        // Room for the whole run, so that each contact is written in place.
        var items = contacts.Reserve(end - k);
        int count = contacts.count;
        bool aligned = box && pose.Aligned;
        var at = pose.Position; var half = pose.HalfExtents;
        for (int q = k; q < end; q++)
        {
            int i = cand[q];
            if (!used[i]) continue;
            var x = positions[i];
            var x3 = new Vector3(x.X, x.Y, x.Z);
            Vector3 normal;
            float sd = aligned ? ColliderPose.Box(x3 - at, half, out normal) : pose.Distance(x3, out normal, out _);
            float d = sd - radii[i];
            if (!(d < margin)) continue;
            ref var ct = ref items[count++];
            ct.Particle = i;
            ct.ColliderIndex = c;
            ct.Distance = d;
            ct.Normal = normal;
            ct.Point = x3 - normal * sd;
        }
        contacts.count = count;
    }

    /// <summary>The pose's signed distance and normal; an unrotated box (floors and walls, most candidates) skips
    /// the shape dispatch. The same arithmetic as <see cref="ColliderPose.Distance"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static float Distance(in ColliderPose pose, bool box, Vector3 x, out Vector3 normal)
    {
        if (box && pose.Aligned) return ColliderPose.Box(x - pose.Position, pose.HalfExtents, out normal);
        return pose.Distance(x, out normal, out _);
    }

    /// <summary>What the collision stages read of one collider during a step, read once per step; and its bounds,
    /// kept while it rests (the same pose at both ends of the step, unchanged since).</summary>
    struct ColliderStep
    {
        public bool Live, Solid, Box;
        public float Friction;
        public Vector3 Min, Max;
        Collider? boundsOwner;
        int transformVersion, shapeVersion;

        public readonly bool BoundsFor(in ColliderWorld.Entry e) =>
            boundsOwner == e.Owner && !e.Moving && transformVersion == e.TransformVersion && shapeVersion == e.ShapeVersion;

        public void KeepBounds(in ColliderWorld.Entry e, Vector3 min, Vector3 max)
        {
            Min = min; Max = max;
            // Only a pose that is the same at both ends keeps its bounds: then every later step with the same
            // versions has it at both ends too. A changed pose (the step after a move or a resize) is measured again.
            boundsOwner = !e.Moving && SamePose(e.Previous, e.Current) ? e.Owner : null;
            transformVersion = e.TransformVersion;
            shapeVersion = e.ShapeVersion;
        }

        static bool SamePose(in ColliderPose a, in ColliderPose b) =>
            a.Shape == b.Shape && a.Position == b.Position && a.Rotation == b.Rotation && a.HalfExtents == b.HalfExtents
            && a.Radius == b.Radius && a.HalfHeight == b.HalfHeight && a.Axis == b.Axis && a.Aligned == b.Aligned;
    }

    bool AnySelfCollisions()
    {
        for (int r = 0; r < ropes.Count; r++) if (ropes[r].SelfCollisions) return true;
        return false;
    }

    /// <summary>How many places apart along a rope two particles must be to collide with each other: neighbours
    /// overlap by construction when the spacing is below the diameter.</summary>
    int SelfExclusion()
    {
        int ex = 2;
        for (int r = 0; r < ropes.Count; r++)
        {
            var rope = ropes[r];
            if (!rope.SelfCollisions) continue;
            ex = Math.Max(ex, (int)MathF.Ceiling(2 * rope.SafeRadius / rope.SafeSpacing) + 1);
        }
        return Math.Min(ex, 16);
    }

    void SolveSelfCollisions(float h)
    {
        var pa = selfGrid.PairA; var pb = selfGrid.PairB; var allowedOverlap = selfGrid.Allowed;
        float depenetration = Depenetration;
        for (int k = 0; k < selfGrid.PairCount; k++)
        {
            int i = pa[k], j = pb[k];
            float wsum = w[i] + w[j];
            if (wsum <= 0) continue;
            var d = positions[j] - positions[i];
            d.W = 0;
            float len = d.Length();
            // Overlaps present when the step began (self-collisions just switched on, say) open up gently, and the
            // opening is not turned into velocity.
            ref float allowed = ref allowedOverlap[k];
            float overlap = radii[i] + radii[j] - len;
            if (overlap <= 0 || len < 1e-9f) { allowed = MathF.Min(allowed, MathF.Max(0, overlap)); continue; }
            float fresh = MathF.Max(0, overlap - allowed);
            float old = overlap - fresh;
            if (allowed > 0) allowed = MathF.Max(0, allowed - depenetration * h);
            float lift = MathF.Max(0, old - allowed);
            var n = d / len;
            var push = n * ((fresh + lift) / wsum);
            positions[i] -= push * w[i];
            positions[j] += push * w[j];
            if (lift > 0)
            {
                var quiet = n * (lift / wsum);
                prev[i] -= quiet * w[i];
                prev[j] += quiet * w[j];
            }
        }
    }
}
