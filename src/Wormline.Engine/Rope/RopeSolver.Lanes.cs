using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Wormline.Engine;

public sealed partial class RopeSolver
{
    /// <summary>Whether this solver takes the eight-lane paths (x64 with AVX; elsewhere one at a time). Both paths
    /// give the same bits; tests switch the lanes off to compare.</summary>
    internal bool LanesSupported = Avx.IsSupported;

    /// <summary>Eight candidates at a time against a resting unrotated box (the floor under a whole rope is most of
    /// a step's collision work). Each lane does exactly the arithmetic of <see cref="CollideRestingBoxOne"/>, in the
    /// same order, so the result is the same to the bit: a dot product is summed as the processor's dot-product
    /// instruction sums it, (x·x′ + y·y′) + (z·z′ + 0). A lane whose particle is not facing one of the box's faces
    /// (an edge, a corner, inside) is left to the one-at-a-time path. Returns the first candidate not handled.</summary>
    int CollideRestingBoxLanes(int k, int end, Vector3 at, Vector3 half, float mu, float depenetration, float h)
    {
        const int L = 8;
        var cand = candParticle; var w = this.w; var radii = this.radii;
        var allowedAll = candAllowed;
        ref var pos0 = ref positions[0];
        ref var prev0 = ref prev[0];
        var zero = Vector256<float>.Zero;
        var one = Vector256.Create(1f);
        var minusOne = Vector256.Create(-1f);
        var atX = Vector256.Create(at.X); var atY = Vector256.Create(at.Y); var atZ = Vector256.Create(at.Z);
        var eX = Vector256.Create(half.X); var eY = Vector256.Create(half.Y); var eZ = Vector256.Create(half.Z);
        var letOut = Vector256.Create(depenetration * h);
        var muV = Vector256.Create(mu);
        for (; k + L <= end; k += L)
        {
            int i0 = cand[k], i1 = cand[k + 1], i2 = cand[k + 2], i3 = cand[k + 3];
            int i4 = cand[k + 4], i5 = cand[k + 5], i6 = cand[k + 6], i7 = cand[k + 7];
            Vector256<float> R, Wt;
            if (i7 - i0 == L - 1)
            {
                // Consecutive particles (a rope's own order): one load each.
                R = Vector256.Create<float>(radii.AsSpan(i0, L));
                Wt = Vector256.Create<float>(w.AsSpan(i0, L));
            }
            else
            {
                R = Vector256.Create(radii[i0], radii[i1], radii[i2], radii[i3], radii[i4], radii[i5], radii[i6], radii[i7]);
                Wt = Vector256.Create(w[i0], w[i1], w[i2], w[i3], w[i4], w[i5], w[i6], w[i7]);
            }
            Transpose(Row(ref pos0, i0), Row(ref pos0, i1), Row(ref pos0, i2), Row(ref pos0, i3),
                Row(ref pos0, i4), Row(ref pos0, i5), Row(ref pos0, i6), Row(ref pos0, i7),
                out var X, out var Y, out var Z, out var PW);
            var live = Vector256.GreaterThan(Wt, zero);
            // The box's distance where the particle faces one face: that axis alone.
            var px = X - atX; var py = Y - atY; var pz = Z - atZ;
            var dx = Vector256.Abs(px) - eX; var dy = Vector256.Abs(py) - eY; var dz = Vector256.Abs(pz) - eZ;
            var inX = Vector256.LessThanOrEqual(dx, zero); var inY = Vector256.LessThanOrEqual(dy, zero); var inZ = Vector256.LessThanOrEqual(dz, zero);
            var faceY = Vector256.GreaterThan(dy, zero) & inX & inZ;
            var faceX = Vector256.GreaterThan(dx, zero) & inY & inZ;
            var faceZ = Vector256.GreaterThan(dz, zero) & inX & inY;
            var face = faceX | faceY | faceZ;
            uint other = (live & ~face).ExtractMostSignificantBits();
            var d = Vector256.ConditionalSelect(faceX, dx, Vector256.ConditionalSelect(faceY, dy, dz)) - R;
            var hit = live & face & Vector256.LessThan(d, zero);
            if (hit.ExtractMostSignificantBits() != 0)
            {
                var nx = faceX & Vector256.ConditionalSelect(Vector256.LessThan(px, zero), minusOne, one);
                var ny = faceY & Vector256.ConditionalSelect(Vector256.LessThan(py, zero), minusOne, one);
                var nz = faceZ & Vector256.ConditionalSelect(Vector256.LessThan(pz, zero), minusOne, one);
                // Resolve, every lane as one.
                var allowedAt = allowedAll.AsSpan(k, L);
                var allowed0 = Vector256.Create<float>(allowedAt);
                var depth = -d;
                var fresh = Vector256.Max(zero, depth - allowed0);
                var rest = depth - fresh;
                var allowed = Vector256.ConditionalSelect(Vector256.GreaterThan(allowed0, zero), Vector256.Max(zero, allowed0 - letOut), allowed0);
                var lift = Vector256.Max(zero, rest - allowed);
                var pen = fresh + lift;
                var moves = hit & Vector256.GreaterThan(pen, zero);
                Vector256.ConditionalSelect(hit, allowed, allowed0).CopyTo(allowedAt);
                if (moves.ExtractMostSignificantBits() != 0)
                {
                    var nX = X + nx * pen; var nY = Y + ny * pen; var nZ = Z + nz * pen;
                    var lifts = moves & Vector256.GreaterThan(lift, zero);
                    ref var q0 = ref Row(ref prev0, i0); ref var q1 = ref Row(ref prev0, i1);
                    ref var q2 = ref Row(ref prev0, i2); ref var q3 = ref Row(ref prev0, i3);
                    ref var q4 = ref Row(ref prev0, i4); ref var q5 = ref Row(ref prev0, i5);
                    ref var q6 = ref Row(ref prev0, i6); ref var q7 = ref Row(ref prev0, i7);
                    Transpose(q0, q1, q2, q3, q4, q5, q6, q7, out var QX, out var QY, out var QZ, out var QW);
                    if (lifts.ExtractMostSignificantBits() != 0)
                    {
                        QX = Vector256.ConditionalSelect(lifts, QX + nx * lift, QX);
                        QY = Vector256.ConditionalSelect(lifts, QY + ny * lift, QY);
                        QZ = Vector256.ConditionalSelect(lifts, QZ + nz * lift, QZ);
                        QW = Vector256.ConditionalSelect(lifts, QW + zero, QW);
                        Untranspose(QX, QY, QZ, QW, out q0, out q1, out q2, out q3, out q4, out q5, out q6, out q7);
                    }
                    if (mu > 0)
                    {
                        var mx = nX - QX; var my = nY - QY; var mz = nZ - QZ;
                        var dot = (mx * nx + my * ny) + (mz * nz + zero);
                        var tx = mx - nx * dot; var ty = my - ny * dot; var tz = mz - nz * dot;
                        var lt2 = (tx * tx + ty * ty) + (tz * tz + zero);
                        var limit = muV * pen;
                        var factor = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(lt2, limit * limit), one, limit / Vector256.Sqrt(lt2));
                        nX -= tx * factor; nY -= ty * factor; nZ -= tz * factor;
                    }
                    X = Vector256.ConditionalSelect(moves, nX, X);
                    Y = Vector256.ConditionalSelect(moves, nY, Y);
                    Z = Vector256.ConditionalSelect(moves, nZ, Z);
                    // Every row goes back; the rows of lanes that did not move are written with what they held.
                    Untranspose(X, Y, Z, PW, out Row(ref pos0, i0), out Row(ref pos0, i1), out Row(ref pos0, i2), out Row(ref pos0, i3),
                        out Row(ref pos0, i4), out Row(ref pos0, i5), out Row(ref pos0, i6), out Row(ref pos0, i7));
                }
            }
            for (int l = 0; other != 0; l++, other >>= 1)
                if ((other & 1) != 0) CollideRestingBoxOne(k + l, at, half, mu, depenetration, h);
        }
        return k;
    }

    /// <summary>Per step, for the bending lanes: each triplet's 1 / denominator, slack and three inverse masses, pass by
    /// pass (pass s holds triplets s, s + 3, s + 6, … side by side), so that a group of eight is one load each.</summary>
    void PrepareBendLanes(Rope rope)
    {
        int m = rope.bendCount;
        int pass = (m + 2) / 3;
        if (rope.bendLaneK.Length < 3 * pass)
        {
            int size = Math.Max(3 * pass, rope.bendLaneK.Length * 2);
            rope.bendLaneK = new float[size]; rope.bendLaneSlack = new float[size]; rope.bendLaneWA = new float[size]; rope.bendLaneWB = new float[size]; rope.bendLaneWC = new float[size];
        }
        rope.bendLanePass = pass;
        var A = rope.bendA; var B = rope.bendB; var C = rope.bendC; var inv = rope.bendInvDenominator; var slack = rope.bendSlack;
        var K = rope.bendLaneK; var S = rope.bendLaneSlack; var WA = rope.bendLaneWA; var WB = rope.bendLaneWB; var WC = rope.bendLaneWC;
        for (int s = 0; s < 3; s++)
            for (int c = s, j = s * pass; c < m; c += 3, j++)
            {
                K[j] = inv[c];
                S[j] = slack[c];
                WA[j] = w[A[c]];
                WB[j] = w[B[c]];
                WC[j] = w[C[c]];
            }
    }

    /// <summary>One bending pass eight triplets at a time, where the triplets lie along the rope in solver order
    /// (triplet c is particles a, a + 1, a + 2 and the pass's next one starts at a + 3): then no two lanes share a
    /// particle and the rows are loaded as they lie. Each lane does the arithmetic of the one-at-a-time pass in the
    /// same order (the length as a dot product sums it, (x² + y²) + (z² + w²)). Returns the first triplet of the pass
    /// not handled; a group that does not lie so is done one at a time here.</summary>
    int BendPassLanes(Rope rope, int c)
    {
        const int L = 8;
        const float Third = 1f / 3f;
        var A = rope.bendA; var B = rope.bendB; var C = rope.bendC; var inv = rope.bendInvDenominator;
        int count = rope.bendCount;
        var w = this.w;
        ref var x0 = ref positions[0];
        var zero = Vector256<float>.Zero;
        var tiny = Vector256.Create(1e-18f);
        var third = Vector256.Create(Third);
        var twoThirds = Vector256.Create(2 * Third);
        for (; c + 3 * (L - 1) < count; c += 3 * L)
        {
            int a = A[c];
            bool regular = true;
            for (int l = 0; l < L; l++)
            {
                int t = c + 3 * l;
                if (A[t] != a + 3 * l || B[t] != a + 3 * l + 1 || C[t] != a + 3 * l + 2) { regular = false; break; }
            }
            if (!regular)
            {
                for (int l = 0; l < L; l++) BendOne(rope, c + 3 * l);
                continue;
            }
            int j = c % 3 * rope.bendLanePass + c / 3;
            var K = Vector256.Create<float>(rope.bendLaneK.AsSpan(j, L));
            var slackV = Vector256.Create<float>(rope.bendLaneSlack.AsSpan(j, L));
            var slack2 = slackV * slackV;
            Transpose(Row(ref x0, a), Row(ref x0, a + 3), Row(ref x0, a + 6), Row(ref x0, a + 9),
                Row(ref x0, a + 12), Row(ref x0, a + 15), Row(ref x0, a + 18), Row(ref x0, a + 21),
                out var ax, out var ay, out var az, out var aw);
            Transpose(Row(ref x0, a + 1), Row(ref x0, a + 4), Row(ref x0, a + 7), Row(ref x0, a + 10),
                Row(ref x0, a + 13), Row(ref x0, a + 16), Row(ref x0, a + 19), Row(ref x0, a + 22),
                out var bx, out var by, out var bz, out var bw);
            Transpose(Row(ref x0, a + 2), Row(ref x0, a + 5), Row(ref x0, a + 8), Row(ref x0, a + 11),
                Row(ref x0, a + 14), Row(ref x0, a + 17), Row(ref x0, a + 20), Row(ref x0, a + 23),
                out var cx, out var cy, out var cz, out var cw);
            var ux = bx - (ax + bx + cx) * third;
            var uy = by - (ay + by + cy) * third;
            var uz = bz - (az + bz + cz) * third;
            var len2 = (ux * ux + uy * uy) + (uz * uz + zero);
            var bent = ~(Vector256.Equals(K, zero) | Vector256.LessThanOrEqual(len2, slack2) | Vector256.LessThan(len2, tiny));
            if (bent.ExtractMostSignificantBits() == 0) continue;
            var len = Vector256.Sqrt(len2);
            var dl = (slackV - len) * K / len;
            var WA = Vector256.Create<float>(rope.bendLaneWA.AsSpan(j, L));
            var WB = Vector256.Create<float>(rope.bendLaneWB.AsSpan(j, L));
            var WC = Vector256.Create<float>(rope.bendLaneWC.AsSpan(j, L));
            var sa = dl * WA * third; var sc = dl * WC * third; var sb = dl * WB * twoThirds;
            // The fourth component of the correction is zero times the factor, as in the one-at-a-time pass.
            var uw = zero;
            ax = Vector256.ConditionalSelect(bent, ax - ux * sa, ax); ay = Vector256.ConditionalSelect(bent, ay - uy * sa, ay);
            az = Vector256.ConditionalSelect(bent, az - uz * sa, az); aw = Vector256.ConditionalSelect(bent, aw - uw * sa, aw);
            cx = Vector256.ConditionalSelect(bent, cx - ux * sc, cx); cy = Vector256.ConditionalSelect(bent, cy - uy * sc, cy);
            cz = Vector256.ConditionalSelect(bent, cz - uz * sc, cz); cw = Vector256.ConditionalSelect(bent, cw - uw * sc, cw);
            bx = Vector256.ConditionalSelect(bent, bx + ux * sb, bx); by = Vector256.ConditionalSelect(bent, by + uy * sb, by);
            bz = Vector256.ConditionalSelect(bent, bz + uz * sb, bz); bw = Vector256.ConditionalSelect(bent, bw + uw * sb, bw);
            Untranspose(ax, ay, az, aw, out Row(ref x0, a), out Row(ref x0, a + 3), out Row(ref x0, a + 6), out Row(ref x0, a + 9),
                out Row(ref x0, a + 12), out Row(ref x0, a + 15), out Row(ref x0, a + 18), out Row(ref x0, a + 21));
            Untranspose(bx, by, bz, bw, out Row(ref x0, a + 1), out Row(ref x0, a + 4), out Row(ref x0, a + 7), out Row(ref x0, a + 10),
                out Row(ref x0, a + 13), out Row(ref x0, a + 16), out Row(ref x0, a + 19), out Row(ref x0, a + 22));
            Untranspose(cx, cy, cz, cw, out Row(ref x0, a + 2), out Row(ref x0, a + 5), out Row(ref x0, a + 8), out Row(ref x0, a + 11),
                out Row(ref x0, a + 14), out Row(ref x0, a + 17), out Row(ref x0, a + 20), out Row(ref x0, a + 23));
        }
        return c;
    }

    /// <summary>Elements c … c + 7 from their first particle to their second, as columns of eight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void ElementSpans(ref Vector4 x0, int[] A, int[] B, int c, out Vector256<float> dx, out Vector256<float> dy, out Vector256<float> dz)
    {
        Transpose(Row(ref x0, A[c]), Row(ref x0, A[c + 1]), Row(ref x0, A[c + 2]), Row(ref x0, A[c + 3]),
            Row(ref x0, A[c + 4]), Row(ref x0, A[c + 5]), Row(ref x0, A[c + 6]), Row(ref x0, A[c + 7]),
            out var ax, out var ay, out var az, out _);
        Transpose(Row(ref x0, B[c]), Row(ref x0, B[c + 1]), Row(ref x0, B[c + 2]), Row(ref x0, B[c + 3]),
            Row(ref x0, B[c + 4]), Row(ref x0, B[c + 5]), Row(ref x0, B[c + 6]), Row(ref x0, B[c + 7]),
            out var bx, out var by, out var bz, out _);
        dx = bx - ax; dy = by - ay; dz = bz - az;
    }

    /// <summary>Eight elements at a time of the lengths <see cref="PrepareConstraints"/> measures where a step begins,
    /// with its arithmetic. Returns the first element not handled.</summary>
    int ElementLengthsLanes(Rope rope)
    {
        const int L = 8;
        int n = rope.distCount, c = 0;
        var A = rope.distA; var B = rope.distB;
        ref var x0 = ref positions[0];
        for (; c + L <= n; c += L)
        {
            ElementSpans(ref x0, A, B, c, out var dx, out var dy, out var dz);
            Vector256.Sqrt((dx * dx + dy * dy) + dz * dz).CopyTo(rope.distLength.AsSpan(c, L));
        }
        return c;
    }

    /// <summary>Eight elements at a time of <see cref="StretchDirection"/>, with exactly its arithmetic. Returns the
    /// first element not handled.</summary>
    int StretchDirectionsLanes(Rope rope)
    {
        const int L = 8;
        int n = rope.distCount, c = 0;
        var A = rope.distA; var B = rope.distB;
        ref var x0 = ref positions[0];
        ref var dir0 = ref rope.distDirection[0];
        var zero = Vector256<float>.Zero;
        var one = Vector256.Create(1f);
        var tiny = Vector256.Create(1e-18f);
        // Each lane's element before it: the lane below, and for lane 0 the last lane of the group before.
        var down = Vector256.Create(7, 0, 1, 2, 3, 4, 5, 6);
        var last = Vector256.Create(7);
        var lane0 = Vector256.Create(-1, 0, 0, 0, 0, 0, 0, 0).AsSingle();
        Vector256<float> carryX = zero, carryY = zero, carryZ = zero;
        for (; c + L <= n; c += L)
        {
            ElementSpans(ref x0, A, B, c, out var dx, out var dy, out var dz);
            var len2 = (dx * dx + dy * dy) + dz * dz;
            var diag = Vector256.Create<float>(rope.distDiagonal.AsSpan(c, L));
            var valid = Vector256.GreaterThanOrEqual(len2, tiny) & Vector256.GreaterThan(diag, zero);
            var len = Vector256.Sqrt(len2);
            var inv = one / len;
            var rest = Vector256.Create<float>(rope.distScaledRest.AsSpan(c, L));
            var r = Vector256.ConditionalSelect(valid, rest - len, zero);
            var nx = Vector256.ConditionalSelect(valid, dx * inv, zero);
            var ny = Vector256.ConditionalSelect(valid, dy * inv, zero);
            var nz = Vector256.ConditionalSelect(valid, dz * inv, zero);
            var px = Vector256.ConditionalSelect(lane0, carryX, Vector256.Shuffle(nx, down));
            var py = Vector256.ConditionalSelect(lane0, carryY, Vector256.Shuffle(ny, down));
            var pz = Vector256.ConditionalSelect(lane0, carryZ, Vector256.Shuffle(nz, down));
            var coupling = Vector256.Create<float>(rope.distCoupling.AsSpan(c, L));
            var l = coupling * ((px * nx + py * ny) + pz * nz);
            Untranspose(nx, ny, nz, zero,
                out Row(ref dir0, c), out Row(ref dir0, c + 1), out Row(ref dir0, c + 2), out Row(ref dir0, c + 3),
                out Row(ref dir0, c + 4), out Row(ref dir0, c + 5), out Row(ref dir0, c + 6), out Row(ref dir0, c + 7));
            r.CopyTo(rope.distRhs.AsSpan(c, L));
            l.CopyTo(rope.distLower.AsSpan(c, L));
            carryX = Vector256.Shuffle(nx, last); carryY = Vector256.Shuffle(ny, last); carryZ = Vector256.Shuffle(nz, last);
        }
        return c;
    }

    /// <summary>The velocity pass (and the next prediction) for the eight consecutive particles from
    /// <paramref name="i"/>, each lane the arithmetic of the one-at-a-time pass. False, with nothing written, when one
    /// of them needs that pass's special cases (a bad position, a speed over the limit).</summary>
    bool UpdateVelocitiesLanes(int i, float h, float inv, float max, Vector4 g, float keep, bool predictNext)
    {
        ref var x0 = ref positions[i];
        ref var p0 = ref prev[i];
        ref var v0 = ref velocities[i];
        Vector128<float> r0 = Row(ref x0, 0), r1 = Row(ref x0, 1), r2 = Row(ref x0, 2), r3 = Row(ref x0, 3);
        Vector128<float> r4 = Row(ref x0, 4), r5 = Row(ref x0, 5), r6 = Row(ref x0, 6), r7 = Row(ref x0, 7);
        Transpose(r0, r1, r2, r3, r4, r5, r6, r7, out var X, out var Y, out var Z, out var XW);
        var zero = Vector256<float>.Zero;
        var finite = Vector256.Equals(X - X, zero) & Vector256.Equals(Y - Y, zero) & Vector256.Equals(Z - Z, zero) & Vector256.Equals(XW - XW, zero);
        Transpose(Row(ref p0, 0), Row(ref p0, 1), Row(ref p0, 2), Row(ref p0, 3), Row(ref p0, 4), Row(ref p0, 5), Row(ref p0, 6), Row(ref p0, 7),
            out var PX, out var PY, out var PZ, out _);
        var invV = Vector256.Create(inv);
        var vx = (X - PX) * invV; var vy = (Y - PY) * invV; var vz = (Z - PZ) * invV;
        var sp2 = (vx * vx + vy * vy) + (vz * vz + zero);
        var maxV = Vector256.Create(max);
        if ((~finite | Vector256.GreaterThan(sp2, maxV * maxV)).ExtractMostSignificantBits() != 0) return false;
        Transpose(Row(ref v0, 0), Row(ref v0, 1), Row(ref v0, 2), Row(ref v0, 3), Row(ref v0, 4), Row(ref v0, 5), Row(ref v0, 6), Row(ref v0, 7),
            out _, out _, out _, out var VW);
        if (predictNext)
        {
            Row(ref p0, 0) = r0; Row(ref p0, 1) = r1; Row(ref p0, 2) = r2; Row(ref p0, 3) = r3;
            Row(ref p0, 4) = r4; Row(ref p0, 5) = r5; Row(ref p0, 6) = r6; Row(ref p0, 7) = r7;
            var moves = Vector256.GreaterThan(Vector256.Create<float>(w.AsSpan(i, 8)), zero);
            var keepV = Vector256.Create(keep);
            vx = Vector256.ConditionalSelect(moves, (vx + Vector256.Create(g.X)) * keepV, vx);
            vy = Vector256.ConditionalSelect(moves, (vy + Vector256.Create(g.Y)) * keepV, vy);
            vz = Vector256.ConditionalSelect(moves, (vz + Vector256.Create(g.Z)) * keepV, vz);
            var hV = Vector256.Create(h);
            // The fourth component moves by zero times the substep, as in the one-at-a-time pass.
            Untranspose(X + vx * hV, Y + vy * hV, Z + vz * hV, XW + zero * hV,
                out Row(ref x0, 0), out Row(ref x0, 1), out Row(ref x0, 2), out Row(ref x0, 3),
                out Row(ref x0, 4), out Row(ref x0, 5), out Row(ref x0, 6), out Row(ref x0, 7));
        }
        Untranspose(vx, vy, vz, VW, out Row(ref v0, 0), out Row(ref v0, 1), out Row(ref v0, 2), out Row(ref v0, 3),
            out Row(ref v0, 4), out Row(ref v0, 5), out Row(ref v0, 6), out Row(ref v0, 7));
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref Vector128<float> Row(ref Vector4 first, int i) => ref Unsafe.As<Vector4, Vector128<float>>(ref Unsafe.Add(ref first, i));

    /// <summary>Eight (x, y, z, w) rows to four columns of eight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Transpose(Vector128<float> r0, Vector128<float> r1, Vector128<float> r2, Vector128<float> r3,
        Vector128<float> r4, Vector128<float> r5, Vector128<float> r6, Vector128<float> r7,
        out Vector256<float> x, out Vector256<float> y, out Vector256<float> z, out Vector256<float> w)
    {
        var t0 = Vector256.Create(r0, r4); var t1 = Vector256.Create(r1, r5);
        var t2 = Vector256.Create(r2, r6); var t3 = Vector256.Create(r3, r7);
        var u0 = Avx.UnpackLow(t0, t1); var u1 = Avx.UnpackHigh(t0, t1);
        var u2 = Avx.UnpackLow(t2, t3); var u3 = Avx.UnpackHigh(t2, t3);
        x = Avx.Shuffle(u0, u2, 0x44); y = Avx.Shuffle(u0, u2, 0xEE);
        z = Avx.Shuffle(u1, u3, 0x44); w = Avx.Shuffle(u1, u3, 0xEE);
    }

    /// <summary>Four columns of eight back to eight (x, y, z, w) rows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Untranspose(Vector256<float> x, Vector256<float> y, Vector256<float> z, Vector256<float> w,
        out Vector128<float> r0, out Vector128<float> r1, out Vector128<float> r2, out Vector128<float> r3,
        out Vector128<float> r4, out Vector128<float> r5, out Vector128<float> r6, out Vector128<float> r7)
    {
        var u0 = Avx.UnpackLow(x, y); var u1 = Avx.UnpackHigh(x, y);
        var u2 = Avx.UnpackLow(z, w); var u3 = Avx.UnpackHigh(z, w);
        var t0 = Avx.Shuffle(u0, u2, 0x44); var t1 = Avx.Shuffle(u0, u2, 0xEE);
        var t2 = Avx.Shuffle(u1, u3, 0x44); var t3 = Avx.Shuffle(u1, u3, 0xEE);
        r0 = t0.GetLower(); r4 = t0.GetUpper(); r1 = t1.GetLower(); r5 = t1.GetUpper();
        r2 = t2.GetLower(); r6 = t2.GetUpper(); r3 = t3.GetLower(); r7 = t3.GetUpper();
    }
}
