using System.Numerics;
using Wormline.Engine;

namespace Wormline.Framework.MainCamera;

/// <summary>Keeps the camera's horizontal view the same on every screen shape, calibrated on 720 × 1280. On a screen
/// wider than that (a desktop window) it keeps the view's height instead: holding the width there would zoom in
/// until the track ahead and the obstacles left the top of the screen.</summary>
public sealed class CameraConstantWidth : Behaviour
{
    public Vector2 DefaultResolution = new(720, 1280);
    [NonSerialized] Camera? componentCamera;
    [NonSerialized] float initialSize;
    [NonSerialized] float targetAspect;
    [NonSerialized] float initialFov;
    [NonSerialized] float horizontalFov;

    public float InitialSize { get => initialSize; set => initialSize = value; }

    public float InitialFov
    {
        get => initialFov;
        set { initialFov = value; horizontalFov = HorizontalFrom(initialFov, targetAspect); }
    }

    public float HorizontalFov => horizontalFov;

    protected override void Awake()
    {
        componentCamera = GetComponent<Camera>();
        if (componentCamera is null) return;
        initialSize = componentCamera.OrthographicSize;
        targetAspect = DefaultResolution.X / DefaultResolution.Y;
        initialFov = componentCamera.FieldOfView;
        horizontalFov = HorizontalFrom(initialFov, targetAspect);
    }

    static float HorizontalFrom(float verticalFov, float aspect) =>
        MathF.Atan(MathF.Tan(0.5f * verticalFov * 0.017453292f) / (1f / aspect)) * 2f * 57.29578f;

    public static bool IsTablet() => false;

    public static float CalcVerticalFov(float hFovInDeg, float aspectRatio)
    {
        float h = hFovInDeg * MathF.PI / 180f;
        return 2f * MathF.Atan(MathF.Tan(h * 0.5f) / aspectRatio) * 180f / MathF.PI;
    }

    protected override void Update()
    {
        var cam = componentCamera;
        if (cam is null) return;
        float aspect = cam.Aspect;
        bool wider = aspect > targetAspect;
        if (cam.Orthographic) cam.OrthographicSize = wider ? initialSize : initialSize * targetAspect / aspect;
        else cam.FieldOfView = wider ? initialFov : CalcVerticalFov(horizontalFov, aspect);
    }
}
