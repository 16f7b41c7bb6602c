using System.Globalization;
using System.Text;

namespace Wormline.Game.Levels.Solving;

/// <summary>One press of a plan: wait, then press; a drag of <see cref="DragPixels"/> over <see cref="DragSeconds"/>
/// early in the press steers (none when zero), then the press is held <see cref="Hold"/> more seconds and let go.</summary>
public readonly record struct PlanPress(float Wait, float Hold, int DragPixels, float DragSeconds)
{
    /// <summary>How long the press is down before a drag starts: the drag then steers the stretch from its start.</summary>
    public const float DragLead = 0.05f;

    public bool Drags => DragPixels != 0 && DragSeconds > 0f;

    /// <summary>Seconds from the end of the previous press to the end of this one.</summary>
    public float Seconds => Wait + Hold + (Drags ? DragLead + DragSeconds : 0f);
}

/// <summary>A play of a level: a few presses in order, written as an input script that waits for the end.</summary>
public sealed class Plan
{
    /// <summary>The most presses any plan has.</summary>
    public const int MaxPresses = 8;
    /// <summary>What the script waits after its last press for the worm to settle or reach the finish.</summary>
    public const float SettleSeconds = 3f;

    public IReadOnlyList<PlanPress> Presses { get; }

    public Plan(IEnumerable<PlanPress> presses)
    {
        Presses = presses.ToArray();
        if (Presses.Count is 0 or > MaxPresses) throw new ArgumentException($"a plan has 1 to {MaxPresses} presses, not {Presses.Count}");
    }

    public float Seconds => PressesEnd + SettleSeconds;

    /// <summary>When the last press ends, in seconds from the start.</summary>
    public float PressesEnd => Presses.Sum(p => p.Seconds);

    /// <summary>A search's trial of this plan at 60 Hz, which stops once its outcome is known.</summary>
    public TrialRequest Trial(string level) => new(level, ToScript(), 1f / 60f) { PressesEnd = PressesEnd };

    /// <summary>The plan as the input script the game plays, one command a line.</summary>
    public string ToScript()
    {
        var sb = new StringBuilder();
        foreach (var p in Presses)
        {
            sb.Append("wait ").Append(N(p.Wait)).Append('\n');
            if (p.Drags)
            {
                sb.Append("hold ").Append(N(PlanPress.DragLead)).Append('\n');
                sb.Append("drag ").Append(p.DragPixels.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(N(p.DragSeconds)).Append('\n');
            }
            sb.Append("hold ").Append(N(p.Hold)).Append('\n');
            sb.Append("release\n");
        }
        sb.Append("wait ").Append(N(SettleSeconds)).Append('\n');
        return sb.ToString();
    }

    public override string ToString() => ToScript().Replace('\n', ';').TrimEnd(';').Replace(";", "; ");

    static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
