namespace Wormline.Engine.Tweening;

/// <summary>A running animation: a single value tween (<see cref="Tweener{T}"/>) or a <see cref="Sequence"/>.
/// It waits its delay, then starts (captures its start value, runs OnStart), advances every frame by game or
/// unscaled time, and completes (OnComplete) or is killed (OnKill, no completion). A finished tween is
/// inactive; further calls on its handle do nothing.</summary>
public abstract class Tween
{
    // Timelines are kept in double so that many small frame steps add up to the exact duration.
    const double Epsilon = 1e-6;

    internal TweenManager? manager;
    internal Sequence? parent;
    internal double position;
    internal bool started, completed, killed;
    internal bool playing = true;
    internal Action? onStart, onUpdate, onComplete, onKill;

    /// <summary>Seconds of one cycle (for a sequence: the span of its contents).</summary>
    public float Duration { get; protected set; }
    public float Delay { get; internal set; }
    /// <summary>Number of cycles; -1 repeats forever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public Ease Ease { get; internal set; }
    public float Overshoot { get; internal set; } = Easing.DefaultOvershoot;
    public AnimationCurve? Curve { get; internal set; }
    /// <summary>Advanced by unscaled time (keeps running at time scale 0).</summary>
    public bool IsUnscaled { get; internal set; }
    /// <summary>What the tween animates; <see cref="Tweens.Kill(object, bool)"/> finds tweens by it, and a tween
    /// whose target scene object or component has been destroyed is killed quietly.</summary>
    public object? Target { get; internal set; }
    public object? Id { get; internal set; }

    protected Tween(Ease ease) { Ease = ease; }

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive => !killed && !completed;
    public bool IsPlaying => IsActive && playing;
    public bool IsComplete => completed;
    public bool IsKilled => killed;
    /// <summary>Past its delay: the start value has been taken.</summary>
    public bool HasStarted => started;
    /// <summary>Part of a sequence, which advances, completes and kills it.</summary>
    public bool IsNested => parent is not null;
    /// <summary>Seconds played since creation, the delay included.</summary>
    public float Elapsed => (float)position;
    /// <summary>Delay plus all cycles; infinity when it loops forever.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    /// <summary>Stops advancing until <see cref="Play"/>.</summary>
    public void Pause() => playing = false;
    public void Play() => playing = true;

    /// <summary>Jumps to the end state now and runs the completion callback. A tween that had not started
    /// takes its start value first (and runs OnStart), so it ends exactly where a full run would.
    /// Nested tweens are completed by their sequence only.</summary>
    public void Complete()
    {
        if (!IsActive || parent is not null) return;
        CompleteNow();
    }

    /// <summary>Stops the tween where it stands; its completion callback does not run
    /// (unless <paramref name="complete"/> asks to jump to the end first).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && parent is null) { CompleteNow(); return; }
        killed = true;
        Fire(onKill);
    }

    /// <summary>A routine yield that waits until the tween has completed or been killed.</summary>
    public WaitUntil WaitForCompletion() => new(() => !IsActive);

    internal void CompleteNow()
    {
        if (!IsActive) return;
        if (!started) { started = true; Startup(); Fire(onStart); if (!IsActive) return; }
        position = Math.Max(position, FullDurationFinite);
        ApplyFinal();
        if (!IsActive) return;
        Fire(onUpdate);
        if (!IsActive) return;
        completed = true;
        Fire(onComplete);
    }

    /// <summary>Stops without any callback (the target was destroyed, or a callback threw).</summary>
    internal void KillQuietly() => killed = true;

    double FullDurationFinite => Delay + (double)Duration * Math.Max(1, Loops);

    internal void Advance(double dt) => GoTo(position + (dt > 0 ? dt : 0));

    /// <summary>Moves the tween to <paramref name="to"/> seconds of its own timeline (forward only).</summary>
    internal void GoTo(double to)
    {
        if (!IsActive) return;
        position = to;
        if (position < Delay - Epsilon) return;
        if (!started)
        {
            started = true;
            Startup();
            Fire(onStart);
            if (!IsActive) return;
        }
        double local = Math.Max(0, position - Delay);
        bool finite = Loops >= 0;
        if (Duration <= 0f || (finite && local >= (double)Duration * Math.Max(1, Loops) - Epsilon))
        {
            ApplyFinal();
            if (!IsActive) return;
            Fire(onUpdate);
            if (!IsActive) return;
            completed = true;
            Fire(onComplete);
            return;
        }
        int loop = (int)(local / Duration);
        double inLoop = local - (double)loop * Duration;
        ApplyLoop(loop, (float)(inLoop / Duration));
        if (!IsActive) return;
        Fire(onUpdate);
    }

    /// <summary>Back to the start of the first cycle, for a sequence that loops (the start value is kept).</summary>
    internal virtual void RewindForLoop() { position = 0; completed = false; }

    /// <summary>Eased progress of the tween's own easing (its curve when it has one).</summary>
    protected float EaseValue(float t) => Curve is not null ? Curve.Evaluate(t) : Easing.Evaluate(Ease, t, Overshoot);

    /// <summary>Called once, when the delay has passed: take the start value.</summary>
    protected abstract void Startup();
    /// <summary>Show cycle <paramref name="loop"/> at progress <paramref name="t"/> (0 … 1, before easing).</summary>
    protected abstract void ApplyLoop(int loop, float t);
    /// <summary>Show the end state of the last cycle.</summary>
    protected abstract void ApplyFinal();

    internal static void Fire(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
