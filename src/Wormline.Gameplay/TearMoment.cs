using Wormline.Framework.Messaging;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>Gives a tear its moment before the fail card: a hit-stop, then slow motion easing back to normal speed
/// while the two halves pop, a snap where the rope parted and a camera shake. Timings are in real seconds from the
/// tear; the fail card waits for <see cref="CardDelay"/>. With reduced motion the game keeps its speed and neither
/// the snap's sparks nor the shake play: the tear reads from the halves' pop and its sound alone.</summary>
public sealed class TearMoment : Behaviour, IMessageListener<LevelFailedMessage>
{
    /// <summary>The game all but stops for this long: the snap reads as one frozen instant.</summary>
    public const float HitStop = 0.09f;
    public const float HitStopScale = 0.02f;
    /// <summary>Then it runs slowed, from this scale back to 1 by <see cref="SlowMotionEnd"/>.</summary>
    public const float SlowMotionScale = 0.3f;
    public const float SlowMotionEnd = 0.75f;
    /// <summary>When the fail card starts to fade in; the halves' pop (0.6 s of game time) is over by then.</summary>
    public const float CardDelay = 1.0f;
    public const float ShakeTime = 0.45f;
    public const float SawShakeTime = 0.6f;

    public SceneObject? _snapEffect;
    public CameraShake? _shake;
    [NonSerialized] float elapsed = -1f;

    protected override void OnEnable() => Messenger.Subscribe<LevelFailedMessage>(this);

    protected override void OnDisable()
    {
        Messenger.Unsubscribe<LevelFailedMessage>(this);
        Finish();
    }

    public void OnMessage(LevelFailedMessage message)
    {
        var worm = SnakeRunnerController.Instance;
        if (worm is null || !worm.HasTorn) return;
        if (Wormline.Framework.Save.PlayerOptions.ReducedMotion) return;
        elapsed = 0f;
        Time.TimeScale = HitStopScale;
        if (_snapEffect is not null) SceneObject.Instantiate(_snapEffect, worm.TearPoint, System.Numerics.Quaternion.Identity);
        _shake?.SetShakeTime(worm.TornBy == TearCause.Saw ? SawShakeTime : ShakeTime);
    }

    /// <summary>The time scale <paramref name="t"/> real seconds after the tear.</summary>
    public static float ScaleAt(float t)
    {
        if (t < HitStop) return HitStopScale;
        if (t >= SlowMotionEnd) return 1f;
        float k = (t - HitStop) / (SlowMotionEnd - HitStop);
        return SlowMotionScale + (1f - SlowMotionScale) * k * k;
    }

    protected override void Update()
    {
        if (elapsed < 0f) return;
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= SlowMotionEnd) { Finish(); return; }
        Time.TimeScale = ScaleAt(elapsed);
    }

    void Finish()
    {
        if (elapsed < 0f) return;
        elapsed = -1f;
        Time.TimeScale = 1f;
    }
}
