using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Wormline.Game;
using Wormline.Quality.Tests;

namespace Wormline.Desktop.Tests;

/// <summary>The same build, flags, seed and input script give the same run, to the byte.</summary>
public sealed class ProgramReplayTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static readonly TheoryData<string> Levels = new()
    {
        "Level_Test_New_1", "Level_Test_New_2", "Level_Test_New_3", "Level_Test_4",
        "Level_Test_5", "Level_Test_6", "Level_Test_7", "Level_Test_8", "Sandbox",
    };

    static string WinScript(string level) => Path.Combine(AssetFolder.Find()!, "levels", level + ".win.txt");

    /// <summary>Runs the built desktop program headless in a fresh data folder and returns its report.</summary>
    static async Task<byte[]> RunProgram(string level, int seed)
    {
        using var data = new TempFolder();
        string report = data.File("report.json");
        var args = new[] { "--headless", "--data-dir", data.File("data"), "--level", level, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", WinScript(level), "--report", report };
        var r = await Task.Run(() => ProgramRun.Start(args, withDisplay: false, timeoutMs: 120_000));
        Assert.True(r.ExitCode == 0, $"{level}: exit code {r.ExitCode}\n{r.Stderr}");
        return File.ReadAllBytes(report);
    }

    /// <summary>The report up to its wall-clock "timing" section, which is the only part allowed to differ.</summary>
    static byte[] Deterministic(byte[] report)
    {
        int at = report.AsSpan().IndexOf("\"timing\""u8);
        Assert.True(at > 0, "the report has no timing section");
        return report[..at];
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task TwoRunsOfAWinningScriptWriteTheSameReport(string level)
    {
        var runs = await Task.WhenAll(RunProgram(level, 7), RunProgram(level, 7));
        var a = Deterministic(runs[0]);
        var b = Deterministic(runs[1]);
        using (var doc = JsonDocument.Parse(runs[0]))
        {
            // A replay of a run that went nowhere would prove little: the script must have won.
            var messages = doc.RootElement.GetProperty("messages");
            Assert.True(messages.TryGetProperty("LevelCompleteMessage", out var won) && won.GetInt32() == 1, $"{level}: the winning script did not win:\n{Encoding.UTF8.GetString(a)}");
            Assert.True(!messages.TryGetProperty("LevelFailedMessage", out var failed) || failed.GetInt32() == 0, $"{level}: the worm failed");
        }
        if (!a.AsSpan().SequenceEqual(b))
        {
            int i = 0;
            while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
            Assert.Fail($"{level}: the reports differ from byte {i}:\n{Encoding.UTF8.GetString(a, Math.Max(0, i - 200), Math.Min(400, a.Length - Math.Max(0, i - 200)))}\n---\n" +
                Encoding.UTF8.GetString(b, Math.Max(0, i - 200), Math.Min(400, b.Length - Math.Max(0, i - 200))));
        }
        output.WriteLine($"{level}: {a.Length} bytes before the timing section, SHA-256 {Convert.ToHexString(SHA256.HashData(a))[..16]}");
    }

}
