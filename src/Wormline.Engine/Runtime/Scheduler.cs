/*
 * Keeps one world's routines and delayed calls in two lists and resumes the due ones against its
 * clock. A routine runs at once up to its first wait when started; after that RunDue checks its
 * wait conditions each frame and Advance carries it on to the next wait. Stopping, cancelling,
 * finishing and failing only set a done flag, so list positions hold while a pass is running, and
 * Compact removes the flagged entries later. Exceptions from routine bodies, predicates and
 * delayed calls are logged here and do not reach the caller.
 */
using System.Collections;
using System.Reflection;

namespace Wormline.Engine;

/// <summary>The timed routines and delayed calls of one world, resumed against that world's clock once a frame
/// (after the per-frame updates). Behaviours reach it through their StartRoutine and Invoke methods.</summary>
public sealed class Scheduler
{
    readonly Clock Time;
    readonly List<Routine> routines = new();
    readonly List<ScheduledInvoke> invokes = new();

    internal Scheduler(Clock time) { Time = time; }

    public int RoutineCount => routines.Count;

    /// <summary>Routines, then delayed calls, that are due this frame.</summary>
    internal void RunDue()
    {
        RunRoutines();
        RunInvokes();
    }

    /// <summary>Drops finished routines and calls (end of frame).</summary>
    internal void Compact()
    {
        if (routines.Exists(r => r.IsDone)) routines.RemoveAll(r => r.IsDone);
        if (invokes.Exists(v => v.done)) invokes.RemoveAll(v => v.done);
    }

    // ---- timed routines ----

    internal Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // A refused start still returns a routine, already done, so another routine that waits for
        // it is not held up.
        if (!owner.SceneObject.ActiveInHierarchy || owner.destroyed)
        {
            Log.Error($"Routine couldn't be started because the object '{owner.Name}' is inactive!");
            r.IsDone = true;
            return r;
        }
        routines.Add(r);
        Advance(r);
        return r;
    }

    internal void StopRoutine(Routine r) => r.IsDone = true;

    internal void StopAllRoutinesOf(Behaviour b)
    {
        foreach (var r in routines) if (r.owner == b) r.IsDone = true;
    }

    void RunRoutines()
    {
        // The count is taken first: a routine started during this pass has already run its first
        // step and is looked at from the next frame on.
        int n = routines.Count;
        int frame = Time.FrameCount;
        double now = Time.TimeAsDouble, real = Time.UnscaledTimeAsDouble;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            // Deactivating the owner's object ends the routine for good; it does not resume on
            // reactivation.
            if (r.owner.destroyed || r.owner.owner is null || !r.owner.SceneObject.ActiveInHierarchy) { r.IsDone = true; continue; }
            if (frame < r.resumeFrame) continue;
            if (now < r.resumeGameTime - 1e-6) continue;
            if (real < r.resumeRealTime - 1e-6) continue;
            // A routine that was stopped or threw counts as done too, so its waiter goes on.
            if (r.waitingFor is not null && !r.waitingFor.IsDone) continue;
            if (r.until is not null)
            {
                bool ok;
                try { ok = r.until(); } catch (Exception e) { Log.Exception(e); r.IsDone = true; continue; }
                if (!ok) continue;
            }
            Advance(r);
        }
    }

    void Advance(Routine r)
    {
        // Old wait conditions are cleared first, since each yield sets only its own and
        // RunRoutines requires all of them to pass.
        r.resumeGameTime = double.NegativeInfinity;
        r.resumeRealTime = double.NegativeInfinity;
        r.until = null;
        r.waitingFor = null;
        while (!r.IsDone)
        {
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Log.Exception(e); r.IsDone = true; return; }
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                // A finished nested iterator hands back to its parent within the same frame; only
                // the outermost one's end finishes the routine.
                r.stack.Pop();
                if (r.stack.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            int next = Time.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                case WaitFrame:
                    r.resumeFrame = next; return;
                case WaitSeconds ws:
                    // Yielding 0.5 seconds at frame 10, game time 2.0, resumes on the first frame
                    // from 11 on whose time reaches 2.5, less the small tolerance; 0 seconds still
                    // waits one frame.
                    r.resumeFrame = next; r.resumeGameTime = Time.TimeAsDouble + ws.Seconds; return;
                case WaitRealtime wr:
                    r.resumeFrame = next; r.resumeRealTime = Time.UnscaledTimeAsDouble + wr.Seconds; return;
                case WaitUntil wu:
                    r.resumeFrame = next; r.until = wu.Predicate; return;
                case Routine other:
                    r.resumeFrame = next; r.waitingFor = other; return;
                case SceneLoadOperation op:
                    r.resumeFrame = next; r.until = LoadDone(op); return;
                case IEnumerator nested:
                    r.stack.Push(nested); continue;
                default:
                    r.resumeFrame = next; return;
            }
        }
    }

    // A lambda inside Advance would make the compiler allocate its closure on every resume of every routine.
    static Func<bool> LoadDone(SceneLoadOperation op) => () => op.IsDone;

    // ---- delayed calls ----

    sealed class ScheduledInvoke
    {
        public required Behaviour owner;
        public required string name;
        public required Action call;
        public double due;
        /// <summary>
        /// Seconds between calls; zero or less means a single call.
        /// </summary>
        public float repeat;
        public bool done;
    }

    internal void ScheduleInvoke(Behaviour owner, string name, Action call, float delay, float repeat)
    {
        invokes.Add(new ScheduledInvoke { owner = owner, name = name, call = call, due = Time.TimeAsDouble + Math.Max(0, delay), repeat = repeat });
    }

    internal void CancelInvokesOf(Behaviour b, string? name)
    {
        foreach (var v in invokes) if (v.owner == b && (name is null || v.name == name)) v.done = true;
    }

    internal bool IsInvoking(Behaviour b, string name) => invokes.Exists(v => !v.done && v.owner == b && v.name == name);

    void RunInvokes()
    {
        int n = invokes.Count;
        double now = Time.TimeAsDouble;
        for (int i = 0; i < n; i++)
        {
            var v = invokes[i];
            if (v.done) continue;
            if (v.owner.destroyed) { v.done = true; continue; }
            if (now < v.due - 1e-6) continue;
            // Settled before the call, so a call may cancel itself. The next due time counts from
            // the last due time, not from now, so lateness does not add up: due 1.0, repeat 0.5,
            // run at 2.2 gives 1.5, and the missed calls follow one per frame.
            if (v.repeat > 0) v.due += v.repeat; else v.done = true;
            if (!v.owner.SceneObject.ActiveInHierarchy && v.repeat <= 0) continue;
            try { v.call(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
