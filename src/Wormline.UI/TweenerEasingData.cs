using Wormline.Engine;
using Wormline.Engine.Tweening;

namespace Wormline.UI;

/// <summary>An easing choice stored with its owner: a custom curve when enabled, else a standard easing.</summary>
[Serializable]
public class TweenerEasingData
{
    public bool enabledAnimationCurve;
    public AnimationCurve? animationCurve;
    public Ease ease = Ease.Unset;

    public T DoEase<T>(T tween) where T : Tween
    {
        if (enabledAnimationCurve && animationCurve is not null) tween.SetEase(animationCurve);
        else tween.SetEase(ease);
        return tween;
    }
}
