namespace Wormline.LevelFlow;

/// <summary>Teaching by the ghost: once a level has been failed three times in a row, its fail screen offers, once,
/// to watch the level's winning script played as a ghost. The script's run is made in a world of its own on a
/// thread of its own, started at the second failure so that it is ready by the third; the game never waits for it.</summary>
public sealed class WinningRunOffer
{
    public const int FailsBeforeOffer = 3;
    public const string ButtonText = "Watch a winning run";
    public const string Heading = "A winning run";

    readonly Func<string, GhostTrack?> makeRun;
    readonly HashSet<string> offered = new(StringComparer.Ordinal);
    readonly object gate = new();
    string? level;
    int fails;
    string? makingFor;
    GhostTrack? made;
    bool ready;

    /// <param name="makeRun">Plays a level's winning script and returns its worm's path (null when it has none); called
    /// on a background thread.</param>
    public WinningRunOffer(Func<string, GhostTrack?> makeRun) => this.makeRun = makeRun;

    /// <summary>Failures in a row of the level played last.</summary>
    public int FailsInARow => fails;

    public void Failed(string levelName)
    {
        if (levelName != level) { level = levelName; fails = 0; }
        fails++;
        if (fails >= FailsBeforeOffer - 1 && !offered.Contains(levelName)) Prepare(levelName);
    }

    /// <summary>A win ends the run of failures.</summary>
    public void Won(string levelName)
    {
        if (levelName == level) fails = 0;
    }

    /// <summary>The run to offer on this fail screen of <paramref name="levelName"/>: only at three failures in a row,
    /// only once a level, only once the run is made. Taking it uses up the offer.</summary>
    public GhostTrack? Take(string levelName)
    {
        if (levelName != level || fails < FailsBeforeOffer || offered.Contains(levelName)) return null;
        lock (gate)
        {
            if (makingFor != levelName || !ready || made is null) return null;
            offered.Add(levelName);
            return made;
        }
    }

    /// <summary>Whether the run can be offered on this fail screen now.</summary>
    public bool Available(string levelName)
    {
        if (!Stands(levelName)) return false;
        lock (gate) return makingFor == levelName && ready && made is not null;
    }

    /// <summary>Whether the offer stands for this fail screen (the run may still be in the making).</summary>
    public bool Stands(string levelName) => levelName == level && fails >= FailsBeforeOffer && !offered.Contains(levelName);

    /// <summary>The fail screen left without taking it: the offer is not made again for this level.</summary>
    public void Decline(string levelName)
    {
        if (Stands(levelName)) offered.Add(levelName);
    }

    /// <summary>Whether the run for <paramref name="levelName"/> has been made (it may be null: no script that wins).</summary>
    public bool Ready(string levelName)
    {
        lock (gate) return makingFor == levelName && ready;
    }

    void Prepare(string levelName)
    {
        lock (gate)
        {
            if (makingFor == levelName) return;
            makingFor = levelName;
            made = null;
            ready = false;
        }
        var thread = new Thread(() =>
        {
            GhostTrack? run = null;
            try { run = makeRun(levelName); }
            catch (Exception e) { Wormline.Engine.Log.Warning($"The winning run of {levelName} could not be made: {e.Message}"); }
            lock (gate)
            {
                if (makingFor != levelName) return;
                made = run;
                ready = true;
            }
        }) { IsBackground = true, Name = "winning run " + levelName };
        thread.Start();
    }
}
