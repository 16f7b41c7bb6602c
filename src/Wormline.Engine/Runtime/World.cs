/*
 * Holds the running state of one game instance and drives it frame by frame. RunFrame is the
 * centre: it advances the clock, then runs input, starts, physics, updates, routines, delayed
 * calls, tweens, late updates and drawing, and finishes with destruction and scene loads.
 * Exceptions from the behaviours and systems it calls are logged, so one failure does not end the
 * frame. Stopped or destroyed entries are only flagged while a frame runs, and Compact removes
 * them at its end, which keeps the index loops valid.
 */
using System.Collections;
using System.Reflection;

namespace Wormline.Engine;

/// <summary>A physics system advanced in whole fixed steps (the rope solvers).</summary>
public interface IFixedStepper
{
    /// <summary>Advance by one fixed step of <paramref name="dt"/> seconds of game time.</summary>
    void FixedStep(float dt);
}

/// <summary>A system the frame runner calls at one stage of the frame (UI routing after input, tweens, drawing).</summary>
public interface IFrameSystem
{
    void Run(World world);
}

/// <summary>The engine instance: the objects of the loaded scenes, time, input, screen and the frame runner.
/// One world is current at a time; hosts (desktop and headless) create it and run its frames.</summary>
public sealed class World : IDisposable
{
    /// <summary>
    /// Static helpers such as Time, Screen and Gui read this, so it must point at the world whose
    /// code is running.
    /// </summary>
    public static World? Current { get; private set; }

    public Clock Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public SceneManager Scenes { get; }
    /// <summary>Objects and values that hosts and layers hang on the world (the tween manager, the UI router, the renderer's caches).</summary>
    public Dictionary<Type, object> Services { get; } = new();

    /// <summary>
    /// Called in list order within each fixed step, so every stepper finishes a step before any of
    /// them begins the next.
    /// </summary>
    public readonly List<IFixedStepper> FixedSteppers = new();
    /// <summary>Run after input is sampled (pointer routing to widgets).</summary>
    public readonly List<IFrameSystem> InputSystems = new();
    /// <summary>Run after timed routines (tweens).</summary>
    public readonly List<IFrameSystem> TweenSystems = new();
    /// <summary>Draw the frame (3D scene, UI canvas, then the immediate GUI commands).</summary>
    public readonly List<IFrameSystem> DrawSystems = new();

    internal readonly List<GuiCommand> guiCommands = new();
    public IReadOnlyList<GuiCommand> GuiCommands => guiCommands;

    readonly List<Behaviour> updaters = new();
    readonly List<Behaviour> lateUpdaters = new();
    readonly List<Behaviour> guiUpdaters = new();
    readonly List<Behaviour> startQueue = new();
    /// <summary>
    /// A finished or stopped routine stays here with IsDone set until Compact.
    /// </summary>
    readonly List<Routine> routines = new();
    readonly List<ScheduledInvoke> invokes = new();
    readonly List<object> destroyQueue = new();
    /// <summary>
    /// Components waiting for the outermost batch to end before they wake.
    /// </summary>
    readonly List<Component> batchPending = new();
    readonly HashSet<SceneObject> liveObjects = new();
    int batchDepth;
    int creationCounter;
    /// <summary>
    /// Game time not yet consumed by physics, carried from frame to frame.
    /// </summary>
    double fixedAccumulator;
    bool disposed;

    public World(int seed = 0)
    {
        // Set before the scene manager is made, so anything its constructor reaches through
        // Current finds this world.
        Current = this;
        // The generator is static, so making a second world reseeds the numbers the first one
        // draws too.
        Rng.Seed(seed);
        Scenes = new SceneManager(this);
    }

    /// <summary>Makes this world the current one (for hosts that keep several, one at a time).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>
    /// Returns the service stored under T, creating and storing it on the first request. The key is
    /// T as the caller writes it, not the runtime type of the object, so asking by a base type
    /// makes a separate entry.
    /// </summary>
    public T GetService<T>(Func<World, T> create) where T : class
    {
        if (Services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        Services[typeof(T)] = made;
        return made;
    }

    public int LiveObjectCount => liveObjects.Count;
    public IEnumerable<SceneObject> LiveObjects => liveObjects;
    public int RoutineCount => routines.Count;
    public int BehaviourCount => updaters.Count + lateUpdaters.Count;

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="rawDelta"/> seconds of real time, in the engine's fixed order.</summary>
    public void RunFrame(float rawDelta)
    {
        Current = this;
        Time.Advance(rawDelta);

        // 1. Input, then pointer routing to widgets.
        Input.Sample(Time.UnscaledDeltaTime);
        RunSystems(InputSystems);

        // 2. First-frame set-up.
        RunStarts();

        // 3. Physics in whole fixed steps.
        fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        // The small tolerance lets a frame of about 1/60 s take its step despite rounding. A 1/30
        // s frame takes two steps; 1/120 s frames take one every second frame. At time scale 1 the
        // clock's cap of 1/3 s means about 20 steps, so the limit of 32 matters only at higher
        // scales, and time beyond it stays in the accumulator for the next frame.
        while (fixedAccumulator >= Clock.FixedDeltaTime - 1e-7 && steps < 32)
        {
            fixedAccumulator -= Clock.FixedDeltaTime;
            steps++;
            for (int i = 0; i < FixedSteppers.Count; i++)
            {
                try { FixedSteppers[i].FixedStep(Clock.FixedDeltaTime); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        // The tolerance above can leave a tiny negative remainder, which must not delay later
        // steps.
        if (fixedAccumulator < 0) fixedAccumulator = 0;
        PhysicsStepsLastFrame = steps;

        // 4. Per-frame updates in creation order.
        int n = updaters.Count;
        // The count is taken before the loop, so a behaviour registered by an update waits for a
        // later frame.
        for (int i = 0; i < n; i++)
        {
            var b = updaters[i];
            // Destroyed entries remain in the list until Compact, so they have to be skipped here.
            if (!b.started || !b.activeAndEnabledState || b.destroyed) continue;
            try { b.CallUpdate(); } catch (Exception e) { Log.Exception(e); }
        }

        // 5. Timed routines and delayed calls that are due.
        RunRoutines();
        RunInvokes();

        // 6. Tweens.
        RunSystems(TweenSystems);

        // 7. After-all-updates updates.
        n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = lateUpdaters[i];
            if (!b.started || !b.activeAndEnabledState || b.destroyed) continue;
            try { b.CallLateUpdate(); } catch (Exception e) { Log.Exception(e); }
        }

        // 8. Drawing: the immediate GUI pass records commands, then the host draws 3D, UI and those commands.
        guiCommands.Clear();
        // Commands were cleared just above, so the list holds only this frame's requests when the
        // draw systems read it.
        n = guiUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = guiUpdaters[i];
            if (!b.started || !b.activeAndEnabledState || b.destroyed) continue;
            try { b.CallOnGui(); } catch (Exception e) { Log.Exception(e); }
        }
        RunSystems(DrawSystems);

        // 9. End of frame: destruction, then scene swaps.
        FlushDestroyQueue();
        Scenes.CompleteDueLoads();
        // Completing a load may queue more destruction; this second pass handles it in the same
        // frame.
        FlushDestroyQueue();
        Compact();
    }

    /// <summary>
    /// Set before the updates run, so they see the count of their own frame, from 0 to 32.
    /// </summary>
    public int PhysicsStepsLastFrame { get; private set; }

    void RunSystems(List<IFrameSystem> systems)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].Run(this); } catch (Exception e) { Log.Exception(e); }
        }
    }

    void RunStarts()
    {
        // The count is read on each pass, so a behaviour queued by another's Start is started in
        // this frame too. One that is inactive now is dropped from the queue and has to be queued
        // again to start.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.startQueued = false;
            if (b.destroyed || b.started || !b.activeAndEnabledState) continue;
            try { b.CallStart(); } catch (Exception e) { Log.Exception(e); }
        }
        startQueue.Clear();
    }

    /// <summary>
    /// Does not look for an existing entry; RunStarts skips a repeated one once the behaviour is
    /// marked started.
    /// </summary>
    internal void QueueStart(Behaviour b)
    {
        b.startQueued = true;
        startQueue.Add(b);
    }

    // ---- creation and activation ----

    internal int NextCreationOrder() => ++creationCounter;

    /// <summary>Objects and components created inside a batch wake together when the batch ends,
    /// so a component's Awake can find every other component created with it.</summary>
    public IDisposable BeginBatch() { batchDepth++; return new BatchScope(this); }

    /// <summary>
    /// The flag makes a second Dispose harmless; otherwise it would lower batchDepth twice and end
    /// an enclosing batch early.
    /// </summary>
    sealed class BatchScope(World w) : IDisposable
    {
        bool done;
        public void Dispose() { if (done) return; done = true; w.EndBatch(); }
    }

    void EndBatch()
    {
        // With two nested batches the depth goes from 2 to 1 and nothing wakes; the outer one
        // brings it to 0 and wakes them all. As the depth is 0 during the loop, a component added
        // by an Awake wakes at once.
        if (--batchDepth > 0) return;
        for (int i = 0; i < batchPending.Count; i++)
        {
            var c = batchPending[i];
            if (c.destroyed || c.awoken || c.owner is null || c.owner.IsDestroyed) continue;
            // Components on inactive objects leave the pending list asleep;
            // OnHierarchyActiveChanged wakes them when the object is activated.
            if (c.owner.ActiveInHierarchy) c.InternalAwake();
        }
        batchPending.Clear();
    }

    /// <summary>
    /// The owner must already be assigned. On an inactive object nothing happens until activation.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        if (batchDepth > 0) { batchPending.Add(c); return; }
        if (c.owner!.ActiveInHierarchy) c.InternalAwake();
    }

    /// <summary>
    /// Registration order is call order in the frame loops. Overrides yields one flag per list, so
    /// a behaviour can sit in several lists or in none.
    /// </summary>
    internal void RegisterBehaviour(Behaviour b)
    {
        var (u, l, g) = Behaviour.Overrides(b.GetType());
        if (u) updaters.Add(b);
        if (l) lateUpdaters.Add(b);
        if (g) guiUpdaters.Add(b);
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool active)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            // The root is exempt because its own flag is already off when it is being deactivated.
            if (!o.ActiveSelf && o != root) continue;
            // Iterates over a copy, since waking a component may add others to the same object.
            foreach (var c in o.components.ToArray())
            {
                if (c.destroyed) continue;
                if (active)
                {
                    // Catches an object whose own flag is on but which sits below an inactive
                    // parent.
                    if (!o.ActiveInHierarchy) continue;
                    // Inside a batch, components that have not woken yet wake with the rest at its end;
                    // components that are already awake are re-enabled now.
                    if (!c.awoken) { if (batchDepth > 0) batchPending.Add(c); else c.InternalAwake(); }
                    else if (c is Behaviour b) b.SetActiveAndEnabledState(b.Enabled);
                }
                else if (c is Behaviour b && b.awoken)
                {
                    b.SetActiveAndEnabledState(false);
                    // Deactivation ends routines for good; reactivating the object does not resume
                    // them.
                    StopAllRoutinesOf(b);
                }
            }
        }
    }

    internal void TrackObject(SceneObject o) => liveObjects.Add(o);
    internal void UntrackObject(SceneObject o) => liveObjects.Remove(o);

    // ---- destruction ----

    internal void QueueDestroy(object o) => destroyQueue.Add(o);

    void FlushDestroyQueue()
    {
        // Objects queued while others are being destroyed are reached in this same pass, because
        // the count is read each time.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject so: so.DestroyImmediate(); break;
                case Component c: c.DestroyNow(); break;
            }
        }
        destroyQueue.Clear();
    }

    void Compact()
    {
        // Must not run while a loop is indexing these lists, as removal shifts the later entries.
        static void Sweep(List<Behaviour> l) { if (l.Exists(b => b.destroyed)) l.RemoveAll(b => b.destroyed); }
        Sweep(updaters); Sweep(lateUpdaters); Sweep(guiUpdaters);
        if (routines.Exists(r => r.IsDone)) routines.RemoveAll(r => r.IsDone);
        if (invokes.Exists(v => v.done)) invokes.RemoveAll(v => v.done);
    }

    // ---- finding ----

    internal SceneObject? FindObject(string name)
    {
        // Searches depth first, scene by scene, and tests a parent before its children; the first
        // match wins.
        foreach (var s in Scenes.AllScenes())
            foreach (var root in s.RootObjects)
            {
                var r = FindIn(root, name);
                if (r is not null) return r;
            }
        return null;
        static SceneObject? FindIn(SceneObject o, string name)
        {
            // An inactive object hides its whole subtree from the search.
            if (!o.ActiveSelf) return null;
            if (o.Name == name && !o.IsDestroyed) return o;
            foreach (var c in o.Transform.children)
            {
                var r = FindIn(c.SceneObject, name);
                if (r is not null) return r;
            }
            return null;
        }
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var s in Scenes.AllScenes())
            foreach (var root in s.RootObjects)
            {
                var r = root.GetComponentInChildren<T>(includeInactive);
                if (r is not null) return r;
            }
        return null;
    }

    /// <summary>
    /// Gathers matches in scene and root order; the array is empty when there are none.
    /// </summary>
    internal T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in Scenes.AllScenes())
            foreach (var root in s.RootObjects)
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }

    // ---- timed routines ----

    internal Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // The refused routine is returned as already done, so a caller that yields it carries on
        // next frame instead of waiting forever.
        if (!owner.SceneObject.ActiveInHierarchy || owner.destroyed)
        {
            Log.Error($"Routine couldn't be started because the object '{owner.Name}' is inactive!");
            r.IsDone = true;
            return r;
        }
        // Listed before its first step, so that a StopAllRoutinesOf call made by the body finds
        // it. Advance then runs the body up to its first wait before this method returns.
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
        // Routines started during this loop have already taken their first step and are left for
        // the next frame.
        int n = routines.Count;
        int frame = Time.FrameCount;
        double now = Time.TimeAsDouble, real = Time.UnscaledTimeAsDouble;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            if (r.owner.destroyed || r.owner.owner is null || !r.owner.SceneObject.ActiveInHierarchy) { r.IsDone = true; continue; }
            // All the conditions must hold together; those a routine does not use are cleared and
            // pass. A wait of 0.5 s yielded at game time 2.0 ends on the first frame whose time
            // reaches 2.5, less the rounding tolerance.
            if (frame < r.resumeFrame) continue;
            if (now < r.resumeGameTime - 1e-6) continue;
            if (real < r.resumeRealTime - 1e-6) continue;
            // If the awaited routine comes earlier in the list and finishes now, this one resumes
            // in the same frame; otherwise it resumes in the next.
            if (r.waitingFor is not null && !r.waitingFor.IsDone) continue;
            if (r.until is not null)
            {
                bool ok;
                // A predicate that throws ends the routine, so the error is not logged again every
                // frame.
                try { ok = r.until(); } catch (Exception e) { Log.Exception(e); r.IsDone = true; continue; }
                if (!ok) continue;
            }
            Advance(r);
        }
    }

    /// <summary>
    /// Runs the innermost iterator until it yields something to wait for, and records that as the
    /// resume condition. The old conditions are cleared first, or an earlier wait would still hold
    /// the routine back.
    /// </summary>
    void Advance(Routine r)
    {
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
                // A finished nested iterator hands control straight back to its parent, with no
                // frame lost.
                r.stack.Pop();
                if (r.stack.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            // Every wait lasts at least until the next frame, even one of zero seconds.
            int next = Time.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                case WaitFrame:
                    r.resumeFrame = next; return;
                case WaitSeconds ws:
                    r.resumeFrame = next; r.resumeGameTime = Time.TimeAsDouble + ws.Seconds; return;
                case WaitRealtime wr:
                    r.resumeFrame = next; r.resumeRealTime = Time.UnscaledTimeAsDouble + wr.Seconds; return;
                case WaitUntil wu:
                    r.resumeFrame = next; r.until = wu.Predicate; return;
                case Routine other:
                    r.resumeFrame = next; r.waitingFor = other; return;
                case SceneLoadOperation op:
                    r.resumeFrame = next; r.until = LoadDone(op); return;
                // The nested iterator takes its first step in this frame; the outer one stays
                // below it on the stack.
                case IEnumerator nested:
                    r.stack.Push(nested); continue;
                // A yielded value of any other type counts as a one-frame wait.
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
        public required MethodInfo method;
        /// <summary>
        /// Game time of the next call, so it stands still at time scale 0.
        /// </summary>
        public double due;
        /// <summary>
        /// Seconds between calls; zero or less means a single call.
        /// </summary>
        public float repeat;
        public bool done;
    }

    internal void ScheduleInvoke(Behaviour owner, string name, MethodInfo method, float delay, float repeat)
    {
        // A negative delay counts as zero. A zero-delay call made from an update runs later in the
        // same frame, while one made by a delayed call waits for the next frame.
        invokes.Add(new ScheduledInvoke { owner = owner, name = name, method = method, due = Time.TimeAsDouble + Math.Max(0, delay), repeat = repeat });
    }

    /// <summary>
    /// A null name cancels every pending call of the behaviour.
    /// </summary>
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
            // State is updated before the call, so a method that cancels its own repetition is
            // obeyed. The next time is counted from the due time, not from now: due at 2.0 with
            // repeat 0.5 and run at 2.01, it is next due at 2.5. At most one call is made per
            // frame, so missed ones follow on later frames.
            if (v.repeat > 0) v.due += v.repeat; else v.done = true;
            // A single call that falls due while its owner is inactive is dropped, as it is
            // already marked done; a repeating one is still made.
            if (!v.owner.SceneObject.ActiveInHierarchy && v.repeat <= 0) continue;
            // Reflection wraps what the method throws, so the inner exception is logged to show
            // the real error.
            try { v.method.Invoke(v.owner, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var prev = Current;
        // Destruction callbacks must see this world as current. Afterwards the previous world is
        // restored, or null if it was this one.
        Current = this;
        // Works on a copy of the scene list and destroys objects directly, since no later frame
        // would flush the queue.
        foreach (var s in Scenes.AllScenes().ToArray())
            foreach (var root in s.GetRootObjects()) root.DestroyImmediate();
        Current = prev == this ? null : prev;
    }
}
