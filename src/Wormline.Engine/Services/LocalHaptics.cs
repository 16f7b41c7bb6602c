namespace Wormline.Engine.Services;

/// <summary>Haptics of a desktop or headless run: every pulse is recorded with the world's unscaled time;
/// a host may show them.</summary>
public sealed class LocalHaptics(World world) : IHaptics
{
    /// <summary>How many of the latest pulses are kept. A strained worm pulses every frame, so keeping every one
    /// would grow without end over a long session; the room is taken once, so recording allocates nothing.</summary>
    public const int MaxKept = 1024;

    readonly List<HapticPulse> pulses = new(MaxKept);

    /// <summary>The latest pulses, oldest first (at most <see cref="MaxKept"/>).</summary>
    public IReadOnlyList<HapticPulse> Pulses => pulses;

    /// <summary>Every pulse since the start, including those no longer kept.</summary>
    public long PulseCount { get; private set; }

    /// <summary>Raised for each pulse (a desktop host can flash or shake something).</summary>
    public event Action<HapticPulse>? Pulsed;

    public void Pulse(HapticType type)
    {
        var p = new HapticPulse(type, world.Time.UnscaledTimeAsDouble);
        if (pulses.Count == MaxKept) pulses.RemoveRange(0, MaxKept / 2);
        pulses.Add(p);
        PulseCount++;
        Pulsed?.Invoke(p);
    }
}
