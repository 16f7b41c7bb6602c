/*
 * Moves the active particles to a predicted position, then, once positions have been corrected,
 * rebuilds each velocity from the distance covered since prev. Predict stores the starting
 * position in prev, so it has to run before UpdateVelocities reads it. With predictNext set,
 * UpdateVelocities also refills prev and advances the particle, taking the place of a separate
 * Predict call for the next substep.
 */
using System.Numerics;

namespace Wormline.Engine;

// The substep's first and last stage: prediction under gravity and damping, velocities from the motion.
public sealed partial class RopeSolver
{
    void Predict(float h)
    {
        var g = new Vector4(Gravity, 0) * h;
        if (!Mathx.IsFinite(g)) g = Vector4.Zero;
        float damping = float.IsFinite(Damping) ? MathF.Max(0, Damping) : 0;
        // Clamped at zero so that strong damping stops a particle instead of reversing it: damping
        // 4 with h 0.01 keeps 0.96, damping 200 keeps 0.
        float keep = MathF.Max(0, 1 - damping * h);
        for (int k = 0; k < activeCount; k++)
        {
            int i = active[k];
            prev[i] = positions[i];
            var v = velocities[i];
            // A particle with zero inverse mass skips gravity and damping but still moves by its
            // own velocity below.
            if (w[i] > 0) v = (v + g) * keep;
            v.W = 0;
            velocities[i] = new Vector4(v.X, v.Y, v.Z, velocities[i].W);
            positions[i] += v * h;
        }
    }

    /// <summary>Velocities from the substep's motion; with <paramref name="predictNext"/> the next substep's
    /// prediction follows in the same pass, as <see cref="Predict"/> would do it.</summary>
    void UpdateVelocities(float h, bool predictNext)
    {
        float max = MaxVelocity > 0 && float.IsFinite(MaxVelocity) ? MaxVelocity : 100f;
        float inv = 1f / h;
        var g = new Vector4(Gravity, 0) * h;
        if (!Mathx.IsFinite(g)) g = Vector4.Zero;
        float damping = float.IsFinite(Damping) ? MathF.Max(0, Damping) : 0;
        float keep = MathF.Max(0, 1 - damping * h);
        var positions = this.positions; var velocities = this.velocities; var prev = this.prev; var w = this.w;
        var active = this.active;
        int count = activeCount;
        for (int k = 0; k < count; k++)
        {
            int i = active[k];
            // Eight entries spanning exactly 7 are consecutive indices, provided active is
            // ascending without duplicates; a false return falls through to the scalar path.
            if (LanesSupported && k + 8 <= count && active[k + 7] - i == 7
                && UpdateVelocitiesLanes(i, h, inv, max, g, keep, predictNext))
            {
                k += 7;
                continue;
            }
            var x = positions[i];
            var p = prev[i];
            Vector4 vel;
            if (!Mathx.IsFinite(x))
            {
                // A bad substep is dropped for this particle, never carried on.
                x = Mathx.IsFinite(p) ? p : lastGood[i];
                positions[i] = x;
                vel = new Vector4(0, 0, 0, velocities[i].W);
            }
            else
            {
                var v = (x - p) * inv;
                v.W = 0;
                float sp2 = v.LengthSquared();
                // Scales the length only, keeping direction: speed 250 with max 100 is multiplied
                // by 0.4.
                if (sp2 > max * max) v *= max / MathF.Sqrt(sp2);
                vel = new Vector4(v.X, v.Y, v.Z, velocities[i].W);
            }
            if (predictNext)
            {
                // Overwritten only after the velocity has been taken from the old value.
                prev[i] = x;
                var u = vel;
                if (w[i] > 0) u = (u + g) * keep;
                u.W = 0;
                vel = new Vector4(u.X, u.Y, u.Z, vel.W);
                positions[i] = x + u * h;
            }
            velocities[i] = vel;
        }
    }
}
