using System.Numerics;
using Wormline.Engine;

namespace Wormline.Game.Content.Art;

/// <summary>Plays the eye animator's parameters on the eye meshes: "BlendEyes" (0 … 1) narrows the eyes into a
/// strained squint, the "Eat" trigger plays a short chomp (a squeeze, a little hop and a bounce back).
/// The tear highlight tints the eye materials' "_Diffuse", which the renderer multiplies into their colour.</summary>
public sealed class WormEyeAnimation : Behaviour
{
    public const string BlendEyesParameter = "BlendEyes";
    public const string EatParameter = "Eat";
    public const string DiffuseProperty = "_Diffuse";
    /// <summary>Length of the chomp, seconds.</summary>
    public const float ChompDuration = 0.35f;

    public Animator? _animator;
    public List<Transform> _eyes = new();
    /// <summary>The worm's renderer, when the eyes belong to one: after a tear the eyes pop with the head half.</summary>
    public Wormline.Game.WormVisuals.RopeMeshRenderer? _renderer;

    [NonSerialized] float chompTime = -1f;
    [NonSerialized] Vector3[] restPositions = Array.Empty<Vector3>();
    static readonly int BlendHash = Animator.StringToHash(BlendEyesParameter);
    static readonly int EatHash = Animator.StringToHash(EatParameter);

    /// <summary>Seconds into the running chomp, or −1 when none runs.</summary>
    public float ChompTime => chompTime;

    protected override void Start()
    {
        restPositions = new Vector3[_eyes.Count];
        for (int i = 0; i < _eyes.Count; i++) restPositions[i] = _eyes[i]?.LocalPosition ?? Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (_animator is null) return;
        if (_animator.ConsumeTrigger(EatHash)) chompTime = 0f;
        else if (chompTime >= 0f)
        {
            chompTime += Time.DeltaTime;
            if (chompTime >= ChompDuration) chompTime = -1f;
        }
        // The eyes are sized for the model's body; a worm drawn thicker (the renderer's scale) carries them bigger and
        // further out, so they stay on its head. The torn head half starts flat and swells to 1.7 times its thickness
        // before settling; the eyes follow it rather than being swallowed by it.
        float size = 1f;
        if (_renderer is { } r)
        {
            size = Mathx.Clamp((r.scale.X + r.scale.Y) * 0.5f, 0.1f, 10f);
            if (r.IsTornMode) size *= Mathx.Clamp(r.TearSize, 0f, 2f);
        }
        Transform.LocalScale = new Vector3(size, size, size);
        float blend = Mathx.Clamp01(_animator.GetFloat(BlendHash));
        var (squeeze, hop) = Chomp(chompTime);
        for (int i = 0; i < _eyes.Count && i < restPositions.Length; i++)
        {
            var eye = _eyes[i];
            if (eye is null) continue;
            var pose = EyePose(blend, squeeze, eye.LocalPosition.X < 0 ? -1f : 1f);
            eye.LocalScale = pose.scale;
            eye.LocalRotation = pose.rotation;
            eye.LocalPosition = restPositions[i] + new Vector3(0, hop - 0.03f * blend, 0);
        }
    }

    /// <summary>The eye's scale and tilt for a squint amount, a chomp squeeze (1 = none) and its side (−1 left, +1 right):
    /// a squint flattens the eye to a third of its height, widens it a little and tilts it down towards the snout's middle.</summary>
    public static (Vector3 scale, Quaternion rotation) EyePose(float blend, float squeeze, float side)
    {
        float height = Mathx.Lerp(1f, 0.32f, blend) * squeeze;
        float width = Mathx.Lerp(1f, 1.15f, blend) * (2f - squeeze * 0.9f - 0.1f);
        var rotation = Mathx.Euler(0, 0, -side * 16f * blend);
        return (new Vector3(width, height, 1f), rotation);
    }

    /// <summary>The chomp at <paramref name="t"/> seconds: the eyes' height factor and a small upward hop.</summary>
    public static (float squeeze, float hop) Chomp(float t)
    {
        if (t < 0f || t >= ChompDuration) return (1f, 0f);
        float u = t / ChompDuration;
        float squeeze = u < 0.45f
            ? 1f - 0.6f * MathF.Sin(MathF.PI * u / 0.45f)
            : 1f + 0.15f * MathF.Sin(MathF.PI * (u - 0.45f) / 0.55f);
        float hop = 0.05f * MathF.Sin(MathF.PI * u);
        return (squeeze, hop);
    }
}
