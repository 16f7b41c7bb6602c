using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>Follows the worm's head along the level and widens the view as the worm stretches.</summary>
public sealed class CameraContoller : Behaviour
{
    [NonSerialized] internal Rope? _trackedRope;
    [NonSerialized] internal RopeSolver? _solver;
    public Vector3 _offset = new(0, 0, 10);
    public float _fixedOffset = 4f;

    /// <summary>The current world's latest one (each world keeps its own).</summary>
    public static CameraContoller? Instance { get => WorldInstance<CameraContoller>.Get(); internal set => WorldInstance<CameraContoller>.Set(value); }

    protected override void Awake() => Instance = this;

    protected override void LateUpdate()
    {
        var worm = SnakeRunnerController.Instance;
        if (worm is null || worm.isTeared) return;
        _trackedRope = worm.Rope;
        _solver = _trackedRope.Solver;
        float h = worm.HeadPosition.Z;
        float dt = Time.DeltaTime;
        var p = Transform.Position;
        float targetZ = h - _offset.Z - _fixedOffset * worm._streached;
        p.Z += (targetZ - p.Z) * Mathx.Clamp01(5f * dt);
        Transform.Position = p;
        var cam = Camera.Main;
        if (cam is not null)
        {
            float fov = 77f + 3f * worm._streached;
            cam.FieldOfView = Mathx.Lerp(cam.FieldOfView, fov, 2f * dt);
        }
    }
}
