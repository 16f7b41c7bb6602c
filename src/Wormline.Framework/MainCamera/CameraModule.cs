/*
 * Connects the module life cycle to the main camera. ModuleInit looks up the camera and builds a
 * position controller on its transform, ModuleUpdate advances that controller, and the other
 * methods forward to it or touch the camera directly. ModuleInit must come first: until then, or
 * if it found no main camera, setters do nothing and getters return zero or null.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.MainCamera;

/// <summary>A framework module that drives the main camera through a <see cref="CameraPositionController"/>.
/// Create it updateable: it moves the camera in <see cref="ModuleUpdate"/>.</summary>
[QualifiedName("Core.MainCamera.CameraModule")]
public class CameraModule : BaseModule
{
    Camera? mainCamera;
    Transform? cameraTransform;
    CameraPositionController? positionController;

    public Camera? MainCamera => mainCamera;
    public CameraPositionController? PositionController => positionController;

    public override void ModuleInit()
    {
        // Looked up only here, so a main camera that appears later is not picked up unless
        // ModuleInit runs again.
        mainCamera = Camera.Main;
        cameraTransform = mainCamera?.Transform;
        if (cameraTransform is not null)
        {
            positionController = new CameraPositionController(cameraTransform);
            positionController.ControllerInit();
        }
        base.ModuleInit();
    }

    public override void ModuleUpdate() => positionController?.ControllerUpdate();

    public Vector3 GetPosition() => positionController?.GetPosition() ?? Vector3.Zero;
    public void SetMoveType(CameraPositionController.MoveType moveType) => positionController?.SetMoveType(moveType);
    public void SetCircleCenter(Vector3 center) => positionController?.SetCircleCenter(center);
    public void SetShakeTime(float time) => positionController?.SetShakeTime(time);
    public void SetCloseUpMode(Vector3 target) => positionController?.SetCloseUpMode(target);
    public void SetMoveSpeed(float speed, bool force) => positionController?.SetMoveSpeed(speed, force);
    public void SetPosition(Vector3 cameraPosition, bool force) => positionController?.SetPosition(cameraPosition, force);

    /// <summary>
    /// During a close-up the controller writes the field of view in each update, so a value set
    /// here lasts only until the next one.
    /// </summary>
    public void SetFOV(float fov) { if (mainCamera is not null) mainCamera.FieldOfView = fov; }
    public float GetFOV() => mainCamera?.FieldOfView ?? 0f;
    public void SetColor(Color color) { if (mainCamera is not null) mainCamera.BackgroundColor = color; }
}
