using System.Numerics;

namespace Wormline.Engine.Tests;

/// <summary>Bending where the rope is squeezed or sharply turned. A soft rope's bending slack is a distance, which
/// elements squeezed to a sliver of their rest get round at any angle, and a rope may lie doubled back unless it has
/// a sharpest turn.</summary>
public class RopeBendingTests
{
    readonly record struct Growth(float SharpestInPile, float Sharpest, int SqueezedFrames, float HeadZ);

    /// <summary>The worm's loop with its soft bending: tail held, head driven forward and steered out to x = 1.3, and
    /// rest length laid on at the head faster than the head draws it out (grown while the mean element is longer than
    /// 0.24 against a spacing of 0.4), so freshly split elements pile up squeezed behind the head. The sharpest turn
    /// is taken where both elements at a particle are under half their rest (the pile) and anywhere.</summary>
    static Growth GrowWhileSteering(float maxTurn)
    {
        using var rig = new RopeRig(RopeRig.Line(new Vector3(0, 0.22f, 0), new Vector3(0, 0.22f, -1)), spacing: 0.4f, radius: 0.22f,
            configure: r => { r.StretchCompliance = 0.005f; r.BendCompliance = 0.02f; r.MaxBending = 0.02f; r.MaxTurn = maxTurn; });
        rig.Solver.Substeps = 6;
        rig.AddFloor();
        rig.TailPin.Target = rig.AddTarget("Anchor", rig.Tail);
        rig.TailPin.Enabled = true;
        float inPile = 0, sharpest = 0;
        int squeezedFrames = 0;
        for (int f = 0; f < 60; f++)
        {
            float L = rig.Rope.CalculateLength(), R = rig.Rope.RestLength, D = L / rig.Rope.ElementCount;
            var head = rig.Head;
            rig.Solver.SetVelocity(rig.Rope.HeadParticle, new Vector3((1.3f - head.X) * 3f, 0, 10 * (1 - Mathx.Clamp01((L - 8) / 3))));
            if (D > 0.24f) rig.Cursor.ChangeLength(Mathx.Clamp(R + D - 0.24f, 1, 6));
            rig.Steps(1);
            var els = rig.Rope.Elements;
            float Share(RopeElement e) => Vector3.Distance(rig.Solver.GetPosition(e.Particle1), rig.Solver.GetPosition(e.Particle2)) / e.RestLength;
            bool squeezed = false;
            for (int e = 0; e < els.Count; e++)
            {
                if (els[e].RestLength > 0.1f && Share(els[e]) < 0.25f) squeezed = true;
                if (e + 1 == els.Count) continue;
                float turn = Turn(rig.Solver.GetPosition(els[e].Particle1), rig.Solver.GetPosition(els[e].Particle2), rig.Solver.GetPosition(els[e + 1].Particle2));
                sharpest = MathF.Max(sharpest, turn);
                if (Share(els[e]) < 0.5f && Share(els[e + 1]) < 0.5f) inPile = MathF.Max(inPile, turn);
            }
            if (squeezed) squeezedFrames++;
        }
        return new Growth(inPile, sharpest, squeezedFrames, rig.Head.Z);
    }

    /// <summary>The angle, in degrees, between segment a→b and segment b→c; 0 where either is shorter than 1e-3.</summary>
    static float Turn(Vector3 a, Vector3 b, Vector3 c)
    {
        var d1 = b - a; var d2 = c - b;
        if (d1.Length() < 1e-3f || d2.Length() < 1e-3f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2)), -1f, 1f)) * (180f / MathF.PI);
    }

    [Fact]
    public void ASqueezedPileBehindAGrowingHeadStaysStraight()
    {
        var g = GrowWhileSteering(maxTurn: 180f);
        Assert.True(g.SqueezedFrames > 10, $"{g.SqueezedFrames} squeezed frames: the case must squeeze the rope");
        Assert.True(g.SharpestInPile < 60f, $"the pile folded: a turn of {g.SharpestInPile:0}°");
    }

    [Fact]
    public void AGrowingRopeWithASharpestTurnNeverDoublesBackAndItsHeadKeepsGoing()
    {
        var g = GrowWhileSteering(maxTurn: 120f);
        Assert.True(g.SqueezedFrames > 10, $"{g.SqueezedFrames} squeezed frames: the case must squeeze the rope");
        // The limit is taken where each step begins, so a step may overshoot it a little.
        Assert.True(g.Sharpest < 135f, $"a turn of {g.Sharpest:0}°");
        // A rope that crumples lengthens without getting anywhere, and the head's speed falls with the length.
        Assert.True(g.HeadZ > 6f, $"the head only reached z {g.HeadZ}");
    }

    [Theory]
    [InlineData(180f, 130f, 180f)]
    [InlineData(120f, 0f, 125f)]
    [InlineData(90f, 0f, 95f)]
    public void ARopeLaidDoubledBackOpensToItsSharpestTurn(float maxTurn, float least, float most)
    {
        // Out along the floor and straight back beside itself: a turn of nearly 180° at the far particle.
        var path = new[] { new Vector3(0, 0.1f, 0), new Vector3(0, 0.1f, -2), new Vector3(0.05f, 0.1f, 0) };
        using var rig = new RopeRig(path, spacing: 0.25f, configure: r => { r.BendCompliance = 0.02f; r.MaxTurn = maxTurn; });
        rig.AddFloor();
        rig.Steps(60);
        var ps = rig.Particles().ToList();
        float sharpest = 0;
        for (int i = 0; i + 2 < ps.Count; i++) sharpest = MathF.Max(sharpest, Turn(ps[i], ps[i + 1], ps[i + 2]));
        Assert.InRange(sharpest, least, most);
    }
}
