/*
 * Checks how a rope's length behaves under load: hanging from a hook, hanging as a very long
 * chain, and pulled by a driven head while its tail is held. Stretch compliance is what the tests
 * vary, with 0 standing for a rope that doesn't give. Each test steps a rig for a set number of
 * frames and compares the rope's measured length with its rest length.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

public class RopeDynamicsTests
{
    /// <summary>
    /// Lays the rope out level from the hook, so it swings down before it hangs. The length takes
    /// elements to be 0.25 long: 21 particles make 20 elements and 5 units. The caller disposes the
    /// rig.
    /// </summary>
    static RopeRig Hanging(float compliance, int particles = 21)
    {
        var length = (particles - 1) * 0.25f;
        var rig = new RopeRig(RopeRig.Line(new Vector3(0, 10, 0), new Vector3(length, 10, 0)), configure: r => r.StretchCompliance = compliance);
        rig.HeadPin.Target = rig.AddTarget("Hook", new Vector3(0, 10, 0));
        rig.HeadPin.Enabled = true;
        return rig;
    }

    [Fact]
    public void HangingInextensibleRopeSettlesNearItsRestLengthAndStaysBounded()
    {
        using var rig = Hanging(0);
        float rest = rig.Rope.RestLength;
        float maxSpeed = 0;
        for (int i = 0; i < 10_000; i++)
        {
            rig.Steps(1);
            // The first 2000 frames, about 33 seconds, are left out so that the swing down doesn't
            // count as unrest.
            if (i > 2000) foreach (var k in rig.Rope.SolverIndices) maxSpeed = MathF.Max(maxSpeed, rig.Solver.GetVelocity(k).Length());
        }
        float len = rig.Rope.CalculateLength();
        // For 5 units of rest length this allows 5 to 5.05: a hanging rope may give a little but
        // not end up shorter.
        Assert.InRange(len, rest, rest * 1.01f);
        // Hangs straight down from the hook, at rest.
        Assert.InRange(rig.Tail.Y, 10 - rest * 1.01f, 10 - rest * 0.98f);
        Assert.InRange(MathF.Abs(rig.Tail.X), 0, 0.05f);
        Assert.True(maxSpeed < 2f, $"still moving at {maxSpeed}");
    }

    [Theory]
    [InlineData(401)]
    [InlineData(1601)]
    public void ALongChainHangingFromItsHookKeepsItsLengthAlongItsWholeLength(int particles)
    {
        // Hundreds of elements in one exact solve, hung straight down at rest: gravity pulls on every element and each
        // holds its rest length, the last as well as the first.
        float length = (particles - 1) * 0.25f;
        // Already hanging straight, 100 or 400 units long, so there is no swing and any stretch
        // comes from the load alone.
        using var rig = new RopeRig(RopeRig.Line(new Vector3(0, 10, 0), new Vector3(0, 10 - length, 0)), configure: r => r.StretchCompliance = 0);
        rig.HeadPin.Target = rig.AddTarget("Hook", new Vector3(0, 10, 0));
        rig.HeadPin.Enabled = true;
        rig.Steps(300);
        var idx = rig.Rope.SolverIndices;
        float spacing = rig.Rope.RestLength / (idx.Count - 1), worst = 0;
        // Keeps the most stretched element, so one bad element can't hide in the average as it
        // could in the total length below.
        for (int k = 1; k < idx.Count; k++)
            worst = MathF.Max(worst, Vector3.Distance(rig.Solver.GetPosition(idx[k]), rig.Solver.GetPosition(idx[k - 1])) / spacing);
        Assert.InRange(worst, 0.99f, 1.02f);
        Assert.InRange(rig.Rope.CalculateLength(), rig.Rope.RestLength, rig.Rope.RestLength * 1.01f);
    }

    [Fact]
    public void MoreStretchComplianceStretchesMoreUnderTheSamePull()
    {
        float Stretch(float compliance)
        {
            using var rig = Hanging(compliance);
            rig.Steps(600);
            return rig.Rope.CalculateLength() / rig.Rope.RestLength;
        }
        float stiff = Stretch(0), soft = Stretch(1e-3f), softer = Stretch(1e-2f);
        Assert.True(stiff < soft && soft < softer, $"{stiff} {soft} {softer}");
        // Sets sizes as well, since the order alone could come from tiny differences.
        Assert.True(softer > 1.2f && stiff < 1.01f, $"{stiff} {soft} {softer}");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.0002f, true)]
    [InlineData(0.001f, true)]
    public void AHeldWormStretchesAndGrowsOnlyWhenItsRopeGives(float compliance, bool grows)
    {
        // The worm's loop: tail held, head driven at 10 units/s, rest length grown while the mean element length
        // passes 0.5, up to 3; forward speed falls off between 5 and 8 units of length.
        using var rig = new RopeRig(RopeRig.Line(new Vector3(0, 0.22f, 0), new Vector3(0, 0.22f, -1)), spacing: 0.4f, radius: 0.22f,
            configure: r => r.StretchCompliance = compliance);
        rig.AddFloor();
        rig.TailPin.Target = rig.AddTarget("Anchor", rig.Tail);
        rig.TailPin.Enabled = true;
        float longest = 0;
        for (int f = 0; f < 120; f++)
        {
            // Measured before the step, so speed and growth both answer to the length the last
            // frame left.
            float L = rig.Rope.CalculateLength(), R = rig.Rope.RestLength, D = L / rig.Rope.ElementCount;
            // Full speed up to 5 units, 5 units/s at 6.5 and none from 8 on.
            rig.Solver.SetVelocity(rig.Rope.HeadParticle, new Vector3(0, 0, 10 * (1 - Mathx.Clamp01((L - 5) / 3))));
            // The excess over 0.5 is added to the rest length: a mean of 0.6 at rest length 1
            // gives 1.1. A rope that doesn't give never passes 0.5, so it keeps its rest length of
            // 1.
            if (D > 0.5f) rig.Cursor.ChangeLength(Mathx.Clamp(R + D - 0.5f, 1, 3));
            rig.Steps(1);
            longest = MathF.Max(longest, rig.Rope.CalculateLength());
        }
        if (grows)
        {
            Assert.Equal(3f, rig.Rope.RestLength, 3);
            Assert.InRange(longest, 5f, 8.5f);
        }
        else
        {
            Assert.Equal(1f, rig.Rope.RestLength, 3);
            Assert.InRange(longest, 1f, 1.05f);
        }
    }
}
