using System.Diagnostics;
using System.Text.Json;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Quality.Tests;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>The game in a window playing into a real sound server: a PulseAudio server of the test's own with a null
/// sink, in a private runtime folder so that it meets no other server, and its monitor captured with parec.</summary>
public sealed partial class SoundDeviceTests(ITestOutputHelper output)
{
    const string Sink = "wormline_test";

    sealed class PulseServer : IDisposable
    {
        public readonly string? SkipReason;
        readonly string dir = "";

        public PulseServer()
        {
            if (!OperatingSystem.IsLinux()) { SkipReason = "the sound server test runs on Linux only"; return; }
            if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))) { SkipReason = "no display (run under xvfb-run -a)"; return; }
            foreach (var tool in new[] { "pulseaudio", "parec", "pacat", "pactl" })
                if (!OnPath(tool)) { SkipReason = $"'{tool}' is not installed (Debian: pulseaudio, pulseaudio-utils)"; return; }
            dir = Directory.CreateTempSubdirectory("wormline-pulse-").FullName;
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // -n: none of the machine's default modules, only the null sink and the socket, so it runs the same as
            // root in CI as for a desktop user.
            var start = Tool("pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "-n", "--use-pid-file=yes",
                $"--load=module-null-sink sink_name={Sink} rate=48000", "--load=module-native-protocol-unix auth-anonymous=1",
                "--log-level=info", $"--log-target=file:{Path.Combine(dir, "server.log")}");
            if (start.ExitCode != 0) { SkipReason = $"pulseaudio would not start: {start.Stderr}"; return; }
            for (int i = 0; i < 50 && Tool("pactl", "info").ExitCode != 0; i++) Thread.Sleep(100);
            if (Tool("pactl", "info").ExitCode != 0) { SkipReason = "pulseaudio started but does not answer"; return; }
            // An idle null sink wakes every two seconds, and a stream that arrives meanwhile (the game's, or a
            // recording's) is first served when it next wakes, up to two seconds late. A recording of its monitor
            // held open for the server's life keeps it at a few milliseconds, as a sound card's sink is.
            keeper = OwnedProcess.Start("parec", new[] { "-d", Sink + ".monitor", "--format=s16le", "--rate=48000", "--channels=2",
                "--raw", "--latency-msec=5", "/dev/null" }, Environment.ToDictionary(kv => kv.Key, kv => (string?)kv.Value));
            var awake = Stopwatch.StartNew();
            while (SinkLatencyUsec() is not (> 0 and <= 10000) && awake.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
            if (SinkLatencyUsec() is not (> 0 and <= 10000)) SkipReason = $"the null sink did not take a low latency ({SinkLatencyUsec()} µs)";
        }

        OwnedProcess? keeper;

        // The sink's configured latency, from pactl's listing ("Latency: … usec, configured N usec"); -1 when unread.
        long SinkLatencyUsec()
        {
            var list = Tool("pactl", "list", "sinks");
            var m = System.Text.RegularExpressions.Regex.Match(list.Stdout, @"configured (\d+) usec");
            return m.Success ? long.Parse(m.Groups[1].Value) : -1;
        }

        public Dictionary<string, string> Environment => new()
        {
            ["XDG_RUNTIME_DIR"] = dir,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "pulse", "native"),
            // The server keeps its cookie and state beside its socket, not in the user's home.
            ["HOME"] = dir,
        };

        public ProgramRun.Result Tool(string name, params string[] args)
        {
            using var p = OwnedProcess.Start(name, args, Environment.ToDictionary(kv => kv.Key, kv => (string?)kv.Value));
            if (!p.WaitForExit(10000)) return new(-1, "", "timed out");
            return new(p.ExitCode, p.Stdout, p.Stderr);
        }

        /// <summary>Records the null sink's monitor while <paramref name="play"/> runs; 16-bit stereo samples at 48 kHz.</summary>
        public short[] Capture(Action play) => CaptureTimed(play).Samples;

        /// <summary>A capture and, for each piece of it as it arrived, the clock's millisecond (the machine's
        /// monotonic clock, which the game's trace also uses) and the frame the piece began with.</summary>
        public sealed record Timed(short[] Samples, List<(double ms, long frame)> Arrivals);

        public Timed CaptureTimed(Action play)
        {
            var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-d", Sink + ".monitor", "--format=s16le", "--rate=48000", "--channels=2", "--raw", "--latency-msec=5" })
                psi.ArgumentList.Add(a);
            foreach (var (k, v) in Environment) psi.Environment[k] = v;
            using var rec = Process.Start(psi)!;
            var recErrors = rec.StandardError.ReadToEndAsync();
            var bytes = new MemoryStream();
            int arrived = 0;
            var arrivals = new List<(double, long)>();
            var copy = Task.Run(() =>
            {
                var piece = new byte[1024];
                var from = rec.StandardOutput.BaseStream;
                int n;
                while ((n = from.Read(piece, 0, piece.Length)) > 0)
                {
                    arrivals.Add((Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency, bytes.Length / 4));
                    bytes.Write(piece, 0, n);
                    Volatile.Write(ref arrived, 1);
                }
            });
            try
            {
                // The play starts once the recording has begun to arrive, so that its first sound is in it.
                var waited = Stopwatch.StartNew();
                while (Volatile.Read(ref arrived) == 0 && waited.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
                if (Volatile.Read(ref arrived) == 0)
                    throw new InvalidOperationException($"the recording of the sink's monitor never began ({(rec.HasExited ? $"parec ended with {rec.ExitCode}" : "parec runs")}: " +
                        $"{(recErrors.IsCompleted ? recErrors.Result : "")}); {LogTail()}");
                Thread.Sleep(100);
                play();
                Thread.Sleep(300);
            }
            finally
            {
                // Its output is raw samples, not lines, so it is ended here on every path rather than owned.
                rec.Kill(true);
                rec.WaitForExit(5000);
            }
            try { copy.Wait(5000); } catch (AggregateException) { }
            var raw = bytes.ToArray();
            var samples = new short[raw.Length / 2];
            Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
            return new Timed(samples, arrivals);
        }

        /// <summary>The server's last log lines, for a failure that may be the server's.</summary>
        public string LogTail()
        {
            try { return "server log: " + string.Join(" | ", File.ReadLines(Path.Combine(dir, "server.log")).TakeLast(12)); }
            catch (IOException) { return "no server log"; }
        }

        static bool OnPath(string tool) =>
            (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

        public void Stop() => Tool("pulseaudio", "--kill");

        public void Dispose()
        {
            if (dir.Length == 0) return;
            keeper?.Dispose();
            Stop();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static double Rms(short[] s) => s.Length == 0 ? 0 : Math.Sqrt(s.Average(x => (double)x * x));

    // The Sandbox's first two candies and its checkpoint: the opening of its winning script, then let go.
    const string CandyScript = "wait 0.05; drag -22 0.15; hold 0.22; drag 58 0.1; hold 0.55; release; wait 0.5";

    ProgramRun.Result PlayCandy(PulseServer server, string data, string report) =>
        ProgramRun.Start(new[] { "--data-dir", data, "--level", "Sandbox", "--input", CandyScript, "--frames", "100", "--fixed-dt", "0.0166667", "--report", report },
            timeoutMs: 120000, environment: server.Environment);

    [SkippableFact]
    public void A_level_with_candy_is_heard_on_the_sound_server_with_the_switch_on_and_is_silent_with_it_off()
    {
        using var server = new PulseServer();
        Skip.If(server.SkipReason is not null, server.SkipReason);

        // First make sure the capture hears what reaches the sink, so that a silent capture later means silence.
        var tone = new short[2 * 48000 / 2];
        for (int i = 0; i < tone.Length / 2; i++) tone[2 * i] = tone[2 * i + 1] = (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / 48000.0));
        var toneFile = Path.Combine(Path.GetTempPath(), $"wormline-tone-{Guid.NewGuid():N}.raw");
        var toneBytes = new byte[tone.Length * 2];
        Buffer.BlockCopy(tone, 0, toneBytes, 0, toneBytes.Length);
        File.WriteAllBytes(toneFile, toneBytes);
        try
        {
            var heardTone = server.Capture(() => server.Tool("pacat", "--format=s16le", "--rate=48000", "--channels=2", "--raw", toneFile));
            output.WriteLine($"known tone: {heardTone.Length / 2} frames captured, rms {Rms(heardTone):0}");
            Assert.True(Rms(heardTone) > 1000, $"the capture did not hear a known tone (rms {Rms(heardTone):0})");
        }
        finally { File.Delete(toneFile); }

        var root = Directory.CreateTempSubdirectory("wormline-sound-").FullName;
        try
        {
            foreach (var on in new[] { true, false })
            {
                var data = Path.Combine(root, on ? "on" : "off");
                if (!on) FilePrefsStore.InFolder(data).SetInt(SettingsLayout.SoundOnKey, 0);
                var report = Path.Combine(root, (on ? "on" : "off") + ".json");
                ProgramRun.Result run = null!;
                var heard = server.Capture(() => run = PlayCandy(server, data, report));
                Assert.True(run.ExitCode == 0, run.Stderr);
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                var audio = doc.RootElement.GetProperty("audio");
                output.WriteLine($"switch {(on ? "on" : "off")}: {heard.Length / 2} frames captured, rms {Rms(heard):0}, peak {heard.Max(x => Math.Abs((int)x))}; audio {audio}");
                Assert.True(audio.GetProperty("device").GetBoolean(), "the game opened no sound device: " + run.Stderr);
                Assert.True(audio.GetProperty("sounds").GetProperty("chomp").GetInt32() >= 1, "the candy was not eaten");
                Assert.Equal(0, audio.GetProperty("clipped").GetInt32());
                if (on)
                {
                    Assert.True(Rms(heard) > 100, $"the game's sound did not reach the sink (rms {Rms(heard):0})");
                    // The report's peak is the one the device played (16-bit, so within a step or two).
                    double devicePeak = heard.Max(x => Math.Abs((int)x)) / 32768.0, reported = audio.GetProperty("peak").GetDouble();
                    Assert.True(Math.Abs(20 * Math.Log10(devicePeak / reported)) < 0.1,
                        $"the report's peak {reported:0.0000} is not the device's {devicePeak:0.0000}");
                }
                else Assert.All(heard, x => Assert.Equal(0, x));
            }
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    [SkippableFact]
    public void A_sound_server_that_goes_away_mid_play_costs_one_warning_and_the_game_plays_on_to_a_clean_exit()
    {
        using var server = new PulseServer();
        Skip.If(server.SkipReason is not null, server.SkipReason);
        var dir = Directory.CreateTempSubdirectory("wormline-lost-").FullName;
        try
        {
            var report = Path.Combine(dir, "r.json");
            // About eight seconds of play; the server is gone after three. Closing a lost device used to hang the exit.
            var game = Task.Run(() => ProgramRun.Start(new[] { "--data-dir", Path.Combine(dir, "data"), "--level", "Sandbox",
                "--input", "wait 0.05; hold 1; release; wait 8", "--frames", "480", "--report", report },
                timeoutMs: 90000, environment: server.Environment));
            Thread.Sleep(3000);
            server.Stop();
            var run = game.Result;
            output.WriteLine(run.Stdout + run.Stderr);
            Assert.True(run.ExitCode == 0, run.Stderr);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal(480, doc.RootElement.GetProperty("frames").GetInt32());
            var audio = doc.RootElement.GetProperty("audio");
            Assert.True(audio.GetProperty("device").GetBoolean());
            // From the loss on, the mix kept to the clock unheard (what it started then was dropped, not kept to
            // fire late): about five seconds of it.
            Assert.True(audio.GetProperty("unheardFrames").GetInt64() > 2 * 48000, audio.ToString());
            Assert.Single((run.Stdout + run.Stderr).Split('\n'), l => l.Contains("stopped taking sound"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [SkippableFact]
    public void Without_a_sound_server_the_window_warns_once_and_plays_on()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Linux sound servers only");
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run -a)");
        var dir = Directory.CreateTempSubdirectory("wormline-nosound-").FullName;
        try
        {
            var report = Path.Combine(dir, "r.json");
            // A runtime folder with no server in it and a server address that leads nowhere.
            var run = ProgramRun.Start(new[] { "--data-dir", Path.Combine(dir, "data"), "--level", "Sandbox", "--frames", "30", "--report", report },
                environment: new() { ["XDG_RUNTIME_DIR"] = dir, ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "none") });
            Assert.True(run.ExitCode == 0, run.Stderr);
            var all = run.Stdout + run.Stderr;
            output.WriteLine(all);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var audio = doc.RootElement.GetProperty("audio");
            if (audio.GetProperty("device").GetBoolean()) return; // a machine with a sound card: nothing to check here
            Assert.Single(all.Split('\n'), l => l.Contains("sound device", StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain("ALSA lib", all);
            Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
