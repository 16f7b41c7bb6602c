using Wormline.Engine;
using Wormline.Engine.Tweening;

namespace Wormline.WormVisuals;

/// <summary>The candy bulge of the worm's body: a swelling that starts at the head end, runs down the body and fades.
/// The renderer reads its place and size for each bend.</summary>
public sealed class CandyBulge
{
    readonly RopeMeshRenderer body;

    internal CandyBulge(RopeMeshRenderer body) => this.body = body;

    /// <summary>Where along the body the bulge's centre is; at rest it waits before the head.</summary>
    public float Position { get; private set; } = -1f;
    /// <summary>1 when fresh, 0 when faded.</summary>
    public float Size { get; private set; }
    public Tween? Tween { get; private set; }

    /// <summary>Starts a bulge lasting <paramref name="duration"/> seconds; a new one replaces a running one.</summary>
    public void Start(float duration)
    {
        if (Tween is not null && Tween.IsActive) Tween.Kill();
        // The bulge starts at once (a zero-length animation would otherwise leave the old values for a frame).
        SetProgress(0f);
        Tween = Tweens.Value(0f, 1f, duration, SetProgress)
            .SetTarget(body)
            .OnComplete(() => Position = -body.AxisSpan());
    }

    public void Kill() => Tween?.Kill();

    void SetProgress(float x)
    {
        float E = body.AxisSpan();
        Position = SweepMath.Lerp(-body.headConstantLenght, E + body.headConstantLenght, x);
        Size = SweepMath.Lerp(1f, 0f, x);
    }

    /// <summary>Cross-section factor at <paramref name="vertexPos"/> of a bulge centred at <paramref name="center"/>:
    /// up to 1 + size/2 at its centre, back to 1 at a distance of <paramref name="reach"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float At(float vertexPos, float center, float size, float reach)
    {
        float f = 1f - SweepMath.Inverse(reach, 0f, MathF.Abs(vertexPos - center));
        return 1f + size * 0.5f * (1f - f * f * f);
    }
}
