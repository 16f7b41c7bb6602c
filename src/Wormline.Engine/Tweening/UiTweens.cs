/*
 * Builds tweens that read and write one widget property through closures. Each method registers
 * its tween through Tweens, which throws when no world is running, then sets the widget as target.
 * Kill and Complete find the tween by that reference, and the manager drops it once the target is
 * no longer alive.
 */
using System.Numerics;

namespace Wormline.Engine.Tweening;

/// <summary>Tweens of UI widgets: colours and alphas of images and labels, canvas-group alpha, slider values and
/// the anchoring of rectangles. The widget is each tween's target.</summary>
public static class UiTweens
{
    /// <summary>
    /// Writes all four channels each step, so a TweenFade running on the same graphic competes with
    /// it for alpha.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color to, float duration)
        => Tweens.To(() => g.Color, c => g.Color = c, to, duration).SetTarget(g);

    /// <summary>Tweens only the alpha of the widget's colour.</summary>
    public static Tweener<float> TweenFade(this Graphic g, float alpha, float duration)
        => Tweens.To(() => g.Alpha, a => g.Alpha = a, alpha, duration).SetTarget(g);

    /// <summary>
    /// The group clamps alpha to 0 … 1: with linear easing from 0 to 2, it reaches 1 halfway and
    /// stays there.
    /// </summary>
    public static Tweener<float> TweenFade(this CanvasGroup group, float alpha, float duration)
        => Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);

    public static Tweener<float> TweenValue(this Slider slider, float to, float duration)
        => Tweens.To(() => slider.Value, v => slider.Value = v, to, duration).SetTarget(slider);

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform r, Vector2 to, float duration)
        => Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, to, duration).SetTarget(r);

    /// <summary>
    /// Rereads y at each step, so it can run beside TweenAnchoredPositionY, whereas
    /// TweenAnchoredPosition would overwrite both axes.
    /// </summary>
    public static Tweener<float> TweenAnchoredPositionX(this RectTransform r, float to, float duration)
        => Tweens.ToX(() => r.AnchoredPosition, v => r.AnchoredPosition = v, to, duration).SetTarget(r);

    public static Tweener<float> TweenAnchoredPositionY(this RectTransform r, float to, float duration)
        => Tweens.ToY(() => r.AnchoredPosition, v => r.AnchoredPosition = v, to, duration).SetTarget(r);

    public static Tweener<Vector2> TweenAnchorMin(this RectTransform r, Vector2 to, float duration)
        => Tweens.To(() => r.AnchorMin, v => r.AnchorMin = v, to, duration).SetTarget(r);

    public static Tweener<Vector2> TweenAnchorMax(this RectTransform r, Vector2 to, float duration)
        => Tweens.To(() => r.AnchorMax, v => r.AnchorMax = v, to, duration).SetTarget(r);

    /// <summary>
    /// On a root canvas's own rectangle, Canvas.Layout overwrites this size.
    /// </summary>
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform r, Vector2 to, float duration)
        => Tweens.To(() => r.SizeDelta, v => r.SizeDelta = v, to, duration).SetTarget(r);
}
