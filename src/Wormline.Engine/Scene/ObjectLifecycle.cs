/*
 * Takes one world's components from creation to removal. A new component on an active object wakes
 * at once or, inside a batch, when the outermost batch ends; waking a Behaviour enters it in the
 * update lists it needs and, if enabled, queues its Start. World.RunFrame calls RunStarts,
 * RunUpdates, RunLateUpdates and RunGui in that order, then FlushDestroyQueue and Compact.
 * Destroyed behaviours stay listed until Compact, so the passes test flags rather than rely on
 * membership.
 */
namespace Wormline.Engine;

/// <summary>The bookkeeping behind one world's scene objects and components: creation order, batched waking,
/// activation, the start queue, the update lists the frame runs, and destruction at the end of the frame.</summary>
internal sealed class ObjectLifecycle
{
    readonly Scheduler Scheduler;
    readonly List<Behaviour> updaters = new();
    readonly List<Behaviour> lateUpdaters = new();
    readonly List<Behaviour> guiUpdaters = new();
    readonly List<Behaviour> startQueue = new();
    readonly List<object> destroyQueue = new();
    readonly List<Component> batchPending = new();
    readonly HashSet<SceneObject> liveObjects = new();
    int batchDepth;
    int creationCounter;

    internal ObjectLifecycle(Scheduler scheduler) { Scheduler = scheduler; }

    public int LiveObjectCount => liveObjects.Count;
    public IEnumerable<SceneObject> LiveObjects => liveObjects;
    public int BehaviourCount => updaters.Count + lateUpdaters.Count;

    // ---- the update lists, in creation order; behaviours added during a pass wait for the next frame ----

    internal void RunUpdates()
    {
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updaters[i];
            // A behaviour woken after this frame's RunStarts still has started false, so its first
            // Update waits until its Start has run next frame.
            if (!b.started || !b.activeAndEnabledState || b.destroyed) continue;
            try { b.CallUpdate(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void RunLateUpdates()
    {
        int n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = lateUpdaters[i];
            if (!b.started || !b.activeAndEnabledState || b.destroyed) continue;
            try { b.CallLateUpdate(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void RunGui()
    {
        int n = guiUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var b = guiUpdaters[i];
            if (!b.started || !b.activeAndEnabledState || b.destroyed) continue;
            try { b.CallOnGui(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void RunStarts()
    {
        // Count is read again each turn, so a behaviour enabled by another's Start is started in
        // this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            // Cleared before the test, so that a behaviour skipped for being disabled can be
            // queued again by SetActiveAndEnabledState once it is re-enabled.
            b.startQueued = false;
            if (b.destroyed || b.started || !b.activeAndEnabledState) continue;
            try { b.CallStart(); } catch (Exception e) { Log.Exception(e); }
        }
        startQueue.Clear();
    }

    internal void QueueStart(Behaviour b)
    {
        b.startQueued = true;
        startQueue.Add(b);
    }

    // ---- creation and activation ----

    internal int NextCreationOrder() => ++creationCounter;

    internal IDisposable BeginBatch() { batchDepth++; return new BatchScope(this); }

    sealed class BatchScope(ObjectLifecycle w) : IDisposable
    {
        bool done;
        public void Dispose() { if (done) return; done = true; w.EndBatch(); }
    }

    void EndBatch()
    {
        if (--batchDepth > 0) return;
        // Depth is 0 here, so components added by an Awake wake directly. If an Awake opens and
        // closes its own batch, that inner call wakes the rest and clears the list, which ends
        // this loop.
        for (int i = 0; i < batchPending.Count; i++)
        {
            var c = batchPending[i];
            // A component can be listed twice, by OnComponentAdded and by
            // OnHierarchyActiveChanged; the awoken test drops the second entry.
            if (c.destroyed || c.awoken || c.owner is null || c.owner.IsDestroyed) continue;
            if (c.owner.ActiveInHierarchy) c.InternalAwake();
        }
        batchPending.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        if (batchDepth > 0) { batchPending.Add(c); return; }
        if (c.owner!.ActiveInHierarchy) c.InternalAwake();
    }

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
            // An object that is itself switched off was inactive already, so nothing changes for
            // it. The root is exempt because SetActive(false) has cleared its flag before this
            // call.
            if (!o.ActiveSelf && o != root) continue;
            foreach (var c in o.components.ToArray())
            {
                if (c.destroyed) continue;
                if (active)
                {
                    if (!o.ActiveInHierarchy) continue;
                    // Inside a batch, components that have not woken yet wake with the rest at its end;
                    // components that are already awake are re-enabled now.
                    if (!c.awoken) { if (batchDepth > 0) batchPending.Add(c); else c.InternalAwake(); }
                    else if (c is Behaviour b) b.SetActiveAndEnabledState(b.Enabled);
                }
                else if (c is Behaviour b && b.awoken)
                {
                    b.SetActiveAndEnabledState(false);
                    // Setting Enabled to false does not come through here, so it leaves routines
                    // alone; deactivating the object stops them.
                    Scheduler.StopAllRoutinesOf(b);
                }
            }
        }
    }

    internal void TrackObject(SceneObject o) => liveObjects.Add(o);
    internal void UntrackObject(SceneObject o) => liveObjects.Remove(o);

    // ---- destruction ----

    internal void QueueDestroy(object o) => destroyQueue.Add(o);

    internal void FlushDestroyQueue()
    {
        // Objects queued by an OnDisable or OnDestroy during the flush are reached by this same
        // loop.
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

    /// <summary>Drops destroyed behaviours from the update lists (end of frame).</summary>
    internal void Compact()
    {
        // RemoveAll keeps the survivors' order, and with it the creation order. It must not run
        // during a pass, which has already fixed its count.
        static void Sweep(List<Behaviour> l) { if (l.Exists(b => b.destroyed)) l.RemoveAll(b => b.destroyed); }
        Sweep(updaters); Sweep(lateUpdaters); Sweep(guiUpdaters);
    }
}
