using System.Numerics;

namespace Wormline.Engine.Tests;

public class RopeDynamicsTests
{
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
            if (i > 2000) foreach (var k in rig.Rope.SolverIndices) maxSpeed = MathF.Max(maxSpeed, rig.Solver.GetVelocity(k).Length());
        }
        float len = rig.Rope.CalculateLength();
        Assert.InRange(len, rest, rest * 1.01f);
        // Hangs straight down from the hook, at rest.
        Assert.InRange(rig.Tail.Y, 10 - rest * 1.01f, 10 - rest * 0.98f);
        Assert.InRange(MathF.Abs(rig.Tail.X), 0, 0.05f);
        Assert.True(maxSpeed < 2f, $"still moving at {maxSpeed}");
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
        Assert.True(softer > 1.2f && stiff < 1.01f, $"{stiff} {soft} {softer}");
    }
}
