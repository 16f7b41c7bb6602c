using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

// The held worm is driven in every physics step, just before its solver, from where it is at that step: the head
// forward at the worm's speed (slowed when over-stretched, boosted after candy) and sideways towards the steering
// target, and the rope grown by its stretch. Done once a frame after the physics, a slow display held one velocity
// and one rest length through all of a frame's steps, and the steering reached the physics a frame after the input
// was read: at 10 frames a second the head ran a unit straight on before it turned, and at 30 the worm ran a tenth
// slower. The input is read before the physics, so the steps of the frame that read a press, a let-go or a drag
// already carry it out.
public sealed partial class SnakeRunnerController
{
    /// <summary>How fast the head closes on its steering target: its sideways speed per unit of distance.</summary>
    public const float SteerGain = 3f;

    [NonSerialized] HeadDrive? _headDrive;

    sealed class HeadDrive(SnakeRunnerController worm) : IFixedStepper
    {
        public void FixedStep(float dt)
        {
            if (worm.isTeared || worm._solver is null || worm._rope is not { SolverIndices.Count: > 0 } rope) return;
            if (!worm._isPresed)
            {
                worm.SetHeadVelocity(Vector3.Zero);
                return;
            }
            float length = rope.CalculateLength();
            worm.SetHeadVelocity(worm.HeldVelocity(length));
            if (WormRules.Grow(rope.RestLength, worm.GetDencity(length), worm.densityTest, worm._defaultLenght, worm._maxHeight, dt) is { } rest)
                worm._ropeCursor!.ChangeLength(rest);
        }
    }

    /// <summary>The held head's velocity with the rope at <paramref name="length"/>.</summary>
    Vector3 HeldVelocity(float length)
    {
        var v = new Vector3(0, 0, 1) * _speed * (1f - Mathx.Clamp01((length - _maxHeight - 2f) / 3f));
        // The boost left after the rules' last run down of it: a candy eaten in this frame's physics pushes at once.
        if (_rules.BoostLeft > 0f) v *= WormRules.CandyBoostFactor(_rules.BoostLeft);
        v.X = (_position - HeadPosition.X) * SteerGain;
        return v;
    }

    /// <summary>A drag moves the steering target while the worm is held.</summary>
    void Steer(float offset)
    {
        if (isTeared || !_isPresed) return;
        _position = Mathx.Clamp(_position + offset, -5f, 5f);
    }

    void RegisterHeadDrive()
    {
        var world = World.Current;
        if (world is null || _solver is null) return;
        _headDrive ??= new HeadDrive(this);
        var list = world.FixedSteppers;
        list.Remove(_headDrive);
        int at = list.IndexOf(_solver);
        list.Insert(at < 0 ? list.Count : at, _headDrive);
    }

    void UnregisterHeadDrive()
    {
        if (_headDrive is not null) World.Current?.FixedSteppers.Remove(_headDrive);
    }
}
