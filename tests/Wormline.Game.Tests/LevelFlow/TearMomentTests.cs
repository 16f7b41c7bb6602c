/*
 * Plays a level, tears the worm and follows the moment frame by frame: a hit stop, slow motion,
 * camera shake, then the failed card. Each test waits for the gameplay process through GameRun,
 * steps 30 frames so that play is under way, and then calls Tear on the running worm. Elapsed time
 * is summed from host steps of GameRun.Dt, so it does not slow down with Time.TimeScale. The other
 * tests cover reduced motion and a retry sent before the slow motion has ended.
 */
using Wormline.Framework.Messaging;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Messages;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

public class TearMomentTests
{
    [Theory]
    [InlineData(TearCause.Saw, LevelFailedLayout.SawSubtitle)]
    [InlineData(TearCause.OverStretch, LevelFailedLayout.OverStretchSubtitle)]
    public void A_tear_stops_then_slows_the_game_and_the_card_naming_the_cause_comes_once_the_halves_have_popped(TearCause cause, string subtitle)
    {
        using var run = new GameRun(storedLevel: 0);
        var process = run.AwaitProcess();
        run.Host.Step(30);
        var worm = SnakeRunnerController.Instance!;
        var card = process.Screens().levelFailed!;
        var retry = card._nextLevelButton!;
        var shake = Camera.Main!.GetComponent<CameraShake>()!;
        // Taken before the tear, so that the shake can be measured against it and must end exactly
        // there.
        var rest = shake.Transform.LocalPosition;

        worm.Tear(cause);
        Assert.Equal(cause, worm.TornBy);
        run.Host.Step(1);
        Assert.Equal(TearMoment.HitStopScale, Time.TimeScale);
        Assert.NotNull(SceneObject.Find("Snap(Clone)") ?? SceneObject.Find("Snap"));
        Assert.True(shake.ShakingTime > 0f);

        // Starts at one frame, because a step has already been taken since the tear.
        float t = GameRun.Dt;
        float slowest = 1f, cardAt = -1f, popAtCard = 0f, offset = 0f;
        while (t < 2f)
        {
            run.Host.Step(1);
            t += GameRun.Dt;
            // The 0.02 s margins keep frames at either edge of the slow motion out of the sample.
            // If no frame were sampled, slowest would stay 1 and fail the 0.9 limit below.
            if (t > TearMoment.HitStop + 0.02f && t < TearMoment.SlowMotionEnd - 0.02f)
                slowest = MathF.Min(slowest, Time.TimeScale);
            offset = MathF.Max(offset, (shake.Transform.LocalPosition - rest).Length());
            // Only the first frame with a visible card is kept, together with how far the halves
            // had popped by then.
            if (cardAt < 0f && card.LayoutGroup!.Alpha > 0f)
            {
                cardAt = t;
                popAtCard = worm.ropeMeshRenderer.TearValue;
            }
            // An invisible card must not take a press, or a tap during the tear could restart the
            // level.
            if (cardAt < 0f) Assert.False(retry.IsInteractable(), $"the retry button takes input at {t:0.00} s, before its card shows");
        }
        Assert.InRange(slowest, TearMoment.SlowMotionScale - 0.01f, 0.9f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.InRange(cardAt, TearMoment.CardDelay - GameRun.Dt, TearMoment.CardDelay + 0.1f);
        // The halves are settling (their pop runs from 2 down to 0.3 and back up to 1) when the card arrives.
        Assert.InRange(popAtCard, 0.8f, 1f);
        // The lower limit proves that the camera moved, the upper one that it stayed a small
        // shake.
        Assert.InRange(offset, 0.01f, 0.4f);
        Assert.Equal(rest, shake.Transform.LocalPosition);
        Assert.True(retry.IsInteractable());
        Assert.Equal(subtitle, card._subtitleText!.Text);
        Assert.Equal(1, run.Failed);
    }

    [Fact]
    public void With_reduced_motion_a_tear_keeps_the_game_at_speed_without_sparks_or_shake_and_the_card_still_comes()
    {
        using var run = new GameRun(storedLevel: 0);
        var process = run.AwaitProcess();
        // Set before the tear, since this is the option under test.
        Wormline.Framework.Save.PlayerOptions.ReducedMotion = true;
        run.Host.Step(30);
        var worm = SnakeRunnerController.Instance!;
        var card = process.Screens().levelFailed!;
        var shake = Camera.Main!.GetComponent<CameraShake>()!;
        var rest = shake.Transform.LocalPosition;

        worm.Tear(TearCause.Saw);
        float cardAt = -1f;
        for (float t = 0f; t < 2f; t += GameRun.Dt)
        {
            run.Host.Step(1);
            // Checked in each frame, so even a brief slowdown, shake or spark effect fails.
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(rest, shake.Transform.LocalPosition);
            Assert.Null(SceneObject.Find("Snap(Clone)"));
            // Here t is the time before the step, so one frame is added to get the time at which
            // the card was seen.
            if (cardAt < 0f && card.LayoutGroup!.Alpha > 0f) cardAt = t + GameRun.Dt;
        }
        Assert.InRange(cardAt, TearMoment.CardDelay - GameRun.Dt, TearMoment.CardDelay + 0.1f);
        Assert.Equal(LevelFailedLayout.SawSubtitle, card._subtitleText!.Text);
        Assert.Equal(1, run.Failed);
    }

    [Fact]
    public void Retry_during_the_slow_motion_leaves_the_next_play_at_normal_speed()
    {
        using var run = new GameRun(storedLevel: 0);
        var first = run.AwaitProcess();
        run.Host.Step(30);
        SnakeRunnerController.Instance!.Tear();
        run.Host.Step(10);
        // Confirms that the slow motion is still running; otherwise the retry below would prove
        // nothing.
        Assert.True(Time.TimeScale < 1f);
        Messenger.Send<ReplayLevelMessage>();
        run.AwaitProcess(first);
        run.Host.Step(5);
        Assert.Equal(1f, Time.TimeScale);
    }
}
