using System.Collections;

namespace Wormline.Engine;

/// <summary>What a timed routine may yield besides null (one frame) and another iterator or routine (wait for it).</summary>
public abstract class YieldInstruction { }

public static class Wait
{
    /// <summary>Resume on the next frame.</summary>
    public static readonly YieldInstruction Frame = new WaitFrame();
}

public sealed class WaitFrame : YieldInstruction { }

/// <summary>Resume once this many seconds of game time have passed (stands still at time scale 0).</summary>
public sealed class WaitSeconds : YieldInstruction
{
    public float Seconds { get; }
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resume once this many seconds of real (unscaled) time have passed.</summary>
public sealed class WaitRealtime : YieldInstruction
{
    public float Seconds { get; }
    public WaitRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resume when the predicate holds (checked once per frame).</summary>
public sealed class WaitUntil : YieldInstruction
{
    public Func<bool> Predicate { get; }
    public WaitUntil(Func<bool> predicate) { Predicate = predicate; }
}

/// <summary>A running timed routine; pass it to StopRoutine, or yield it to wait for it.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal int resumeFrame;
    internal double resumeGameTime = double.NegativeInfinity;
    internal double resumeRealTime = double.NegativeInfinity;
    internal Func<bool>? until;
    internal Routine? waitingFor;

    internal Routine(Behaviour owner, IEnumerator body) { this.owner = owner; stack.Push(body); }

    public bool IsDone { get; internal set; }
    public Behaviour Owner => owner;
}
