using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>Paces the strain pulses: stronger and more often the closer the worm is to tearing.</summary>
public sealed class TearHaptic : Behaviour
{
    public float timer;
    public float tearing;
    public float maxDelay = 0.3f;
    public float minDelay = 0.05f;

    /// <summary>The current world's latest one (each world keeps its own).</summary>
    public static TearHaptic? Instance { get => WorldInstance<TearHaptic>.Get(); internal set => WorldInstance<TearHaptic>.Set(value); }

    protected override void Awake() => Instance = this;

    protected override void Update()
    {
        if (timer >= 0f) timer -= Time.DeltaTime;
    }

    public void SetTearing(float tearingValue) => tearing = tearingValue;

    public void TriggerHaptic()
    {
        if (timer > 0f) return;
        if (tearing <= 0.3f) HapticWrapper.TriggerLight();
        else if (tearing <= 0.5f) HapticWrapper.TriggerMedium();
        else HapticWrapper.TriggerHard();
        timer = Mathx.Lerp(maxDelay, minDelay, tearing);
    }
}
