using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>Follows the worm's head along the level and widens the view as the worm stretches; in a landscape
/// window it also moves in towards the head (<see cref="WideFraming"/>).</summary>
public sealed class CameraContoller : Behaviour
{
    [NonSerialized] internal Rope? _trackedRope;
    [NonSerialized] internal RopeSolver? _solver;
    public Vector3 _offset = new(0, 0, 10);
    public float _fixedOffset = 4f;

    /// <summary>The current world's latest one (each world keeps its own).</summary>
    public static CameraContoller? Instance { get => WorldInstance<CameraContoller>.Get(); internal set => WorldInstance<CameraContoller>.Set(value); }

    /// <summary>How far in towards the head the camera stands now, as a share of the distance.</summary>
    public float WideShare => wideShare;

    // Where the rig would stand without the move towards the head, and where it was put with it: a rig moved by
    // someone else (a level placing its camera, a watched best) is taken as the new place to follow from.
    [NonSerialized] Vector3 followPosition;
    [NonSerialized] Vector3 writtenPosition;
    [NonSerialized] bool placed;
    [NonSerialized] float wideShare;
    [NonSerialized] SnakeRunnerController? framedWorm;
    [NonSerialized] FinishLevel? finish;
    [NonSerialized] Transform[] ahead = Array.Empty<Transform>();
    [NonSerialized] readonly Vector3[] keep = new Vector3[3];

    protected override void Awake() => Instance = this;

    /// <summary>Stands where following a head at <paramref name="head"/> ends up, at once, so a level started away from
    /// its start does not open with the view sweeping there.</summary>
    public void LookAt(Vector3 head)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, head.Z - _offset.Z);
    }

    protected override void LateUpdate()
    {
        var worm = SnakeRunnerController.Instance;
        if (worm is null || worm.isTeared) return;
        _trackedRope = worm.Rope;
        _solver = _trackedRope.Solver;
        float h = worm.HeadPosition.Z;
        float dt = Time.DeltaTime;
        if (!placed || Transform.Position != writtenPosition) followPosition = Transform.Position;
        var p = followPosition;
        float targetZ = h - _offset.Z - _fixedOffset * worm._streached;
        p.Z += (targetZ - p.Z) * Mathx.Clamp01(5f * dt);
        followPosition = p;
        var cam = Camera.Main;
        if (cam is not null)
        {
            float fov = 77f + 3f * worm._streached;
            cam.FieldOfView = Mathx.Lerp(cam.FieldOfView, fov, 2f * dt);
        }
        var move = cam is null || cam.Orthographic ? Vector3.Zero : MoveIn(worm, cam, p, dt);
        writtenPosition = p + move;
        Transform.Position = writtenPosition;
        placed = true;
    }

    /// <summary>The step from the followed place towards the head that a landscape window takes this frame.</summary>
    Vector3 MoveIn(SnakeRunnerController worm, Camera cam, Vector3 rigAt, float dt)
    {
        float max = WideFraming.MaxShare(cam.Aspect);
        if (max <= 0f) { wideShare = 0f; return Vector3.Zero; }
        if (!ReferenceEquals(worm, framedWorm))
        {
            framedWorm = worm;
            finish = SceneObject.FindFirst<FinishLevel>();
            ahead = SceneObject.FindAll<SawObstacle>().Select(s => s.Transform)
                .Concat(SceneObject.FindAll<Candy>().Select(c => c.Transform)).ToArray();
            wideShare = -1f;
        }
        var head = worm.HeadPosition;
        // The camera as the follow alone would place it (its shake and its own offset on the rig kept).
        var eye = rigAt + (cam.Transform.Position - Transform.Position);
        int n = 0;
        keep[n++] = head;
        if (finish is { IsAlive: true }) keep[n++] = finish.Transform.Position;
        Transform? next = null;
        foreach (var t in ahead)
            if (t is { IsAlive: true } && t.SceneObject.ActiveInHierarchy && t.Position.Z > head.Z + 0.5f
                && (next is null || t.Position.Z < next.Position.Z)) next = t;
        if (next is not null) keep[n++] = next.Position;
        float target = WideFraming.Share(eye, cam.Transform.Rotation, cam.FieldOfView, cam.Aspect, head, keep.AsSpan(0, n), max);
        // A new worm starts framed; after that the camera glides, faster out than in, so nothing pops.
        wideShare = wideShare < 0f ? target
            : wideShare + Math.Clamp(target - wideShare, -2f * dt, 0.5f * dt);
        return (head - eye) * wideShare;
    }
}
