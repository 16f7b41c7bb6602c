using Wormline.Engine;
using Wormline.Engine.Tweening;

namespace Wormline.WormVisuals;

/// <summary>A quick squash and stretch of the head: wider as it settles, a little thin as it springs back, then as it
/// was. Played when the player lets go and when the head lands from a checkpoint ride; it drives the renderer's
/// <see cref="RopeMeshRenderer.headSquash"/>.</summary>
public sealed class HeadSquash
{
    public const float Duration = 0.4f;

    readonly RopeMeshRenderer body;
    Tween? tween;

    internal HeadSquash(RopeMeshRenderer body) => this.body = body;

    public void Play()
    {
        tween?.Kill();
        tween = Tweens.Value(0f, 1f, Duration, Set).SetEase(Ease.Linear).SetTarget(body);
    }

    public void Kill() => tween?.Kill();

    void Set(float t) => body.headSquash = At(t);

    /// <summary>The head's cross-section factor <paramref name="t"/> of the way through the squash.</summary>
    public static float At(float t)
    {
        if (t <= 0f || t >= 1f) return 1f;
        // A damped wobble: up to about 1.25, down to about 0.9, back to 1.
        return 1f + 0.28f * MathF.Sin(MathF.PI * 2f * t) * (1f - t) * (t < 0.5f ? 1f : 0.6f);
    }
}
