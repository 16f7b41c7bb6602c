using Wormline.Engine;
using Wormline.Framework.Platform;
using Wormline.Engine.Services;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>The result screens' gate to the vibration motor, open only while <see cref="IsHapticOn"/> is set.</summary>
public static class VibrationManager
{
    /// <summary>Kept by the world: the result screens open the gate, every world starts with it shut.</summary>
    public static bool IsHapticOn
    {
        get => PerWorld<Gate>.Read?.Open ?? false;
        set => PerWorld<Gate>.Write.Open = value;
    }

    sealed class Gate { public bool Open; }

    public static void Haptic(HapticType type)
    {
        if (!IsHapticOn) return;
        GamePlatform.Haptics.Pulse(type);
    }
}
