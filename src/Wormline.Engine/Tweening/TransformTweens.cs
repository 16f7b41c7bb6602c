/*
 * Builds tweens that move, turn or scale a transform by handing a getter, a setter, an end value
 * and a duration to the shared tween factory. The getter supplies the start value when the tween
 * starts, not when it is created, so a delayed or sequenced tween runs from wherever the transform
 * then stands. The Euler and uniform-scale overloads only convert their argument and pass it on to
 * the quaternion or vector overload.
 */
using System.Numerics;

namespace Wormline.Engine.Tweening;

/// <summary>Tweens of a transform's placement; the transform is their target, so
/// <c>Tweens.Kill(transform)</c> stops them and they end quietly when its object is destroyed.</summary>
public static class TransformTweens
{
    /// <summary>
    /// Writes all three axes on each update, so a single-axis position tween running at the same
    /// time competes with it and the later write wins.
    /// </summary>
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 to, float duration)
        => Tweens.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    /// <summary>
    /// The setter re-reads the position, replaces X and writes the whole vector back, so X, Y and Z
    /// tweens can overlap. Halfway through a linear run from 0 to 10 it writes X = 5 and keeps the
    /// current Y and Z.
    /// </summary>
    public static Tweener<float> TweenPositionX(this Transform t, float to, float duration)
        => Tweens.To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, to, duration).SetTarget(t);

    public static Tweener<float> TweenPositionY(this Transform t, float to, float duration)
        => Tweens.To(() => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, to, duration).SetTarget(t);

    public static Tweener<float> TweenPositionZ(this Transform t, float to, float duration)
        => Tweens.To(() => t.Position.Z, z => { var p = t.Position; p.Z = z; t.Position = p; }, to, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration)
        => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    /// <summary>
    /// Same read-modify-write as the world version, but on the position relative to the parent.
    /// </summary>
    public static Tweener<float> TweenLocalPositionX(this Transform t, float to, float duration)
        => Tweens.To(() => t.LocalPosition.X, x => { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }, to, duration).SetTarget(t);

    public static Tweener<float> TweenLocalPositionY(this Transform t, float to, float duration)
        => Tweens.To(() => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, to, duration).SetTarget(t);

    public static Tweener<float> TweenLocalPositionZ(this Transform t, float to, float duration)
        => Tweens.To(() => t.LocalPosition.Z, z => { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }, to, duration).SetTarget(t);

    /// <summary>Turns the world rotation along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion to, float duration)
        => Tweens.To(() => t.Rotation, q => t.Rotation = q, to, duration).SetTarget(t);

    /// <summary>Turns the world rotation to Euler angles in degrees, along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Vector3 eulerDegrees, float duration)
        => t.TweenRotation(Mathx.Euler(eulerDegrees), duration);

    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Quaternion to, float duration)
        => Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, to, duration).SetTarget(t);

    /// <summary>
    /// The angles become one quaternion at the call, so whole turns are lost: from no rotation, 270
    /// degrees about Y turns 90 degrees the other way, and 360 shows no turn.
    /// </summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration)
        => t.TweenLocalRotation(Mathx.Euler(eulerDegrees), duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration)
        => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    /// <summary>Tweens the local scale to the same value on all axes.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration)
        => t.TweenScale(new Vector3(to), duration);
}
