using System.Numerics;
using Wormline.Engine;

namespace Wormline.Gameplay;

/// <summary>A prop that moves on the physics clock: each fixed step, just before the rope is solved, it is placed
/// where its timetable says it stands at that moment. Moved a step at a time rather than a frame at a time, it
/// meets the worm at the same places at any display rate, and the solver sees its motion as the collider's velocity.</summary>
public abstract class SteppedProp : Behaviour
{
    /// <summary>Seconds of physics time since the level started.</summary>
    [NonSerialized] public double Elapsed;
    [NonSerialized] Stepper? _stepper;

    sealed class Stepper(SteppedProp prop) : IFixedStepper
    {
        public void FixedStep(float dt)
        {
            if (!prop.IsAlive) return;
            prop.Elapsed += dt;
            prop.Place((float)prop.Elapsed);
        }
    }

    protected override void OnEnable()
    {
        Place((float)Elapsed);
        var list = World.Current?.FixedSteppers;
        if (list is null) return;
        _stepper = new Stepper(this);
        // Before the first rope solver, so a step's solve sees where the prop ends that step.
        int at = list.FindIndex(s => s is RopeSolver);
        list.Insert(at < 0 ? list.Count : at, _stepper);
    }

    protected override void OnDisable()
    {
        if (_stepper is null) return;
        World.Current?.FixedSteppers.Remove(_stepper);
        _stepper = null;
    }

    /// <summary>Puts the prop where it stands <paramref name="t"/> seconds into the level.</summary>
    protected abstract void Place(float t);

    /// <summary>Where a back-and-forth timetable stands at <paramref name="t"/>: 0 at the start, 1 at the far end.
    /// It waits <paramref name="delay"/>, then travels for <paramref name="travel"/> seconds (easing in and out),
    /// pauses <paramref name="pause"/> and travels back, pauses, and so on.</summary>
    public static float BackAndForth(float t, float delay, float travel, float pause)
    {
        if (t <= delay) return 0f;
        float leg = travel + pause;
        float u = Mathx.Repeat(t - delay, 2f * leg);
        float along = u < leg ? Mathx.Clamp01(u / travel) : 1f - Mathx.Clamp01((u - leg) / travel);
        return Mathx.SmoothStep(0f, 1f, along);
    }
}

/// <summary>A solid block that slides between where it was placed and <see cref="_travel"/> further on,
/// pushing the worm's body aside on its way.</summary>
public sealed class PropMover : SteppedProp
{
    public Vector3 _from;
    public Vector3 _travel = new(3f, 0f, 0f);
    public float _moveDuration = 2f;
    public float _moveDelay = 1f;
    public float _delayToStart;

    protected override void Place(float t) =>
        Transform.LocalPosition = _from + _travel * BackAndForth(t, _delayToStart, _moveDuration, _moveDelay);
}

/// <summary>A solid arm that turns about its upright axis at a steady rate, sweeping the worm's body round.</summary>
public sealed class PropSpinner : SteppedProp
{
    /// <summary>Degrees a second, the way a positive yaw turns (+z towards +x); below zero the other way.</summary>
    public float _speed = 90f;
    /// <summary>The arm's heading at the start, degrees.</summary>
    public float _angle;

    protected override void Place(float t)
    {
        // Worked in whole turns, so a long level does not lose the angle's precision.
        double turns = (_angle + (double)_speed * t) / 360.0;
        float degrees = (float)((turns - Math.Floor(turns)) * 360.0);
        Transform.LocalRotation = Mathx.Euler(0f, degrees, 0f);
    }
}

/// <summary>A gate that drops across the lane on a timer and lifts again: open, the worm passes under it; closed,
/// it stands in the way like a wall; coming down it crushes whatever is under it (see <see cref="Crushes"/>).</summary>
public sealed class PropGate : SteppedProp
{
    /// <summary>Where the gate stands closed (its slab on the floor).</summary>
    public Vector3 _closed;
    /// <summary>How far above <see cref="_closed"/> it hangs when open.</summary>
    public float _lift = 1.2f;
    public float _openTime = 2f;
    public float _closedTime = 1f;
    /// <summary>Seconds it takes to drop, and to lift.</summary>
    public float _moveDuration = 0.3f;
    /// <summary>Seconds it stays open before it first drops.</summary>
    public float _delayToStart = 1f;

    /// <summary>How far open it is: 1 open, 0 closed.</summary>
    public float Openness { get; private set; } = 1f;
    /// <summary>True while it comes down: a touch then tears the worm.</summary>
    public bool Crushes { get; private set; }

    protected override void Place(float t)
    {
        (Openness, Crushes) = Timetable(t, _delayToStart, _moveDuration, _closedTime, _openTime);
        Transform.LocalPosition = _closed + new Vector3(0f, _lift * Openness, 0f);
    }

    /// <summary>A gate's timetable at <paramref name="t"/>: open for the delay, then it drops (for
    /// <paramref name="move"/> seconds), stays shut, lifts, stays open, and again.</summary>
    public static (float Openness, bool Dropping) Timetable(float t, float delay, float move, float shut, float open)
    {
        if (t <= delay) return (1f, false);
        float u = Mathx.Repeat(t - delay, move + shut + move + open);
        if (u < move) return (1f - Mathx.SmoothStep(0f, 1f, u / move), true);
        u -= move;
        if (u < shut) return (0f, false);
        u -= shut;
        if (u < move) return (Mathx.SmoothStep(0f, 1f, u / move), false);
        return (1f, false);
    }
}
