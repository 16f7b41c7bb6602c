using System.Numerics;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Game.Art;

/// <summary>Particle effect presets. Each builds an object with a <see cref="ParticleEffect"/> that plays when it wakes
/// and removes itself when done; pass no parent and <c>asTemplate</c> for a template to copy where it is needed.
/// A live effect is configured before it wakes, so its first burst already has its colours and sits at <c>position</c>.</summary>
public static class Effects
{
    static SceneObject Build(string name, Transform? parent, bool asTemplate, Vector3? position, Action<SceneObject, ParticleEffect> setUp)
    {
        bool template = asTemplate && parent is null;
        using var batch = template ? null : World.Current?.BeginBatch();
        var o = template ? SceneObject.CreateTemplate(name) : new SceneObject(name, parent);
        if (position is { } p) o.Transform.Position = p;
        o.AddComponent<EffectLifetime>();
        setUp(o, o.AddComponent<ParticleEffect>());
        return o;
    }

    /// <summary>A pop of sweet sparkles where candy was eaten.</summary>
    public static SceneObject CandyBurst(Transform? parent = null, bool asTemplate = false, Vector3? position = null) =>
        Build("CandyBurst", parent, asTemplate, position, (o, e) =>
        {
            e.BurstCount = 28;
            e.Duration = 0.2f;
            e.StartSpeedMin = 2.5f; e.StartSpeedMax = 5.5f;
            e.LifeMin = 0.35f; e.LifeMax = 0.8f;
            e.StartSize = 0.2f; e.EndSize = 0.02f;
            e.Gravity = 7f;
            e.Spread = 1f;
            e.Palette = new[] { Color.FromBytes(255, 79, 154), Color.FromBytes(255, 224, 74), Color.FromBytes(90, 220, 255), Color.White };
            e.EndColor = new Color(1, 1, 1, 0);
        });

    /// <summary>A splash of goo where the worm tears.</summary>
    public static SceneObject TearBurst(Transform? parent = null, bool asTemplate = false, Vector3? position = null) =>
        Build("TearBurst", parent, asTemplate, position, (o, e) =>
        {
            e.BurstCount = 36;
            e.Duration = 0.3f;
            e.StartSpeedMin = 2f; e.StartSpeedMax = 6.5f;
            e.LifeMin = 0.45f; e.LifeMax = 1.0f;
            e.StartSize = 0.26f; e.EndSize = 0.04f;
            e.Gravity = 11f;
            e.Spread = 1f;
            e.Palette = new[] { Color.FromBytes(240, 40, 60), Color.FromBytes(255, 110, 120), Color.FromBytes(123, 216, 58), Color.FromBytes(255, 240, 240) };
            e.EndColor = new Color(1, 1, 1, 0);
        });

    /// <summary>The snap where the rope parts: a quick flat ring of white sparks, bright during the hit-stop.</summary>
    public static SceneObject Snap(Transform? parent = null, bool asTemplate = false, Vector3? position = null) =>
        Build("Snap", parent, asTemplate, position, (o, e) =>
        {
            e.BurstCount = 18;
            e.Duration = 0.1f;
            e.StartSpeedMin = 6f; e.StartSpeedMax = 9f;
            e.LifeMin = 0.16f; e.LifeMax = 0.28f;
            e.StartSize = 0.34f; e.EndSize = 0.02f;
            e.Gravity = 0f;
            // Wide spread: the sparks fly out flat, a ring seen from the camera above.
            e.Spread = 6f;
            e.Palette = new[] { Color.White, Color.FromBytes(255, 246, 190), Color.FromBytes(255, 225, 120) };
            e.EndColor = new Color(1, 1, 1, 0);
        });

    /// <summary>Confetti showering over the finish for a couple of seconds.</summary>
    public static SceneObject WinConfetti(Transform? parent = null, bool asTemplate = false, Vector3? position = null) =>
        Build("WinConfetti", parent, asTemplate, position, (o, e) =>
        {
            o.GetComponent<EffectLifetime>()!.maxLifetime = 6f;
            // A low, wide fountain: the camera looks down at the finish, so confetti must stay in its view.
            e.BurstCount = 80;
            e.RatePerSecond = 90f;
            e.Duration = 2.2f;
            e.StartSpeedMin = 4f; e.StartSpeedMax = 7.5f;
            e.LifeMin = 1.3f; e.LifeMax = 2.3f;
            e.StartSize = 0.22f; e.EndSize = 0.16f;
            e.Gravity = 5f;
            e.Spread = 1f;
            e.Palette = new[]
            {
                Color.FromBytes(255, 79, 154), Color.FromBytes(255, 224, 74), Color.FromBytes(90, 220, 255),
                Color.FromBytes(123, 216, 58), Color.FromBytes(180, 120, 255), Color.White,
            };
            e.EndColor = new Color(1, 1, 1, 0.6f);
        });
}
