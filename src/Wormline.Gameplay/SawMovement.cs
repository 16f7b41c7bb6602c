using System.Collections;
using Wormline.Engine;
using Wormline.Engine.Tweening;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>Swings a saw rig from side to side along its local x, pausing at each end after the first move.</summary>
public sealed class SawMovement : Behaviour
{
    public Transform? movementObject;
    public float _minOffset = -3f;
    public float _maxOffset = 3f;
    public float _moveDuration = 5f;
    public float _moveDelay = 2f;
    public float _delayToStart = 2f;
    public bool isMoveLeft;
    public bool isLoop;

    [NonSerialized] Tween? _move;

    protected override void Start() => StartRoutine(StartMoving());

    IEnumerator StartMoving()
    {
        // Real time: the saws keep their rhythm even when the game's time scale changes.
        yield return new WaitRealtime(_delayToStart);
        Move();
    }

    void Move()
    {
        if (movementObject is null || !IsAlive) return;
        float target = isMoveLeft ? _maxOffset : _minOffset;
        float pause = isLoop ? _moveDelay : 0f;
        _move = movementObject.TweenLocalPositionX(target, _moveDuration).SetEase(Ease.Linear).SetDelay(pause).OnComplete(OnMoved);
    }

    void OnMoved()
    {
        isLoop = true;
        isMoveLeft = !isMoveLeft;
        Move();
    }

    protected override void OnDestroy() => _move?.Kill();
}
