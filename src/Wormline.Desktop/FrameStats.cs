using System.Diagnostics;

namespace Wormline.Desktop;

/// <summary>Per-frame CPU times of the update (the engine's frame without drawing) and of the drawing, in ms.</summary>
public sealed class FrameStats
{
    readonly List<double> update = new(4096);
    readonly List<double> draw = new(4096);

    public void Add(double updateMs, double drawMs) { update.Add(updateMs); draw.Add(drawMs); }
    public int Count => update.Count;
    public IReadOnlyList<double> Update => update;
    public IReadOnlyList<double> Draw => draw;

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
