using System.Numerics;

namespace Wormline.Engine;

/// <summary>The light of the 3D view: a directional sun, sky and ground ambient, a soft rim, distance fog into the
/// camera's background colour and the reach of the sun's shadows. Scenes may tune it; hosts read it when drawing.</summary>
public sealed class SceneLighting
{
    /// <summary>Direction the sunlight travels (from the sun towards the ground), world space.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    public Color SunColor { get; set; } = new(0.64f, 0.61f, 0.55f);
    public Color SkyAmbient { get; set; } = new(0.44f, 0.48f, 0.58f);
    public Color GroundAmbient { get; set; } = new(0.26f, 0.23f, 0.22f);
    /// <summary>Strength of the bright edge on surfaces seen at a grazing angle.</summary>
    public float RimStrength { get; set; } = 0.35f;
    /// <summary>Fog starts at this distance from the camera and is complete at <see cref="FogEnd"/>.</summary>
    public float FogStart { get; set; } = 35f;
    public float FogEnd { get; set; } = 140f;
    /// <summary>Shadows are cast within this distance in front of the camera; 0 turns them off.</summary>
    public float ShadowDistance { get; set; } = 30f;

    public static SceneLighting Of(World world) => world.GetService(_ => new SceneLighting());
    public static SceneLighting? Current => World.Current is { } w ? Of(w) : null;
}
