/*
 * Wraps the tween library so that screens animate a widget with one call and can chain ease, delay
 * and callbacks on the returned tween. Fades, colours and rectangle moves read and write the
 * property through a getter and setter and register their widget as target; the transform tweens
 * delegate to the engine's extension methods.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.Engine.Tweening;

namespace Wormline.UI;

/// <summary>The screens' tweens in one place: each is targeted at the widget it animates, so that
/// <see cref="KillAll"/> stops exactly that widget's animations. Game time unless asked otherwise.</summary>
public static class ScreenTweens
{
    /// <summary>
    /// Pass unscaled for a fade that must run while the game is paused: SettingsLayout sets the
    /// time scale to 0 and still fades its hints.
    /// </summary>
    public static Tweener<float> Fade(CanvasGroup group, float alpha, float duration, bool unscaled = false) =>
        Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group).SetUpdate(unscaled);

    /// <summary>
    /// The target is the graphic, not its transform, so a widget that both moves and fades needs
    /// KillAll for each, as RunSummary.Burst does.
    /// </summary>
    public static Tweener<float> Fade(Graphic graphic, float alpha, float duration, bool unscaled = false) =>
        Tweens.To(() => graphic.Alpha, a => graphic.Alpha = a, alpha, duration).SetTarget(graphic).SetUpdate(unscaled);

    public static Tweener<Color> Color(Graphic graphic, Color to, float duration) =>
        Tweens.To(() => graphic.Color, c => graphic.Color = c, to, duration).SetTarget(graphic);

    public static Tweener<Vector2> AnchorMax(RectTransform rect, Vector2 to, float duration) =>
        Tweens.To(() => rect.AnchorMax, v => rect.AnchorMax = v, to, duration).SetTarget(rect);

    public static Tweener<float> AnchoredX(RectTransform rect, float to, float duration) =>
        Tweens.ToX(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetTarget(rect);

    /// <summary>
    /// Shares its target with AnchoredX, so KillAll on the rectangle stops both axes.
    /// </summary>
    public static Tweener<float> AnchoredY(RectTransform rect, float to, float duration) =>
        Tweens.ToY(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetTarget(rect);

    public static Tweener<Vector3> Scale(Transform t, Vector3 to, float duration) => t.TweenScale(to, duration);

    public static Tweener<Vector3> Move(Transform t, Vector3 to, float duration) => t.TweenPosition(to, duration);

    public static Tweener<float> MoveY(Transform t, float y, float duration) => t.TweenPositionY(y, duration);

    public static Tweener<Quaternion> Rotate(Transform t, Quaternion to, float duration) => t.TweenRotation(to, duration);

    public static Tweener<Quaternion> LocalRotate(Transform t, Vector3 euler, float duration) => t.TweenLocalRotation(euler, duration);

    /// <summary>
    /// No target is set here, so KillAll with a widget does not find the sequence by that widget
    /// unless the caller sets one.
    /// </summary>
    public static Sequence Sequence() => Tweens.Sequence();

    /// <summary>The ease of a widget that pops into place: an overshoot, or a plain settle with reduced motion.</summary>
    public static Ease Pop => Wormline.Framework.Save.PlayerOptions.ReducedMotion ? Ease.OutSine : Ease.OutBack;

    public static void KillAll(object target) => Tweens.Kill(target);
}
