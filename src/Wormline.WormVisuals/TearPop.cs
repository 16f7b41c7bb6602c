using Wormline.Engine.Tweening;

namespace Wormline.WormVisuals;

/// <summary>The pop of the two part meshes after a tear: drawn out and flat, then short and fat, then settled. The
/// renderer hands <see cref="Value"/> and <see cref="Size"/> to the parts each time they are bent.</summary>
public sealed class TearPop
{
    /// <summary>How drawn out the parts are: 2 at the tear, 0.3 at their shortest, 1 settled.</summary>
    public float Value { get; private set; } = 1.2f;
    /// <summary>The parts' cross-section: 0 at the tear, 1.7 at their fattest, 1 settled.</summary>
    public float Size { get; private set; }

    public void Play(object target)
    {
        Tweens.Value(2.0f, 0.3f, 0.3f, Shrink)
            .SetEase(Ease.InOutSine)
            .SetTarget(target)
            .OnComplete(() => Tweens.Value(0.3f, 1.0f, 0.3f, Settle).SetEase(Ease.OutSine).SetTarget(target));
    }

    internal void Shrink(float x)
    {
        Value = x;
        Size = SweepMath.Lerp(0f, 1.7f, SweepMath.Inverse(2.0f, 0.3f, x));
    }

    internal void Settle(float x)
    {
        Value = x;
        Size = SweepMath.Lerp(1.7f, 1.0f, SweepMath.Inverse(0.3f, 1.0f, x));
    }
}
