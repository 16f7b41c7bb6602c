using System.Numerics;

namespace Wormline.Engine.Tweening;

/// <summary>Creates tweens in the current world and finds them by target. Every tween runs from the value its
/// getter gives when it starts to the end value, over the duration, with <see cref="DefaultEase"/> unless told
/// otherwise; see <see cref="TweenSettings"/> for the fluent settings.</summary>
public static class Tweens
{
    /// <summary>The easing of tweens that set none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>The current world's tween manager.</summary>
    public static TweenManager Manager =>
        TweenManager.For(World.Current ?? throw new InvalidOperationException("no running world: tweens need a World"));

    internal static readonly Func<float, float, float, float> LerpFloat = (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Vector4, Vector4, float, Vector4> LerpVector4 = (a, b, t) => a + (b - a) * t;
    internal static readonly Func<Color, Color, float, Color> LerpColor =
        (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    internal static readonly Func<Quaternion, Quaternion, float, Quaternion> LerpRotation = DetMath.Slerp;

    static Tweener<T> Register<T>(Tweener<T> t) where T : struct
    {
        Manager.Add(t);
        return t;
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Register(new Tweener<float>(getter, setter, endValue, duration, LerpFloat));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Register(new Tweener<Vector2>(getter, setter, endValue, duration, LerpVector2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Register(new Tweener<Vector3>(getter, setter, endValue, duration, LerpVector3));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration)
        => Register(new Tweener<Vector4>(getter, setter, endValue, duration, LerpVector4));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Register(new Tweener<Color>(getter, setter, endValue, duration, LerpColor));

    /// <summary>Rotates along the shortest arc.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => Register(new Tweener<Quaternion>(getter, setter, endValue, duration, LerpRotation));

    /// <summary>Animates a plain number from <paramref name="from"/> to <paramref name="to"/>, handing each step to <paramref name="onStep"/>.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onStep)
    {
        float v = from;
        return To(() => v, x => { v = x; onStep(x); }, to, duration);
    }

    /// <summary>Fades the alpha of a colour reached through a getter and setter (a UI image or label, say);
    /// each step keeps the colour's current red, green and blue.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
        => To(() => getter().A, a => setter(getter().WithAlpha(a)), endAlpha, duration);

    /// <summary>Tweens the x of a 2D value (an anchored position, say), leaving its y as it stands at each step.</summary>
    public static Tweener<float> ToX(Func<Vector2> getter, Action<Vector2> setter, float endX, float duration)
        => To(() => getter().X, x => setter(new Vector2(x, getter().Y)), endX, duration);

    /// <summary>Tweens the y of a 2D value, leaving its x as it stands at each step.</summary>
    public static Tweener<float> ToY(Func<Vector2> getter, Action<Vector2> setter, float endY, float duration)
        => To(() => getter().Y, y => setter(new Vector2(getter().X, y)), endY, duration);

    /// <summary>An empty sequence, ready for Append/Join/Insert; it starts on the next tween pass.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        Manager.Add(s);
        return s;
    }

    /// <summary>Kills every running tween whose target is <paramref name="target"/> (without completion unless
    /// <paramref name="complete"/>); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
        => World.Current is { } w && target is not null ? TweenManager.For(w).KillTarget(target, complete) : 0;

    /// <summary>Completes every running tween of the target; returns how many.</summary>
    public static int Complete(object target)
        => World.Current is { } w && target is not null ? TweenManager.For(w).CompleteTarget(target) : 0;

    public static bool IsTweening(object target)
        => World.Current is { } w && target is not null && TweenManager.For(w).IsTweening(target);

    public static int KillAll(bool complete = false)
        => World.Current is { } w ? TweenManager.For(w).KillAll(complete) : 0;

    /// <summary>False for a destroyed scene object or component; true for anything else.</summary>
    public static bool IsTargetAlive(object? target) => target switch
    {
        null => true,
        SceneObject o => !o.IsDestroyed,
        Component c => c.IsAlive,
        _ => true,
    };
}
