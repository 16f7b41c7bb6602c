/*
 * Gathers the particles held by active attachments into one flat list per step, then places them
 * by interpolation whenever ApplyAttachments runs. PrepareAttachments must run first, and before
 * FindCandidates, which widens each held particle's reach by the distance between its two path
 * ends.
 */
using System.Numerics;

namespace Wormline.Engine;

// Attachments: resolved to held particles once per step, then moved along the target's path in each substep.
public sealed partial class RopeSolver
{
    /// <summary>
    /// Entries from heldCount upward are leftovers of earlier steps; the three arrays share one
    /// index and must grow together.
    /// </summary>
    [NonSerialized] int heldCount;
    [NonSerialized] int[] heldParticle = new int[8];
    [NonSerialized] Vector3[] heldFrom = new Vector3[8], heldTo = new Vector3[8];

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
                    // Doubles when full: with 8 entries stored, the ninth grows the arrays to 16
                    // and lands at index 8.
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
                    // Zero inverse mass makes the collision code skip this particle and scales its
                    // bending correction to nothing.
                    w[i] = 0;
                    if (att.snapThisStep)
                    {
                        // A snap starts the particle on the path at rest, so no old velocity
                        // inflates its collision reach.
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
        // A particle listed twice ends at its later entry's position.
        for (int k = 0; k < heldCount; k++)
        {
            int i = heldParticle[k];
            var p = DetMath.Lerp(heldFrom[k], heldTo[k], t);
            positions[i] = new Vector4(p, positions[i].W);
        }
    }
}
