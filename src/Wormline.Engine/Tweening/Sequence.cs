namespace Wormline.Engine.Tweening;

/// <summary>A timeline of tweens and callbacks. Append places after everything so far, Join at the start of the
/// last placed tween, Insert at a given time. Nested tweens take their start values when the timeline reaches
/// them, so a chain of appended tweens on one value runs from where the previous one ended. The sequence's own
/// easing (linear by default) warps its timeline; its time mode (scaled or unscaled) governs its contents.</summary>
public sealed class Sequence : Tween
{
    sealed class Entry
    {
        public double at;
        public Tween? tween;
        public Action? callback;
        public bool done;
    }

    readonly List<Entry> entries = new();
    double lastPlacedAt;

    internal Sequence() : base(Ease.Linear) { }

    public Sequence Append(Tween tween) { var at = (double)Duration; if (Place(at, tween)) lastPlacedAt = at; return this; }

    /// <summary>Runs alongside the last appended or inserted tween (from its start).</summary>
    public Sequence Join(Tween tween) { Place(lastPlacedAt, tween); return this; }

    public Sequence Insert(float atPosition, Tween tween) { var at = Math.Max(0, atPosition); if (Place(at, tween)) lastPlacedAt = at; return this; }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanEdit()) return this;
        var at = Math.Max(0, atPosition);
        Add(new Entry { at = at, callback = callback });
        Duration = (float)Math.Max(Duration, at);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        if (seconds > 0 && float.IsFinite(seconds)) Duration += seconds;
        return this;
    }

    /// <summary>Shifts everything placed so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit() || !(seconds > 0) || !float.IsFinite(seconds)) return this;
        foreach (var e in entries) e.at += seconds;
        lastPlacedAt += seconds;
        Duration += seconds;
        return this;
    }

    bool CanEdit()
    {
        if (started || !IsActive)
        {
            Log.Warning("A tween sequence cannot be changed once it has started or finished.");
            return false;
        }
        return true;
    }

    bool Place(double at, Tween tween)
    {
        if (!CanEdit()) return false;
        if (tween == this || tween.parent is not null || tween.started || !tween.IsActive)
        {
            Log.Warning("Only a fresh tween that is not in another sequence can be added to a sequence.");
            return false;
        }
        for (var p = parent; p is not null; p = p.parent)
            if (p == tween) { Log.Warning("A sequence cannot contain itself."); return false; }
        if (tween.Loops < 0)
        {
            // An endless tween would hold the sequence open forever; inside a sequence it plays one cycle.
            Log.Warning("A tween that loops forever plays one cycle inside a sequence.");
            tween.Loops = 1;
        }
        tween.parent = this;
        Add(new Entry { at = at, tween = tween });
        Duration = (float)Math.Max(Duration, at + tween.FullDuration);
        return true;
    }

    void Add(Entry e)
    {
        // Kept ordered by start time; equal times keep the order they were added in.
        int i = entries.Count;
        while (i > 0 && entries[i - 1].at > e.at) i--;
        entries.Insert(i, e);
    }

    protected override void Startup() { }

    protected override void ApplyLoop(int loop, float t)
    {
        CatchUpTo(loop);
        if (!IsActive) return;
        float warped = Ease == Ease.Linear && Curve is null ? t : EaseValue(t);
        ProcessTo(warped * (double)Duration);
    }

    protected override void ApplyFinal()
    {
        CatchUpTo(Loops > 0 ? Loops - 1 : currentLoop);
        if (IsActive) ProcessTo(double.PositiveInfinity);
    }

    /// <summary>Finishes the cycles that a frame stepped past (their callbacks run, their tweens end), then
    /// rewinds for the cycle <paramref name="loop"/>.</summary>
    void CatchUpTo(int loop)
    {
        while (currentLoop < loop && IsActive)
        {
            ProcessTo(double.PositiveInfinity);
            if (!IsActive) return;
            Rewind();
            currentLoop++;
        }
    }

    int currentLoop;

    /// <summary>A new cycle: every nested tween goes back to its start value and plays again.</summary>
    void Rewind()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.tween is not null && !e.tween.killed) e.tween.RewindForLoop();
            e.done = false;
        }
    }

    void ProcessTo(double time)
    {
        var list = entries;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.done) continue;
            if (time < e.at - 1e-6) break;
            if (e.callback is not null)
            {
                e.done = true;
                Fire(e.callback);
            }
            else if (e.tween is { } t)
            {
                if (t.killed || !Tweens.IsTargetAlive(t.Target)) { t.KillQuietly(); e.done = true; continue; }
                t.GoTo(double.IsPositiveInfinity(time) ? t.FullDuration + 1.0 : time - e.at);
                if (!t.IsActive) e.done = true;
            }
            if (!IsActive) return;
        }
    }

    internal override void RewindForLoop()
    {
        base.RewindForLoop();
        currentLoop = 0;
        Rewind();
    }

    /// <summary>The tweens placed in this sequence, in timeline order.</summary>
    public IEnumerable<Tween> Children
    {
        get { foreach (var e in entries) if (e.tween is not null) yield return e.tween; }
    }
}
