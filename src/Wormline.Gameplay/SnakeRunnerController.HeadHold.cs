using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

// The head's velocity is written once per frame, but a long frame runs several physics steps. Without a hold,
// every step after the first would start from whatever the rope left in the head, so a 30 Hz display would
// play a slower worm than a 60 Hz one. The hold runs just before the worm's solver and puts back, for the
// frame's later steps, the velocity the head had when the frame's first step began.
public sealed partial class SnakeRunnerController
{
    [NonSerialized] HeadVelocityHold? _headHold;

    sealed class HeadVelocityHold(SnakeRunnerController worm) : IFixedStepper
    {
        int frame = -1;
        Vector4 held;

        public void FixedStep(float dt)
        {
            if (worm.isTeared || worm._solver is not { } solver || worm._rope is not { SolverIndices.Count: > 0 }) return;
            int head = worm.HeadIndex;
            int now = Time.FrameCount;
            if (frame != now) { frame = now; held = solver.Velocities[head]; }
            else solver.Velocities[head] = held;
        }
    }

    void RegisterHeadHold()
    {
        var world = World.Current;
        if (world is null || _solver is null) return;
        _headHold ??= new HeadVelocityHold(this);
        var list = world.FixedSteppers;
        list.Remove(_headHold);
        int at = list.IndexOf(_solver);
        list.Insert(at < 0 ? list.Count : at, _headHold);
    }

    void UnregisterHeadHold()
    {
        if (_headHold is not null) World.Current?.FixedSteppers.Remove(_headHold);
    }
}
