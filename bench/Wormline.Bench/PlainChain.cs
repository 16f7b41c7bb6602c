/*
 * Each substep predicts positions from velocities, lets Stretch, Bend and Collide correct x in
 * place, then turns the net movement since prev into the new velocities. Corrections therefore
 * reach v only through x. FindCandidates runs once, ahead of the substeps, and fills the pair list
 * that Collide and the closing contact count both read. Callers set the head velocity before Step,
 * then read Contacts and ContactDistanceSum.
 */
using System.Numerics;
using Wormline.Engine;

namespace Wormline.Bench;

/// <summary>The rope solver's mathematics for one open chain, written as plain loops over flat arrays: gravity and
/// damping, the stretch solved exactly as one tridiagonal system per substep, bending in three passes, collisions with
/// friction against candidates found once per step, velocities from positions, and the contact distances at the end.
/// No scene, transforms, collider world, attachments, listeners or clean-up of bad values: what a hand-written step of
/// the same work costs, for comparing the engine's step against.</summary>
sealed class PlainChain
{
    readonly int n;
    /// <summary>
    /// W stays 0 in these vectors, so four-component lengths and dot products equal the 3D ones.
    /// </summary>
    readonly Vector4[] x, v, prev;
    readonly float[] w;
    readonly float radius, rest, stretchCompliance, bendCompliance, maxBending;
    readonly (ColliderPose pose, bool trigger, float friction)[] colliders;
    readonly Vector4[] dir;
    readonly float[] rhs, pivot, lower;
    int[] candParticle = new int[256], candCollider = new int[256];
    int candCount;
    public int Contacts;
    public float ContactDistanceSum;

    public PlainChain(int particles, float radius, float spacing, float stretchCompliance, float bendCompliance, float maxBending,
        (ColliderPose, bool, float)[] colliders)
    {
        n = particles;
        x = new Vector4[n]; v = new Vector4[n]; prev = new Vector4[n]; w = new float[n];
        for (int i = 0; i < n; i++) { x[i] = new Vector4(0, radius, -i * spacing, 0); w[i] = 1f; }
        this.radius = radius; rest = spacing;
        this.stretchCompliance = stretchCompliance; this.bendCompliance = bendCompliance; this.maxBending = maxBending;
        this.colliders = colliders;
        dir = new Vector4[n]; rhs = new float[n]; pivot = new float[n]; lower = new float[n];
    }

    /// <summary>
    /// Holds only as a starting value, since the first substep already replaces v[0] with what the
    /// constraints let the particle do.
    /// </summary>
    public void SetHeadVelocity(Vector3 velocity) => v[0] = new Vector4(velocity, 0);

    public void Step(float dt, int substeps)
    {
        float h = dt / substeps;
        // Compliance is scaled by the substep: with dt 1/60 and 4 substeps, 1/h² is 57600, so 2e-4
        // becomes 11.52.
        float alpha = stretchCompliance / (h * h), beta = bendCompliance / (h * h);
        FindCandidates(dt);
        var g = new Vector4(0, -9.81f * h, 0, 0);
        float keep = 1 - 0.1f * h;
        for (int s = 0; s < substeps; s++)
        {
            for (int i = 0; i < n; i++)
            {
                prev[i] = x[i];
                v[i] = (v[i] + g) * keep;
                x[i] += v[i] * h;
            }
            Stretch(alpha);
            // Triples within one pass share no particle; starts 0, 1 and 2 together reach every
            // triple.
            for (int start = 0; start < 3; start++) Bend(beta, start);
            Collide(h);
            float inv = 1f / h;
            for (int i = 0; i < n; i++)
            {
                var u = (x[i] - prev[i]) * inv;
                float sp2 = u.LengthSquared();
                if (sp2 > 100f * 100f) u *= 100f / MathF.Sqrt(sp2);
                v[i] = u;
            }
        }
        Contacts = 0;
        ContactDistanceSum = 0;
        // Triggers count here although Collide skips them, and a particle near two colliders
        // counts twice. Penetrating pairs add a negative distance.
        for (int k = 0; k < candCount; k++)
        {
            var p = x[candParticle[k]];
            float d = colliders[candCollider[k]].pose.Distance(new Vector3(p.X, p.Y, p.Z), out _, out _) - radius;
            if (d < 0.05f) { Contacts++; ContactDistanceSum += d; }
        }
    }

    void Stretch(float alpha)
    {
        // Each segment joins two particles of unit inverse mass, hence the 2.
        float diag = 2f + alpha * rest;
        float prevPivot = 0, prevRhs = 0;
        var prevDir = Vector4.Zero;
        for (int c = 0; c < n - 1; c++)
        {
            var d = x[c + 1] - x[c];
            float len = d.Length();
            // Coincident particles get a zero direction, which also zeroes the residual and both
            // couplings, so the segment's correction is 0.
            var nd = len > 1e-9f ? d / len : Vector4.Zero;
            float r = len > 1e-9f ? rest - len : 0;
            float l = c > 0 ? -Vector4.Dot(prevDir, nd) : 0;
            // Forward elimination, with pivots stored as reciprocals. On a straight chain with
            // alpha 0 they run 1/2, then 1/(2 - 1/2) = 2/3.
            float m = l * prevPivot;
            prevPivot = 1f / (diag - m * l);
            prevRhs = r - m * prevRhs;
            dir[c] = nd; lower[c] = l; pivot[c] = prevPivot; rhs[c] = prevRhs;
            prevDir = nd;
        }
        float next = 0;
        for (int c = n - 2; c >= 0; c--)
        {
            // Back substitution needs the following segment's result, so it runs from the tail.
            // Moving x meanwhile is harmless because dir was stored beforehand.
            float dl = (rhs[c] - (c + 2 < n ? lower[c + 1] * next : 0)) * pivot[c];
            next = dl;
            x[c] -= dir[c] * dl;
            x[c + 1] += dir[c] * dl;
        }
    }

    void Bend(float beta, int start)
    {
        const float Third = 1f / 3f;
        // 6/9 sums the squared weights 2/3, 1/3 and 1/3. With beta 0, an offset of 0.05 and a
        // limit of 0.02, dl is -0.9 and the middle moves back 0.03, exactly onto the limit.
        float k = 1f / (6f / 9f + beta);
        for (int c = start; c + 2 < n; c += 3)
        {
            var u = x[c + 1] - (x[c] + x[c + 1] + x[c + 2]) * Third;
            float len = u.Length();
            if (len <= maxBending || len < 1e-9f) continue;
            float dl = (maxBending - len) * k / len;
            x[c] -= u * (dl * Third);
            x[c + 2] -= u * (dl * Third);
            x[c + 1] += u * (dl * 2 * Third);
        }
    }

    void FindCandidates(float dt)
    {
        candCount = 0;
        for (int c = 0; c < colliders.Length; c++)
        {
            colliders[c].pose.Bounds(out var min, out var max);
            for (int i = 0; i < n; i++)
            {
                var p = x[i];
                // The margin must last for all substeps: radius 0.1 at speed 1 and dt 1/60 reaches
                // 0.1 + 0.033 + 0.1 = 0.233.
                float r = radius + v[i].Length() * dt * 2f + 0.1f;
                if (p.X + r < min.X || p.X - r > max.X || p.Y + r < min.Y || p.Y - r > max.Y || p.Z + r < min.Z || p.Z - r > max.Z) continue;
                if (candCount == candParticle.Length)
                {
                    Array.Resize(ref candParticle, candCount * 2);
                    Array.Resize(ref candCollider, candCount * 2);
                }
                candParticle[candCount] = i;
                candCollider[candCount++] = c;
            }
        }
    }

    void Collide(float h)
    {
        for (int k = 0; k < candCount; k++)
        {
            ref readonly var col = ref colliders[candCollider[k]];
            if (col.trigger) continue;
            int i = candParticle[k];
            var p = x[i];
            var p3 = new Vector3(p.X, p.Y, p.Z);
            float d = col.pose.Distance(p3, out var normal, out _) - radius;
            if (d >= 0) continue;
            p3 += normal * -d;
            if (col.friction > 0)
            {
                var q = prev[i];
                var moved = p3 - new Vector3(q.X, q.Y, q.Z);
                var tangential = moved - normal * Vector3.Dot(moved, normal);
                // Friction cancels at most friction times depth of the sideways movement: 0.5 at
                // depth 0.02 allows 0.01, so a slide of 0.03 keeps 0.02 and one of 0.008 stops.
                float lt2 = tangential.LengthSquared(), limit = col.friction * -d;
                p3 -= lt2 <= limit * limit ? tangential : tangential * (limit / MathF.Sqrt(lt2));
            }
            x[i] = new Vector4(p3, 0);
        }
    }
}
