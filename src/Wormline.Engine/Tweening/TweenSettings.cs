namespace Wormline.Engine.Tweening;

/// <summary>Fluent settings for any tween; each returns the tween itself so calls chain:
/// <c>t.TweenLocalPositionX(2, 0.5f).SetEase(Ease.OutBack).SetDelay(1).SetUpdate(true).OnComplete(Done)</c>.
/// Timing settings (ease, delay, loops, time mode) apply only before the tween has started.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.Ease = ease == Ease.Unset ? Tweens.DefaultEase : ease;
        t.Curve = null;
        return t;
    }

    /// <summary>An easing with a custom overshoot (for the back easings).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.SetEase(ease);
        t.Overshoot = overshoot;
        return t;
    }

    /// <summary>Eases by a custom curve over 0 … 1 (its value at 1 is where the tween ends).</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        t.Curve = curve;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (!t.started) t.Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        return t;
    }

    /// <summary>With <paramref name="unscaled"/> the tween advances by real time and keeps running at time scale 0.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
    {
        t.IsUnscaled = unscaled;
        return t;
    }

    /// <summary>Plays <paramref name="loops"/> cycles (-1 forever). Sequences restart every cycle.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (t.started) return t;
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = type;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    /// <summary>Runs once, when the delay has passed and the start value has been taken.</summary>
    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.onStart = callback; return t; }

    /// <summary>Runs after every step that moved the value.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.onUpdate = callback; return t; }

    /// <summary>Runs once when the tween reaches its end or is completed; not when it is killed.</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.onComplete = callback; return t; }

    /// <summary>Runs once when the tween is killed before its end.</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.onKill = callback; return t; }
}
