namespace Wormline.Engine.Services;

public enum HapticType { LightImpact, MediumImpact, HeavyImpact, Success }

/// <summary>One haptic pulse and when it was asked for (unscaled seconds since start).</summary>
public readonly record struct HapticPulse(HapticType Type, double Time);

/// <summary>The device's vibration motor.</summary>
public interface IHaptics
{
    void Pulse(HapticType type);
}
