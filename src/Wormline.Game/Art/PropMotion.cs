using System.Numerics;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Game.Art;

/// <summary>Spins a saw blade about its axle (local z).</summary>
public sealed class SawSpin : Behaviour
{
    public float degreesPerSecond = 540f;
    [NonSerialized] float angle;

    public float Angle => angle;

    protected override void Update()
    {
        angle = (angle + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = Mathx.Euler(0, 0, angle);
    }
}

/// <summary>A gentle idle for pick-ups: bobbing up and down and turning about y.</summary>
public sealed class PropIdleMotion : Behaviour
{
    public float bobHeight = 0.08f;
    public float bobPeriod = 1.4f;
    public float spinDegreesPerSecond = 70f;
    public float phase;
    [NonSerialized] Vector3 basePosition;
    [NonSerialized] Quaternion baseRotation = Quaternion.Identity;
    [NonSerialized] float time;

    protected override void Start()
    {
        basePosition = Transform.LocalPosition;
        baseRotation = Transform.LocalRotation;
        time = phase * bobPeriod;
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        float bob = bobHeight * DetMath.Sin(time / bobPeriod * MathF.Tau);
        Transform.LocalPosition = basePosition + new Vector3(0, bob, 0);
        Transform.LocalRotation = Mathx.Euler(0, time * spinDegreesPerSecond, 0) * baseRotation;
    }
}

/// <summary>Destroys an effect's object once its particles are gone (or after <see cref="maxLifetime"/> of playing).
/// An effect that has not played yet is left alone, so one kept for later is not cleared away.</summary>
public sealed class EffectLifetime : Behaviour
{
    public float maxLifetime = 5f;
    [NonSerialized] float age;
    [NonSerialized] bool played;
    [NonSerialized] ParticleEffect? effect;

    protected override void Start() => effect = GetComponent<ParticleEffect>();

    protected override void Update()
    {
        if (effect is not null && !played && !effect.IsPlaying) return;
        played = true;
        age += Time.DeltaTime;
        if (age >= maxLifetime || (effect is not null && !effect.IsPlaying)) SceneObject.Destroy();
    }
}
