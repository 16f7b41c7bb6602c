using Wormline.Framework.Save;
using Wormline.Framework.Platform;
using Wormline.Engine.Services;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>The game's gate to the vibration motor for impact pulses: silent while the player has vibration off.</summary>
public static class HapticWrapper
{
    public static void TriggerLight() => Pulse(HapticType.LightImpact);
    public static void TriggerMedium() => Pulse(HapticType.MediumImpact);
    public static void TriggerHard() => Pulse(HapticType.HeavyImpact);

    static void Pulse(HapticType type)
    {
        if (!UserPrefsModule.VibroEnabled) return;
        GamePlatform.Haptics.Pulse(type);
    }
}
