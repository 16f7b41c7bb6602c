using System.Numerics;
using System.Runtime.Intrinsics;

namespace Wormline.Engine;

// Once per step, before the substeps: bad input restored, inverse masses, and each rope's constraint terms.
public sealed partial class RopeSolver
{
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

    static float Compliance(float alpha, float h) =>
        alpha > 0 && float.IsFinite(alpha) ? alpha / (h * h) : 0;
}
