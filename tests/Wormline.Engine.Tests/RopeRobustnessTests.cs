/*
 * Puts the rope through a busy scene to check that runs repeat exactly, that bad numbers do not
 * survive a step, and that copied levels stay independent. Level builds the scene and Play drives
 * it with growth, steering and a tear, so the first two tests start from a rope with a demanding
 * history. The last test uses its own host and a template instead of the rig, because it needs two
 * solvers in one world.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

public class RopeRobustnessTests
{
    /// <summary>
    /// The rope lies on the floor, its centre line one radius (0.15) above it, and runs back from z
    /// 0 to -3. The obstacles stand at z 1 to 3, on the side toward which Play drives the head.
    /// </summary>
    static RopeRig Level()
    {
        var rig = new RopeRig(RopeRig.Line(new Vector3(0, 0.15f, 0), new Vector3(0, 0.15f, -3)), radius: 0.15f,
            configure: r => { r.StretchCompliance = 5e-4f; r.SelfCollisions = true; });
        rig.AddFloor();
        rig.AddCollider<CylinderCollider>("Saw", new Vector3(0.8f, 0.3f, 2), c => { c.Radius = 0.4f; c.Height = 0.05f; c.Direction = 0; });
        rig.AddCollider<SphereCollider>("Candy", new Vector3(-0.5f, 0.2f, 3), s => { s.Radius = 0.2f; s.IsTrigger = true; });
        rig.AddCollider<CapsuleCollider>("Post", new Vector3(-1, 0.5f, 1), c => c.Radius = 0.2f);
        // The target is created at the tail's current position, so enabling the pin does not pull
        // the rope away.
        rig.TailPin.Target = rig.AddTarget("Tail", rig.Tail);
        rig.TailPin.Enabled = true;
        return rig;
    }

    /// <summary>
    /// Inputs depend on the frame number and the rig's own state alone, without randomness or clock
    /// time, which the repeatability test relies on.
    /// </summary>
    static void Play(RopeRig rig, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            float steer = MathF.Sin(f * 0.05f) * 3;
            rig.Solver.SetVelocity(rig.Rope.HeadParticle, new Vector3(steer, 0, 6));
            float density = rig.Rope.CalculateLength() / rig.Rope.ElementCount;
            // The rest length grows by the excess over 0.3, up to 8: rest 3 with a mean element
            // length of 0.35 becomes 3.05.
            if (density > 0.3f) rig.Cursor.ChangeLength(MathF.Min(rig.Rope.RestLength + density - 0.3f, 8));
            // Tears the middle element once, halfway through: frame 120 of 240, or frame 15 of 30.
            if (f == frames / 2) rig.Rope.Tear(rig.Rope.Elements[rig.Rope.ElementCount / 2]);
            rig.Steps(1);
        }
    }

    [Fact]
    public void SameInputsGiveTheSameResultBitForBit()
    {
        using var a = Level();
        using var b = Level();
        // Both rigs are alive while one plays after the other, so state leaking between hosts
        // could show up as a difference.
        Play(a, 240);
        Play(b, 240);
        Assert.Equal(a.Rope.SolverIndices, b.Rope.SolverIndices);
        foreach (var i in a.Rope.SolverIndices)
        {
            Assert.Equal(a.Solver.Positions[i], b.Solver.Positions[i]);
            Assert.Equal(a.Solver.Velocities[i], b.Solver.Velocities[i]);
        }
        // Contacts are compared as sequences, so their order must match as well as their values.
        Assert.Equal(a.Solver.Contacts.Select(c => (c.Particle, c.ColliderIndex, c.Distance)), b.Solver.Contacts.Select(c => (c.Particle, c.ColliderIndex, c.Distance)));
    }

    /// <summary>
    /// Each value has its own case in the switch and its own InlineData row. A new value needs
    /// both, or it is not tested.
    /// </summary>
    public enum Abuse { NaNPosition, InfiniteVelocity, CoincidentParticles, ZeroLengthElement, HugeStep, BadStepTimes, NaNSettings, TeleportedTarget, NaNTarget, FarAwayPosition }

    [Theory]
    [InlineData(Abuse.NaNPosition)]
    [InlineData(Abuse.InfiniteVelocity)]
    [InlineData(Abuse.CoincidentParticles)]
    [InlineData(Abuse.ZeroLengthElement)]
    [InlineData(Abuse.HugeStep)]
    [InlineData(Abuse.BadStepTimes)]
    [InlineData(Abuse.NaNSettings)]
    [InlineData(Abuse.TeleportedTarget)]
    [InlineData(Abuse.NaNTarget)]
    [InlineData(Abuse.FarAwayPosition)]
    public void NoNaNOrInfinityEverLeavesAStep(Abuse abuse)
    {
        using var rig = Level();
        Play(rig, 30);
        var s = rig.Solver;
        var idx = rig.Rope.SolverIndices;
        int mid = idx[idx.Count / 2];
        // Taken before the damage, as the reference for the fallback check further down.
        var before = s.GetPosition(mid);
        switch (abuse)
        {
            // Written straight into the solver's array, without going through SetPosition.
            case Abuse.NaNPosition: s.Positions[mid] = new Vector4(float.NaN, 0, 0, 0); break;
            case Abuse.InfiniteVelocity: s.Velocities[mid] = new Vector4(float.PositiveInfinity, 0, float.NegativeInfinity, 0); break;
            case Abuse.CoincidentParticles: foreach (var i in idx) s.SetPosition(i, new Vector3(0, 0.15f, 0)); break;
            case Abuse.ZeroLengthElement: s.SetPosition(idx[3], s.GetPosition(idx[2])); break;
            // The solver gets one huge step directly, and the host frames that follow then run
            // with a FrameTime of 5.
            case Abuse.HugeStep: s.Step(1000f); rig.Host.FrameTime = 5f; break;
            case Abuse.BadStepTimes: s.Step(float.NaN); s.Step(-1); s.Step(0); s.Step(float.PositiveInfinity); break;
            case Abuse.NaNSettings:
                rig.Rope.StretchCompliance = float.NaN; rig.Rope.BendCompliance = float.PositiveInfinity; rig.Rope.MaxBending = float.NaN;
                rig.Rope.StretchingScale = float.NaN; s.Gravity = new Vector3(float.NaN); s.Damping = float.NaN;
                s.ContactMargin = float.NaN; s.MaxVelocity = float.NaN; s.TeleportDistance = float.NaN; break;
            case Abuse.TeleportedTarget: rig.TailPin.Target!.Position = new Vector3(500, 0, -500); break;
            case Abuse.NaNTarget: rig.TailPin.Target!.Position = new Vector3(float.NaN, 0, 0); break;
            // 1e30 is a finite float, so a finiteness check alone lets it through, yet its square
            // overflows to infinity.
            case Abuse.FarAwayPosition: s.Positions[mid] = new Vector4(1e30f, 0, 0, 0); break;
        }
        if (abuse == Abuse.NaNSettings)
        {
            // Bad settings fall back to sound ones: the rope still moves and still touches the floor.
            var head = s.GetPosition(idx[0]);
            rig.DriveHead(new Vector3(0, 0, 3), 10);
            Assert.True(s.GetPosition(idx[0]).Z > head.Z + 0.2f, "the rope froze");
            Assert.NotEmpty(s.Contacts);
        }
        if (abuse == Abuse.NaNPosition || abuse == Abuse.FarAwayPosition)
        {
            // A single step must repair the particle. The limit of 1 leaves room for the motion
            // the rope makes in that step.
            rig.Steps(1);
            Assert.True(Vector3.Distance(before, s.GetPosition(mid)) < 1f, "falls back to where it was");
        }
        // Checked after each of the 60 frames, so a bad value that appears briefly and then heals
        // still fails the test.
        for (int f = 0; f < 60; f++)
        {
            rig.Steps(1);
            foreach (var i in idx)
            {
                Assert.True(Mathx.IsFinite(s.Positions[i]), $"{abuse}: position {i} {s.Positions[i]}");
                Assert.True(Mathx.IsFinite(s.Velocities[i]), $"{abuse}: velocity {i}");
                // MaxVelocity may itself be NaN in the settings case, so 100 stands in as the
                // limit. The factor 1.001 allows for rounding.
                Assert.True(s.GetVelocity(i).Length() <= (float.IsFinite(s.MaxVelocity) ? s.MaxVelocity : 100f) * 1.001f);
            }
            Assert.True(float.IsFinite(rig.Rope.CalculateLength()));
            foreach (var c in s.Contacts) Assert.True(float.IsFinite(c.Distance) && Mathx.IsFinite(c.Normal));
            foreach (var chunk in rig.Smoother.SmoothChunks)
                foreach (var fr in chunk) Assert.True(Mathx.IsFinite(fr.Position) && Mathx.IsFinite(fr.Tangent) && Mathx.IsFinite(fr.Normal));
        }
    }

    /// <summary>
    /// Each copied rope must bind to the solver in its own copy. Disabling one solver freezes its
    /// StepCount at 3 and removes it from the world's steppers, while the other goes on to 6.
    /// </summary>
    [Fact]
    public void DisablingTheSolverStopsItAndTemplateCopiesGetTheirOwnParticles()
    {
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("LevelTemplate");
        template.AddComponent<RopeSolver>();
        var worm = new SceneObject("Worm", template.Transform);
        worm.AddComponent<Rope>();
        worm.AddComponent<PathSmoother>();
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        var sa = a.GetComponent<RopeSolver>()!; var sb = b.GetComponent<RopeSolver>()!;
        var ra = a.GetComponentInChildren<Rope>()!; var rb = b.GetComponentInChildren<Rope>()!;
        Assert.Same(sa, ra.Solver);
        Assert.Same(sb, rb.Solver);
        Assert.NotSame(sa.Positions, sb.Positions);
        Assert.Contains(sa, host.World.FixedSteppers);
        host.Step(3);
        Assert.Equal(3, sa.StepCount);
        sa.Enabled = false;
        host.Step(3);
        Assert.Equal(3, sa.StepCount);
        Assert.Equal(6, sb.StepCount);
        Assert.DoesNotContain(sa, host.World.FixedSteppers);
    }
}
