using System.Numerics;
using System.Runtime.CompilerServices;

namespace Wormline.Engine;

// The stretch stage: each rope's distance constraints solved together, exactly.
public sealed partial class RopeSolver
{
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
}
