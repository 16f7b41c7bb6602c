namespace Wormline.Engine;

/// <summary>The play-state hashes of a replay: taken after every <see cref="Replay.StateEvery"/>th frame of a
/// recording, and compared frame by frame when it is played back, so that a replay which plays out otherwise than it
/// was recorded (another CPU's arithmetic, a changed build) names the frame where it began to.</summary>
public sealed class ReplayStates
{
    /// <summary>A recording keeps a hash after every frame: a divergence is then named to its frame.</summary>
    public const int DefaultEvery = 1;

    readonly Replay replay;
    int lastAlike;

    ReplayStates(Replay replay) => this.replay = replay;

    /// <summary>The first recorded frame after which the state differed, or null while all agree.</summary>
    public int? DivergedAt { get; private set; }
    /// <summary>How many recorded hashes were compared.</summary>
    public int Compared { get; private set; }

    /// <summary>Writes the hash after every <paramref name="every"/>th frame <paramref name="host"/> runs into
    /// <paramref name="recorder"/>, behind that frame's line.</summary>
    public static void Record(Host host, ReplayRecorder recorder, int every)
    {
        if (every <= 0) return;
        host.AfterFrame += _ =>
        {
            if (recorder.FrameCount > 0 && recorder.FrameCount % every == 0) recorder.AddState(PlayState.Short(host.World));
        };
    }

    /// <summary>Compares the state after each frame <paramref name="host"/> plays with what <paramref name="replay"/>
    /// recorded there; the first difference is logged as an error with its frame, and later ones are not looked at.</summary>
    public static ReplayStates Check(Host host, Replay replay)
    {
        var check = new ReplayStates(replay);
        host.AfterFrame += frame => check.After(frame, host.World);
        return check;
    }

    void After(int frame, World world)
    {
        if (DivergedAt is not null || !replay.States.TryGetValue(frame, out var recorded)) return;
        Compared++;
        if (PlayState.Short(world) == recorded) { lastAlike = frame; return; }
        DivergedAt = frame;
        Log.Error("Replay: " + Divergence);
    }

    /// <summary>Where the play left its recording, in words, or null while it has not.</summary>
    public string? Divergence => DivergedAt is not { } k ? null
        : k == lastAlike + 1 || replay.StateEvery == 1
            ? $"the play diverges from its recording at frame {k} of {replay.Frames.Count} (the state after it differs)"
            : $"the play diverges from its recording between frames {lastAlike + 1} and {k} of {replay.Frames.Count} (the state after frame {lastAlike} agrees, after frame {k} it differs)";
}
