using System.Text.Json;
using Wormline.Bench;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Desktop.Tests;

/// <summary>The loudness of a winning play as the sound device plays it, recorded from the sink's monitor: the whole
/// mix, the music bed alone (effects slider at 0) and the effects alone (music slider at 0).</summary>
public sealed partial class SoundDeviceTests
{
    /// <summary>How far past a target a recording may measure, in LU (dB for the true peak): what the way to the
    /// device can change in a play whose mix is the same bits every time — 16-bit samples, the device running dry for
    /// a few milliseconds on a loaded machine, the recording ending with the program where the bench rings out.</summary>
    const double LoudnessMargin = 0.5;

    /// <summary>The levels whose sounds the capture follows; WORMLINE_LOUDNESS_LEVELS=all (or a comma list) measures others.</summary>
    public static TheoryData<string> LoudnessLevels()
    {
        var asked = Environment.GetEnvironmentVariable("WORMLINE_LOUDNESS_LEVELS");
        var names = string.IsNullOrWhiteSpace(asked) ? new[] { "Level_Test_New_1", "Sandbox" }
            : asked == "all" ? Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "levels"), "*.win.txt")
                .Select(f => Path.GetFileName(f)[..^".win.txt".Length]).Order(StringComparer.Ordinal).ToArray()
            : asked.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var data = new TheoryData<string>();
        foreach (var n in names) data.Add(n);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(LoudnessLevels))]
    public void A_winning_play_recorded_from_the_device_meets_the_loudness_targets(string level)
    {
        using var server = new PulseServer();
        Skip.If(server.SkipReason is not null, server.SkipReason);
        var root = Directory.CreateTempSubdirectory("wormline-loudness-").FullName;
        try
        {
            var mix = Loudness.Measure(RecordWin(server, level, Path.Combine(root, "mix"), music: 100, effects: 100));
            var bed = Loudness.Measure(RecordWin(server, level, Path.Combine(root, "bed"), music: 100, effects: 0));
            var fx = Loudness.Measure(RecordWin(server, level, Path.Combine(root, "fx"), music: 0, effects: 100));
            output.WriteLine($"{level}: {Loudness.Describe(mix, bed, fx)}");
            var missed = Loudness.Misses(mix, bed, fx, LoudnessMargin);
            Assert.True(missed.Count == 0, $"{level} (margin {LoudnessMargin} for the way to the device): " + string.Join("; ", missed));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>The level's winning script played in a window with the given sliders, as the sink's monitor heard it,
    /// in floating point. The frame time is the clock's, as for a player: the device plays the mix in real time, and
    /// with a fixed frame time a window slower than 60 frames a second (a loaded machine) would spread the play's
    /// sounds over more music than a player hears (seen: Level_Test_New_1 reading -21.9 LUFS, 7.9 LU over).</summary>
    float[] RecordWin(PulseServer server, string level, string dir, int music, int effects)
    {
        Directory.CreateDirectory(dir);
        var data = Path.Combine(dir, "data");
        var prefs = FilePrefsStore.InFolder(data);
        prefs.SetInt(SettingsLayout.MusicVolumeKey, music);
        prefs.SetInt(SettingsLayout.EffectsVolumeKey, effects);
        var report = Path.Combine(dir, "r.json");
        // Two seconds past the script for the last sounds to ring out, as the bench measures the mix: a recording
        // cut at the win would lose the fanfare's tail and read quieter.
        var script = Path.Combine(dir, "win.txt");
        File.WriteAllText(script, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "levels", level + ".win.txt")) + "\nwait 2\n");
        ProgramRun.Result game = null!;
        var heard = server.Capture(() => game = ProgramRun.Start(new[] { "--data-dir", data, "--level", level, "--input", script,
            "--report", report }, timeoutMs: 120000, environment: server.Environment));
        Assert.True(game.ExitCode == 0, game.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var audio = doc.RootElement.GetProperty("audio");
        Assert.True(audio.GetProperty("device").GetBoolean(), "the game opened no sound device: " + game.Stderr + server.LogTail());
        Assert.True(audio.GetProperty("sounds").TryGetProperty("fanfare", out var fanfare) && fanfare.GetInt32() == 1,
            $"{level}'s winning script did not win in the window: {audio}");
        return heard.Select(x => x / 32768f).ToArray();
    }
}
