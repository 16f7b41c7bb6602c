using System.Numerics;
using Wormline.Engine;

namespace Wormline.Gameplay;

// The roll-back's first two phases, carrying the head onto the checkpoint's start and shortening the body behind it,
// run one physics step at a time just before the worm's solver. Taken a frame at a time, a slow display moved the
// head in long jumps and cut the rest length in a few big bites (at 10 frames a second the whole of it in one), the
// body thrashed, and the shortening waited for the measured length to come out at the default exactly at a frame's
// end, which it mostly did not, so it sat out its whole grace: the roll-back took most of a second longer than at
// 60 frames a second. Stepped with the physics, both follow the same path at any frame rate and end in the same step.
public sealed partial class SnakeRunnerController
{
    /// <summary>How near the default length the body must come for the shortening to be done.</summary>
    public const float ShortenTolerance = 0.01f;

    sealed class RollBackSteps(SnakeRunnerController worm, Transform start) : IFixedStepper
    {
        bool carried;
        float waited;

        /// <summary>The head is on the start and the body at the default length (or the grace ran out).</summary>
        public bool Done { get; private set; }

        public void FixedStep(float dt)
        {
            if (Done) return;
            if (worm._rope is not { IsLoaded: true } rope || worm._solver is not { } solver || worm._ropeCursor is not { } cursor
                || worm._attachmentStart is not { } pin || !start.IsAlive)
            {
                Done = true;
                return;
            }
            if (!carried)
            {
                var h = worm.HeadPosition;
                var s = start.Position;
                var delta = new Vector3(s.X - h.X, 0f, s.Z - h.Z);
                if (delta.Length() > 0.03f)
                {
                    worm.SetHeadVelocity(Vector3.Zero);
                    var step = Mathx.ClampMagnitude(Mathx.NormalizeSafe(delta) * worm._speed * dt, delta.Length());
                    solver.Positions[worm.HeadIndex] = new Vector4(h.X + step.X, s.Y, h.Z + step.Z, 0f);
                    return;
                }
                carried = true;
                pin.Target = start;
                pin.Enabled = true;
                rope.StretchCompliance = 0f;
            }
            // The body follows the shortened rest length within a few steps; one caught on something may never get all
            // the way, and the roll-back must still finish, so it waits at most a second once the rest length is down.
            float length = rope.CalculateLength();
            float shortest = worm._defaultLenght;
            if (length <= shortest + ShortenTolerance || waited >= ShortenGrace) { Done = true; return; }
            cursor.ChangeLength(Mathx.Clamp(rope.RestLength - 5f * worm._speed * dt, shortest, length));
            if (rope.RestLength <= shortest + 1e-4f) waited += dt;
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
