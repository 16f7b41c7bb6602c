/*
 * Pushes rope particles out of an unrotated box, eight candidates per pass, using AVX registers
 * that each hold one coordinate of eight particles. A pass loads positions through Row and
 * Transpose, decides by masks which lanes touch a face, resolves overlap and friction, and writes
 * the rows back with Untranspose. Lanes that need the general box test go to CollideRestingBoxOne
 * at the end of the same pass, and a tail of fewer than eight candidates is left to the caller.
 * The work changes positions, prev and candAllowed in place. Transpose and Untranspose call AVX
 * instructions directly, so LanesSupported must be true before any of this runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Wormline.Engine;

public sealed partial class RopeSolver
{
    /// <summary>Whether the eight-lane collision path can run here (x64 with AVX; elsewhere one at a time).</summary>
    static bool LanesSupported => Avx.IsSupported;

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
        // These references point into the current arrays, so nothing may call Grow while the loop
        // runs, or the writes would land in the old ones.
        ref var pos0 = ref positions[0];
        ref var prev0 = ref prev[0];
        var zero = Vector256<float>.Zero;
        var one = Vector256.Create(1f);
        var minusOne = Vector256.Create(-1f);
        var atX = Vector256.Create(at.X); var atY = Vector256.Create(at.Y); var atZ = Vector256.Create(at.Z);
        var eX = Vector256.Create(half.X); var eY = Vector256.Create(half.Y); var eZ = Vector256.Create(half.Z);
        // The most old overlap that one substep may let out, as a distance: speed times substep
        // time.
        var letOut = Vector256.Create(depenetration * h);
        var muV = Vector256.Create(mu);
        // Only full groups of eight are taken: with k = 0 and end = 19 the passes start at 0 and
        // 8, and 16 is returned.
        for (; k + L <= end; k += L)
        {
            int i0 = cand[k], i1 = cand[k + 1], i2 = cand[k + 2], i3 = cand[k + 3];
            int i4 = cand[k + 4], i5 = cand[k + 5], i6 = cand[k + 6], i7 = cand[k + 7];
            Vector256<float> R, Wt;
            // Only the two ends are compared, which proves a gapless run only if the candidates
            // are distinct and ascending. Indices 40 to 47 differ by 7 and load directly; 40 to 46
            // followed by 48 differ by 8 and are gathered singly.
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
            // Held particles have inverse mass 0 and drop out here, so neither path moves them.
            var live = Vector256.GreaterThan(Wt, zero);
            // The box's distance where the particle faces one face: that axis alone.
            var px = X - atX; var py = Y - atY; var pz = Z - atZ;
            // Signed distance past the face plane on each axis: positive is outside, zero or
            // negative is within the box's extent.
            var dx = Vector256.Abs(px) - eX; var dy = Vector256.Abs(py) - eY; var dz = Vector256.Abs(pz) - eZ;
            var inX = Vector256.LessThanOrEqual(dx, zero); var inY = Vector256.LessThanOrEqual(dy, zero); var inZ = Vector256.LessThanOrEqual(dz, zero);
            // A face needs its own axis outside and the other two within, so at most one of the
            // three masks is set per lane.
            var faceY = Vector256.GreaterThan(dy, zero) & inX & inZ;
            var faceX = Vector256.GreaterThan(dx, zero) & inY & inZ;
            var faceZ = Vector256.GreaterThan(dz, zero) & inX & inY;
            var face = faceX | faceY | faceZ;
            uint other = (live & ~face).ExtractMostSignificantBits();
            // Lanes facing no face fall through to dz here; the face mask in the next test
            // discards them. For example, half height 0.5, centre 0.55 above the box's centre and
            // radius 0.1 give d = -0.05.
            var d = Vector256.ConditionalSelect(faceX, dx, Vector256.ConditionalSelect(faceY, dy, dz)) - R;
            var hit = live & face & Vector256.LessThan(d, zero);
            if (hit.ExtractMostSignificantBits() != 0)
            {
                var nx = faceX & Vector256.ConditionalSelect(Vector256.LessThan(px, zero), minusOne, one);
                var ny = faceY & Vector256.ConditionalSelect(Vector256.LessThan(py, zero), minusOne, one);
                var nz = faceZ & Vector256.ConditionalSelect(Vector256.LessThan(pz, zero), minusOne, one);
                // Resolve, every lane as one.
                var allowedAt = allowedAll.AsSpan(k, L);
                // Overlap this candidate may still keep. With depth 0.05, allowance 0.03 and
                // letOut 0.005, fresh is 0.02, the allowance falls to 0.025, lift is 0.005 and pen
                // is 0.025, which leaves exactly the new allowance.
                var allowed0 = Vector256.Create<float>(allowedAt);
                var depth = -d;
                var fresh = Vector256.Max(zero, depth - allowed0);
                var rest = depth - fresh;
                var allowed = Vector256.ConditionalSelect(Vector256.GreaterThan(allowed0, zero), Vector256.Max(zero, allowed0 - letOut), allowed0);
                var lift = Vector256.Max(zero, rest - allowed);
                var pen = fresh + lift;
                var moves = hit & Vector256.GreaterThan(pen, zero);
                // Stored even when no lane moves, because the allowance shrinks on every hit.
                // Other lanes get their old value back, which CollideRestingBoxOne may still need
                // below.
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
                        // The start position moves along with the lift, so letting out old overlap
                        // does not count as motion in prev-based velocity or in the friction
                        // below. The fresh part is not added, so it does count.
                        QX = Vector256.ConditionalSelect(lifts, QX + nx * lift, QX);
                        QY = Vector256.ConditionalSelect(lifts, QY + ny * lift, QY);
                        QZ = Vector256.ConditionalSelect(lifts, QZ + nz * lift, QZ);
                        QW = Vector256.ConditionalSelect(lifts, QW + zero, QW);
                        Untranspose(QX, QY, QZ, QW, out q0, out q1, out q2, out q3, out q4, out q5, out q6, out q7);
                    }
                    if (mu > 0)
                    {
                        // Friction works on the substep's motion with its part along the normal
                        // removed, and takes back at most mu times pen of it.
                        var mx = nX - QX; var my = nY - QY; var mz = nZ - QZ;
                        var dot = (mx * nx + my * ny) + (mz * nz + zero);
                        var tx = mx - nx * dot; var ty = my - ny * dot; var tz = mz - nz * dot;
                        var lt2 = (tx * tx + ty * ty) + (tz * tz + zero);
                        var limit = muV * pen;
                        // A slide within the limit is cancelled whole; this branch also covers
                        // zero slide, where the division has no usable result. With mu 0.5 and pen
                        // 0.02 the limit is 0.01, so a slide of 0.04 gets factor 0.25 and keeps
                        // 0.03.
                        var factor = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(lt2, limit * limit), one, limit / Vector256.Sqrt(lt2));
                        nX -= tx * factor; nY -= ty * factor; nZ -= tz * factor;
                    }
                    // The arithmetic above ran on all lanes, so results for those that should not
                    // move are dropped here.
                    X = Vector256.ConditionalSelect(moves, nX, X);
                    Y = Vector256.ConditionalSelect(moves, nY, Y);
                    Z = Vector256.ConditionalSelect(moves, nZ, Z);
                    // Every row goes back; the rows of lanes that did not move are written with what they held.
                    Untranspose(X, Y, Z, PW, out Row(ref pos0, i0), out Row(ref pos0, i1), out Row(ref pos0, i2), out Row(ref pos0, i3),
                        out Row(ref pos0, i4), out Row(ref pos0, i5), out Row(ref pos0, i6), out Row(ref pos0, i7));
                }
            }
            // This must follow the row writes above: they store all eight rows from the values
            // loaded earlier and would overwrite what the single path had just resolved. Bit l of
            // the mask belongs to candidate k + l.
            for (int l = 0; other != 0; l++, other >>= 1)
                if ((other & 1) != 0) CollideRestingBoxOne(k + l, at, half, mu, depenetration, h);
        }
        return k;
    }

    /// <summary>
    /// Returns a reference into the array itself, so assigning to it writes the particle. There is
    /// no bounds check; the index must already be valid.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref Vector128<float> Row(ref Vector4 first, int i) => ref Unsafe.As<Vector4, Vector128<float>>(ref Unsafe.Add(ref first, i));

    /// <summary>Eight (x, y, z, w) rows to four columns of eight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Transpose(Vector128<float> r0, Vector128<float> r1, Vector128<float> r2, Vector128<float> r3,
        Vector128<float> r4, Vector128<float> r5, Vector128<float> r6, Vector128<float> r7,
        out Vector256<float> x, out Vector256<float> y, out Vector256<float> z, out Vector256<float> w)
    {
        // AVX unpack and shuffle work within each 128-bit half, so row n is paired with row n + 4
        // to make the columns come out in lane order 0 to 7.
        var t0 = Vector256.Create(r0, r4); var t1 = Vector256.Create(r1, r5);
        var t2 = Vector256.Create(r2, r6); var t3 = Vector256.Create(r3, r7);
        // The lower half of u0 is now x0 x1 y0 y1, and that of u2 is x2 x3 y2 y3.
        var u0 = Avx.UnpackLow(t0, t1); var u1 = Avx.UnpackHigh(t0, t1);
        var u2 = Avx.UnpackLow(t2, t3); var u3 = Avx.UnpackHigh(t2, t3);
        // 0x44 joins the first two elements of both inputs, giving x0 x1 x2 x3; 0xEE joins the
        // last two, giving y0 y1 y2 y3.
        x = Avx.Shuffle(u0, u2, 0x44); y = Avx.Shuffle(u0, u2, 0xEE);
        z = Avx.Shuffle(u1, u3, 0x44); w = Avx.Shuffle(u1, u3, 0xEE);
    }

    /// <summary>Four columns of eight back to eight (x, y, z, w) rows.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Untranspose(Vector256<float> x, Vector256<float> y, Vector256<float> z, Vector256<float> w,
        out Vector128<float> r0, out Vector128<float> r1, out Vector128<float> r2, out Vector128<float> r3,
        out Vector128<float> r4, out Vector128<float> r5, out Vector128<float> r6, out Vector128<float> r7)
    {
        // The lower half of u0 becomes x0 y0 x1 y1, and that of u2 z0 w0 z1 w1.
        var u0 = Avx.UnpackLow(x, y); var u1 = Avx.UnpackHigh(x, y);
        var u2 = Avx.UnpackLow(z, w); var u3 = Avx.UnpackHigh(z, w);
        // Each result holds two whole rows four apart: t0 has rows 0 and 4, t1 has 1 and 5, and so
        // on, hence the order of the assignments below.
        var t0 = Avx.Shuffle(u0, u2, 0x44); var t1 = Avx.Shuffle(u0, u2, 0xEE);
        var t2 = Avx.Shuffle(u1, u3, 0x44); var t3 = Avx.Shuffle(u1, u3, 0xEE);
        r0 = t0.GetLower(); r4 = t0.GetUpper(); r1 = t1.GetLower(); r5 = t1.GetUpper();
        r2 = t2.GetLower(); r6 = t2.GetUpper(); r3 = t3.GetLower(); r7 = t3.GetUpper();
    }
}
