namespace Wormline.Engine.Services;

/// <summary>Haptics of a desktop or headless run: every pulse is recorded with the world's unscaled time;
/// a host may show them.</summary>
public sealed class LocalHaptics(World world) : IHaptics
{
    readonly List<HapticPulse> pulses = new();

    public IReadOnlyList<HapticPulse> Pulses => pulses;

    /// <summary>Raised for each pulse (a desktop host can flash or shake something).</summary>
    public event Action<HapticPulse>? Pulsed;

    public void Pulse(HapticType type)
    {
        var p = new HapticPulse(type, world.Time.UnscaledTimeAsDouble);
        pulses.Add(p);
        Pulsed?.Invoke(p);
    }
}
