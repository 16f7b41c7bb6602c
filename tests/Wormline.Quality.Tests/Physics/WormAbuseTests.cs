/*
 * Boots the game on a stored level and steps it under odd frame times, a stopped clock or an
 * erratic pointer, checking the worm after each such frame. LevelSpace measures the allowed box
 * once the level is up; the local Frame function then steps the host and calls Check, which tests
 * particles and mesh. The random source has a fixed seed, so every run repeats the same input.
 */
using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.LevelFlow;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Quality.Tests.Physics;

/// <summary>The real worm in a real level (booted from the loader) under frames and fingers no player should produce:
/// every particle and every bent vertex stays finite, and the worm stays in the level's space.</summary>
public sealed class WormAbuseTests
{
    public enum Abuse { FrameTimeZero, FrameTimeOneMillisecond, FrameTimeHalfSecond, PausedThenResumed, PointerTeleporting, HeldForAMinute }

    /// <summary>
    /// Null until the game process is registered, which the wait for the level relies on; two of
    /// them at once would throw.
    /// </summary>
    static GameProcessModule? Process => GlobalManager.NonUpdateableModules.OfType<GameProcessModule>().SingleOrDefault();

    /// <summary>The box around every collider of the level, widened by a margin the worm may swing or fall through.</summary>
    static (Vector3 Min, Vector3 Max) LevelSpace()
    {
        // The limits start inverted, so the first collider replaces both.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in SceneObject.FindAll<BoxCollider>())
        {
            var p = c.Transform.Position;
            var half = c.Size * c.Transform.LossyScale / 2f;
            // A mirrored object has a negative scale: size 2 at scale -3 gives a half of -3, which
            // would swap the two corners without Abs.
            min = Vector3.Min(min, p - Vector3.Abs(half));
            max = Vector3.Max(max, p + Vector3.Abs(half));
        }
        return (min - new Vector3(10, 10, 10), max + new Vector3(10, 10, 10));
    }

    static void Check(string when, (Vector3 Min, Vector3 Max) space)
    {
        var worm = SnakeRunnerController.Instance!;
        var solver = worm._solver!;
        foreach (int i in worm.Rope.SolverIndices)
        {
            var p = solver.GetPosition(i);
            var v = solver.GetVelocity(i);
            // One sum tests three components: a NaN or an infinity in any of them carries through,
            // and opposite infinities add up to NaN.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(v.X + v.Y + v.Z), $"{when}: particle {i} at {p} moving {v}");
            // Clamp returns a point unchanged only when it lies inside the box or on its edge; x =
            // 12 with a maximum of 10 comes back as 10 and fails.
            Assert.True(p == Vector3.Clamp(p, space.Min, space.Max), $"{when}: particle {i} at {p} left the level's space {space.Min} .. {space.Max}");
        }
        var mesh = worm.ropeMeshRenderer.DeformedMesh;
        // Without a bent mesh there are no vertices to test, so the particle checks stand alone.
        if (mesh is null) return;
        foreach (var v in mesh.Vertices)
            Assert.True(float.IsFinite(v.X + v.Y + v.Z), $"{when}: a bent vertex is at {v}");
    }

    [Theory]
    [InlineData(Abuse.FrameTimeZero)]
    [InlineData(Abuse.FrameTimeOneMillisecond)]
    [InlineData(Abuse.FrameTimeHalfSecond)]
    [InlineData(Abuse.PausedThenResumed)]
    [InlineData(Abuse.PointerTeleporting)]
    [InlineData(Abuse.HeldForAMinute)]
    public void TheWormStaysFiniteAndInTheLevel(Abuse abuse)
    {
        // The fifth level: pads, candy and a saw, long enough that the worm is mid-level for most of the run.
        using var data = new TempFolder();
        // Stored before the boot, which takes its level from this folder; levels count from zero,
        // so 4 is the fifth.
        FilePrefsStore.InFolder(data.Path).SetInt("CurrentLevel", 4);
        using var run = new GameRun(data.Path);
        Assert.True(run.RunUntil(() => Process is { mapModule.Level: not null }, 1200), "no level");
        run.Step(5);
        var space = LevelSpace();
        var rng = new Random(5);
        // The normal frame time is put back after the step, so the odd one applies to a single
        // frame.
        void Frame(float dt, string when)
        {
            run.Host.FrameTime = dt;
            run.Host.StepFrame();
            run.Host.FrameTime = GameRun.Dt;
            Check(when, space);
        }
        switch (abuse)
        {
            case Abuse.FrameTimeZero:
            case Abuse.FrameTimeOneMillisecond:
            case Abuse.FrameTimeHalfSecond:
                {
                    float dt = abuse switch { Abuse.FrameTimeZero => 0f, Abuse.FrameTimeOneMillisecond => 0.001f, _ => 0.5f };
                    // Half-second frames cover 60 s of play in 120 steps, while 2000 steps of a
                    // millisecond cover only 2 s.
                    int frames = abuse == Abuse.FrameTimeHalfSecond ? 120 : 2000;
                    for (int f = 0; f < frames; f++)
                    {
                        // Held in bursts with some steering, so the worm moves, stretches and settles.
                        if (f % 40 == 0) run.Input.Press(270 + rng.Next(-60, 60), 480);
                        // In each 40 frames the finger is down for 25 and up for 15.
                        if (f % 40 == 25) run.Input.Release();
                        Frame(dt, $"frame {f} of {dt} s");
                    }
                    break;
                }
            case Abuse.PausedThenResumed:
                {
                    run.Input.Press(270, 480);
                    for (int f = 0; f < 20; f++) Frame(GameRun.Dt, $"held frame {f}");
                    var head = SnakeRunnerController.Instance!.HeadPosition;
                    run.World.Time.TimeScale = 0;
                    for (int f = 0; f < 300; f++) Frame(GameRun.Dt, $"paused frame {f}");
                    // The finger is still down, so an exact match shows that a time scale of 0
                    // stops the worm even while it is being driven.
                    Assert.Equal(head, SnakeRunnerController.Instance!.HeadPosition);
                    run.World.Time.TimeScale = 1;
                    for (int f = 0; f < 300; f++) Frame(GameRun.Dt, $"resumed frame {f}");
                    run.Input.Release();
                    break;
                }
            case Abuse.PointerTeleporting:
                {
                    run.Input.Press(270, 480);
                    for (int f = 0; f < 1200; f++)
                    {
                        run.Input.MoveTo(rng.Next(0, 540), rng.Next(0, 960));
                        // Frame 0 lifts the press made before the loop and frame 1 presses again
                        // elsewhere; this repeats every 97 frames, with one frame of movement
                        // while the finger is up.
                        if (f % 97 == 0) run.Input.Release();
                        else if (f % 97 == 1) run.Input.Press(rng.Next(0, 540), rng.Next(0, 960));
                        Frame(GameRun.Dt, $"teleport frame {f}");
                    }
                    break;
                }
            case Abuse.HeldForAMinute:
                {
                    // Beyond the stretch the worm tears; the finger stays down and the torn halves must settle sanely.
                    run.Input.Press(270, 480);
                    for (int f = 0; f < 60 * 60; f++) Frame(GameRun.Dt, $"held frame {f}");
                    // Without this, a worm that never tore would pass and the torn halves would go
                    // untested.
                    Assert.True(SnakeRunnerController.Instance!.isTeared, "a minute at full strain did not end the worm's play");
                    break;
                }
        }
    }
}
