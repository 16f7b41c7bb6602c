using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>A trigger that rolls the worm back: the head rides the path from the start point while the
/// tail is carried to the tail-fix point.</summary>
public sealed class CheckPoint : Behaviour
{
    public Transform? _endPoint;
    public Transform? _startPoint;
    public Transform? _tailFixesPos;
    public List<Transform> _path = new();
    [NonSerialized] internal PathCheckpoint? _pathCheckpoint;
    public bool _isActivated;

    public Transform StartPoint => _startPoint!;
    public Transform EndPoint => _endPoint!;
    public Transform TailFixesPos => _tailFixesPos!;
    public PathCheckpoint Path => _pathCheckpoint ??= new PathCheckpoint(_path);

    // The path points are read once, when the checkpoint comes to life.
    protected override void Awake() => _pathCheckpoint = new PathCheckpoint(_path);

    public Vector3 GetPosition(float value) => Path.GetPosition(value);

    /// <summary>The checkpoints of this one's group (a level's), in the level's order.</summary>
    public CheckPoint[] Group => Transform.Parent?.SceneObject.GetComponentsInChildren<CheckPoint>() ?? new[] { this };

    /// <summary>Where this checkpoint comes in the level's order, from 0.</summary>
    public int Order => Math.Max(0, Array.IndexOf(Group, this));
}
