/*
 * Stresses a rope pinned at both ends to movable targets, beside a post and above a floor. The
 * constructor builds that scene and steps once; each test then moves the targets, changes the
 * frame time or the time scale, steps the host and calls Check. Check shares a box of visited
 * places that only grows, so it has to run after each target move that should count. The reach
 * passed to it says how far outside that box a particle may be.
 */
using System.Numerics;
using Wormline.Engine;

namespace Wormline.Quality.Tests.Physics;

/// <summary>The rope layer driven through the frame loop the way a bad frame, a paused game or a wild pointer would:
/// after every frame every particle, velocity and smoothed frame must be finite and the rope must stay near what holds it.</summary>
public sealed class RopeAbuseTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly RopeSolver solver;
    readonly Rope rope;
    readonly PathSmoother smoother;
    readonly ParticleAttachment headPin, tailPin;
    readonly Transform headTarget, tailTarget;
    /// <summary>
    /// Distance between the two path points at the start, and also the reach that most checks
    /// allow.
    /// </summary>
    const float RestLength = 4f;

    public RopeAbuseTests()
    {
        Log.ConsoleEnabled = false;
        using (host.World.BeginBatch())
        {
            var root = new SceneObject("Level");
            solver = root.AddComponent<RopeSolver>();
            solver.Substeps = 6;
            var floor = new SceneObject("Floor", root.Transform);
            // The box is 1 thick and centred at -0.5, so the floor's surface is at y = 0.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            var post = new SceneObject("Post", root.Transform);
            // With radius 0.3 at x = 0.3 the post's side touches x = 0, the rope's own line,
            // halfway along it. The rope therefore starts in contact and the collision handling
            // takes part in each test.
            post.Transform.Position = new Vector3(0.3f, 0.5f, 2f);
            post.AddComponent<CylinderCollider>().Radius = 0.3f;
            headTarget = new SceneObject("HeadTarget", root.Transform).Transform;
            headTarget.Position = new Vector3(0, 0.2f, RestLength);
            tailTarget = new SceneObject("TailTarget", root.Transform).Transform;
            tailTarget.Position = new Vector3(0, 0.2f, 0);
            var worm = new SceneObject("Worm", root.Transform);
            rope = worm.AddComponent<Rope>();
            rope.RestSpacing = 0.1f;
            rope.ParticleRadius = 0.1f;
            rope.StretchCompliance = 2e-4f;
            rope.PathPoints = new List<Vector3> { new(0, 0.2f, RestLength), new(0, 0.2f, 0) };
            smoother = worm.AddComponent<PathSmoother>();
            headPin = worm.AddComponent<ParticleAttachment>();
            headPin.ParticleGroup = AttachmentGroup.Head;
            headPin.Target = headTarget;
            tailPin = worm.AddComponent<ParticleAttachment>();
            tailPin.ParticleGroup = AttachmentGroup.Tail;
            tailPin.Target = tailTarget;
        }
        host.Step();
        // Where the rope starts counts as visited.
        foreach (int i in rope.SolverIndices)
        {
            visitedMin = Vector3.Min(visitedMin, solver.GetPosition(i));
            visitedMax = Vector3.Max(visitedMax, solver.GetPosition(i));
        }
    }

    public void Dispose()
    {
        // A test that fails while paused would otherwise leave the scale at 0 during the teardown.
        host.World.Time.TimeScale = 1;
        host.Dispose();
    }

    /// <summary>
    /// Starts inverted, so the first Min and Max take over whatever point comes first. Field
    /// initializers run before the constructor body, which already widens this box.
    /// </summary>
    Vector3 visitedMin = new(float.MaxValue), visitedMax = new(float.MinValue);

    /// <summary>Everything finite, every particle within <paramref name="reach"/> of the box of every place a target has been.</summary>
    void Check(string when, float reach)
    {
        foreach (var t in new[] { headTarget.Position, tailTarget.Position })
        {
            visitedMin = Vector3.Min(visitedMin, t);
            visitedMax = Vector3.Max(visitedMax, t);
        }
        Assert.True(rope.ParticleCount > 0, when + ": the rope lost its particles");
        foreach (int i in rope.SolverIndices)
        {
            var p = solver.GetPosition(i);
            var v = solver.GetVelocity(i);
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{when}: particle {i} at {p}");
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{when}: particle {i} moving {v}");
            // The 1% on top leaves room for rounding in a speed that sits at the limit.
            Assert.True(v.Length() <= solver.MaxVelocity * 1.01f, $"{when}: particle {i} moving at {v.Length()}");
            // Clamp gives the nearest point of the box, so the distance is 0 inside it. With a box
            // ending at x = 2, a particle at x = 5 and otherwise within it is 3 outside.
            float d = Vector3.Distance(p, Vector3.Clamp(p, visitedMin, visitedMax));
            Assert.True(d <= reach, $"{when}: particle {i} at {p} is {d} outside the box the targets have been in");
        }
        foreach (var chunk in smoother.SmoothChunks)
            foreach (var f in chunk.AsSpan())
                Assert.True(float.IsFinite(f.Position.X + f.Position.Y + f.Position.Z + f.Tangent.X + f.Tangent.Y + f.Tangent.Z
                    + f.Normal.X + f.Normal.Y + f.Normal.Z + f.Thickness), $"{when}: a smoothed frame is not finite: {f}");
        Assert.True(float.IsFinite(smoother.SmoothLength), when + ": smoothed length");
    }

    /// <summary>
    /// Zero frame time must be survived as well as long frames. The simulated spans differ widely:
    /// 3000 frames of 1 ms are 3 s, 240 of 0.5 s are 120 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 600)]
    [InlineData(1f / 1000f, 3000)]
    [InlineData(0.5f, 240)]
    [InlineData(1f / 60f, 600)]
    public void OddFrameTimesWhileTheHeadWanders(float frameTime, int frames)
    {
        host.FrameTime = frameTime;
        var rng = new Random(3);
        for (int f = 0; f < frames; f++)
        {
            // A slow wander in front of the tail, as a steering player would make.
            headTarget.Position = new Vector3(MathF.Sin(f * 0.05f) * 2f, 0.2f + (float)rng.NextDouble() * 0.3f, RestLength + MathF.Cos(f * 0.03f));
            host.Step();
            Check($"frame {f} of {frameTime} s", reach: RestLength);
        }
    }

    [Fact]
    public void TimeScaleZeroFreezesTheRopeAndOneResumesIt()
    {
        host.Step(30);
        // ToArray reads the positions now. Left lazy, the query would run again after the pause
        // and compare the rope with itself.
        var before = rope.SolverIndices.Select(solver.GetPosition).ToArray();
        host.World.Time.TimeScale = 0;
        for (int f = 0; f < 120; f++)
        {
            headTarget.Position += new Vector3(0.05f, 0, 0); // moved while paused: nothing may step
            host.Step();
            Check($"paused frame {f}", reach: RestLength);
        }
        // Compared exactly, without tolerance: even a tiny drift over the 120 paused frames is a
        // failure.
        Assert.Equal(before, rope.SolverIndices.Select(solver.GetPosition).ToArray());
        host.World.Time.TimeScale = 1;
        host.Step(120);
        Check("after resuming", reach: RestLength);
        // The target moved 120 * 0.05 = 6 sideways during the pause, which puts the ends about 7.2
        // apart. The head must reach it although the rope is only 4 long at rest.
        Assert.True(Vector3.Distance(solver.GetPosition(rope.HeadParticle), headTarget.Position) < 0.3f, "the head did not follow its target after the pause");
    }

    [Fact]
    public void TargetsTeleportingAcrossTheLevelEveryFrame()
    {
        var rng = new Random(11);
        // x and z fall within -40 to 40, well inside the floor's 100 either way, and y from 0.2 to
        // 5.2, so a target is never placed below the floor or beyond its edge.
        Vector3 Anywhere() => new((float)(rng.NextDouble() * 2 - 1) * 40f, 0.2f + (float)rng.NextDouble() * 5f, (float)(rng.NextDouble() * 2 - 1) * 40f);
        for (int f = 0; f < 600; f++)
        {
            headTarget.Position = Anywhere();
            // The tail jumps on every third frame only, so the rope meets both a jump of one end
            // and a jump of both at once.
            if (f % 3 == 0) tailTarget.Position = Anywhere();
            host.Step();
            // A jump is no throw: the held ends go with their targets and the rest follows, never flung beyond them.
            Check($"teleport frame {f}", reach: RestLength);
        }
    }

    [Fact]
    public void PulledAtFullStrainForSixtySeconds()
    {
        // The ends held three rest lengths apart: the constraints can never be met.
        headTarget.Position = new Vector3(0, 0.2f, RestLength * 3);
        float longest = 0;
        for (int f = 0; f < 60 * 60; f++)
        {
            host.Step();
            // Sampling is enough for the box here because neither target moves during the loop.
            // The reach is 1 instead of a rest length, as the rope should stay close to the line
            // between its ends.
            if (f % 30 == 0) Check($"strained frame {f}", reach: 1f);
            longest = MathF.Max(longest, rope.CalculateLength());
        }
        Check("after 60 s", reach: 1f);
        // The range is 4 to 4 * 3 * 1.5 = 18: the rope may stretch past the 12 between its ends,
        // but only by half.
        Assert.InRange(longest, RestLength, RestLength * 3 * 1.5f);
        // Under this strain the stretch must go into the rope and not into the pin, so the head
        // stays within 0.05 of its target.
        Assert.InRange(Vector3.Distance(solver.GetPosition(rope.HeadParticle), headTarget.Position), 0, 0.05f);
    }
}
