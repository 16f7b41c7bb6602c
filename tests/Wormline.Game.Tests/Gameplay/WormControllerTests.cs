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
        // With no segments added for length, the count is just the rounded base, so 2.5 gives 2
        // and 3.5 gives 4.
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
        // The factor 1 - 0.3 L / 0.2 is below zero once L passes about 0.67. The count then rests
        // on the base of 0.5, which rounds to 0.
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
        // The press frame's physics step pushed with the fresh boost; the frame's rules then ran it down.
        Assert.Equal(10f * WormRules.CandyBoostFactor(0.5f), f.HeadVelocity.Z, 3);
        float left = 0.5f - WormFixture.Dt;
        Assert.Equal(left, f.Worm.CandyBoostLeft, 5);
        f.Host.Step(1);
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
        // Keeps the worm from tearing while it is held past its maximum.
        f.Worm._timeToTear = 100f;
        f.SetHead(f.Worm.HeadPosition + new Vector3(-2, 0, 0)); // off the steering line: steering must still act
        // Measured after the head was moved, since the sideways shift changes the length.
        float L = f.Worm.Rope.CalculateLength();
        // Puts the length 2 + pastTaperStart over the maximum. For 1.5 that is 3.5 over, leaving
        // 1.5 of the 3-unit taper, hence a share of 0.5.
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
        // Each move of 200 pixels would add 14 units, far more than the limit of 5, so the target
        // has to stop there however long the drag goes on.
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
        // The head is 0.2 ahead of the tail, which is still less than the required half unit. Only
        // Z may be corrected; X and Y have to survive, and the velocity is cleared.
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
        // Thirty held frames of 1/60 s make 0.5 s on the timer.
        Assert.Equal(30 * WormFixture.Dt, f.Worm.TearTimer, 4);
        Assert.False(f.Worm.isTeared);

        f.Release();
        f.Host.Step(10);
        // Draining runs at the same rate as filling, so ten released frames leave twenty of the
        // thirty. The forty that follow are more than enough, and the timer stops at 0.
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
        // With the two frames above this makes 120 held frames, or two seconds, and the worm is
        // still whole. The next frame tears it, sending one failure message and a heavy pulse.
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
        // Building the level and the fixture's own first frame may already have sent progress, so
        // only the difference from here on counts.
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
        // This is past the finish, so the progress has to stop at 1 instead of reaching 1.5.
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
        // The default maximum of 3, plus the 5 passed in, plus 1.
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
    /// <summary>A held, steered worm over the same second of play cut into frames of 10 to 144 per second: the head
    /// gets as far forward and as far aside, and the rope grows as long, because the head is driven and the rope grown
    /// in every physics step and the input reaches the physics of the frame that reads it. Before, a 10 Hz frame held
    /// one velocity through its six steps and steered a frame late, and a 30 Hz worm ran a tenth slower.</summary>
    [Fact]
    public void A_held_and_steered_second_plays_the_same_at_any_frame_rate()
    {
        (Vector3 head, float rest) Play(int hz)
        {
            using var f = new WormFixture();
            f.Worm._maxHeight = 30f;
            f.Host.FrameTime = 1f / hz;
            f.Press();
            float x = 270f;
            // Hold still for a fifth of a second, then drag 40 px right over the next fifth, then hold on.
            for (int frame = 1; frame <= hz; frame++)
            {
                float t = (frame - 1f) / hz;
                float target = 270f + 40f * Mathx.Clamp01((t - 0.2f) / 0.2f);
                if (target != x) { x = target; f.Host.PointerMove(x, 480); }
                f.Host.Step(1);
            }
            return (f.Worm.HeadPosition, f.Worm.Rope.RestLength);
        }
        var at60 = Play(60);
        Assert.True(at60.head.Z > 5f && at60.head.X > 1f, $"the worm did not run and turn at 60 Hz: {at60}");
        foreach (int hz in new[] { 10, 15, 30, 144 })
        {
            var o = Play(hz);
            Assert.True(MathF.Abs(o.head.Z - at60.head.Z) <= 0.05f * at60.head.Z, $"{hz} Hz: head at z {o.head.Z}, at 60 Hz {at60.head.Z}");
            Assert.True(MathF.Abs(o.head.X - at60.head.X) <= 0.1f * at60.head.X, $"{hz} Hz: head at x {o.head.X}, at 60 Hz {at60.head.X}");
            Assert.True(MathF.Abs(o.rest - at60.rest) <= 0.05f * at60.rest, $"{hz} Hz: rest length {o.rest}, at 60 Hz {at60.rest}");
        }
    }
}
