/*
 * Steers a camera's rotation towards an object, a fraction of the way per update.
 * SetRotationTarget supplies the object, and ControllerUpdate then blends the current rotation
 * towards the direction from camera to target, with the Y angle set to zero. Until a target is
 * set, only the speed ramp runs.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.MainCamera;

/// <summary>Turns a camera towards a target object with a ramped speed, keeping its yaw out of the turn.</summary>
[QualifiedName("Core.MainCamera.CameraRotationController")]
public class CameraRotationController : BaseController
{
    readonly Transform cameraTransform;
    internal Transform? rotationTarget;
    internal float cameraRotateSpeed = 5f;
    internal float currentRotationSpeed = 1f;
    internal float rotationSpeedStep = 0.01f;

    public CameraRotationController(Transform cameraTransform) => this.cameraTransform = cameraTransform;

    public float CurrentRotationSpeed => currentRotationSpeed;

    public override void ControllerUpdate()
    {
        // At the goal speed the ramp does not rest but steps down and up again, staying within
        // about one step: 5, 4.99, 5.
        currentRotationSpeed += currentRotationSpeed < cameraRotateSpeed ? rotationSpeedStep : -rotationSpeedStep;
        if (rotationTarget is null) return;
        var goal = YawLess(EvalRotation());
        cameraTransform.Rotation = Quaternion.Lerp(cameraTransform.Rotation, goal, Mathx.Clamp01(currentRotationSpeed * Time.DeltaTime));
    }

    public void SetRotationTarget(Transform cameraRotationTarget, bool force)
    {
        rotationTarget = cameraRotationTarget;
        if (force) cameraTransform.Rotation = YawLess(EvalRotation());
    }

    public void SetRotationSpeed(float rotationSpeed, bool force)
    {
        cameraRotateSpeed = rotationSpeed;
        if (force) currentRotationSpeed = rotationSpeed;
    }

    /// <summary>
    /// Needs a target: ControllerUpdate returns early without one, and SetRotationTarget has just
    /// stored it.
    /// </summary>
    Quaternion EvalRotation()
    {
        var d = rotationTarget!.Position - cameraTransform.Position;
        return Mathx.LookRotation(d, Mathx.Up);
    }

    static Quaternion YawLess(Quaternion q)
    {
        var e = Mathx.ToEuler(q);
        return Mathx.Euler(e.X, 0f, e.Z);
    }
}
