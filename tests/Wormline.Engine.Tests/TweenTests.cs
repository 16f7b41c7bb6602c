/*
 * Tests easing functions, tweens and sequences against a simulated clock. A HeadlessHost advances
 * the world by a fixed frame time, so Step(5) at 0.1 is half a second of tween time and expected
 * values follow from simple arithmetic. A tween is created through Tweens or an extension on the
 * animated object, and its setter or callbacks run while the host steps or when the tween is
 * completed or killed by hand. Running tweens live in a shared manager, so the classes belong to
 * one serial collection, and the ones that step create and dispose a host for each test.
 */
using System.Numerics;
using Wormline.Engine.Tweening;

namespace Wormline.Engine.Tests;

[Collection(SerialTests.Name)]
public class EasingTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBounce)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutQuint)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InElastic)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutBounce)]
    public void EveryEasingStartsAtZeroEndsAtOneAndIsContinuousNearTheEnds(Ease ease)
    {
        // The ends must be exact and not merely close, because a finished tween should leave no
        // remainder.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Just inside the ends the formula itself is at work, so these two lines catch a jump
        // between it and the exact end values.
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-4f), 2);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-4f), 2);
        // The in-out kinds meet in the middle.
        if (ease.ToString().StartsWith("InOut")) Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 3);
    }

    /// <summary>
    /// Expected values follow from the formulas: OutQuad is 1 - 0.5² = 0.75, OutSine is sin 45° =
    /// 0.70711, InOutSine is (1 - cos 45°) / 2 = 0.14645, and InBounce is 1 minus OutBounce at the
    /// mirrored time, 1 - 0.765625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    public void EasingsHaveTheirShape(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void OutBackOvershootsBeforeSettling()
    {
        float peak = 0;
        // Samples 101 evenly spaced points. The peak must pass the target by about a tenth.
        for (int i = 0; i <= 100; i++) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(peak, 1.09f, 1.11f);
    }

    [Fact]
    public void OutOfRangeProgressIsClamped()
    {
        Assert.Equal(0f, Easing.Evaluate(Ease.OutBack, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(Ease.InBounce, 3f));
    }

    [Fact]
    public void CurveInterpolatesBetweenKeysAndHoldsOutsideThem()
    {
        var line = AnimationCurve.Linear(0, 0, 1, 2);
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        Assert.Equal(0f, line.Evaluate(-1f));
        Assert.Equal(2f, line.Evaluate(5f));

        var s = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, s.Evaluate(0.5f), 5);
        // A straight line would give exactly 0.1 here, so a smaller value shows that the curve
        // eases in.
        Assert.True(s.Evaluate(0.1f) < 0.1f, "flat start");

        var up = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        Assert.Equal(1f, up.Evaluate(0.5f), 5);
        Assert.Equal(0f, up.Evaluate(1f));
        // A curve without keys evaluates to 0 and does not throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
    }
}

[Collection(SerialTests.Name)]
public class TweenTests : IDisposable
{
    /// <summary>
    /// Ten steps make one second. Adding up 0.1 is not exact in floating point, so values in
    /// mid-tween are compared with a tolerance, while end values are compared exactly.
    /// </summary>
    readonly HeadlessHost host = new(frameTime: 0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A class, so that a getter and a setter lambda work on the same stored value.
    /// </summary>
    sealed class Box { public float Value; }

    [Fact]
    public void TweenRunsFromTheCurrentValueAndEndsExactlyAtTheTarget()
    {
        var box = new Box { Value = 2 };
        bool done = false;
        Tweens.To(() => box.Value, v => box.Value = v, 4, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        host.Step(5);
        // Half of the way from 2 to 4. A tween that began at 0 would stand at 2 here.
        Assert.Equal(3f, box.Value, 4);
        Assert.False(done);
        host.Step(5);
        Assert.Equal(4f, box.Value);
        Assert.True(done);
    }

    [Fact]
    public void DefaultEasingIsOutQuad()
    {
        var box = new Box();
        Tweens.To(() => box.Value, v => box.Value = v, 1, 1f);
        host.Step(5);
        // No ease is set, and OutQuad at half time gives 1 - 0.5² = 0.75, where a linear tween
        // would give 0.5.
        Assert.Equal(0.75f, box.Value, 4);
    }

    [Fact]
    public void StartValueIsTakenWhenTheDelayEnds()
    {
        var box = new Box { Value = 0 };
        var t = Tweens.To(() => box.Value, v => box.Value = v, 10, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.Step(3);
        Assert.False(t.HasStarted);
        box.Value = 5;          // moved by someone else during the delay
        host.Step(2);           // delay over: starts from 5
        Assert.Equal(5f, t.StartValue);
        host.Step(5);
        // Half of the way from 5 to 10. Had the start been read at creation, the value would be 5.
        Assert.Equal(7.5f, box.Value, 3);
        host.Step(5);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void UnscaledTweensAdvanceAtTimeScaleZeroAndGameTimeTweensStandStill()
    {
        var scaled = new Box();
        var unscaled = new Box();
        Tweens.To(() => scaled.Value, v => scaled.Value = v, 1, 0.5f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled.Value, v => unscaled.Value = v, 1, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        host.World.Time.TimeScale = 0;
        host.Step(3);
        Assert.Equal(0f, scaled.Value);
        // Three steps of 0.1 out of a duration of 0.5 make 0.6, although the time scale is 0.
        Assert.Equal(0.6f, unscaled.Value, 4);
        host.Step(2);
        Assert.Equal(1f, unscaled.Value);
        host.World.Time.TimeScale = 1;
        host.Step(5);
        Assert.Equal(1f, scaled.Value);
    }

    [Fact]
    public void CompleteJumpsToTheEndAndRunsCompletionOnce()
    {
        var box = new Box { Value = 1 };
        int completions = 0, starts = 0;
        var t = Tweens.To(() => box.Value, v => box.Value = v, 0.9f, 0.08f)
            .OnStart(() => starts++).OnComplete(() => completions++);
        // Completing a tween that has not begun must still run its start callback, so that code
        // pairing start with completion sees both.
        t.Complete();                      // before it ever advanced
        Assert.Equal(0.9f, box.Value);
        Assert.Equal(1, starts);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive);
        // The tween is already over, so a second Complete, a Kill and further steps must not run
        // the completion again.
        t.Complete();
        t.Kill();
        host.Step(3);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void KillStopsWhereItStandsWithoutCompletion()
    {
        var box = new Box();
        bool completed = false, killed = false;
        var t = Tweens.To(() => box.Value, v => box.Value = v, 1, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed = true).OnKill(() => killed = true);
        host.Step(4);
        t.Kill();
        // Ten more steps would have finished the tween. The value staying at 0.4 shows that
        // killing froze it.
        host.Step(10);
        Assert.Equal(0.4f, box.Value, 4);
        Assert.False(completed);
        Assert.True(killed);
        Assert.True(t.IsKilled);
    }

    [Fact]
    public void KillWithCompleteRunsTheCompletion()
    {
        var box = new Box();
        bool completed = false;
        var t = Tweens.To(() => box.Value, v => box.Value = v, 1, 1f).OnComplete(() => completed = true);
        // With complete set, the kill first jumps to the end value and runs the completion, with
        // no step needed.
        t.Kill(complete: true);
        Assert.True(completed);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweens()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.TweenLocalPositionX(5, 1f);
        a.TweenScale(2, 1f);
        b.TweenLocalPositionX(5, 1f).SetEase(Ease.Linear);
        host.Step(2);
        // Kill returns how many tweens it stopped, here the position and the scale tween of a.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        // Read after the kill, so the three steps that follow would show up in it if the tween
        // were still running.
        var aAt = a.LocalPosition.X;
        host.Step(3);
        Assert.Equal(aAt, a.LocalPosition.X);
        Assert.Equal(2.5f, b.LocalPosition.X, 4);
    }

    [Fact]
    public void TweenOfADestroyedObjectEndsQuietly()
    {
        var o = new SceneObject("gone");
        bool completed = false;
        var t = o.Transform.TweenPositionY(3, 1f).OnComplete(() => completed = true);
        host.Step(2);
        // Capture starts before the object is destroyed, so an error from destroying it or from a
        // later step would be caught.
        using var log = Log.Capture();
        o.Destroy();
        host.Step(20);
        Assert.False(t.IsActive);
        Assert.False(completed);
        Assert.Empty(log.Errors);
        // The ended tween must also leave the manager, or dead tweens would pile up there.
        Assert.Equal(0, Tweens.Manager.ActiveCount);
    }

    [Fact]
    public void ZeroDurationTweenCompletesOnTheNextPass()
    {
        var o = new SceneObject("z").Transform;
        bool done = false;
        o.TweenPosition(new Vector3(1, 2, 3), 0f).OnComplete(() => done = true);
        // The tween must not finish while it is being built, or a callback attached afterwards
        // would come too late to run.
        Assert.False(done);
        host.Step();
        Assert.True(done);
        Assert.Equal(new Vector3(1, 2, 3), o.Position);
    }

    [Fact]
    public void ThrowingSetterIsReportedAndOnlyThatTweenStops()
    {
        var good = new Box();
        using var log = Log.Capture();
        // The setter throws on its first use. Five steps with a single logged error show that the
        // tween was stopped after that and not tried again.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1, 1f);
        Tweens.To(() => good.Value, v => good.Value = v, 1, 1f).SetEase(Ease.Linear);
        host.Step(5);
        Assert.False(bad.IsActive);
        Assert.Single(log.Errors);
        Assert.Equal(0.5f, good.Value, 4);
    }

    [Fact]
    public void CompletionCallbackCanStartTheNextMove()
    {
        // A saw that crosses back and forth, pausing between moves, for as long as it lives.
        var saw = new SceneObject("saw").Transform;
        bool left = false;
        int moves = 0;
        // Each move starts the next one from its own completion callback. The flag flips before
        // the call, so targets alternate between -3 and 3. The first move has no pause and later
        // ones wait 0.5, which puts the end of the second at 1 + 0.5 + 1 = 2.5 seconds.
        void Move(float pause)
        {
            saw.TweenLocalPositionX(left ? 3 : -3, 1f).SetEase(Ease.Linear).SetDelay(pause)
                .OnComplete(() => { moves++; left = !left; Move(0.5f); });
        }
        Move(0);
        host.RunFor(1f);
        Assert.Equal(-3f, saw.LocalPosition.X, 4);
        host.RunFor(0.5f);   // the pause
        Assert.Equal(-3f, saw.LocalPosition.X, 4);
        host.RunFor(1f);
        Assert.Equal(3f, saw.LocalPosition.X, 4);
        Assert.Equal(2, moves);
    }

    [Fact]
    public void YoyoLoopsGoThereAndBack()
    {
        var box = new Box();
        // Each direction counts as one loop, so two loops of 0.5 make one second in all and end
        // back at the start value.
        var t = Tweens.To(() => box.Value, v => box.Value = v, 1, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        host.Step(5);
        Assert.Equal(1f, box.Value, 4);
        host.Step(2);
        // At 0.7 seconds the way back has run 0.2 of its 0.5, so the value is 1 - 0.4 = 0.6.
        Assert.Equal(0.6f, box.Value, 4);
        host.Step(3);
        Assert.Equal(0f, box.Value);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void EndlessLoopsKeepRunningUntilKilled()
    {
        var box = new Box();
        var t = Tweens.To(() => box.Value, v => box.Value = v, 1, 0.5f).SetEase(Ease.Linear).SetLoops(-1);
        host.Step(57);
        Assert.True(t.IsActive);
        // 57 steps are 5.7 seconds, or 11 full loops of 0.5 and 0.2 of the next, and 0.2 / 0.5 =
        // 0.4.
        Assert.Equal(0.4f, box.Value, 3);
        t.Kill();
        Assert.False(t.IsActive);
    }

    [Fact]
    public void CustomCurveShapesTheTween()
    {
        var box = new Box();
        // The curve peaks in the middle and returns to 0, so the tween reaches 10 at half time and
        // finishes at 0. Completion must respect the curve's last key and not force the target
        // value.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        bool done = false;
        Tweens.To(() => box.Value, v => box.Value = v, 10, 1f).SetEase(curve).OnComplete(() => done = true);
        host.Step(5);
        Assert.Equal(10f, box.Value, 3);
        host.Step(5);
        Assert.True(done);
        Assert.Equal(0f, box.Value, 4);
    }

    [Fact]
    public void AlphaTweenKeepsTheOtherChannels()
    {
        var m = new Material();
        m.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        m.TweenFade(0, 0.5f).SetEase(Ease.Linear);
        host.Step(1);
        // Changes red while the fade is running. The fade must write alpha onto the current
        // colour, because writing back a colour remembered from its start would undo the tint.
        m.SetColor(Material.ColorProperty, m.Color with { R = 1 }); // someone tints it meanwhile
        host.Step(4);
        Assert.Equal(new Color(1f, 0.4f, 0.6f, 0f), m.Color);
    }

    [Fact]
    public void RotationTweenReachesTheTargetAngles()
    {
        var t = new SceneObject("hand").Transform;
        // The duration is a single frame, so one step has to land on the final angle.
        t.TweenLocalRotation(new Vector3(0, 0, 20), 0.1f);
        host.Step();
        Assert.Equal(20f, t.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void TweenedAnchorThroughDelegatesMovesOneAxis()
    {
        var anchored = new Vector2(7, 100);
        // Vector2 is a value type, so the setter replaces the whole vector. The tween has to carry
        // the current X along, and 7 must survive while Y goes from 100 through 0 to -100.
        Tweens.ToY(() => anchored, v => anchored = v, -100, 0.4f).SetEase(Ease.Linear);
        host.Step(2);
        Assert.Equal(new Vector2(7, 0), anchored);
        host.Step(2);
        Assert.Equal(new Vector2(7, -100), anchored);
    }
}

[Collection(SerialTests.Name)]
public class SequenceTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.1f);

    public void Dispose() => host.Dispose();

    sealed class Box { public float A, B; }

    [Fact]
    public void AppendRunsAfterAndJoinRunsAlongside()
    {
        var box = new Box();
        var log = new List<string>();
        // The first tween runs from 0 to 0.5 and the joined one from 0 to 1. The next append waits
        // for the longer of the two and runs from 1 to 1.5, where the callback also sits. That
        // gives the duration of 1.5.
        var s = Tweens.Sequence()
            .Append(Tweens.To(() => box.A, v => box.A = v, 1, 0.5f).SetEase(Ease.Linear).OnStart(() => log.Add("a")))
            .Join(Tweens.To(() => box.B, v => box.B = v, 1, 1f).SetEase(Ease.Linear).OnStart(() => log.Add("b")))
            .Append(Tweens.To(() => box.A, v => box.A = v, 3, 0.5f).SetEase(Ease.Linear).OnStart(() => log.Add("a2")))
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(1.5f, s.Duration, 5);
        host.Step(3);
        Assert.Equal(0.6f, box.A, 4);
        Assert.Equal(0.3f, box.B, 4);
        host.Step(4); // t = 0.7: A is done; the appended tween waits for the joined one, which ends at 1
        Assert.Equal(1f, box.A);
        Assert.Equal(0.7f, box.B, 4);
        Assert.Equal(new[] { "a", "b" }, log);
        host.Step(5); // t = 1.2: the second A tween has run 0.2 s of its 0.5 s, from 1
        Assert.Equal(1.8f, box.A, 4);
        Assert.Equal(new[] { "a", "b", "a2" }, log);
        host.Step(3);
        Assert.Equal(3f, box.A);
        Assert.Equal(1f, box.B);
        // The callback at the very end of the timeline must come before the sequence's own
        // completion.
        Assert.Equal(new[] { "a", "b", "a2", "end", "done" }, log);
    }

    [Fact]
    public void ChainOfAppendedStepsEachStartFromTheLastOnesEnd()
    {
        var label = new SceneObject("label").Transform;
        var s = Tweens.Sequence()
            .Append(label.TweenScale(new Vector3(0.9f, 1.1f, 1), 0.2f))
            .Append(label.TweenScale(new Vector3(1.1f, 0.9f, 1), 0.2f))
            .Append(label.TweenScale(Vector3.One, 0.2f))
            .AppendInterval(0.4f);
        Assert.Equal(1f, s.Duration, 5);
        host.Step(2);
        Assert.Equal(new Vector3(0.9f, 1.1f, 1), label.LocalScale);
        // The cast gives access to StartValue. It is read after the next step, because a child
        // takes its start value when its turn comes and not when it is appended.
        var second = (Tweener<Vector3>)s.Children.ElementAt(1);
        host.Step(1);
        Assert.Equal(new Vector3(0.9f, 1.1f, 1), second.StartValue);
        host.Step(3);
        Assert.Equal(Vector3.One, label.LocalScale);
        Assert.True(s.IsActive, "the trailing interval still runs");
        host.Step(4);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void SequenceStartCallbackRunsBeforeItsTweensTakeTheirStartValues()
    {
        var label = new SceneObject("tutor").Transform;
        // A scale of 3 makes the order visible. If the tween took its start value before the
        // callback set it to zero, one step would give 3 - 2 * 0.2 = 2.6 and not 0.2.
        label.LocalScale = new Vector3(3);
        var s = Tweens.Sequence()
            .OnStart(() => label.LocalScale = Vector3.Zero)
            .Append(label.TweenScale(1f, 0.5f).SetEase(Ease.Linear));
        host.Step(1);
        Assert.Equal(0.2f, label.LocalScale.X, 4);
        Assert.Equal(Vector3.Zero, ((Tweener<Vector3>)s.Children.Single()).StartValue);
    }

    [Fact]
    public void InsertedCallbacksFireOnceInTimeOrder()
    {
        // The callbacks are inserted out of order on purpose. They must fire by their time, and
        // the one at 0 must fire on the very first step.
        var log = new List<float>();
        Tweens.Sequence()
            .InsertCallback(0.55f, () => log.Add(0.55f))
            .InsertCallback(0f, () => log.Add(0f))
            .InsertCallback(0.25f, () => log.Add(0.25f));
        host.Step(1);
        Assert.Equal(new[] { 0f }, log);
        host.Step(10);
        Assert.Equal(new[] { 0f, 0.25f, 0.55f }, log);
    }

    [Fact]
    public void CompletingASequenceFinishesEveryStepInOrder()
    {
        var box = new Box();
        var log = new List<string>();
        var s = Tweens.Sequence()
            .Append(Tweens.To(() => box.A, v => box.A = v, 1, 0.5f).OnComplete(() => log.Add("a")))
            .Append(Tweens.To(() => box.A, v => box.A = v, 5, 0.5f).OnComplete(() => log.Add("a2")))
            .AppendCallback(() => log.Add("cb"))
            .OnComplete(() => log.Add("seq"));
        // No step has run, so the sequence has to start and finish each child in turn. The second
        // tween's end value must be the one that remains.
        s.Complete();
        Assert.Equal(5f, box.A);
        Assert.Equal(new[] { "a", "a2", "cb", "seq" }, log);
    }

    [Fact]
    public void KilledSequenceStopsItsTweensWithoutCompletion()
    {
        var box = new Box();
        bool completed = false;
        var inner = Tweens.To(() => box.A, v => box.A = v, 1, 1f).SetEase(Ease.Linear);
        var s = Tweens.Sequence().Append(inner).OnComplete(() => completed = true);
        host.Step(3);
        // Killing the sequence must stop the inner tween too, so the value stays at 0.3 and
        // nothing is left in the manager.
        s.Kill();
        host.Step(10);
        Assert.Equal(0.3f, box.A, 4);
        Assert.False(completed);
        Assert.Equal(0, Tweens.Manager.ActiveCount);
    }

    [Fact]
    public void UnscaledSequenceDrivesItsTweensAtTimeScaleZero()
    {
        var box = new Box();
        // The unscaled setting is made on the sequence alone. Its child has to follow the
        // sequence's clock, or it would stand still at time scale 0.
        Tweens.Sequence().Append(Tweens.To(() => box.A, v => box.A = v, 1, 0.5f).SetEase(Ease.Linear)).SetUpdate(true);
        host.World.Time.TimeScale = 0;
        host.Step(5);
        Assert.Equal(1f, box.A);
    }

    [Fact]
    public void NestedTweenCannotBeControlledOnItsOwnOrAddedTwice()
    {
        var box = new Box();
        var inner = Tweens.To(() => box.A, v => box.A = v, 1, 1f);
        var s = Tweens.Sequence().Append(inner);
        using var log = Log.Capture();
        // The tween already belongs to the first sequence, so this append is refused with one
        // warning and the first sequence keeps its duration of 1.
        Tweens.Sequence().Append(inner);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        inner.Complete(); // only the sequence completes it
        Assert.True(inner.IsActive);
        Assert.Equal(1f, s.Duration);
    }

    [Fact]
    public void RestartingSequenceLoopsReplayFromTheStart()
    {
        var box = new Box();
        int cycles = 0;
        var s = Tweens.Sequence()
            .Append(Tweens.To(() => box.A, v => box.A = v, 1, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => cycles++)
            .SetLoops(3);
        host.Step(7);
        // At 0.7 seconds the second loop has run 0.2 of its 0.5. The value 0.4 shows that the loop
        // began again from 0 and not from the 1 where the first one ended.
        Assert.Equal(0.4f, box.A, 3);
        host.Step(8);
        Assert.Equal(1f, box.A);
        Assert.Equal(3, cycles);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void TweensOfADestroyedLabelInsideASequenceAreSkippedQuietly()
    {
        var gone = new SceneObject("gone").Transform;
        var box = new Box();
        var s = Tweens.Sequence()
            .Append(gone.TweenScale(2, 0.5f))
            .Join(Tweens.To(() => box.A, v => box.A = v, 1, 0.5f).SetEase(Ease.Linear));
        host.Step(1);
        // The object goes away while its tween is running. The joined tween must still reach its
        // end and the sequence must still complete.
        gone.SceneObject.Destroy();
        using var log = Log.Capture();
        host.Step(5);
        Assert.Equal(1f, box.A);
        Assert.True(s.IsComplete);
        Assert.Empty(log.Errors);
    }
}

[Collection(SerialTests.Name)]
public class UiTweenTests : IDisposable
{
    readonly HeadlessHost host = new(frameTime: 0.1f);
    public void Dispose() => host.Dispose();

    [Fact]
    public void RestartedBarFillContinuesFromWhereTheBarStands()
    {
        var rect = (RectTransform)SceneObject.Create<RectTransform>("fill").Transform;
        rect.AnchorMax = new Vector2(0, 1);
        Tween? running = null;
        // The old tween is killed without completing, so the bar stays where it stands and the new
        // tween starts from there. Completing it would make the bar jump to the old target first.
        void Progress(float p)
        {
            running?.Kill();
            running = rect.TweenAnchorMax(new Vector2(p, 1), 0.4f).SetEase(Ease.Linear);
        }
        Progress(0.4f);
        host.Step(2);
        Assert.Equal(0.2f, rect.AnchorMax.X, 4);
        Progress(0.5f);
        Progress(0.8f);        // two messages in one frame: the second wins
        host.Step(2);
        // The bar stood at 0.2, so half of the way to 0.8 is 0.5. The tween to 0.5 was killed
        // before any step and left no trace.
        Assert.Equal(0.5f, rect.AnchorMax.X, 4);
        host.Step(2);
        Assert.Equal(new Vector2(0.8f, 1), rect.AnchorMax);
    }

    [Fact]
    public void ScreenFadeOnUnscaledTimeRunsWhileTheGameIsPausedThenHides()
    {
        var screen = SceneObject.Create<RectTransform>("SettingsLayout");
        var group = screen.AddComponent<CanvasGroup>();
        var icon = new SceneObject("icon", screen.Transform).AddComponent<Image>();
        host.World.Time.TimeScale = 0;
        group.Alpha = 0;
        group.TweenFade(1, 0.5f).SetUpdate(true);
        icon.TweenFade(0, 0.5f);                 // game-time: stands still while paused
        host.Step(5);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1f, icon.Alpha);
        // The screen is deactivated in the completion callback, so it stays visible until the fade
        // has reached 0.
        group.TweenFade(0, 0.5f).SetUpdate(true).OnComplete(() => screen.SetActive(false));
        host.Step(5);
        Assert.False(screen.ActiveSelf);
    }
}

[Collection(SerialTests.Name)]
public class PressAnimationTests : IDisposable
{
    /// <summary>
    /// A frame of 0.02 is shorter than the press of 0.08, so a release after one step catches the
    /// press halfway.
    /// </summary>
    readonly HeadlessHost host = new(frameTime: 0.02f);
    public void Dispose() => host.Dispose();

    [Fact]
    public void QuickTapCompletesThePressThenReleasesFromThePressedScale()
    {
        var button = new SceneObject("button").Transform;
        Tween? running = null;
        // Completing the running tween first makes even a very quick tap reach the full pressed
        // scale of 0.9 before the release begins.
        void Press() { running?.Complete(); running = button.TweenScale(0.9f, 0.08f); }
        void Release() { running?.Complete(); running = button.TweenScale(1f, 0.15f).SetEase(Ease.Linear); }

        Press();
        host.Step();
        Release();
        // No step lies between Release and this check, so the jump to 0.9 must have happened
        // inside the call.
        Assert.Equal(new Vector3(0.9f), button.LocalScale);
        var release = (Tweener<Vector3>)running!;
        host.Step();
        Assert.Equal(new Vector3(0.9f), release.StartValue);
        // Together with the step above this makes 0.16 seconds, just past the release's 0.15.
        host.RunFor(0.14f);
        Assert.Equal(Vector3.One, button.LocalScale);
    }

    [Fact]
    public void PressAndLiftInOneFrameLetsTheReleaseSequenceWin()
    {
        var hand = new SceneObject("hand").Transform;
        Sequence? running = null;
        // Kills the running sequence where it stands, so its scale and angle are not applied any
        // more. Joining to an empty sequence starts at time 0, so both tweens run side by side.
        void Play(float scale, float angle)
        {
            running?.Kill();
            running = Tweens.Sequence()
                .Join(hand.TweenScale(scale, 0.1f))
                .Join(hand.TweenLocalRotation(new Vector3(0, 0, angle), 0.1f));
        }
        Play(1f, 20);
        Play(1.3f, -10);
        host.RunFor(0.1f);
        Assert.Equal(new Vector3(1.3f), hand.LocalScale);
        // Euler angles read back in the range from 0 to 360, so -10 appears as 350.
        Assert.Equal(350f, hand.LocalEulerAngles.Z, 3);
    }
}
