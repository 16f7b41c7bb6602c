using System.Numerics;
using System.Runtime.Intrinsics;

namespace Wormline.Engine;

// Collisions with colliders: candidates found once per step, solved in each substep, contacts reported after.
public sealed partial class RopeSolver
{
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
}
