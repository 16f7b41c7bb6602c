using System.Numerics;
using System.Runtime.CompilerServices;

namespace Wormline.Engine;

// The bending stage: each triplet's middle particle kept within its slack of the centroid.
public sealed partial class RopeSolver
{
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

    /// <summary>One triplet of a bending pass: the one-at-a-time pass, and the lanes' fallback for a group they leave.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void BendOne(Rope rope, int c)
    {
        const float Third = 1f / 3f;
        float k = rope.bendInvDenominator[c];
        if (k == 0) return;
        float slack = rope.bendSlack[c];
        var x = positions;
        int a = rope.bendA[c], b = rope.bendB[c], cc = rope.bendC[c];
        ref var xa = ref x[a];
        ref var xb = ref x[b];
        ref var xc = ref x[cc];
        var u = xb - (xa + xb + xc) * Third;
        u.W = 0;
        float len2 = u.LengthSquared();
        if (len2 <= slack * slack || len2 < 1e-18f) return;
        float len = MathF.Sqrt(len2);
        float dl = (slack - len) * k / len;
        xa -= u * (dl * w[a] * Third);
        xc -= u * (dl * w[cc] * Third);
        xb += u * (dl * w[b] * (2 * Third));
    }
}
