using System.Numerics;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Game.Art;

/// <summary>Plays the eye animator's parameters on the eye meshes: "BlendEyes" (0 … 1) narrows the eyes into a
/// strained squint, the "Eat" trigger plays a short chomp (a squeeze, a little hop and a bounce back).
/// The tear highlight tints the eye materials' "_Diffuse", which the renderer multiplies into their colour.
/// Between those the eyes live a little: they blink now and then while the worm rests, and the pupils glance
/// at candy near the head.</summary>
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
    public Wormline.WormVisuals.RopeMeshRenderer? _renderer;

    public const float BlinkDuration = 0.14f;
    /// <summary>How close candy must be to the eyes for them to glance at it, in world units.</summary>
    public const float GlanceReach = 3.5f;
    /// <summary>Pauses between blinks, in turn: fixed, so the blinking is the same on every run and draws nothing
    /// from the game's random numbers.</summary>
    static readonly float[] BlinkPauses = { 2.6f, 3.8f, 1.9f, 4.4f, 3.1f };

    /// <summary>The pupils, one per eye, turned to glance.</summary>
    public List<Transform> _pupils = new();

    [NonSerialized] float chompTime = -1f;
    [NonSerialized] float blinkClock;
    [NonSerialized] int blinkIndex;
    [NonSerialized] Wormline.Gameplay.Candy[] candies = Array.Empty<Wormline.Gameplay.Candy>();
    [NonSerialized] Quaternion glance = Quaternion.Identity;
    [NonSerialized] Vector3[] restPositions = Array.Empty<Vector3>();
    static readonly int BlendHash = Animator.StringToHash(BlendEyesParameter);
    static readonly int EatHash = Animator.StringToHash(EatParameter);

    /// <summary>Seconds into the running blink, or −1 when the eyes are open.</summary>
    public float BlinkTime => blinkClock >= 0f ? blinkClock : -1f;
    /// <summary>The pupils' turn towards the candy glanced at (identity when none is near).</summary>
    public Quaternion Glance => glance;

    protected override void Start()
    {
        restPositions = new Vector3[_eyes.Count];
        for (int i = 0; i < _eyes.Count; i++) restPositions[i] = _eyes[i]?.LocalPosition ?? Vector3.Zero;
        // The level's candy is all there from the start; it is only ever eaten, never added.
        candies = SceneObject.FindAll<Wormline.Gameplay.Candy>();
        blinkClock = -BlinkPauses[0];
    }

    /// <summary>The eyes' height factor of a blink <paramref name="t"/> seconds in (1 = open).</summary>
    public static float BlinkSqueeze(float t)
    {
        if (t < 0f || t >= BlinkDuration) return 1f;
        return 1f - 0.9f * MathF.Sin(MathF.PI * t / BlinkDuration);
    }

    void StepBlink(bool resting)
    {
        float dt = Time.DeltaTime;
        if (blinkClock >= 0f)
        {
            // A blink that has started finishes, then the next pause begins.
            blinkClock += dt;
            if (blinkClock < BlinkDuration) return;
            blinkIndex = (blinkIndex + 1) % BlinkPauses.Length;
            blinkClock = -BlinkPauses[blinkIndex];
            return;
        }
        // A pause that has run out waits for the worm to rest before the eyes close.
        if (blinkClock + dt >= 0f && !resting) return;
        blinkClock += dt;
    }

    void StepGlance()
    {
        var target = Quaternion.Identity;
        var at = Transform.Position;
        float best = GlanceReach * GlanceReach;
        Vector3? nearest = null;
        foreach (var c in candies)
        {
            if (c is null || !c.IsAlive || c.isEated) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, at);
            if (d < best) { best = d; nearest = c.Transform.Position; }
        }
        if (nearest is { } p)
        {
            var local = Vector3.Transform(p - at, Quaternion.Conjugate(Transform.Rotation));
            float yaw = Mathx.Clamp(MathF.Atan2(local.X, MathF.Max(local.Z, 0.05f)) * Mathx.Rad2Deg, -40f, 40f);
            target = Mathx.Euler(0, yaw, 0);
        }
        glance = Quaternion.Slerp(glance, target, Mathx.Clamp01(10f * Time.DeltaTime));
        foreach (var pupil in _pupils) if (pupil is not null) pupil.LocalRotation = glance;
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
        var worm = Wormline.Gameplay.SnakeRunnerController.Instance;
        StepBlink(worm is not null && !worm.IsPressed && !worm.isTeared && blend < 0.05f);
        StepGlance();
        var (squeeze, hop) = Chomp(chompTime);
        squeeze *= BlinkSqueeze(blinkClock);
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
