/*
 * Computes where the camera stands in each frame. The setters mostly store goals, with force
 * applying a value at once, and ControllerUpdate turns them into movement: either the close-up
 * blend, or a speed ramp, a shake offset and then follow or orbit. The close-up takes precedence,
 * and no method here ends it, so follow, orbit and shake have no effect after it starts.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.MainCamera;

/// <summary>Moves a camera: follows a target position with a ramped speed, orbits a centre, shakes on request,
/// and blends once into a close-up.</summary>
[QualifiedName("Core.MainCamera.CameraPositionController")]
public class CameraPositionController : BaseController
{
    public enum MoveType { MOVE_STANDARD = 0, MOVE_CIRCULATED = 1 }

    /// <summary>
    /// Applied per update, not per second: going from speed 1 to 5 takes about 400 updates,
    /// whatever the frame time.
    /// </summary>
    const float moveSpeedStep = 0.01f;
    const float closeupDuration = 0.7f;

    readonly Transform cameraTransform;
    readonly Camera? cameraObject;
    internal MoveType currentMoveType = MoveType.MOVE_STANDARD;
    internal float currentMoveSpeed = 1f;
    internal float cameraMoveSpeed = 5f;
    internal Vector3 position;
    internal float shakingTime;
    internal float angle;
    internal Vector3 circleCenter;
    internal bool isCloseupMode;
    internal float closeupProgress;
    internal Vector3 closeupPosition;
    internal Quaternion normalRotation = Quaternion.Identity;
    internal Quaternion closeupRotation = Quaternion.Identity;
    internal float normalFov;
    internal float closeupFov = 45f;

    public CameraPositionController(Transform cameraTransform)
    {
        this.cameraTransform = cameraTransform;
        cameraObject = cameraTransform.SceneObject.GetComponent<Camera>();
        position = cameraTransform.Position;
    }

    public float CurrentMoveSpeed => currentMoveSpeed;
    public float ShakingTime => shakingTime;

    public override void ControllerInit()
    {
        currentMoveType = MoveType.MOVE_STANDARD;
        base.ControllerInit();
    }

    public void SetCloseUpMode(Vector3 target)
    {
        isCloseupMode = true;
        normalFov = cameraObject?.FieldOfView ?? 0f;
        normalRotation = cameraTransform.LocalRotation;
        // From here on position is the start of the blend, not the follow target; SetPosition
        // leaves it alone during the close-up.
        position = cameraTransform.Position;
        closeupPosition = target - 19f * cameraTransform.Forward + 4f * Mathx.Up;
        closeupRotation = Mathx.AngleAxis(5f, Mathx.Right) * normalRotation;
        var width = cameraTransform.SceneObject.GetComponent<CameraConstantWidth>();
        // CameraConstantWidth writes the field of view in its own Update and would fight the blend
        // over it.
        if (width is not null) width.Enabled = false;
    }

    public void SetShakeTime(float time)
    {
        // The longer shake wins: with 0.5 left, a request for 0.3 changes nothing. Reduced motion
        // drops the request but does not stop a shake already running.
        if (!Wormline.Framework.Save.PlayerOptions.ReducedMotion) shakingTime = MathF.Max(shakingTime, time);
    }
    public Vector3 GetPosition() => position;

    public void SetMoveSpeed(float speed, bool force)
    {
        cameraMoveSpeed = speed;
        if (force) currentMoveSpeed = speed;
    }

    public void SetPosition(Vector3 cameraPosition, bool force)
    {
        if (isCloseupMode) return;
        position = cameraPosition;
        if (force) cameraTransform.Position = cameraPosition;
    }

    public void SetMoveType(MoveType moveType) => currentMoveType = moveType;
    public void SetCircleCenter(Vector3 center) => circleCenter = center;

    public override void ControllerUpdate()
    {
        float dt = Time.DeltaTime;
        if (isCloseupMode)
        {
            closeupProgress = Mathx.Clamp01(closeupProgress + dt / closeupDuration);
            float p = closeupProgress;
            // Eases in and out with two parabolas that meet at 0.5: p = 0.25 gives 0.125 and p =
            // 0.75 gives 0.875.
            float e = p <= 0.5f ? 2f * p * p : 1f - 2f * (1f - p) * (1f - p);
            cameraTransform.Position = position + (closeupPosition - position) * e;
            if (cameraObject is not null) cameraObject.FieldOfView = normalFov + (closeupFov - normalFov) * e;
            cameraTransform.LocalRotation = Quaternion.Slerp(normalRotation, closeupRotation, e);
            return;
        }

        if (currentMoveSpeed < cameraMoveSpeed) currentMoveSpeed += moveSpeedStep;
        // Tests the value the line above may just have raised, so an overshoot is undone at once:
        // 4.995 rises to 5.005 and drops back to 4.995.
        if (currentMoveSpeed > cameraMoveSpeed) currentMoveSpeed -= moveSpeedStep;

        var offset = Vector2.Zero;
        if (shakingTime > 0f)
        {
            shakingTime -= dt;
            // The shake fades with the time left: 0.5 remaining gives an offset of at most 0.2.
            offset = InsideUnitCircle() * (shakingTime * 0.4f);
        }

        switch (currentMoveType)
        {
            case MoveType.MOVE_CIRCULATED:
                angle += dt * 0.7f;
                // Rebuilt from the centre in each update, so shake offsets do not add up here, and
                // the follow target plays no part.
                cameraTransform.Position = new Vector3(circleCenter.X + 7f * MathF.Sin(angle) + offset.X,
                    circleCenter.Y + offset.Y, circleCenter.Z + 7f * MathF.Cos(angle));
                break;
            case MoveType.MOVE_STANDARD:
                var c = cameraTransform.Position;
                // The share of the remaining distance covered in this frame: speed 5 and a frame
                // of 0.02 give 0.1. The clamp keeps a long frame from overshooting the target.
                float t = Mathx.Clamp01(currentMoveSpeed * dt);
                // The shake offset becomes part of the position the next frame starts from; the
                // pull towards the target is what brings the camera back.
                cameraTransform.Position = c + (position - c) * t + new Vector3(offset.X, offset.Y, 0f);
                break;
        }
    }

    // Uniform over the disc: the square root of a uniform radius spreads points evenly by area.
    static Vector2 InsideUnitCircle()
    {
        float r = MathF.Sqrt(Rng.Value);
        float a = Rng.Value * MathF.PI * 2f;
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }
}
