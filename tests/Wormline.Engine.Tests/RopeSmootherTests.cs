/*
 * Exercises the rope smoother, which turns a rope's particles into chunks of oriented frames. Each
 * test builds its own RopeRig and gets a curve in one of two ways. Steps runs the solver, and the
 * smoother regenerates as part of each step. The tests that need exact particle positions write
 * them into the solver and call Generate directly, so no simulation moves them first. Gravity is
 * zero throughout, so a rope stays near its laid-out shape and the expected values can be worked
 * out by hand.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

[Collection(SerialTests.Name)]
public class RopeSmootherTests
{
    /// <summary>
    /// Lays points on a half circle in a horizontal plane, from angle 0 to π inclusive. It needs at
    /// least two points, because the step divides by points - 1. With 24 points each step is 180 /
    /// 23, about 7.8 degrees.
    /// </summary>
    static Vector3[] Arc(int points, float radius, float y)
    {
        var p = new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            float a = MathF.PI * i / (points - 1);
            p[i] = new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a));
        }
        return p;
    }

    [Fact]
    public void FramesAreOrthonormalFollowTheRopeAndDoNotTwist()
    {
        using var rig = new RopeRig(Arc(24, 1.5f, 0.1f), gravity: Vector3.Zero);
        rig.Steps(1);
        var chunk = Assert.Single(rig.Smoother.SmoothChunks);
        // Each of the ParticleCount - 1 elements contributes Smoothing frames, and one closing
        // frame sits on the last particle.
        Assert.Equal((rig.Rope.ParticleCount - 1) * rig.Smoother.Smoothing + 1, chunk.Count);
        Assert.True(chunk.Count <= rig.Smoother.MaxFrames);
        for (int k = 0; k < chunk.Count; k++)
        {
            var f = chunk[k];
            Assert.Equal(1f, f.Tangent.Length(), 4);
            Assert.Equal(1f, f.Normal.Length(), 4);
            Assert.Equal(1f, f.Binormal.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(f.Tangent, f.Normal), 4);
            // The cross product fixes the handedness. A mirrored binormal would still pass the
            // length checks above but would miss here by a distance of 2.
            Assert.True(Vector3.Distance(Vector3.Cross(f.Normal, f.Tangent), f.Binormal) < 1e-4f);
            // A rope lying flat keeps its normal up all along: no twist.
            Assert.True(f.Normal.Y > 0.999f, $"frame {k} normal {f.Normal}");
            if (k + 1 < chunk.Count)
            {
                // The chord to the next frame stands in for the true direction of the curve. A dot
                // product above 0.95 allows about 18 degrees between the two.
                var along = Vector3.Normalize(chunk[k + 1].Position - f.Position);
                Assert.True(Vector3.Dot(along, f.Tangent) > 0.95f, $"frame {k} tangent {f.Tangent} vs {along}");
            }
        }
        // The frame rotation maps the mesh's axes onto (binormal, normal, tangent).
        var mid = chunk[chunk.Count / 2];
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, mid.Rotation), mid.Tangent) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, mid.Rotation), mid.Normal) < 1e-4f);
    }

    [Fact]
    public void ChunkLengthsMatchThePolylineAndTheRope()
    {
        using var rig = new RopeRig(Arc(24, 1.5f, 0.1f), gravity: Vector3.Zero);
        rig.Steps(1);
        var chunk = rig.Smoother.SmoothChunks[0];
        float polyline = 0;
        for (int k = 1; k < chunk.Count; k++) polyline += Vector3.Distance(chunk[k - 1].Position, chunk[k].Position);
        // The rope is in one piece, so the length of chunk 0 and the total over all chunks must be
        // the same number.
        Assert.Equal(polyline, rig.Smoother.SmoothLengths[0], 4);
        Assert.Equal(polyline, rig.Smoother.SmoothLength, 4);
        // The smooth curve is a little longer than the chord polyline through the particles, never much.
        float ropeLength = rig.Rope.CalculateLength();
        // The frames include the particles themselves, so their polyline can't be shorter than the
        // chords between particles. The upper bound catches a curve that bulges or loops.
        Assert.InRange(polyline, ropeLength, ropeLength * 1.02f);
        // Frames pass through the particles.
        for (int i = 0; i < rig.Rope.ParticleCount; i++)
            Assert.True(Vector3.Distance(rig.P(i), chunk[i * rig.Smoother.Smoothing].Position) < 1e-5f);
    }

    /// <summary>
    /// The frame count is (particles - 1) * per + 1, where per falls as the rope grows: 4 gives 3 *
    /// 9 + 1 = 28, 29 gives 28 * 9 + 1 = 253, 30 gives 29 * 8 + 1 = 233, 100 gives 99 * 2 + 1 =
    /// 199. At 400 it is down to one frame per element, 399 + 1 = 400.
    /// </summary>
    [Theory]
    [InlineData(4, 28)]
    [InlineData(29, 253)]
    [InlineData(30, 233)]
    [InlineData(100, 199)]
    [InlineData(400, 400)]
    public void LongRopesGetFewerFramesPerElementButNeverTooFew(int particles, int frames)
    {
        using var rig = new RopeRig(RopeRig.Line(Vector3.Zero, new Vector3(0, 0, -(particles - 1) * 0.1f)), spacing: 0.1f, gravity: Vector3.Zero);
        // The expected frame counts hold only for this exact particle count, so it is checked
        // before the curve is.
        Assert.Equal(particles, rig.Rope.ParticleCount);
        rig.Steps(1);
        var chunk = rig.Smoother.SmoothChunks[0];
        Assert.Equal(frames, chunk.Count);
        Assert.Equal(rig.Head, chunk[0].Position);
        Assert.True(Vector3.Distance(rig.Tail, chunk[chunk.Count - 1].Position) < 1e-5f);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(30)]
    public void ShortRopesStillGiveEnoughFramesForTheEyes(int particles)
    {
        using var rig = new RopeRig(RopeRig.Line(Vector3.Zero, new Vector3(0, 0, -(particles - 1) * 0.25f)), gravity: Vector3.Zero);
        Assert.Equal(particles, rig.Rope.ParticleCount);
        rig.Steps(1);
        var chunk = rig.Smoother.SmoothChunks[0];
        // Frames 1 and 25 are read below, and index 25 needs at least 26 frames.
        Assert.True(chunk.Count >= 26, $"{chunk.Count} frames");
        var d = chunk[1].Position - chunk[25].Position;
        // The rope runs from the head towards negative Z, so the frame nearer the head has the
        // larger Z.
        Assert.True(d.Z > 0, "frame 1 is nearer the head than frame 25");
    }

    [Fact]
    public void FramesAreInTheRopeObjectsLocalSpaceAndTheNotificationFollowsTheCollisionEvent()
    {
        using var rig = new RopeRig(RopeRig.Line(Vector3.Zero, new Vector3(0, 0, -2)), gravity: Vector3.Zero);
        // Moving the object leaves the particles where they are in the solver, so the same head
        // must come out shifted by -5 in X in the object's local space.
        rig.WormObject.Transform.Position = new Vector3(5, 0, 0); // moved after the rope was laid out
        var order = new List<string>();
        Rope? notified = null;
        // Both handlers write to one list, so the list shows how the two events interleave and not
        // just how often each one fires.
        rig.Solver.OnCollision += (_, _) => order.Add("collision");
        rig.Smoother.OnCurveGenerated += r => { order.Add("curve"); notified = r; };
        rig.Steps(2);
        Assert.Equal(new[] { "collision", "curve", "collision", "curve" }, order);
        Assert.Same(rig.Rope, notified);
        var head = rig.Smoother.SmoothChunks[0][0].Position;
        Assert.True(Vector3.Distance(rig.Head - new Vector3(5, 0, 0), head) < 1e-5f);
    }

    [Fact]
    public void AFailingCollisionListenerDoesNotStopTheCurve()
    {
        using var rig = new RopeRig(RopeRig.Line(Vector3.Zero, new Vector3(0, 0, -2)), gravity: Vector3.Zero);
        using var log = Log.Capture();
        int curves = 0;
        // The listener throws on each step. The solver must log it and carry on to the curve,
        // giving three curves, three steps and three errors.
        rig.Solver.OnCollision += (_, _) => throw new InvalidOperationException("listener broke");
        rig.Smoother.OnCurveGenerated += _ => curves++;
        rig.Steps(3);
        Assert.Equal(3, curves);
        Assert.Equal(3, rig.Solver.StepCount);
        Assert.Equal(3, log.Errors.Count(e => e.Contains("listener broke")));
    }

    // Particles on one straight line, spaced as a growing rope leaves them: a hair between the head and its
    // neighbour, whole elements after. The curve through them must run straight along the line without doubling back.
    [Theory]
    [InlineData(new[] { 0f, -0.005f, -0.01f, -1.2f, -2.4f })]
    [InlineData(new[] { 0f, -0.002f, -0.4f, -1.8f, -2.2f })]
    [InlineData(new[] { 0f, -1.0f, -1.001f, -1.002f, -2.5f })]
    [InlineData(new[] { 0f, -1.4f, -1.41f, -2.8f, -2.801f })]
    public void UnevenlySpacedParticlesOnALineGiveAStraightCurveThatNeverTurnsBack(float[] zs)
    {
        // A rope of length 1 gets five particles, one for each value in zs. The layout only
        // supplies the count, since the positions are overwritten below.
        using var rig = new RopeRig(RopeRig.Line(Vector3.Zero, new Vector3(0, 0, -1)), gravity: Vector3.Zero);
        Assert.Equal(zs.Length, rig.Rope.ParticleCount);
        for (int i = 0; i < zs.Length; i++) rig.Solver.SetPosition(rig.Rope.SolverIndices[i], new Vector3(0, 0.1f, zs[i]));
        // Generating without a step keeps the solver from evening out the spacing that this test
        // depends on.
        rig.Smoother.Generate();
        var chunk = rig.Smoother.SmoothChunks[0];
        for (int k = 0; k < chunk.Count; k++)
        {
            var f = chunk[k];
            Assert.True(MathF.Abs(f.Position.X) < 1e-5f && MathF.Abs(f.Position.Y - 0.1f) < 1e-5f, $"frame {k} at {f.Position}");
            Assert.True(f.Tangent.Z < -0.999f, $"frame {k} tangent {f.Tangent}");
            // Z must not increase from frame to frame. The 1e-6 allows for rounding where frames
            // nearly coincide.
            if (k > 0) Assert.True(f.Position.Z <= chunk[k - 1].Position.Z + 1e-6f, $"frame {k} at z {f.Position.Z} behind frame {k - 1} at {chunk[k - 1].Position.Z}");
        }
        Assert.Equal(zs[0], chunk[0].Position.Z, 5);
        Assert.Equal(zs[^1], chunk[chunk.Count - 1].Position.Z, 5);
        // On a straight line that starts at 0 the curve's length equals its span, 2.4 for the
        // first case. Any doubling back would make it longer.
        Assert.Equal(-zs[^1], rig.Smoother.SmoothLengths[0], 4);
    }

    /// <summary>
    /// Returns the largest angle between two successive segments of the chunk, or 0 when it has
    /// fewer than three frames.
    /// </summary>
    static float WorstTurnDegrees(PathChunk chunk)
    {
        float worst = 0;
        for (int k = 0; k + 2 < chunk.Count; k++)
        {
            var a = chunk[k + 1].Position - chunk[k].Position;
            var b = chunk[k + 2].Position - chunk[k + 1].Position;
            // Segments of almost no length have no usable direction, and normalizing one could
            // give NaN.
            if (a.Length() < 1e-6f || b.Length() < 1e-6f) continue;
            // Rounding can push the dot product slightly past 1, where Acos returns NaN.
            float c = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f);
            worst = MathF.Max(worst, MathF.Acos(c) * 180f / MathF.PI);
        }
        return worst;
    }

    // A growing rope's crumple: particles crowded within a hair of each other behind the head, zigzagging.
    static readonly Vector3[] Crumpled =
    {
        new(0, 0.1f, 0), new(0.03f, 0.1f, -0.01f), new(-0.03f, 0.1f, 0.01f), new(0.02f, 0.1f, -0.03f),
        new(0, 0.1f, -0.5f), new(0, 0.1f, -1.0f), new(0.02f, 0.1f, -1.02f),
    };

    /// <summary>
    /// With no gap the curve goes through all 7 particles. With a gap of 0.1 the three particles
    /// within 0.04 of the head are passed over, and the one at -1.0 gives way to the tail 0.03 from
    /// it. The head, the particle at -0.5 and the tail remain, which makes 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 7)]
    [InlineData(0.1f, 3)]
    public void A_minimum_gap_passes_over_a_crumple_of_particles_and_keeps_the_head_and_the_tail(float gap, int through)
    {
        using var rig = new RopeRig(RopeRig.Line(Vector3.Zero, new Vector3(0, 0, -1.5f)), gravity: Vector3.Zero);
        Assert.Equal(Crumpled.Length, rig.Rope.ParticleCount);
        for (int i = 0; i < Crumpled.Length; i++) rig.Solver.SetPosition(rig.Rope.SolverIndices[i], Crumpled[i]);
        rig.Smoother.MinGap = gap;
        rig.Smoother.Generate();
        var chunk = rig.Smoother.SmoothChunks[0];
        // The frames per element depend on how many particles the curve goes through, so the
        // expected value is asked for with that number and not with the rope's own count.
        int per = rig.Smoother.FramesPerElement(through, rig.Smoother.Smoothing);
        Assert.Equal((through - 1) * per + 1, chunk.Count);
        Assert.Equal(Crumpled[0], chunk[0].Position);
        Assert.True(Vector3.Distance(Crumpled[^1], chunk[chunk.Count - 1].Position) < 1e-5f);
        float turn = WorstTurnDegrees(chunk);
        if (gap > 0) Assert.True(turn < 45f, $"the curve turns {turn:0}° between two frames");
        else Assert.True(turn > 90f, $"every particle is followed, crumple and all ({turn:0}°)");
    }
}
