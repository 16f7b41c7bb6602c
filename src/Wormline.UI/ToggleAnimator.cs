using System.Numerics;
using Wormline.Engine;


namespace Wormline.UI;

/// <summary>Glides a switch's thumb between its on and off places on unscaled time, so it moves on the pause screen too.
/// The thumb is placed at its on position in the scene.</summary>
public class ToggleAnimator : Behaviour
{
    public RectTransform? Thumb;
    public float OffX = -50f;
    [NonSerialized] private Toggle? toggleComponent;
    [NonSerialized] private float onX;
    [NonSerialized] private float xVelocity;
    [NonSerialized] private bool firstUpdateDone;

    protected override void Awake()
    {
        toggleComponent = GetComponent<Toggle>();
        if (Thumb is not null) onX = Thumb.AnchoredPosition.X;
    }

    protected override void Update()
    {
        if (Thumb is null || toggleComponent is null) return;
        float target = toggleComponent.IsOn ? onX : OffX;
        var p = Thumb.AnchoredPosition;
        float x;
        if (!firstUpdateDone)
        {
            x = target;
            firstUpdateDone = true;
        }
        else
        {
            x = SmoothDamp(p.X, target, ref xVelocity, 0.2f, float.PositiveInfinity, Time.UnscaledDeltaTime);
        }
        Thumb.AnchoredPosition = new Vector2(x, p.Y);
    }

    /// <summary>One step of a critically damped spring towards <paramref name="target"/> (the usual closed-form
    /// approximation); it never overshoots the target.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float dt)
    {
        if (dt <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            velocity = (output - originalTarget) / dt;
        }
        return output;
    }
}
