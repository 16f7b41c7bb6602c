/*
 * Checks three level pieces: sampling a position along a PathCheckpoint, the style a Candy shows,
 * and the timed travel of a SawMovement. The path tests only build points and ask for positions,
 * while the candy and saw tests need a HeadlessHost to step frames before anything happens. The
 * saw tests also depend on the static Time.TimeScale, so they reset the core statics before
 * creating the host.
 */
using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.Gameplay;

public class PropsAndPathTests
{
    static PathCheckpoint Path(params Vector3[] points)
    {
        var list = points.Select(p => { var t = SceneObject.CreateTemplate("P").Transform; t.Position = p; return t; }).ToList();
        return new PathCheckpoint(list);
    }

    [Theory]
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 2f, 0f)]
    [InlineData(0.5f, 4f, 0f)]   // the joint: the end of the first segment
    [InlineData(0.75f, 4f, 2f)]
    [InlineData(1f, 4f, 4f)]
    [InlineData(3f, 4f, 4f)]
    public void Path_samples_by_length_clamps_beyond_the_ends_and_takes_joints_on_the_earlier_segment(float value, float x, float z)
    {
        // Two legs of 4 give a length of 8. A value of 0.75 is 6 units along, which is 2 into the
        // second leg, so (4, 1, 2).
        var path = Path(new Vector3(0, 1, 0), new Vector3(4, 1, 0), new Vector3(4, 1, 4));
        Assert.Equal(8f, path.Lenght);
        var p = path.GetPosition(value);
        Assert.Equal(new Vector3(x, 1, z), p);
    }

    [Fact]
    public void A_joint_value_is_evaluated_on_the_earlier_segment()
    {
        // Segments of different direction meet at the joint; the earlier one ends exactly there.
        var path = Path(Vector3.Zero, new Vector3(0, 0, 3), new Vector3(0, 3, 3));
        Assert.Equal(new Vector3(0, 0, 3), path.GetPosition(0.5f));
        Assert.Equal(2, path.Segments.Count);
        // StartValue is a distance, not a fraction: the second segment starts 3 units along, while
        // the joint is sampled with 0.5.
        Assert.Equal(3f, path.Segments[1].StartValue);
    }

    [Fact]
    public void Two_points_sample_the_straight_line_and_fewer_give_the_origin_instead_of_failing()
    {
        var two = Path(new Vector3(1, 2, 3), new Vector3(3, 2, 3));
        Assert.Equal(new Vector3(2, 2, 3), two.GetPosition(0.5f));
        // A single point gives the origin, not the point itself. Two equal points have no length
        // to divide by, yet must give that point.
        Assert.Equal(Vector3.Zero, Path(new Vector3(1, 1, 1)).GetPosition(0.5f));
        Assert.Equal(new Vector3(1, 1, 1), Path(new Vector3(1, 1, 1), new Vector3(1, 1, 1)).GetPosition(0.7f));
    }

    [Fact]
    public void Candy_with_one_style_always_shows_it_and_with_several_shows_exactly_one()
    {
        using var host = new HeadlessHost();
        for (int seed = 0; seed < 5; seed++)
        {
            Rng.Seed(seed);
            var o = new SceneObject("Candy");
            var styles = Enumerable.Range(0, 3).Select(i => new SceneObject("S" + i, o.Transform)).ToArray();
            o.AddComponent<Candy>()._candysStyle = styles;
            var single = new SceneObject("Single");
            var only = new SceneObject("Only", single.Transform);
            // Turned off beforehand, so finding it active after the step shows that Candy switched
            // it on.
            only.SetActive(false);
            single.AddComponent<Candy>()._candysStyle = new[] { only };
            host.Step(1);
            Assert.Equal(1, styles.Count(s => s.ActiveSelf));
            Assert.True(only.ActiveSelf);
        }
    }

    /// <summary>
    /// The fields are set after AddComponent and before any step, so the saw must not need them
    /// until the host first steps.
    /// </summary>
    static (SawMovement saw, Transform blade) Saw(bool moveLeft)
    {
        var rig = new SceneObject("Rig");
        var blade = new SceneObject("Blade", rig.Transform).Transform;
        var saw = rig.AddComponent<SawMovement>();
        saw.movementObject = blade;
        saw.isMoveLeft = moveLeft;
        return (saw, blade);
    }

    [Fact]
    public void Saw_waits_in_real_time_then_crosses_in_five_seconds_and_pauses_two_before_every_later_move()
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost(0.05f);
        var (saw, blade) = Saw(false);
        host.Step(1);
        Time.TimeScale = 0.5f;  // the start delay runs on real time
        host.RunFor(1.9f);
        Time.TimeScale = 1f;
        Assert.Equal(0f, blade.LocalPosition.X);
        host.RunFor(5.15f);
        // About 7.1 real seconds in: 2 of delay and 5 of crossing, with a little slack. Had the
        // delay followed the halved time scale, the crossing would still be under way.
        Assert.Equal(-3f, blade.LocalPosition.X, 3);
        Assert.True(saw.isLoop);
        Assert.True(saw.isMoveLeft);
        host.RunFor(1.9f);
        Assert.Equal(-3f, blade.LocalPosition.X, 3); // the pause
        host.RunFor(2.5f);
        // The way back covers 6 units in 5 seconds, or 1.2 a second, so 0.15 allows for two and a
        // half frames of 0.05.
        Assert.InRange(blade.LocalPosition.X, -0.15f, 0.15f); // half-way back, linearly
        host.RunFor(2.7f);
        Assert.Equal(3f, blade.LocalPosition.X, 3);
        Assert.False(saw.isMoveLeft);
    }

    [Fact]
    public void Saw_set_to_move_left_goes_to_the_far_end_first()
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost(0.05f);
        var (saw, blade) = Saw(true);
        // The 2 second delay and the 5 second crossing, plus 0.2 of slack, which ends well inside
        // the next pause.
        host.RunFor(7.2f);
        Assert.Equal(3f, blade.LocalPosition.X, 3);
    }
}
