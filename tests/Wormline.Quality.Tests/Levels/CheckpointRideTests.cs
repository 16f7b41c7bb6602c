using System.Globalization;
using System.Numerics;
using Wormline.Engine;
using Wormline.Game.Levels.Solving;
using Wormline.Gameplay;
using Wormline.Quality.Tests.FrameRate;
using Xunit.Abstractions;

namespace Wormline.Quality.Tests.Levels;

/// <summary>While a checkpoint carries the worm back, the player has no say in where the body goes, so no saw (nor
/// a gate coming down) may reach it then. Players arrive at every moment of a saw's cycle, so the check plays the winning script, its near
/// misses and a sample of plausible plans, and measures every ride any of them reaches.</summary>
public sealed class CheckpointRideTests(ITestOutputHelper output)
{
    /// <summary>Clearance the body keeps from every saw blade through a ride: a little more than the contact
    /// distance, for the body of a play that arrived a little differently.</summary>
    const float Clearance = 0.1f;

    /// <summary>Near misses played beside the script itself: players do not arrive on the script's exact frame.</summary>
    const int NearMissesPlayed = 6;

    public static TheoryData<string> Levels() => new(LevelScriptRun.ScriptedLevels());

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_saw_or_falling_gate_comes_near_the_body_during_a_checkpoint_ride(string level)
    {
        string script = LevelScriptRun.WinScript(level);
        var (worst, rides, saws) = RideGap.Closest(level, script, 1f / 60f);
        int played = 1, riding = rides > 0 ? 1 : 0;
        // Only a level with both a saw or gate and a ride can fail; the others are shown by the one play.
        if (rides > 0 && saws > 0)
        {
            var plays = NearMisses.Of(level, script).Take(NearMissesPlayed)
                .Concat(PlayerPlans(level).Select(p => (Hz: 60, Script: p.ToScript())));
            foreach (var (hz, s) in plays)
            {
                var (w, n, _) = RideGap.Closest(level, s, 1f / hz);
                played++;
                if (n > 0) riding++;
                if (w.Gap < worst.Gap) worst = w;
            }
        }
        string line = string.Create(CultureInfo.InvariantCulture, $"{level}: {played} plays, {riding} reached a ride; closest blade {worst}");
        output.WriteLine(line);
        Assert.True(worst.Gap >= Clearance, $"a saw blade or falling gate within {Clearance} of the riding body: {line}");
    }

    /// <summary>Plays a player might try: the first of the difficulty meter's sample of plausible plans (the same
    /// seed), so presses at every moment of a saw's cycle reach the pad, not only the script's.</summary>
    static IEnumerable<Plan> PlayerPlans(string level)
    {
        var data = Wormline.Game.Levels.LevelReader.ReadFile(Path.Combine(LevelScriptRun.LevelsDir, level + ".json")).Level!;
        var rng = new Random(NearMisses.StableHash(level));
        for (int i = 0; i < PlansPlayed; i++) yield return LevelSolver.RandomPlan(rng, data.Presses);
    }

    const int PlansPlayed = 40;

    /// <summary>The measure itself, on levels made to fail it: a saw, or a gate about to drop, moved onto the ride's
    /// path as the ride begins. A check that can never find one would pass every level.</summary>
    [Theory]
    [InlineData("Sunset_4", "saw")]
    [InlineData("Lagoon_1", "gate")]
    public void A_hazard_on_the_ride_is_found(string level, string hazard)
    {
        var (near, rides, _) = RideGap.Closest(level, LevelScriptRun.WinScript(level), 1f / 60f, hazardOnRide: hazard);
        Assert.True(rides >= 1, "the script rode no checkpoint");
        // A solid gate pushes the body out of itself, so its touch is a gap within the contact distance.
        Assert.True(near.Gap < GameController.ContactDistance, $"a {hazard} placed on the ride's path was not found: {near}");
    }
}

/// <summary>The closest any saw blade or falling gate came to the body during a play's checkpoint rides.</summary>
readonly record struct RideGap(float Gap, string Saw, double Time)
{
    public static readonly RideGap None = new(float.PositiveInfinity, "none", 0);

    public override string ToString() => float.IsPositiveInfinity(Gap) ? "none"
        : string.Create(CultureInfo.InvariantCulture, $"{Gap:0.00} ({Saw} at {Time:0.00} s)");

    /// <summary>Plays <paramref name="level"/> with <paramref name="script"/> and measures, in every frame of a
    /// ride, each particle's gap to each saw blade (less the particle's radius). With
    /// the first saw or gate (<paramref name="hazardOnRide"/>) is moved onto the ride's path as the first ride begins, a
    /// gate set to drop a moment later.</summary>
    public static (RideGap Closest, int Rides, int Saws) Closest(string level, string script, float dt, string? hazardOnRide = null)
    {
        using var data = new TempFolder();
        using var run = new GameRun(dataDir: data.Path, startLevel: level, seed: 7);
        var host = run.Host;
        host.FrameTime = dt;
        var input = host.UseScript(InputScript.Parse(script, level))!;
        var closest = None;
        int rides = 0;
        bool riding = false;
        bool moved = hazardOnRide is null;
        int limit = (int)(120f / dt);
        while (host.FramesRun < limit && host.StepFrame() && !input.Finished)
        {
            var worm = SnakeRunnerController.Instance;
            if (worm is null || worm.Rope is not { IsLoaded: true } rope) continue;
            if (!worm.IsRollback) { riding = false; continue; }
            if (!riding) { rides++; riding = true; }
            if (!moved) moved = MoveOntoRide(hazardOnRide!);
            var solver = rope.Solver!;
            var saws = SceneObject.FindAll<SawMovement>(includeInactive: false)
                .Where(s => s.movementObject?.SceneObject.GetComponent<CylinderCollider>() is not null).ToList();
            // A gate is only a danger while it comes down.
            var gates = SceneObject.FindAll<PropGate>(includeInactive: false).Where(g => g.Crushes).ToList();
            for (int k = 0; k < rope.SolverIndices.Count; k++)
            {
                var q = solver.Positions[rope.SolverIndices[k]];
                var p = new Vector3(q.X, q.Y, q.Z);
                foreach (var saw in saws)
                {
                    float gap = BladeDistance(saw, saw.movementObject!.SceneObject.GetComponent<CylinderCollider>()!.Radius, p) - rope.ParticleRadius;
                    if (gap < closest.Gap) closest = new RideGap(gap, saw.SceneObject.Name + " " + saw.Transform.Position, run.World.Time.TimeAsDouble);
                }
                foreach (var gate in gates)
                {
                    float gap = SlabDistance(gate, p) - rope.ParticleRadius;
                    if (gap < closest.Gap) closest = new RideGap(gap, "falling gate " + gate.Transform.Position, run.World.Time.TimeAsDouble);
                }
            }
        }
        return (closest, rides, SceneObject.FindAll<SawMovement>(includeInactive: false).Count() + SceneObject.FindAll<PropGate>(includeInactive: false).Count());
    }

    /// <summary>Distance from <paramref name="world"/> to the blade where it is now: a disc of <paramref name="radius"/>,
    /// 0.2 thick, in the rig's x-y plane.</summary>
    static float BladeDistance(SawMovement saw, float radius, Vector3 world)
    {
        var p = saw.Transform.InverseTransformPoint(world);
        var centre = saw.movementObject!.LocalPosition;
        var inPlane = new Vector2(p.X - centre.X, p.Y - centre.Y);
        float across = inPlane.Length() - radius;
        float through = MathF.Abs(p.Z) - 0.1f;
        if (across <= 0 && through <= 0) return MathF.Max(across, through);
        return new Vector2(MathF.Max(across, 0), MathF.Max(through, 0)).Length();
    }

    /// <summary>Distance from <paramref name="world"/> to the gate's slab where it is now.</summary>
    static float SlabDistance(PropGate gate, Vector3 world)
    {
        var half = gate.SceneObject.GetComponent<BoxCollider>()!.Size / 2f;
        var p = gate.Transform.InverseTransformPoint(world);
        var outside = Vector3.Max(Vector3.Abs(p) - half, Vector3.Zero);
        return outside.Length();
    }

    static bool MoveOntoRide(string hazard)
    {
        var cp = SceneObject.FindAll<CheckPoint>(includeInactive: false).FirstOrDefault(c => c._isActivated);
        if (cp is null) return false;
        var mid = cp.GetPosition(0.5f);
        if (hazard == "saw")
        {
            var saw = SceneObject.FindAll<SawMovement>(includeInactive: false).First();
            saw.Transform.Position = new Vector3(mid.X, saw.Transform.Position.Y, mid.Z);
            return true;
        }
        var gate = SceneObject.FindAll<PropGate>(includeInactive: false).First();
        gate._closed = new Vector3(mid.X, mid.Y - 0.3f, mid.Z);
        gate._delayToStart = (float)gate.Elapsed + 0.2f;
        return true;
    }
}
