namespace Wormline.Engine;

/// <summary>A camera: perspective (vertical field of view in degrees) or orthographic (half-height in world units).</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color BackgroundColor { get; set; } = new(0.55f, 0.8f, 1f, 1f);
    /// <summary>When set, the background fades from this colour at the top of the view to
    /// <see cref="BackgroundColor"/> at the horizon (a sky); the fog still fades into the background colour.</summary>
    public Color? BackgroundTopColor { get; set; }
    /// <summary>Width over height; follows the screen unless set.</summary>
    float? aspect;
    public float Aspect { get => aspect ?? (Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f); set => aspect = value; }
    public void ResetAspect() => aspect = null;
    public int Depth { get; set; }

    /// <summary>Where a world point appears on a screen of the given size, in pixels from the bottom-left corner
    /// (as the UI places things); false when it lies behind the camera.</summary>
    public bool WorldToScreenPoint(System.Numerics.Vector3 world, float screenWidth, float screenHeight, out System.Numerics.Vector2 screen)
    {
        var t = Transform;
        var local = System.Numerics.Vector3.Transform(world - t.Position, System.Numerics.Quaternion.Conjugate(t.Rotation));
        screen = default;
        float x, y;
        if (Orthographic)
        {
            float half = MathF.Max(OrthographicSize, 1e-4f);
            x = local.X / (half * Aspect); y = local.Y / half;
        }
        else
        {
            if (local.Z <= 1e-4f) return false;
            float tanHalf = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 360f);
            x = local.X / (local.Z * tanHalf * Aspect); y = local.Y / (local.Z * tanHalf);
        }
        screen = new System.Numerics.Vector2((x + 1f) * 0.5f * screenWidth, (y + 1f) * 0.5f * screenHeight);
        return true;
    }

    /// <summary>The first enabled camera of an active object tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main => World.Current is { } world ? MainOf(world) : null;

    /// <summary>The main camera of <paramref name="world"/>, chosen as <see cref="Main"/> chooses.</summary>
    public static Camera? MainOf(World world)
    {
        Camera? any = null;
        foreach (var c in world.GetService(_ => new CameraList()).cameras)
        {
            if (c.SceneObject.Tag == "MainCamera") return c;
            any ??= c;
        }
        return any;
    }

    protected override void OnEnable() => World?.GetService(_ => new CameraList()).cameras.Add(this);
    protected override void OnDisable() => World?.GetService(_ => new CameraList()).cameras.Remove(this);

    sealed class CameraList { public readonly List<Camera> cameras = new(); }
}
