namespace Wormline.Desktop.Tests;

/// <summary>Exit codes a script or a check can rely on, from the real program in a child process.</summary>
public sealed class ProgramExitTests
{
    [Theory]
    [InlineData("Missing", "not found")]
    [InlineData("sandbox", "not found")]
    [InlineData("../levels/Sandbox", "not a plain file name")]
    [InlineData("broken", "is not played")]
    public void An_unplayable_level_exits_two_with_its_message(string level, string problem)
    {
        // A broken file beside the shipped ones, under a name of its own, removed again afterwards.
        string? broken = null;
        if (level == "broken")
        {
            level = "Broken_" + Guid.NewGuid().ToString("N");
            broken = Path.Combine(AppContext.BaseDirectory, "assets", "levels", level + ".json");
            File.WriteAllText(broken, """{ "track": [ { "position": [0, 0] } ], "finish": { "position": [0, 0, 5] } }""");
        }
        var data = Directory.CreateTempSubdirectory("wormline-exit-").FullName;
        try
        {
            var r = ProgramRun.Start(new[] { "--headless", "--frames", "5", "--data-dir", data, "--level", level }, withDisplay: false);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains(problem, r.Stdout + r.Stderr);
            Assert.Contains($"--level {level}: the level cannot be played", r.Stderr);
        }
        finally
        {
            if (broken is not null) File.Delete(broken);
            Directory.Delete(data, true);
        }
    }
}
