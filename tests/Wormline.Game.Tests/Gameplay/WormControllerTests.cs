using System.Numerics;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Engine.Services;
using Wormline.WormVisuals;

namespace Wormline.Game.Tests.Gameplay;

public class WormControllerTests
{
    [Theory]
    [InlineData(2.5f, 2)]   // halves go to the even neighbour
    [InlineData(3.5f, 4)]
    [InlineData(2.4f, 2)]
    [InlineData(0.5f, 0)]
    public void Segment_count_rounds_halves_to_even(float startSegments, int expected)
    {
        using var f = new WormFixture(frozen: true);
        f.Worm._startSegments = startSegments;
        f.Worm._lenghtSegments = 0f;
        f.Host.Step(1);
        Assert.Equal(expected, SnkeMeshGenerator.Instance!._segmentCount);
    }

    [Fact]
    public void Segments_grow_with_the_length_and_flatten_towards_the_maximum()
    {
        using var f = new WormFixture(frozen: true);
        float L = f.Worm.Rope.CalculateLength();
        f.Worm._maxHeight = 10f;
        f.Worm._lenghtSegments = 4f;
        f.Worm._startLenghtSegments = 0.25f;
        f.Host.Step(1);
        // 0.5 + (1 - 0.3 L / 10) (L - 0.25) 4
        Assert.Equal(Mathx.RoundToInt(0.5f + (1f - 0.03f * L) * (L - 0.25f) * 4f), SnkeMeshGenerator.Instance!._segmentCount);
        // Past 3.33 times the maximum the factor would go negative; the count stops at its base.
        f.Worm._maxHeight = 0.2f;
        f.Host.Step(1);
        Assert.Equal(0, SnkeMeshGenerator.Instance!._segmentCount);
    }

    [Theory]
    [InlineData(0.5f, 1.7f)]
    [InlineData(0.25f, 1.35f)]
    [InlineData(0.1f, 1.14f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.2f, 1f)]
    public void Candy_boost_factor_falls_from_1_7_to_1_over_half_a_second(float boostLeft, float factor)
    {
        Assert.Equal(factor, WormRules.CandyBoostFactor(boostLeft), 4);
    }

    [Fact]
    public void Candy_boost_runs_down_only_while_held_and_speeds_the_head()
    {
        using var f = new WormFixture(frozen: true);
        f.Worm._maxHeight = 50f;
        f.Worm.AddLenght(0f);
        Assert.Equal(0.5f, f.Worm.CandyBoostLeft);
        f.Host.Step(10);
        Assert.Equal(0.5f, f.Worm.CandyBoostLeft); // released frames keep it
        f.Press();
        f.Host.Step(1);
        float left = 0.5f - WormFixture.Dt;
        Assert.Equal(left, f.Worm.CandyBoostLeft, 5);
        Assert.Equal(10f * WormRules.CandyBoostFactor(left), f.HeadVelocity.Z, 3);
        Assert.True(f.HeadVelocity.Z > 16.7f && f.HeadVelocity.Z < 17f);
    }

    [Theory]
    [InlineData(0f, 1f)]       // at max + 2 and below: full speed
    [InlineData(1.5f, 0.5f)]   // half-way down the taper
    [InlineData(3f, 0f)]       // max + 5: no forward push
    [InlineData(6f, 0f)]
    public void Forward_speed_tapers_from_two_to_five_past_the_maximum(float pastTaperStart, float share)
    {
        using var f = new WormFixture(frozen: true);
        f.Worm._timeToTear = 100f;
        f.SetHead(f.Worm.HeadPosition + new Vector3(-2, 0, 0)); // off the steering line: steering must still act
        float L = f.Worm.Rope.CalculateLength();
        f.Worm._maxHeight = L - 2f - pastTaperStart;
        f.Press();
        f.Host.Step(1);
        Assert.Equal(10f * share, f.HeadVelocity.Z, 3);
        Assert.True(f.HeadVelocity.X > 5.9f);
    }

    [Fact]
    public void Drag_offsets_accumulate_only_while_held_and_stay_within_five()
    {
        using var f = new WormFixture(frozen: true);
        f.Host.PointerMove(500, 480); // released: ignored
        f.Host.Step(2);
        Assert.Equal(0f, f.Worm.LateralTarget);
        f.Press(270, 480);
        f.Host.Step(1);
        f.Host.PointerMove(270 + 20, 480);
        f.Host.Step(1);
        Assert.Equal(20 * 0.07f, f.Worm.LateralTarget, 4);
        for (int i = 0; i < 10; i++) { f.Host.PointerMove(290 + 200 * (i + 1), 480); f.Host.Step(1); }
        Assert.Equal(5f, f.Worm.LateralTarget);
        f.Host.PointerMove(-3000, 480);
        f.Host.Step(1);
        Assert.Equal(-5f, f.Worm.LateralTarget);
    }

    [Fact]
    public void Released_head_behind_the_tail_is_put_half_a_unit_ahead_on_the_same_frame()
    {
        using var f = new WormFixture(frozen: true);
        var tail = f.Worm.TailPosition;
        f.SetHead(new Vector3(0.3f, 0.25f, tail.Z + 0.2f));
        f.Host.Step(1);
        var h = f.Worm.HeadPosition;
        Assert.Equal(tail.Z + 0.5f, h.Z, 5);
        Assert.Equal(0.3f, h.X, 5);
        Assert.Equal(0.25f, h.Y, 5);
        Assert.Equal(Vector3.Zero, f.HeadVelocity);
    }

    [Fact]
    public void Tear_timer_grows_at_the_maximum_while_held_and_drains_while_released()
    {
        using var f = new WormFixture(frozen: true);
        float L = f.Worm.Rope.CalculateLength();
        f.Worm._maxHeight = L + 0.5f; // below the maximum: the timer stays
        f.Press();
        f.Host.Step(10);
        Assert.Equal(0f, f.Worm.TearTimer);

        f.Worm._maxHeight = L; // exactly at the maximum counts
        f.Host.Step(30);
        Assert.Equal(30 * WormFixture.Dt, f.Worm.TearTimer, 4);
        Assert.False(f.Worm.isTeared);

        f.Release();
        f.Host.Step(10);
        Assert.Equal(20 * WormFixture.Dt, f.Worm.TearTimer, 4);
        f.Host.Step(40);
        Assert.Equal(0f, f.Worm.TearTimer);
    }

    [Fact]
    public void Held_at_the_maximum_the_strain_pulse_is_light_and_the_worm_tears_after_its_time()
    {
        using var f = new WormFixture(frozen: true);
        f.Worm._maxHeight = f.Worm.Rope.CalculateLength();
        f.Press();
        f.Host.Step(2);
        Assert.Equal(HapticType.LightImpact, f.Haptics.Pulses[0].Type);
        Assert.Equal(0f, TearHaptic.Instance!.tearing);
        f.Host.Step(118);
        Assert.False(f.Worm.isTeared);
        f.Host.Step(1);
        Assert.True(f.Worm.isTeared);
        Assert.Equal(1, f.Messages.Count("failed"));
        Assert.Contains(f.Haptics.Pulses, p => p.Type == HapticType.HeavyImpact);
    }

    [Fact]
    public void Progress_runs_from_the_start_to_the_finish_and_is_sent_only_while_held()
    {
        using var f = new WormFixture(frozen: true);
        f.Worm._maxHeight = 100f;
        int before = f.Messages.Count("progress");
        f.Host.Step(5);
        Assert.Equal(before, f.Messages.Count("progress"));
        f.Press();
        f.Host.Step(1);
        Assert.Equal(0f, f.Messages.Entries[^1].Progress, 4);
        var start = f.Worm.HeadPosition;
        f.SetHead(start + new Vector3(0, 0, 10)); // half way to the finish at z = 20
        f.Host.Step(1);
        Assert.Equal(0.5f, f.Messages.Entries[^1].Progress, 3);
        f.SetHead(start + new Vector3(0, 0, 30));
        f.Host.Step(1);
        Assert.Equal(1f, f.Messages.Entries[^1].Progress);
    }

    [Fact]
    public void Candy_raises_the_maximum_by_its_length_plus_one_and_starts_the_bulge_and_the_chomp()
    {
        using var f = new WormFixture(frozen: true);
        var eyes = f.Worm._animatorEyes!;
        f.Worm.AddLenght(5f);
        Assert.Equal(9f, f.Worm.MaxHeight);
        Assert.Equal(1, eyes.TriggerCount(SnakeRunnerController.EatTrigger));
        Assert.True(f.Worm.ropeMeshRenderer.EatedCandyTween is { IsActive: true });
        Assert.Equal(HapticType.LightImpact, f.Haptics.Pulses[^1].Type);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    public void Held_against_a_wall_at_full_length_the_worm_strains_and_tears(float offCentre)
    {
        // A wall across the track just ahead: the head cannot get on, so the body is pressed straight between head and
        // tail, shorter than the maximum it has grown to.
        using var f = new WormFixture(level =>
        {
            level.Worm.Start += new Vector3(offCentre, 0, 0);
            level.Track.Add(new Wormline.Game.Levels.PropData { Name = "Wall", Kind = "wall", Position = new Vector3(0, 0.5f, 1.5f), Size = new Vector3(10, 1, 0.4f) });
        });
        f.Press();
        bool torn = f.Host.RunUntil(() => f.Worm.isTeared, 6 * 60);
        Assert.True(torn, $"not torn: length {f.Worm.Rope.CalculateLength()} of rest {f.Worm.Rope.RestLength}, head {f.Worm.HeadPosition}, timer {f.Worm.TearTimer}");
        Assert.True(f.Worm.HeadPosition.Z < 1.3f, $"the head got past the wall: {f.Worm.HeadPosition}");
        Assert.Equal(1, f.Messages.Count("failed"));
    }

    [Fact]
    public void A_head_that_keeps_moving_does_not_strain_below_the_maximum()
    {
        // Held on a long flat track the head runs on, so nothing but the length can start the tear timer.
        using var f = new WormFixture();
        f.Press();
        float longest = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step(1);
            longest = MathF.Max(longest, f.Worm.Rope.CalculateLength());
            if (longest < f.Worm.MaxHeight) Assert.Equal(0f, f.Worm.TearTimer);
        }
    }

    [Fact]
    public void Holding_stretches_the_rope_and_grows_its_rest_length_up_to_the_maximum()
    {
        using var f = new WormFixture();
        float r0 = f.Worm.Rope.RestLength;
        f.Press();
        f.Host.RunFor(1f);
        Assert.True(f.Worm.Rope.RestLength > r0 + 1.5f, $"rest length {f.Worm.Rope.RestLength}");
        Assert.True(f.Worm.Rope.RestLength <= f.Worm.MaxHeight + 1e-4f);
        Assert.True(f.Worm.HeadPosition.Z > 2f);
        Assert.True(f.Worm._streached > 0.9f);
    }
    [Fact]
    public void A_press_that_begins_in_a_long_frame_grows_one_step_then_each_driven_frame_grows_its_share()
    {
        // The frame the press lands in ran its physics before anything drove the worm: a quarter of a second of
        // growth piled onto the resting rope would crumple it. The frame after has been driven and grows in full.
        float FirstTwo(float frameTime, out float second)
        {
            using var f = new WormFixture();
            f.Host.FrameTime = frameTime;
            float r0 = f.Worm.Rope.RestLength;
            f.Press();
            f.Host.Step(1);
            float first = f.Worm.Rope.RestLength - r0;
            float r1 = f.Worm.Rope.RestLength;
            f.Host.Step(1);
            second = f.Worm.Rope.RestLength - r1;
            return first;
        }
        float at60 = FirstTwo(1f / 60f, out float second60);
        float slow = FirstTwo(0.25f, out float secondSlow);
        Assert.True(at60 > 0f, "a press at rest grows the rope");
        Assert.InRange(slow, 0.5f * at60, 1.5f * at60);
        Assert.True(secondSlow > 5f * second60, $"a driven quarter-second frame grew {secondSlow}, a 60 Hz one {second60}");
    }
}
