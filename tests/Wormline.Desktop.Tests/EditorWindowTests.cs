using System.Runtime.InteropServices;
using Wormline.Game.Levels;
using Wormline.Quality.Tests;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>The editor in a real window, driven by xdotool as a person would: a new level gets a floor, a candy and
/// the finish from the palette, dragged into place in the top view, is solved with the Solve button and saved with
/// Save; what is saved reads, and played from --level its winning script wins it.</summary>
[Collection(WindowCollection.Name)]
public sealed class EditorWindowTests(WindowRunner runner, ITestOutputHelper output) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("wormline-editor-window-").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    // Where the editor draws its buttons in a 1280 × 720 window at scale 1 (logical pixels from the top-left).
    const string Solve = "313 85", Save = "485 85", View = "65 85";
    static string Palette(int entry) => $"70 {123 + 30 * entry}";

    [SkippableFact]
    public void A_level_made_with_the_mouse_is_solved_saved_and_its_script_wins_it()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        Skip.IfNot(Xdotool.Available(), Xdotool.Missing);
        var data = Path.Combine(dir, "data");
        var level = Path.Combine(data, "levels", "Drawn.json");
        var script = Path.Combine(data, "levels", "Drawn" + LevelLibrary.ScriptSuffix);
        using var game = ProgramRun.Begin(new[] { "--edit", "Drawn", "--data-dir", data, "--size", "1280x720", "--frames", "20000" });
        // The top view looks down on the middle of the new level (z 12) from 29.4 units up: 21.2 pixels a unit.
        string At(float x, float z) => $"{640 + x * 21.2f:0} {360 - (z - 12f) * 21.2f:0}";
        string Click(string at) => $"mousemove --window %1 {at} sleep 0.3 click 1 sleep 0.7";
        string Drag(string from, string to) =>
            $"mousemove --window %1 {from} sleep 0.3 mousedown 1 sleep 0.3 mousemove --window %1 {to} sleep 0.4 mouseup 1 sleep 0.7";
        OwnedProcess? sender = null;
        try
        {
            sender = Xdotool.Send("windowfocus --sync sleep 3 " + string.Join(" ", new[]
            {
                Click(View),
                Click(Palette(0)),                      // a floor where the view looks
                Click(Palette(3)), Drag(At(0f, 12f), At(0f, 2.5f)), // a candy, dragged near the start
                Click(Palette(6)), Drag(At(0f, 12f), At(0f, 5f)),   // the finish, brought in
                Click(Solve),
            }), onlyVisible: true);
            Assert.True(sender.WaitForExit(60000), "xdotool did not finish: " + sender.Stderr);
            output.WriteLine(sender.Stderr);
            // Save until the winning script is beside the level: the solver works in the background meanwhile.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(script) && clock.Elapsed.TotalSeconds < 240 && !game.HasExited)
            {
                Thread.Sleep(4000);
                using var save = Xdotool.Send($"windowfocus --sync {Click(Save)}", onlyVisible: true);
                save.WaitForExit(20000);
            }
            Assert.True(File.Exists(script), $"no winning script was saved in {clock.Elapsed.TotalSeconds:0} s\n{game.Stderr}");
            Assert.Equal(0, kill(game.Id, 15));
            Assert.True(game.WaitForExit(30000), "the editor did not stop");
            output.WriteLine(game.Stdout);
        }
        finally { sender?.Dispose(); }

        var read = LevelReader.ReadFile(level);
        Assert.True(read.Ok, string.Join("\n", read.Errors));
        var made = read.Level!;
        Assert.Equal(2, made.Track.Count);
        var candy = Assert.Single(made.Candies);
        Assert.InRange(candy.Position.Z, 1.5f, 3.5f);
        Assert.InRange(made.Finish.Position.Z, 4f, 6f);

        // Played again from --level (the player's own level, from the data folder), the saved script wins it.
        var report = Path.Combine(dir, "report.json");
        var again = ProgramRun.Start(new[] { "--headless", "--data-dir", data, "--level", "Drawn", "--input", script, "--report", report }, withDisplay: false);
        Assert.True(again.ExitCode == 0, again.Stderr);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var messages = json.RootElement.GetProperty("messages");
        Assert.Equal(1, messages.GetProperty("LevelCompleteMessage").GetInt32());
        Assert.Equal(0, messages.GetProperty("LevelFailedMessage").GetInt32());
    }
}
