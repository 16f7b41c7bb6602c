using System.Numerics;
using Wormline.Engine;
using Wormline.Gameplay;
using Xunit.Abstractions;

namespace Wormline.Quality.Tests.FrameRate;

/// <summary>Every level's winning play, frame by frame, as the player would see it: the camera keeps clear of
/// anything solid, in a portrait and in a landscape window.</summary>
public class CameraClearanceTests(ITestOutputHelper output)
{
    /// <summary>How near the camera may come to a solid piece: past this, the piece fills a corner of the screen
    /// (and nearer still, the near plane cuts into it).</summary>
    const float Clearance = 0.5f;

    public static TheoryData<string, int, int> LevelsAndWindows()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var level in LevelScriptRun.ScriptedLevels())
            foreach (var (w, h) in new[] { (540, 960), (1280, 720) }) data.Add(level, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWindows))]
    public void The_camera_keeps_clear_of_every_collider_through_a_levels_winning_play(string level, int width, int height)
    {
        var problems = new List<string>();
        float nearest = float.PositiveInfinity;
        Play(level, width, height, (run, frame) =>
        {
            if (Camera.MainOf(run.World) is not { } cam) return;
            var at = cam.Transform.Position;
            foreach (var c in SceneObject.FindAll<Collider>())
            {
                if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
                float d = c.Distance(at, out _, out _);
                nearest = MathF.Min(nearest, d);
                if (d < Clearance && problems.Count < 5)
                    problems.Add($"frame {frame}: the camera at {at} is {d:F2} from {c.SceneObject.Name}");
            }
        });
        output.WriteLine($"{level} {width}x{height}: nearest {nearest:F2}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Plays the level's winning script at 1/60 s as the checks do, and three seconds on (the win's camera),
    /// calling <paramref name="look"/> after every frame.</summary>
    static void Play(string level, int width, int height, Action<GameRun, int> look)
    {
        using var data = new TempFolder();
        using var run = new GameRun(dataDir: data.Path, startLevel: level, seed: 7, width: width, height: height);
        var host = run.Host;
        host.FrameTime = 1f / 60f;
        var input = host.UseScript(InputScript.Parse(LevelScriptRun.WinScript(level), level))!;
        int limit = 120 * 60;
        while (host.FramesRun < limit && host.StepFrame() && !input.Finished) look(run, host.FramesRun);
        for (int i = 0; i < 180 && host.StepFrame(); i++) look(run, host.FramesRun);
    }
}
