using System.Diagnostics;

namespace Wormline.Engine;

/// <summary>Per-frame times in ms: the update (the engine's frame without its drawing stage), the drawing
/// (building and submitting the 3D view, the UI and the GUI) and the present (flushing and swapping the buffers,
/// which under a software renderer includes finishing the rasterisation).</summary>
public sealed class FrameStats
{
    readonly List<double> update = new(4096);
    readonly List<double> draw = new(4096);
    readonly List<double> present = new(4096);
    readonly List<double> frame = new(4096);
    readonly List<long> endedAt = new(4096);

    /// <summary>Frames of start-up left out of <see cref="PlayFrames"/>: a second at 60 frames a second, over which
    /// shaders are compiled and textures uploaded on first use and the code is compiled to its fast form.</summary>
    public const int WarmUpFrames = 60;

    public void Add(double updateMs, double drawMs, double presentMs = 0)
    {
        update.Add(updateMs); draw.Add(drawMs); present.Add(presentMs); frame.Add(updateMs + drawMs + presentMs);
        endedAt.Add(Stopwatch.GetTimestamp());
        if (update.Count == 1) FirstFrameMs = SinceProcessStartMs();
        // What the frames after the first still had to make for the first time: code compiled on this thread, and
        // the host's resources (a window's textures, meshes and fonts).
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        int made = ResourcesMade?.Invoke() ?? 0;
        if (update.Count == 1) { jitAtFirst = jit; madeAtFirst = made; }
        JitAfterFirstFrameMs = (jit - jitAtFirst).TotalMilliseconds;
        MadeAfterFirstFrame = made - madeAtFirst;
        if (FirstPlayableFrame is null && PlayableNow?.Invoke() == true)
        {
            FirstPlayableFrame = update.Count - 1;
            BootMs = SinceProcessStartMs();
        }
    }

    /// <summary>Index of the first frame that ended with the game playable (see <see cref="PlayableNow"/>), and
    /// the wall time from the start of the process to the end of that frame: what a player waits for.
    /// <para>The loader screen shows for a while by design before the level starts; <see cref="FirstFrameMs"/>, the
    /// same wall time to the end of the very first frame, is the start-up cost alone.</para></summary>
    public int? FirstPlayableFrame { get; private set; }

    TimeSpan jitAtFirst;
    int madeAtFirst;
    /// <summary>How many resources the host has made so far (a window: GPU textures, meshes and fonts); null for none.</summary>
    public Func<int>? ResourcesMade { get; set; }
    /// <summary>Milliseconds this thread spent compiling code during the frames after the first.</summary>
    public double JitAfterFirstFrameMs { get; private set; }
    /// <summary>Resources (see <see cref="ResourcesMade"/>) made during the frames after the first.</summary>
    public int MadeAfterFirstFrame { get; private set; }
    public double? FirstFrameMs { get; private set; }
    public double? BootMs { get; private set; }

    /// <summary>Whether the frame just recorded ended with the game playable; the game knows, the engine does not.</summary>
    public Func<bool>? PlayableNow { get; set; }

    static double SinceProcessStartMs()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
    public int Count => update.Count;
    public IReadOnlyList<double> Update => update;
    public IReadOnlyList<double> Draw => draw;
    public IReadOnlyList<double> Present => present;
    /// <summary>Each frame's whole work: update, draw and present (the pacing wait left out).</summary>
    public IReadOnlyList<double> Frame => frame;

    /// <summary>The frames of play: whole-frame times from <see cref="WarmUpFrames"/> after the first playable frame
    /// (or after the first frame, when nothing says when play began).</summary>
    public IReadOnlyList<double> PlayFrames()
    {
        int start = PlayStart;
        return frame.GetRange(start, frame.Count - start);
    }

    /// <summary>Frames a second over the frames of play, by the wall clock from the end of the frame before them to
    /// the end of the last; 0 with fewer than two.</summary>
    public double PlayFps()
    {
        int start = PlayStart;
        if (frame.Count - start < 2 || start == 0) return 0;
        double seconds = (endedAt[^1] - endedAt[start - 1]) / (double)Stopwatch.Frequency;
        return seconds > 0 ? (frame.Count - start) / seconds : 0;
    }

    /// <summary>The longest whole frame after the first one: what a player can see as a stall, since every frame
    /// after the first holds a picture on the screen while it works. The first frame shows nothing until it ends, so
    /// its time is the start-up's (<see cref="FirstFrameMs"/>); 0 with fewer than two frames.</summary>
    public double VisibleFrameMax()
    {
        double max = 0;
        for (int i = 1; i < frame.Count; i++) max = Math.Max(max, frame[i]);
        return max;
    }

    int PlayStart => Math.Min(frame.Count, (FirstPlayableFrame ?? 0) + WarmUpFrames);

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Nearest-rank percentile (p in 0..100) of the samples; 0 for no samples.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0) return 0;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
