/*
 * Plays the worm through sequences that last many frames: letting go and being pinned, winning,
 * tearing, and rolling back to a checkpoint. Each test drives its own fixture by pointer input or
 * direct calls, steps the host, then checks the worm's state and the logged messages. Frozen
 * fixtures serve where the rope's length must hold still or the body must not follow; the others
 * let the physics run. Frame counts assume 60 frames a second.
 */
using System.Numerics;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game.Levels;
using Wormline.LevelFlow;

namespace Wormline.Game.Tests.Gameplay;

public class WormSequenceTests
{
    /// <summary>
    /// Steps until the start attachment is enabled and returns the steps taken: 0 means it was
    /// already pinned, and -1 that it was not seen within the limit, which fails the range checks
    /// of the callers.
    /// </summary>
    static int FramesUntilPinned(WormFixture f, int max = 400)
    {
        for (int i = 0; i < max; i++)
        {
            if (f.Worm._attachmentStart!.Enabled) return i;
            f.Host.Step(1);
        }
        return -1;
    }

    [Fact]
    public void Release_with_the_tear_timer_running_pins_the_head_once_the_timer_has_run_out()
    {
        using var f = new WormFixture(frozen: true);
        // A length equal to the maximum already counts as strain, so the timer starts without any
        // stretching.
        f.Worm._maxHeight = f.Worm.Rope.CalculateLength();
        f.Press();
        // Stays short of the two seconds after which a strained worm tears.
        f.Host.Step(72); // 1.2 s at the maximum
        Assert.Equal(1.2f, f.Worm.TearTimer, 3);
        // Holding has already caused pulses, so only the later ones are counted: 1.2 s at one per
        // 0.3 s is about 4.
        int pulsesBefore = f.Haptics.Pulses.Count;
        f.Release();
        int frames = FramesUntilPinned(f);
        // The release is seen on the next frame; from then on the routine counts the timer down frame by frame.
        Assert.InRange(frames, 72, 75);
        // A strain pulse is asked for every frame; the pacing lets through one per 0.3 s at strain 0.
        Assert.InRange(f.Haptics.Pulses.Count - pulsesBefore, 3, 6);
        Assert.Equal(f.Worm.HeadPosition, f.Worm.HeadFreeze!.Position);
        Assert.Same(f.Worm.HeadFreeze, f.Worm._attachmentStart!.Target);
    }

    [Fact]
    public void Release_at_the_farthest_point_pins_after_one_second_and_behind_it_at_once()
    {
        using var f = new WormFixture(frozen: true);
        // A maximum far beyond the rope keeps the tear timer at 0, leaving only the delay after
        // release to be measured.
        f.Worm._maxHeight = 100f;
        f.Press();
        f.Host.Step(5);
        f.Release();
        Assert.InRange(FramesUntilPinned(f), 59, 61);

        f.Press();
        f.Host.Step(2);
        f.SetHead(f.Worm.HeadPosition - new Vector3(0, 0, 0.2f)); // behind the farthest z reached
        f.Host.Step(1);
        f.Release();
        // A single frame is enough here, against the sixty or so needed at the farthest point.
        f.Host.Step(1);
        Assert.True(f.Worm._attachmentStart!.Enabled);
    }

    [Fact]
    public void A_press_while_waiting_stops_the_pin()
    {
        using var f = new WormFixture(frozen: true);
        f.Worm._maxHeight = 100f;
        f.Press();
        f.Host.Step(3);
        f.Release();
        // Half of the one-second wait, so the pin is still pending when the press comes.
        f.Host.Step(30);
        f.Press();
        // Runs to 90 frames after the release, well past the 60 at which the pin would have come.
        f.Host.Step(60);
        Assert.False(f.Worm._attachmentStart!.Enabled);
    }

    [Fact]
    public void Win_sends_full_progress_at_once_and_level_complete_two_seconds_later()
    {
        using var f = new WormFixture();
        // Read without a step before the win, so the delay is measured from the call itself.
        double t0 = Time.TimeAsDouble;
        FinishLevel.Instance!.WinLevel();
        // No frame has been stepped yet: the progress message is sent inside the call.
        Assert.Equal(1f, f.Messages.Entries[^1].Progress);
        // A win sets this flag as well, so the flag alone does not tell a torn worm from a winning
        // one; the messages do.
        Assert.True(f.Worm.isTeared);
        f.Host.RunFor(1.9f);
        Assert.Equal(0, f.Messages.Count("complete"));
        f.Host.RunFor(0.2f);
        Assert.Equal(1, f.Messages.Count("complete"));
        // Compared to one decimal, which leaves room for a few frames of 1/60 s.
        Assert.Equal(2.0, f.Messages.TimeOf("complete") - t0, 1);
        Assert.Equal(f.Worm._defaultLenght, f.Worm.Rope.RestLength, 3);
    }

    [Fact]
    public void Win_twice_runs_the_win_once_and_replays_the_effect_only_once_it_has_stopped()
    {
        using var f = new WormFixture();
        var finish = FinishLevel.Instance!;
        finish.WinLevel();
        finish.WinLevel();
        f.Host.RunFor(2.5f);
        Assert.Equal(1, f.Messages.Count("complete"));
        // Counts full-progress messages exactly, so a second win that sent another would fail.
        Assert.Equal(1, f.Messages.Entries.Count(e => e.Kind == "progress" && e.Progress == 1f));
        Assert.True(finish._winParticle!.IsPlaying);
    }

    [Fact]
    public void Letting_go_squashes_the_head_and_it_springs_back()
    {
        using var f = new WormFixture();
        var renderer = f.Worm.ropeMeshRenderer;
        f.Press();
        f.Host.RunFor(0.3f);
        Assert.Equal(1f, renderer.headSquash);
        f.Release();
        float peak = 1f, low = 1f;
        // Follows 40 frames, about 0.67 s, and keeps both extremes: the head must overshoot above
        // 1, dip below it, and be back at exactly 1 by the end.
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step(1);
            peak = MathF.Max(peak, renderer.headSquash);
            low = MathF.Min(low, renderer.headSquash);
        }
        Assert.InRange(peak, 1.1f, 1.3f);
        Assert.InRange(low, 0.9f, 0.99f);
        Assert.Equal(1f, renderer.headSquash);
    }

    [Fact]
    public void A_torn_worm_reaching_the_finish_gets_no_win_effect_and_no_win()
    {
        using var f = new WormFixture();
        var finish = FinishLevel.Instance!;
        f.Worm.Tear();
        f.Host.Step(5);
        finish.WinLevel();
        // Longer than the two-second delay of a win, so a late completion message would still be
        // caught.
        f.Host.RunFor(2.5f);
        Assert.False(finish._winParticle!.IsPlaying);
        Assert.Equal(0, f.Messages.Count("complete"));
        Assert.Equal(1, f.Messages.Count("failed"));
    }

    [Fact]
    public void Guards_tear_after_win_win_after_tear_and_checkpoint_after_either_do_nothing()
    {
        // Each half gets its own block so that the first world is disposed, and the statics reset,
        // before the second is built.
        using (var f = new WormFixture())
        {
            FinishLevel.Instance!.WinLevel();
            f.Worm.Tear();
            Assert.Equal(0, f.Messages.Count("failed"));
            // One piece means the rope was not split, so the refused tear left no trace there
            // either.
            Assert.Equal(1, f.Worm.Rope.PieceCount);
        }
        using (var f = new WormFixture())
        {
            f.Worm.Tear();
            int progress = f.Messages.Count("progress");
            f.Worm.Win();
            f.Worm.Tear();
            Assert.Equal(progress, f.Messages.Count("progress"));
            Assert.Equal(1, f.Messages.Count("failed"));
            // Any transform will do, and the checkpoint may be null, because a torn worm is
            // expected to turn the call away.
            var t = new SceneObject("P").Transform;
            f.Worm.ToCheckPoint(null!, t, t);
            Assert.False(f.Worm.IsRollback);
        }
    }

    [Fact]
    public void Tear_splits_the_rope_in_the_middle_swaps_the_eyes_and_spawns_the_effect()
    {
        using var f = new WormFixture();
        f.Press();
        f.Host.RunFor(0.5f);
        f.Worm.Tear();
        Assert.True(f.Worm.isTeared);
        Assert.Equal(2, f.Worm.Rope.PieceCount);
        Assert.All(f.Worm._normalEyes, o => Assert.False(o.ActiveSelf));
        Assert.All(f.Worm._deadEyes, o => Assert.True(o.ActiveSelf));
        Assert.Equal(0.9f, f.Worm.Rope.StretchingScale);
        Assert.True(f.Worm.Rope.SelfCollisions);
        Assert.NotNull(f.Worm.ropeMeshRenderer._tearEffect);
        // The tear's slow motion spreads the 0.6 s pop over about a second of real time.
        f.Host.RunFor(1.5f);
        Assert.Equal(1f, f.Worm.ropeMeshRenderer.TearValue, 3);
        Assert.Equal(1f, f.Worm.ropeMeshRenderer.TearSize, 3);
    }

    /// <summary>
    /// Passed as the fixture's edit. The trigger spans z 3.75 to 4.25, in the way of a head running
    /// forward. The path ends at z 7 and the tail fix lies at z 6, so the worm finishes the ride
    /// one unit long.
    /// </summary>
    static void WithCheckpoint(LevelData level)
    {
        level.Checkpoints.Add(new CheckpointData
        {
            TriggerPosition = new Vector3(0, 0.5f, 4),
            TriggerSize = new Vector3(6, 1, 0.5f),
            StartPoint = new Vector3(0.5f, 0.6f, 4f),
            EndPoint = new Vector3(0, 0.3f, 6f),
            TailFix = new Vector3(0, 0.3f, 6f),
            Path = { new Vector3(0.5f, 0.6f, 4f), new Vector3(0, 0.3f, 7f) },
        });
    }

    [Fact]
    public void Roll_back_approaches_the_start_point_shortens_to_the_default_and_rides_the_path()
    {
        using var f = new WormFixture(WithCheckpoint);
        var cp = SceneObject.FindFirst<CheckPoint>()!;
        // Lets the worm stretch far enough to reach the trigger, and differs from the default
        // maximum that the roll-back has to restore.
        f.Worm._maxHeight = 9f;
        f.Press();
        Assert.True(f.Host.RunUntil(() => f.Worm.IsRollback, 300), "the worm never reached the checkpoint");
        Assert.True(cp._isActivated);
        Assert.Equal(0f, f.Worm.TearTimer);

        // Approach: the head is carried to the start point at the start point's height.
        Assert.True(f.Host.RunUntil(() => f.Worm._attachmentStart!.Enabled, 120));
        var h = f.Worm.HeadPosition;
        var s = cp.StartPoint.Position;
        // Measured in x and z only, with a small allowance for rounding.
        Assert.True(new Vector2(h.X - s.X, h.Z - s.Z).Length() <= 0.03f + 1e-4f, $"head {h} start {s}");

        // Sampled inside the wait condition, so a dip below the default during the ride is caught
        // even if the length has recovered by the end.
        float minRest = float.MaxValue;
        Assert.True(f.Host.RunUntil(() => { minRest = MathF.Min(minRest, f.Worm.Rope.RestLength); return !f.Worm.IsRollback; }, 600));
        Assert.True(minRest >= f.Worm._defaultLenght - 1e-4f, $"rest length went down to {minRest}");
        Assert.Equal(f.Worm._defaultMaxHeight, f.Worm.MaxHeight);
        // The roll-back moves the checkpoint's own points: the start point to the end of the path,
        // and the end point to the tail fix.
        Assert.Equal(cp.GetPosition(1f), cp.StartPoint.Position);
        Assert.Equal(cp.TailFixesPos.Position, cp.EndPoint.Position);
        // Afterwards the tail is held at the end point while the head is free to be driven again.
        Assert.True(f.Worm._attachmentEnd!.Enabled);
        Assert.Same(cp.EndPoint, f.Worm._attachmentEnd.Target);
        Assert.False(f.Worm._attachmentStart!.Enabled);
        Assert.Equal(0.0002f, f.Worm.Rope.StretchCompliance);
    }

    [Fact]
    public void A_saw_during_the_roll_back_does_not_tear()
    {
        using var f = new WormFixture(WithCheckpoint);
        f.Worm._maxHeight = 9f;
        f.Press();
        Assert.True(f.Host.RunUntil(() => f.Worm.IsRollback, 300));
        f.Worm.Tear();
        Assert.False(f.Worm.isTeared);
        Assert.Equal(0, f.Messages.Count("failed"));
    }

    [Fact]
    public void A_roll_back_whose_body_cannot_follow_the_shortening_still_finishes()
    {
        // With the solver stopped the particles never move, so the measured length stays where it was.
        using var f = new WormFixture(WithCheckpoint, frozen: true);
        var cp = SceneObject.FindFirst<CheckPoint>()!;
        f.Worm._maxHeight = 9f;
        var t = f.Worm.TailPosition;
        f.SetHead(t + new Vector3(0, 0, 4f)); // stretched to about 4 over a rest length of 1
        // Started through the controller, since a head in a stopped solver cannot run into the
        // trigger.
        f.Rig.GameController.ToCheckPoint(cp);
        Assert.True(f.Worm.IsRollback);
        // Allows ten seconds; a shortening that waited for the measured length to drop would use
        // them up and fail here.
        Assert.True(f.Host.RunUntil(() => !f.Worm.IsRollback, 600), "the roll-back never finished");
        Assert.Equal(f.Worm._defaultLenght, f.Worm.Rope.RestLength, 3);
        Assert.True(f.Worm._attachmentEnd!.Enabled);
    }
}
