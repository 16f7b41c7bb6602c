using System.Numerics;

namespace Wormline.Engine;

// Collisions of particles with each other (ropes that ask for them).
public sealed partial class RopeSolver
{
    [NonSerialized] readonly SelfCollisionGrid selfGrid = new();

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
