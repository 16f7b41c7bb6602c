namespace Wormline.Engine.Tweening;

/// <summary>The tweens of one world, advanced at the frame's tween stage: game-time tweens by the scaled frame
/// time, unscaled ones by the real frame time. Steady running allocates nothing.</summary>
public sealed class TweenManager : IFrameSystem
{
    readonly List<Tween> tweens = new(256);

    /// <summary>The world's manager, created and hooked into the frame on first use.</summary>
    public static TweenManager For(World world) => world.GetService(Create);

    static readonly Func<World, TweenManager> Create = w =>
    {
        var m = new TweenManager();
        w.TweenSystems.Add(m);
        return m;
    };

    /// <summary>Top-level tweens that are still running or paused.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (t.IsActive && t.parent is null) n++;
            return n;
        }
    }

    /// <summary>Top-level tweens and sequences made so far (diagnostics and tests: tells a frame that started some).</summary>
    public long CreatedCount { get; private set; }

    internal void Add(Tween t)
    {
        if (t.parent is null) CreatedCount++;
        t.manager = this;
        tweens.Add(t);
    }

    public void Run(World world)
    {
        double scaled = world.Time.DeltaTime, unscaled = world.Time.UnscaledDeltaTime;
        // Tweens made by callbacks during this pass join the list and first advance next frame.
        int n = tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || !t.playing || t.parent is not null) continue;
            if (!Tweens.IsTargetAlive(t.Target)) { t.KillQuietly(); continue; }
            try { t.Advance(t.IsUnscaled ? unscaled : scaled); }
            catch (Exception e)
            {
                Log.Exception(e);
                t.KillQuietly();
            }
        }
        Compact();
    }

    void Compact()
    {
        int w = 0, count = tweens.Count;
        for (int r = 0; r < count; r++)
        {
            var t = tweens[r];
            if (!t.IsActive || t.parent is not null) continue;
            tweens[w++] = t;
        }
        if (w < count) tweens.RemoveRange(w, count - w);
    }

    internal int KillTarget(object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.parent is not null || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal int CompleteTarget(object target)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.parent is not null || !ReferenceEquals(t.Target, target)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    internal bool IsTweening(object target)
    {
        foreach (var t in tweens)
            if (t.IsActive && t.parent is null && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.parent is not null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }
}
