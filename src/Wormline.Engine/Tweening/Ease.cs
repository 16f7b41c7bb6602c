/*
 * Turns linear progress into eased progress for tweens: Tween.EaseValue passes a cycle's progress
 * to Easing.Evaluate whenever the tween has no curve of its own. Evaluate settles both ends first,
 * then picks one closed formula by the enum value, so the result depends only on its arguments.
 * In-out curves are built from two halves that meet at 0.5, and the bounce family is all derived
 * from the one OutBounce helper.
 */
namespace Wormline.Engine.Tweening;

/// <summary>Standard easing curves. <see cref="Unset"/> means "use <see cref="Tweens.DefaultEase"/>".</summary>
public enum Ease
{
    /// <summary>
    /// As the zero value, this is what an unassigned Ease field holds; Evaluate itself treats it as
    /// OutQuad.
    /// </summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a looping tween starts each new cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Odd cycles run backwards, from the end value to the start value.</summary>
    Yoyo,
}

/// <summary>The easing functions: progress t in [0, 1] to eased progress (0 at 0 and 1 at 1; back and elastic overshoot in between).</summary>
public static class Easing
{
    /// <summary>
    /// With this value InBack dips to about -0.1 near t = 0.42, a tenth of the range. Only the
    /// three back curves read the overshoot.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // Pins the ends exactly, which some formulas miss: InExpo at 0 would give 2^-10, about
        // 0.001. It also keeps the circular curves' square roots from going negative. NaN passes
        // both tests and reaches the formula.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float HalfPi = MathF.PI / 2f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - DetMath.Cos(t * HalfPi);
            case Ease.OutSine: return DetMath.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (DetMath.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * Cube(1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * Cube(1f - t) * (1f - t);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case Ease.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - 16f * Cube(1f - t) * (1f - t) * (1f - t);
            case Ease.InExpo: return DetMath.Exp2(10f * (t - 1f));
            case Ease.OutExpo: return 1f - DetMath.Exp2(-10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * DetMath.Exp2(20f * t - 10f) : 1f - 0.5f * DetMath.Exp2(-20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f);
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, so the overshoot is enlarged to keep the dip
                // near 0.1 at the default setting.
                float s = overshoot * 1.525f;
                return t < 0.5f
                    ? 0.5f * (4f * t * t * ((s + 1f) * 2f * t - s))
                    : 0.5f * (Sq(2f * t - 2f) * ((s + 1f) * (2f * t - 2f) + s) + 2f);
            }
            case Ease.InElastic: return -DetMath.Exp2(10f * t - 10f) * DetMath.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic: return DetMath.Exp2(-10f * t) * DetMath.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                // One oscillation spans 0.225 of t. At t = 0.5 the sine is -1, so both branches
                // give 0.5 and join without a jump.
                const float c = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -0.5f * DetMath.Exp2(20f * t - 10f) * DetMath.Sin((20f * t - 11.125f) * c)
                    : 0.5f * DetMath.Exp2(-20f * t + 10f) * DetMath.Sin((20f * t - 11.125f) * c) + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * (1f + OutBounce(2f * t - 1f));
            // A number outside the enum falls back to linear instead of throwing.
            default: return t;
        }
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;

    /// <summary>
    /// Four parabolas of equal steepness, each shifted to its own lowest point (0, 0.75, 0.9375,
    /// 0.984375) and meeting its neighbour at 1. For t = 0.5 the second applies: t becomes about
    /// -0.0455, giving 0.0156 + 0.75 = 0.7656.
    /// </summary>
    static float OutBounce(float t)
    {
        // n is d squared, which makes the first parabola reach exactly 1 at t = 1/d; changing one
        // without the other breaks the joins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
