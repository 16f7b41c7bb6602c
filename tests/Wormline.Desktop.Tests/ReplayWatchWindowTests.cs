using Wormline.Quality.Tests;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>A replay opened in the window without a report is watched: the watch's controls are up over its level,
/// and Escape, sent to the real window, leaves the player in the level.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWatchWindowTests(WindowRunner runner, ITestOutputHelper output) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("wormline-watch-").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static string Fixture => Path.Combine(AppContext.BaseDirectory, "Replays", "candy-win.replay");

    /// <summary>The screenshot of the watch's last frame, with <paramref name="keys"/> sent once the window is up.</summary>
    Png Watch(string name, string? keys)
    {
        var shot = Path.Combine(dir, name + ".png");
        using var program = ProgramRun.Begin(new[] { "--replay", Fixture, "--frames", "300", "--screenshot", shot });
        using var sender = keys is null ? null : Xdotool.Send($"windowfocus --sync %1 sleep 1.5 key {keys}", onlyVisible: true);
        var (exit, _, stderr) = program.Finish(120_000);
        output.WriteLine(stderr);
        Assert.True(exit == 0, stderr);
        return Png.Read(shot);
    }

    // The watch's Back button: orange, centred near the bottom edge of the 540 × 960 window (read left of its caption).
    static bool BackButtonShown(Png png)
    {
        var (r, g, b, _) = png[png.Width / 2 - 90, png.Height - 40];
        return r > 120 && r > b + 60 && r > g + 20;
    }

    [SkippableFact]
    public void The_watch_is_up_over_the_replays_level_and_Escape_leaves_it()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        Skip.IfNot(Xdotool.Available(), Xdotool.Missing);
        Assert.True(BackButtonShown(Watch("watching", null)), "the watch's controls are not drawn");
        Assert.False(BackButtonShown(Watch("left", "Escape")), "Escape did not leave the watch");
    }
}
