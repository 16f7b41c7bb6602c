using System.Text;
using System.Text.Json;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Quality.Tests;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>--record writes a play that --replay plays again to the same report, headless or in the window, and a
/// replay that is damaged, cut short or of another version is refused with exit code 2.</summary>
[Collection(WindowCollection.Name)]
public sealed class RecordReplayTests(WindowRunner runner, ITestOutputHelper output) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("wormline-replay-test-").FullName;
    string F(string name) => Path.Combine(dir, name);
    static string WinScript(string level) => Path.Combine(AssetFolder.Find()!, "levels", level + ".win.txt");

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static string Deterministic(string reportPath)
    {
        var text = File.ReadAllText(reportPath);
        int at = text.IndexOf("\"timing\"", StringComparison.Ordinal);
        Assert.True(at > 0, $"{reportPath} has no timing section");
        return text[..at];
    }

    /// <summary>The report without its "timing" and "log" sections, and of its "audio" section only what the play
    /// decides (the switch, how often each sound started): a window counts lines of its own (no sound device is a
    /// warning) that a headless run of the same play never writes, and a window with a sound device mixes at the
    /// device's pace, a headless run into its sink.</summary>
    static string PlayOnly(string reportPath)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(reportPath))!.AsObject();
        node.Remove("timing");
        node.Remove("log");
        if (node["audio"] is System.Text.Json.Nodes.JsonObject audio)
        {
            foreach (var name in audio.Select(kv => kv.Key).Where(k => k is not ("soundOn" or "sounds")).ToList())
                audio.Remove(name);
        }
        return node.ToJsonString();
    }

    static int Messages(string reportPath, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        return doc.RootElement.GetProperty("messages").TryGetProperty(name, out var v) ? v.GetInt32() : 0;
    }

    ProgramRun.Result Run(bool display, params string[] args)
    {
        var r = ProgramRun.Start(args, withDisplay: display, timeoutMs: 120_000);
        output.WriteLine($"{string.Join(' ', args)} -> {r.ExitCode}\n{r.Stderr}");
        return r;
    }

    [SkippableFact]
    public void A_headless_play_replays_to_the_same_report_headless_and_in_the_window()
    {
        const string level = "Level_Test_New_1";
        var rec = Run(false, "--headless", "--data-dir", F("data"), "--level", level, "--seed", "7", "--input", WinScript(level),
            "--record", F("play.replay"), "--report", F("recorded.json"));
        Assert.Equal(0, rec.ExitCode);
        Assert.Equal(1, Messages(F("recorded.json"), "LevelCompleteMessage"));

        Assert.Equal(0, Run(false, "--headless", "--replay", F("play.replay"), "--report", F("replayed.json")).ExitCode);
        Assert.Equal(Deterministic(F("recorded.json")), Deterministic(F("replayed.json")));

        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        Assert.Equal(0, Run(true, "--replay", F("play.replay"), "--report", F("window.json")).ExitCode);
        Assert.Equal(PlayOnly(F("recorded.json")), PlayOnly(F("window.json")));
    }

    /// <summary>A play in the toggle stretch mode (a press starts the stretch, the next stops it) replays the same from
    /// its file alone: the options travel with the preferences it copies, not with the replaying player's.</summary>
    [Fact]
    public void A_play_in_the_toggle_stretch_mode_replays_the_same_without_the_players_preferences()
    {
        const string level = "Level_Test_New_1";
        Directory.CreateDirectory(F("data"));
        File.WriteAllText(Path.Combine(F("data"), "prefs.json"), """{ "ints": { "StretchMode": 1 } }""");
        // Press, let go, press again: held as a hold this would be two short stretches, toggled it is one long one.
        var rec = Run(false, "--headless", "--data-dir", F("data"), "--level", level, "--seed", "7",
            "--input", "wait 0.5; click 270 600; wait 1.2; click 270 600; wait 3", "--record", F("play.replay"), "--report", F("recorded.json"));
        Assert.Equal(0, rec.ExitCode);
        Assert.Equal(1, Messages(F("recorded.json"), "LevelCompleteMessage"));

        Assert.Equal(0, Run(false, "--headless", "--replay", F("play.replay"), "--report", F("replayed.json")).ExitCode);
        Assert.Equal(Deterministic(F("recorded.json")), Deterministic(F("replayed.json")));

        // The same taps held as holds: two blinks of stretch, far short of the finish.
        var held = Run(false, "--headless", "--data-dir", F("held"), "--level", level, "--seed", "7",
            "--input", "wait 0.5; click 270 600; wait 1.2; click 270 600; wait 3", "--report", F("held.json"));
        Assert.Equal(0, held.ExitCode);
        Assert.Equal(0, Messages(F("held.json"), "LevelCompleteMessage"));
    }

    /// <summary>A play in the window runs at the window's own uneven frame times; its replay gives them back exactly.
    /// The script ends the window's run, so its report is written without --frames.</summary>
    [SkippableFact]
    public void A_play_in_the_window_ends_with_its_script_and_replays_to_the_same_report_in_the_window_and_headless()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        // A level whose script wins every time in the window (Sandbox's does not yet), so the replay's win is checked too.
        const string level = "Level_Test_New_2";
        var rec = Run(true, "--data-dir", F("data"), "--level", level, "--seed", "3", "--input", WinScript(level),
            "--record", F("window.replay"), "--report", F("recorded.json"));
        Assert.Equal(0, rec.ExitCode);
        Assert.True(File.Exists(F("recorded.json")), "the script's end did not end the window's run");
        var replay = Replay.Read(F("window.replay"));
        Assert.False(replay.Headless);
        Assert.True(replay.Frames.Select(f => f.Dt).Distinct().Count() > 1, "a window play at real frame times has uneven steps");

        Assert.Equal(0, Run(true, "--replay", F("window.replay"), "--report", F("again.json")).ExitCode);
        Assert.Equal(Deterministic(F("recorded.json")), Deterministic(F("again.json")));
        Assert.Equal(0, Run(false, "--headless", "--replay", F("window.replay"), "--report", F("replayed.json")).ExitCode);
        Assert.Equal(PlayOnly(F("recorded.json")), PlayOnly(F("replayed.json")));
        Assert.Equal(1, Messages(F("replayed.json"), "LevelCompleteMessage"));
    }

    public static TheoryData<string> Fixtures()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Replays"), "*.replay").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    /// <summary>Plays of the real window by a pointer tool, replayed headless: they end as they ended (won or torn)
    /// with the same report.</summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_recorded_play_of_the_window_replays_as_it_was_played(string name)
    {
        string fixture = Path.Combine(AppContext.BaseDirectory, "Replays", name);
        Assert.Equal(0, Run(false, "--headless", "--replay", fixture + ".replay", "--report", F("replayed.json")).ExitCode);
        foreach (var m in new[] { "LevelCompleteMessage", "LevelFailedMessage" })
            Assert.Equal(Messages(fixture + ".report.json", m), Messages(F("replayed.json"), m));
        Assert.Equal(PlayOnly(fixture + ".report.json"), PlayOnly(F("replayed.json")));
    }

    [Fact]
    public void A_replay_of_another_version_or_a_damaged_or_cut_short_file_is_refused_with_exit_code_2()
    {
        var rec = Run(false, "--headless", "--data-dir", F("data"), "--level", "Level_Test_4", "--input", "hold 0.5; release; wait 0.2",
            "--record", F("good.replay"));
        Assert.Equal(0, rec.ExitCode);
        var good = File.ReadAllBytes(F("good.replay"));
        var parsed = Replay.Read(F("good.replay"));

        var other = new Replay
        {
            ProgramVersion = parsed.ProgramVersion + "-other", Seed = parsed.Seed, Level = parsed.Level, Width = parsed.Width,
            Height = parsed.Height, Dpi = parsed.Dpi, Headless = parsed.Headless, FixedDt = parsed.FixedDt, Files = parsed.Files,
        };
        other.Frames.AddRange(parsed.Frames);
        other.Write(F("other.replay"));
        File.WriteAllBytes(F("cut.replay"), good[..(good.Length / 2)]);
        var damaged = (byte[])good.Clone();
        int frameLine = Encoding.ASCII.GetString(damaged).IndexOf("\nf ", StringComparison.Ordinal) + 3;
        damaged[frameLine] = damaged[frameLine] == (byte)'0' ? (byte)'1' : (byte)'0';
        File.WriteAllBytes(F("damaged.replay"), damaged);

        foreach (var (file, problem) in new[]
                 {
                     ("other.replay", "was recorded by Wormline"),
                     ("cut.replay", "truncated"),
                     ("damaged.replay", "damaged"),
                     ("missing.replay", "is not found"),
                 })
        {
            var r = Run(false, "--headless", "--replay", F(file), "--report", F("never.json"));
            Assert.Equal(2, r.ExitCode);
            Assert.Contains(F(file), r.Stderr);
            Assert.Contains(problem, r.Stderr);
            Assert.False(File.Exists(F("never.json")));
        }
    }

    /// <summary>A recording keeps the play-state hash after every frame. A replay that plays out otherwise (here one
    /// frame's time step changed, as another machine's arithmetic would change a bit) says at which frame its state
    /// first differs and exits with 1; the unchanged replay agrees at every frame, and one of the older format without
    /// hashes still plays.</summary>
    [Fact]
    public void A_replay_that_plays_out_otherwise_names_the_frame_where_its_state_first_differs()
    {
        const string level = "Level_Test_New_1";
        Assert.Equal(0, Run(false, "--headless", "--data-dir", F("data"), "--level", level, "--seed", "7", "--input", WinScript(level),
            "--record", F("play.replay"), "--report", F("recorded.json")).ExitCode);
        var parsed = Replay.Read(F("play.replay"));
        Assert.Equal(parsed.Frames.Count, parsed.States.Count);
        // The report's hash is the whole state's; the replay's last one is its first 16 digits.
        var stateHash = JsonDocument.Parse(File.ReadAllText(F("recorded.json"))).RootElement.GetProperty("stateHash").GetString()!;
        Assert.StartsWith(parsed.States[parsed.Frames.Count], stateHash);

        var same = Run(false, "--headless", "--replay", F("play.replay"), "--report", F("replayed.json"));
        Assert.Equal(0, same.ExitCode);
        Assert.DoesNotContain("diverges", same.Stderr);

        const int changed = 40;
        var shifted = new Replay
        {
            ProgramVersion = parsed.ProgramVersion, Seed = parsed.Seed, Level = parsed.Level, Width = parsed.Width,
            Height = parsed.Height, Dpi = parsed.Dpi, Headless = parsed.Headless, FixedDt = parsed.FixedDt, Files = parsed.Files,
            StateEvery = parsed.StateEvery,
        };
        shifted.Frames.AddRange(parsed.Frames);
        shifted.Frames[changed - 1] = parsed.Frames[changed - 1] with { Dt = 1f / 50 };
        foreach (var (frame, hash) in parsed.States) shifted.States[frame] = hash;
        shifted.Write(F("shifted.replay"));
        var r = Run(false, "--headless", "--replay", F("shifted.replay"), "--report", F("shifted.json"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"{F("shifted.replay")}: the play diverges from its recording at frame {changed} of {parsed.Frames.Count}", r.Stderr);

        // The older format: no state-every line, no hashes.
        var lines = File.ReadAllText(F("play.replay")).Split('\n').Where(l => !l.StartsWith("s ") && !l.StartsWith("state-every ") && !l.StartsWith("end ") && l.Length > 0)
            .Select(l => l == "wormline-replay 2" ? "wormline-replay 1" : l);
        var body = Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n");
        File.WriteAllBytes(F("old.replay"), [.. body, .. Encoding.UTF8.GetBytes($"end {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(body))}\n")]);
        Assert.Empty(Replay.Read(F("old.replay")).States);
        Assert.Equal(0, Run(false, "--headless", "--replay", F("old.replay"), "--report", F("old.json")).ExitCode);
        Assert.Equal(Deterministic(F("recorded.json")), Deterministic(F("old.json")));
    }

    [SkippableFact]
    public void A_link_planted_at_the_recordings_temporary_name_is_not_written_through()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "symbolic links without special rights");
        File.WriteAllText(F("victim"), "precious\n");
        File.CreateSymbolicLink(F("play.replay.tmp"), F("victim"));
        var r = Run(false, "--headless", "--data-dir", F("data"), "--level", "Level_Test_4", "--input", "hold 0.5; release", "--record", F("play.replay"));
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("precious\n", File.ReadAllText(F("victim")));
        Assert.NotEmpty(Replay.Read(F("play.replay")).Frames);
        // The planted link is left as it was, and the recording leaves no temporary file of its own.
        Assert.True(OutsideFile.IsLink(F("play.replay.tmp")));
        Assert.Empty(Directory.GetFiles(dir, "play.replay.*.tmp"));
    }

    /// <summary>A disk that fills up while recording (a file-size limit stands in for it) is reported with the file
    /// named and exit code 1; nothing is left under the name or beside it, and the play itself ran to its end.</summary>
    [SkippableFact]
    public void A_recording_that_the_disk_cannot_hold_is_reported_and_leaves_no_file_behind()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/prlimit"), "needs Linux's prlimit (util-linux)");
        // Far below what 20,000 frames take; the runtime's own double-mapped code file would hit the limit too, so
        // it is turned off, and the limit's signal is ignored so that a write fails instead of killing the program.
        using var p = OwnedProcess.Start("/usr/bin/prlimit", new[]
        {
            "--fsize=300000", "env", "--ignore-signal=XFSZ", OwnedProcess.Dotnet, Path.Combine(AppContext.BaseDirectory, ProgramRun.Dll),
            "--headless", "--frames", "20000", "--data-dir", F("data"), "--level", "Level_Test_4", "--record", F("full.replay"), "--report", F("report.json"),
        }, new Dictionary<string, string?> { ["DOTNET_EnableWriteXorExecute"] = "0", ["DISPLAY"] = null });
        var (exit, _, stderr) = p.Finish(120_000);
        output.WriteLine(stderr);
        Assert.Equal(1, exit);
        Assert.Contains($"cannot write the replay {F("full.replay")}", stderr);
        Assert.False(File.Exists(F("full.replay")));
        Assert.Empty(Directory.GetFiles(dir, "full.replay*"));
        using var report = JsonDocument.Parse(File.ReadAllText(F("report.json")));
        Assert.Equal(20000, report.RootElement.GetProperty("frames").GetInt32());
    }

    /// <summary>The files a recording keeps are read as the game reads them: a pipe in the remote configuration's place
    /// (which the game itself refuses) is left out with a warning instead of stalling the recording at its start.</summary>
    [SkippableFact]
    public void A_pipe_among_the_files_a_recording_keeps_is_left_out_and_the_recording_goes_on()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "named pipes");
        Directory.CreateDirectory(F("data"));
        OwnedProcess.MakeFifo(Path.Combine(F("data"), "remote-config.json"));
        var r = ProgramRun.Start(new[] { "--headless", "--data-dir", F("data"), "--level", "Level_Test_4", "--input", "hold 0.5; release",
            "--record", F("play.replay") }, withDisplay: false, timeoutMs: 30_000);
        output.WriteLine(r.Stdout + r.Stderr);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("remote-config.json' is not a regular file (a named pipe); the replay starts without it", r.Stdout + r.Stderr);
        var replay = Replay.Read(F("play.replay"));
        Assert.DoesNotContain("remote-config.json", replay.Files.Keys);
        Assert.Contains("levels/Level_Test_4.json", replay.Files.Keys);
    }

    /// <summary>A recording whose file cannot be made is said before the play, not after it (exit code 2).</summary>
    [SkippableFact]
    public void A_recording_whose_file_cannot_be_made_stops_the_program_before_the_play()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "/proc takes no new files");
        var r = Run(false, "--headless", "--frames", "100000", "--data-dir", F("data"), "--record", "/proc/self/play.replay", "--report", F("report.json"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--record: /proc/self/play.replay: cannot be written", r.Stderr);
        using var report = JsonDocument.Parse(File.ReadAllText(F("report.json")));
        Assert.Equal(0, report.RootElement.GetProperty("frames").GetInt32());
    }
}
