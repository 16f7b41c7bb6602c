using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Wormline.Engine;

public sealed partial class RopeSolver
{
    /// <summary>Eight candidates at a time against a resting unrotated box (the floor under a whole rope is most of
    /// a step's collision work). Each lane does exactly the arithmetic of <see cref="CollideRestingBoxOne"/>, in the
    /// same order, so the result is the same to the bit: a dot product is summed as the processor's dot-product
    /// instruction sums it, (x·x′ + y·y′) + (z·z′ + 0). A lane whose particle is not facing one of the box's faces
    /// (an edge, a corner, inside) is left to the one-at-a-time path. Returns the first candidate not handled.</summary>
    int CollideRestingBoxLanes(int k, int end, Vector3 at, Vector3 half, float mu, float depenetration, float h)
    {
        const int L = 8;
        var cand = candParticle; var w = this.w; var positions = this.positions; var radii = this.radii;
        var prev = this.prev; var allowedAll = candAllowed;
        Span<float> buf = stackalloc float[L * 9];
        Span<float> bx = buf.Slice(0, L), by = buf.Slice(L, L), bz = buf.Slice(2 * L, L), br = buf.Slice(3 * L, L);
        Span<float> bw = buf.Slice(4 * L, L), qx = buf.Slice(5 * L, L), qy = buf.Slice(6 * L, L), qz = buf.Slice(7 * L, L);
        Span<float> bm = buf.Slice(8 * L, L);
        var zero = Vector256<float>.Zero;
        var one = Vector256.Create(1f);
        var minusOne = Vector256.Create(-1f);
        var atX = Vector256.Create(at.X); var atY = Vector256.Create(at.Y); var atZ = Vector256.Create(at.Z);
        var eX = Vector256.Create(half.X); var eY = Vector256.Create(half.Y); var eZ = Vector256.Create(half.Z);
        var letOut = Vector256.Create(depenetration * h);
        var muV = Vector256.Create(mu);
        for (; k + L <= end; k += L)
        {
            for (int l = 0; l < L; l++)
            {
                int i = cand[k + l];
                ref readonly var x = ref positions[i];
                bx[l] = x.X; by[l] = x.Y; bz[l] = x.Z; br[l] = radii[i]; bw[l] = w[i];
            }
            var X = Vector256.Create<float>(bx); var Y = Vector256.Create<float>(by); var Z = Vector256.Create<float>(bz);
            var live = Vector256.GreaterThan(Vector256.Create<float>(bw), zero);
            // The box's distance where the particle faces one face: that axis alone.
            var px = X - atX; var py = Y - atY; var pz = Z - atZ;
            var dx = Vector256.Abs(px) - eX; var dy = Vector256.Abs(py) - eY; var dz = Vector256.Abs(pz) - eZ;
            var inX = Vector256.LessThanOrEqual(dx, zero); var inY = Vector256.LessThanOrEqual(dy, zero); var inZ = Vector256.LessThanOrEqual(dz, zero);
            var faceY = Vector256.GreaterThan(dy, zero) & inX & inZ;
            var faceX = Vector256.GreaterThan(dx, zero) & inY & inZ;
            var faceZ = Vector256.GreaterThan(dz, zero) & inX & inY;
            var face = faceX | faceY | faceZ;
            uint other = (live & ~face).ExtractMostSignificantBits();
            var nx = faceX & Vector256.ConditionalSelect(Vector256.LessThan(px, zero), minusOne, one);
            var ny = faceY & Vector256.ConditionalSelect(Vector256.LessThan(py, zero), minusOne, one);
            var nz = faceZ & Vector256.ConditionalSelect(Vector256.LessThan(pz, zero), minusOne, one);
            var d = Vector256.ConditionalSelect(faceX, dx, Vector256.ConditionalSelect(faceY, dy, dz)) - Vector256.Create<float>(br);
            var hit = live & face & Vector256.LessThan(d, zero);
            uint hits = hit.ExtractMostSignificantBits();
            if (hits != 0)
            {
                // Resolve, lane by lane as one.
                var allowed = Vector256.Create<float>(allowedAll.AsSpan(k, L));
                var depth = -d;
                var fresh = Vector256.Max(zero, depth - allowed);
                var rest = depth - fresh;
                allowed = Vector256.ConditionalSelect(Vector256.GreaterThan(allowed, zero), Vector256.Max(zero, allowed - letOut), allowed);
                var lift = Vector256.Max(zero, rest - allowed);
                var pen = fresh + lift;
                var moves = hit & Vector256.GreaterThan(pen, zero);
                uint move = moves.ExtractMostSignificantBits();
                Vector256.ConditionalSelect(hit, allowed, Vector256.Create<float>(allowedAll.AsSpan(k, L))).CopyTo(allowedAll.AsSpan(k, L));
                if (move != 0)
                {
                    X += nx * pen; Y += ny * pen; Z += nz * pen;
                    uint lifts = (moves & Vector256.GreaterThan(lift, zero)).ExtractMostSignificantBits();
                    for (int l = 0; l < L; l++)
                    {
                        if ((move & (1u << l)) == 0) continue;
                        ref var p = ref prev[cand[k + l]];
                        if ((lifts & (1u << l)) != 0)
                            p += new Vector4(new Vector3(nx.GetElement(l), ny.GetElement(l), nz.GetElement(l)) * lift.GetElement(l), 0);
                        qx[l] = p.X; qy[l] = p.Y; qz[l] = p.Z;
                    }
                    if (mu > 0)
                    {
                        var mx = X - Vector256.Create<float>(qx); var my = Y - Vector256.Create<float>(qy); var mz = Z - Vector256.Create<float>(qz);
                        var dot = (mx * nx + my * ny) + (mz * nz + zero);
                        var tx = mx - nx * dot; var ty = my - ny * dot; var tz = mz - nz * dot;
                        var lt2 = (tx * tx + ty * ty) + (tz * tz + zero);
                        var limit = muV * pen;
                        var factor = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(lt2, limit * limit), one, limit / Vector256.Sqrt(lt2));
                        X -= tx * factor; Y -= ty * factor; Z -= tz * factor;
                    }
                    X.CopyTo(bx); Y.CopyTo(by); Z.CopyTo(bz);
                    for (int l = 0; l < L; l++)
                    {
                        if ((move & (1u << l)) == 0) continue;
                        ref var x = ref positions[cand[k + l]];
                        x = new Vector4(bx[l], by[l], bz[l], x.W);
                    }
                }
            }
            for (int l = 0; other != 0; l++, other >>= 1)
                if ((other & 1) != 0) CollideRestingBoxOne(k + l, at, half, mu, depenetration, h);
        }
        return k;
    }
}
