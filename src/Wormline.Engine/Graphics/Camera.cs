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

    /// <summary>The first enabled camera of an active object tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var list = World.Current?.GetService(_ => new CameraList()).cameras;
            if (list is null) return null;
            Camera? any = null;
            foreach (var c in list)
            {
                if (c.SceneObject.Tag == "MainCamera") return c;
                any ??= c;
            }
            return any;
        }
    }

    protected override void OnEnable() => World.Current?.GetService(_ => new CameraList()).cameras.Add(this);
    protected override void OnDisable() => World.Current?.GetService(_ => new CameraList()).cameras.Remove(this);

    sealed class CameraList { public readonly List<Camera> cameras = new(); }
}
