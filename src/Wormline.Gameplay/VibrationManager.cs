using Wormline.Framework.Platform;
using Wormline.Engine.Services;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>The result screens' gate to the vibration motor, open only while <see cref="IsHapticOn"/> is set.</summary>
public static class VibrationManager
{
    public static bool IsHapticOn;

    public static void Haptic(HapticType type)
    {
        if (!IsHapticOn) return;
        GamePlatform.Haptics.Pulse(type);
    }
}
