using System.Diagnostics;
using System.Numerics;

namespace Wormline.Engine;

/// <summary>The one frame loop: owns a world and runs its frames with a clock, an input source (live, or an input
/// script played over it), frame statistics and stopping. Hosts differ only in the clock and, in a window, in
/// drawing, live input, presenting and pacing, which they supply by overriding the protected members.
/// A frame is: <see cref="BeginFrame"/>, <see cref="NextFrameTime"/>, the script's step, <see cref="World.RunFrame"/>
/// (whose drawing stage calls <see cref="DrawFrame"/>), <see cref="AfterFrame"/>, <see cref="EndFrame"/>, <see cref="Present"/>, then
/// <see cref="Pace"/> unless it was the last.</summary>
public abstract class Host : IDisposable
{
    volatile bool stopRequested;
    long drawTicks;
    bool disposed;

    /// <param name="world">The world this host runs and disposes.</param>
    /// <param name="liveInput">The input the world reads when no script plays.</param>
    protected Host(World world, IInputSource liveInput)
    {
        World = world;
        LiveInput = liveInput;
        world.Input.Source = liveInput;
        world.DrawSystems.Add(new DrawStage(this));
    }

    public World World { get; }
    public IInputSource LiveInput { get; }
    /// <summary>The script being played, or null when the live input drives the world.</summary>
    public ScriptedInput? Script { get; private set; }
    /// <summary>Per-frame times are recorded here when set (update, drawing and present, in ms).</summary>
    public FrameStats? Stats { get; set; }
    /// <summary>Stop after this many frames of this host; null runs until stopped.</summary>
    public int? FrameLimit { get; set; }
    /// <summary>When set, each frame's time step comes from here instead of the host's clock (a replay's recorded steps).</summary>
    public Func<float>? RecordedClock { get; set; }
    /// <summary>Called after each world frame, before it is presented, with the number of frames run counting it (a
    /// recording takes the play-state hash here, a replay compares it).</summary>
    public Action<int>? AfterFrame { get; set; }
    /// <summary>With no frame limit, stop once the script has played to its end.</summary>
    public bool StopAtScriptEnd { get; set; }
    /// <summary>Frames this host has run.</summary>
    public int FramesRun { get; private set; }
    public bool StopRequested => stopRequested;

    /// <summary>Ends the run after the frame in progress. Safe to call from a signal handler or another thread.</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Plays <paramref name="script"/> in place of the live input from the next frame; null hands the world back
    /// to the live input.</summary>
    public ScriptedInput? UseScript(InputScript? script)
    {
        Script = script is null ? null : new ScriptedInput(script, () => new Vector2(World.Screen.Width, World.Screen.Height));
        World.Input.Source = (IInputSource?)Script ?? LiveInput;
        ScriptChanged(Script);
        return Script;
    }

    /// <summary>Runs frames until the frame limit, the end of the script (when asked) or a stop;
    /// <paramref name="beforeFrame"/> (for tools and tests) is called with this host's frame index before each frame.</summary>
    public void Run(Action<int>? beforeFrame = null)
    {
        while (FrameLimit is not { } n || FramesRun < n)
        {
            beforeFrame?.Invoke(FramesRun);
            if (!StepFrame()) break;
        }
    }

    /// <summary>Runs one frame; false when the run should end here (the frame limit, a stop, the script's end).</summary>
    public bool StepFrame()
    {
        if (FrameLimit is { } limit && FramesRun >= limit) return false;
        bool last = stopRequested || Closing() || FrameLimit is { } m && FramesRun == m - 1;
        BeginFrame();
        float dt = NextFrameTime();
        if (RecordedClock is { } recorded) dt = recorded();
        Script?.Advance(dt);

        drawTicks = 0;
        long t0 = Stopwatch.GetTimestamp();
        World.RunFrame(dt);
        long frameTicks = Stopwatch.GetTimestamp() - t0;
        AfterFrame?.Invoke(FramesRun + 1);
        EndFrame(last);
        long p0 = Stopwatch.GetTimestamp();
        Present();
        long presentTicks = Stopwatch.GetTimestamp() - p0;
        Stats?.Add(FrameStats.Ms(frameTicks - drawTicks), FrameStats.Ms(drawTicks), FrameStats.Ms(presentTicks));
        FramesRun++;

        if (last || stopRequested || FrameLimit is null && StopAtScriptEnd && Script is { Finished: true }) return false;
        Pace();
        return true;
    }

    // A close the world holds back (it asks first) is forgotten until asked for again; the world may end the run itself.
    bool Closing()
    {
        var guard = World.FindService<LeaveGuard>();
        if (guard is { LeaveRequested: true }) return true;
        if (!CloseRequested()) return false;
        if (!CloseCanWait || guard?.Hold?.Invoke() != true) return true;
        CloseHeld();
        return false;
    }

    /// <summary>Seconds of real time the coming frame stands for.</summary>
    protected abstract float NextFrameTime();
    /// <summary>Before the frame's clock is read (a window picks up its new size here).</summary>
    protected virtual void BeginFrame() { }
    /// <summary>Whether the user asked to quit (a window's close button); checked before each frame, which then is the last.</summary>
    protected virtual bool CloseRequested() => false;
    /// <summary>Whether a close may wait for the world's answer (not when the window is already gone).</summary>
    protected virtual bool CloseCanWait => true;
    /// <summary>A close request was held back by the world's <see cref="LeaveGuard"/>: forget it.</summary>
    protected virtual void CloseHeld() { }
    /// <summary>The world's drawing stage: after the immediate GUI pass, before the end-of-frame destruction.</summary>
    protected virtual void DrawFrame() { }
    /// <summary>After the world's frame, before it is presented; <paramref name="lastFrame"/> when the run ends with it.</summary>
    protected virtual void EndFrame(bool lastFrame) { }
    /// <summary>Shows the drawn frame.</summary>
    protected virtual void Present() { }
    /// <summary>Waits until the next frame is due.</summary>
    protected virtual void Pace() { }
    /// <summary>A script started or ended playing (a window passes its keyboard through under a script).</summary>
    protected virtual void ScriptChanged(ScriptedInput? script) { }
    /// <summary>Releases what the host holds besides the world (the window); the world is disposed after it.</summary>
    protected virtual void Shutdown() { }

    sealed class DrawStage(Host host) : IFrameSystem
    {
        public void Run(World world)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.DrawFrame();
            host.drawTicks = Stopwatch.GetTimestamp() - t0;
        }
    }

    /// <summary>Shuts the host down, then disposes its world (which runs the game's destroy path).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Shutdown(); }
        finally { World.Dispose(); }
    }
}
