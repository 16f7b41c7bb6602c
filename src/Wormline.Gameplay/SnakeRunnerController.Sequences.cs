using System.Collections;
using System.Numerics;
using Wormline.Framework.Messaging;
using Wormline.Messages;
using Wormline.WormVisuals;
using Wormline.Engine;
using Wormline.Engine.Tweening;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

// The timed behaviours beside the per-frame step: tear, win, roll-back onto a checkpoint, and the pin after release.
public sealed partial class SnakeRunnerController
{
    public void Tear() => Tear(TearCause.OverStretch);

    public void Tear(TearCause cause)
    {
        if (isTeared || _isRollback) return;
        var rope = _rope!;
        // Set before the failure is announced, so that its listeners can tell the cause and the place.
        TornBy = cause == TearCause.None ? TearCause.OverStretch : cause;
        var parting = rope.Elements;
        if (parting.Count > 0)
        {
            var e = parting[parting.Count / 2];
            TearPoint = (ParticlePosition(e.Particle1) + ParticlePosition(e.Particle2)) * 0.5f;
        }
        else TearPoint = HeadPosition;
        _rules.TearTimer = 0f;
        _materialHighlight?.SetTearColor(0f);
        HapticWrapper.TriggerHard();
        Messenger.Send<LevelFailedMessage>();
        foreach (var o in _normalEyes) o?.SetActive(false);
        foreach (var o in _deadEyes) o?.SetActive(true);
        isTeared = true;

        rope.StretchingScale = 0.9f;
        rope.StretchCompliance = 3f * rope.StretchCompliance;
        rope.BendCompliance = 0.01f;
        rope.MaxBending = 0f;
        var elements = rope.Elements;
        if (elements.Count > 0) rope.Tear(elements[elements.Count / 2]);
        rope.SelfCollisions = true;

        if (_tearEffect is not null && rope.GetElementAt(0.1f, out _) is { } at)
        {
            var copy = SceneObject.Instantiate(_tearEffect, ParticlePosition(at.Particle1), Quaternion.Identity);
            if (_renderer is not null) _renderer._tearEffect = copy.Transform;
        }
        rope.RebuildConstraintsFromElements();
        _renderer?.TweenTear();
    }

    public void Win()
    {
        if (isTeared) return;
        var rope = _rope!;
        _animatorEyes?.SetFloat(BlendEyesParameter, 0f);
        _rules.TearTimer = 0f;
        Messenger.Send(new StageProgressMessage(1f));

        var freeze = _headFreeze!;
        freeze.Position = HeadPosition;
        _attachmentStart!.Target = freeze;
        _attachmentStart.Enabled = true;
        _attachmentEnd!.Enabled = false;
        freeze.TweenPosition(freeze.Position + new Vector3(0, 0, 1) * 3f, 1f);

        var tailTarget = _attachmentEnd.Target;
        var chunks = Smoother?.SmoothChunks;
        // The tail is laid on the ground it rests on: a finish on a raised pad must not pin it inside the pad, which
        // squeezes particles out through the collider and off the level.
        float groundY = 0f;
        if (tailTarget is not null && chunks is not null && chunks.Count > 0 && chunks[0].Count > 0)
        {
            var f = chunks[0][chunks[0].Count - 1].Position;
            groundY = MathF.Max(0f, TailPosition.Y - _rope!.ParticleRadius);
            tailTarget.Position = new Vector3(f.X, groundY, f.Z);
        }
        var q = freeze.Position;
        _attachmentEnd.Enabled = true;
        if (tailTarget is not null)
        {
            var ground = q + new Vector3(0, 0, 1) * 3f + new Vector3(0, 0, -1) * 3f;
            tailTarget.TweenPosition(new Vector3(ground.X, groundY, ground.Z), 0.5f).SetEase(Ease.OutSine);
        }
        var renderer = _renderer;
        if (renderer is not null)
        {
            Tweens.Value(renderer.scaleModifiCator, 0f, 1f, v =>
            {
                var generator = SnkeMeshGenerator.Instance;
                if (generator is not null) generator._segmentCount = 8;
                renderer.scaleModifiCator = v;
            });
        }
        Tweens.Value(rope.RestLength, _defaultLenght, 0.3f, v => _ropeCursor!.ChangeLength(v));
        rope.StretchCompliance = 0f;
        Invoke(WinEvent, 2f);
    }

    public void WinEvent() => Messenger.Send<LevelCompleteMessage>();

    public void ToCheckPoint(CheckPoint checkPoint, Transform startPosition, Transform endPosition)
    {
        if (isTeared) return;
        _rules.TearTimer = 0f;
        _animatorEyes?.SetFloat(BlendEyesParameter, 0f);
        StartRoutine(RollBack(checkPoint, startPosition, endPosition));
    }

    public IEnumerator RollBack(CheckPoint checkPoint, Transform startPosition, Transform endPosition)
    {
        var rope = _rope!;
        var solver = _solver!;
        _isRollback = true;
        _position = 0f;
        _lenghtReached = 0f;
        _attachmentEnd!.Enabled = false;
        _attachmentStart!.Enabled = false;

        rope.StretchCompliance = 0.001f;
        // The head is carried onto the start, then the body shortened behind it, in the physics steps.
        var steps = StartRollBackSteps(startPosition);
        while (!steps.Done) yield return null;
        StopRollBackSteps();

        _maxHeight = _defaultMaxHeight;
        var indices = rope.SolverIndices;
        for (int i = 0; i < indices.Count; i++) solver.Velocities[indices[i]] = Vector4.Zero;

        Tweens.Value(0f, 1f, 2f, v => startPosition.Position = checkPoint.GetPosition(v));

        var tailFix = checkPoint.TailFixesPos.Position;
        var chunks = Smoother?.SmoothChunks;
        if (chunks is not null && chunks.Count > 0 && chunks[0].Count > 0)
        {
            var f = chunks[0][chunks[0].Count - 1].Position;
            endPosition.Position = new Vector3(f.X, tailFix.Y, f.Z);
        }
        endPosition.TweenPosition(tailFix, 0.5f).SetEase(Ease.Linear);
        _attachmentEnd.Target = endPosition;
        _attachmentEnd.Enabled = true;

        yield return new WaitSeconds(2f);
        // The ride is over: the head lands.
        _renderer?.SquashHead();
        rope.StretchCompliance = 0.0002f;
        _attachmentStart.Enabled = false;
        yield return null;
        _isRollback = false;
        Messenger.Send(new CheckpointRiddenMessage(checkPoint.Order));
    }

    /// <summary>Lays the worm, before its first frame, where riding <paramref name="checkPoint"/> leaves it: the head
    /// at the ride's end, the tail at the checkpoint's tail fix, the body at its default length, both ends held as at
    /// the level's start until the first press. Progress still counts from the level's start.</summary>
    public void PlaceAfterRide(CheckPoint checkPoint)
    {
        var rope = _rope!;
        _levelStart ??= rope.IsLoaded ? HeadPosition : rope.PathPoints.Count > 0 ? rope.PathPoints[0] : Vector3.Zero;
        var head = checkPoint.GetPosition(1f);
        var tail = checkPoint.TailFixesPos.Position;
        if (_attachmentStart?.Target is { } headTarget) headTarget.Position = head;
        if (_attachmentEnd?.Target is { } tailTarget) tailTarget.Position = tail;
        rope.PathPoints = new List<Vector3> { head, tail };
    }

    public IEnumerator AttachmentEnd()
    {
        float timer = _rules.TearTimer;
        if (timer <= 0f)
        {
            if (HeadPosition.Z >= _lenghtReached - 0.02f)
            {
                StrainPulse();
                yield return new WaitSeconds(1f);
            }
        }
        else
        {
            while (timer > 0f)
            {
                timer -= Time.DeltaTime;
                StrainPulse();
                yield return null;
            }
        }
        var freeze = _headFreeze!;
        freeze.Position = HeadPosition;
        _attachmentStart!.Target = freeze;
        _attachmentStart.Enabled = true;
    }

    void StrainPulse()
    {
        var haptic = TearHaptic.Instance;
        if (haptic is null) return;
        haptic.SetTearing(Strain(_rope!.CalculateLength()));
        haptic.TriggerHaptic();
    }
}
