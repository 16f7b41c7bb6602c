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
/// path smoother rebuilds its curve and raises its notification.</para>
/// <para>This file holds the component, its particles and <see cref="Step"/>; each stage has a file of its own
/// (RopeSolver.Prepare, .Motion, .Stretch, .Bending, .Attachments, .Collisions, .SelfCollisions), and the eight-lane
/// forms of some stages are in RopeSolver.Lanes.</para></summary>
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

    /// <summary>x·x′ + y·y′ + z·z′, summed in that order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Dot3(Vector4 u, Vector4 v) => (u.X * v.X + u.Y * v.Y) + u.Z * v.Z;
}
