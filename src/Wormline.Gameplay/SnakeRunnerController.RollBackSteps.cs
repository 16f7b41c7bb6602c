using System.Numerics;
using Wormline.Engine;

namespace Wormline.Gameplay;

// The roll-back's first two phases, carrying the head onto the checkpoint's start and shortening the body behind it,
// run one physics step at a time just before the worm's solver. Taken a frame at a time, a slow display moved the
// head in long jumps and cut the rest length in a few big bites (at 10 frames a second the whole of it in one), the
// body thrashed, and the shortening waited for the measured length to come out at the default exactly at a frame's
// end, which it mostly did not, so it sat out its whole grace: the roll-back took most of a second longer than at
// 60 frames a second. Stepped with the physics, both follow the same path at any frame rate and end in the same step.
// What each step does is decided by RollBackRules; this carries it out on the rope.
public sealed partial class SnakeRunnerController
{
    sealed class RollBackSteps(SnakeRunnerController worm, Transform start) : IFixedStepper
    {
        RollBackState state;

        /// <summary>The head is on the start and the body at the default length (or the grace ran out).</summary>
        public bool Done => state.Done;

        public void FixedStep(float dt)
        {
            if (state.Done) return;
            if (worm._rope is not { IsLoaded: true } rope || worm._solver is not { } solver || worm._ropeCursor is not { } cursor
                || worm._attachmentStart is not { } pin || !start.IsAlive)
            {
                state.Done = true;
                return;
            }
            float shortest = worm._defaultLenght;
            var input = new RollBackInput(worm.HeadPosition, start.Position, worm._speed, rope.CalculateLength(), rope.RestLength, shortest);
            var step = RollBackRules.Step(ref state, input, dt);
            if (step.Action == RollBackAction.Carry)
            {
                worm.SetHeadVelocity(Vector3.Zero);
                var to = step.HeadTo;
                solver.Positions[worm.HeadIndex] = new Vector4(to.X, to.Y, to.Z, 0f);
                return;
            }
            if (step.Arrived)
            {
                pin.Target = start;
                pin.Enabled = true;
                rope.StretchCompliance = 0f;
            }
            if (step.Action == RollBackAction.Done) return;
            float reached = cursor.ChangeLength(step.RestLength);
            RollBackRules.Shortened(ref state, reached, shortest, dt);
        }
    }

    [NonSerialized] RollBackSteps? _rollBackSteps;

    /// <summary>Starts the carry and the shortening just before the worm's solver in the physics steps; the roll-back
    /// waits for <see cref="RollBackSteps.Done"/> and then takes them out (as does disabling the worm mid-way).</summary>
    RollBackSteps StartRollBackSteps(Transform start)
    {
        StopRollBackSteps();
        var steps = _rollBackSteps = new RollBackSteps(this, start);
        var list = World.Current?.FixedSteppers;
        if (list is null) return steps;
        int at = _solver is null ? -1 : list.IndexOf(_solver);
        list.Insert(at < 0 ? list.Count : at, steps);
        return steps;
    }

    void StopRollBackSteps()
    {
        if (_rollBackSteps is null) return;
        World.Current?.FixedSteppers.Remove(_rollBackSteps);
        _rollBackSteps = null;
    }
}
