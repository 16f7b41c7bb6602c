using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>Shakes the camera it sits on for a while: a random point in a disc whose radius falls with the time
/// left (0.4 of it), as the camera module shakes. It moves the camera's local position only, after the follow
/// camera has placed the rig, so nothing the game steers by is touched. Runs on real time, so a hit-stop that
/// freezes the game does not freeze the shake.</summary>
public sealed class CameraShake : Behaviour
{
    public const float AmplitudePerSecond = 0.4f;

    [NonSerialized] float shakingTime;
    [NonSerialized] Vector3 restPosition;
    [NonSerialized] bool shaking;
    // Its own generator: the game's seeded one must draw the same numbers whether or not the camera shook.
    [NonSerialized] readonly Random random = new(1315);

    public float ShakingTime => shakingTime;
    public Vector3 Offset { get; private set; }

    /// <summary>Shakes for <paramref name="time"/> seconds unless a longer shake is already running; never with
    /// reduced motion.</summary>
    public void SetShakeTime(float time)
    {
        if (!(time > 0f) || Wormline.Framework.Save.PlayerOptions.ReducedMotion) return;
        if (!shaking) restPosition = Transform.LocalPosition;
        shaking = true;
        shakingTime = MathF.Max(shakingTime, time);
    }

    protected override void LateUpdate()
    {
        if (!shaking) return;
        shakingTime -= Time.UnscaledDeltaTime;
        if (shakingTime <= 0f)
        {
            shakingTime = 0f;
            shaking = false;
            Offset = Vector3.Zero;
            Transform.LocalPosition = restPosition;
            return;
        }
        // Uniform over the disc: the radius is the square root of a uniform number.
        float angle = (float)(random.NextDouble() * Math.PI * 2.0);
        float radius = MathF.Sqrt((float)random.NextDouble()) * shakingTime * AmplitudePerSecond;
        Offset = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
        Transform.LocalPosition = restPosition + Offset;
    }

    protected override void OnDisable()
    {
        if (shaking) Transform.LocalPosition = restPosition;
        shaking = false;
        shakingTime = 0f;
    }
}
