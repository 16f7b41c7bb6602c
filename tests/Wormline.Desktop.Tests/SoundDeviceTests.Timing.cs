using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Wormline.Desktop.Tests;

/// <summary>Every sound a window run starts, followed to the sound device: the game's sound trace says when each
/// sound was started and where it begins in the stream given to the device; the stream is found again in the
/// recording of the sink's monitor, whose pieces carry the times they arrived, so each sound's onset at the device
/// is placed on the same clock as its start.</summary>
public sealed partial class SoundDeviceTests
{
    const int Rate = 48000;
    /// <summary>From the frame that starts a sound to its onset at the device, at most.</summary>
    const double MaxLatencyMs = 50;
    /// <summary>How alike the stream given to the device and the recording must be where a sound begins (identical
    /// is 1; the steady loops make a nearby wrong place score up to about 0.89).</summary>
    const double HeardLikeness = 0.9;

    public static TheoryData<string, string> Plays => new()
    {
        // Its own winning script: the stretch hum from the first hold, candy, the win.
        { "Level_Test_New_1", "assets/levels/Level_Test_New_1.win.txt" },
        // Candy, the checkpoint's roll-back, the saw, the win.
        { "Sandbox", "assets/levels/Sandbox.win.txt" },
        // Held until it tears: strain pulses, the snap, the pops, the fail phrase.
        { "Sandbox", "wait 0.3; drag -22 0.15; hold 6; release; wait 2" },
    };

    [SkippableTheory]
    [MemberData(nameof(Plays))]
    public void Every_sound_of_a_window_run_reaches_the_device_at_its_moment(string level, string script)
    {
        using var server = new PulseServer();
        Skip.If(server.SkipReason is not null, server.SkipReason);
        // One run each by default; WORMLINE_SOUND_RUNS=10 gives the ten-run table.
        int runs = int.TryParse(Environment.GetEnvironmentVariable("WORMLINE_SOUND_RUNS"), out var r) && r > 0 ? r : 1;
        var root = Directory.CreateTempSubdirectory("wormline-timing-").FullName;
        var failures = new List<string>();
        var latencies = new List<double>();
        try
        {
            for (int run = 1; run <= runs; run++)
            {
                var (failed, ranDry) = OneRun(server, level, script, Path.Combine(root, $"{run}"), $"run {run}", latencies);
                if (failed.Count > 0) output.WriteLine($"run {run}: {failed.Count} sounds not at their moment, the device ran dry {ranDry} times");
                failures.AddRange(failed);
            }
            if (latencies.Count > 0)
                output.WriteLine($"latency over {latencies.Count} sounds: {latencies.Min():0.0} … {latencies.Max():0.0} ms, median {latencies.Order().ElementAt(latencies.Count / 2):0.0} ms");
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>One window run followed to the device: the sounds that were not heard at their moment, and how often
    /// the recording fell to silence where the stream given to the device did not.</summary>
    (List<string> failed, int ranDry) OneRun(PulseServer server, string level, string script, string dir, string name, List<double> latencies)
    {
        Directory.CreateDirectory(dir);
        var trace = Path.Combine(dir, "sound.txt");
        var report = Path.Combine(dir, "r.json");
        // The level files and their scripts are copied beside the tests.
        var input = script.StartsWith("assets/", StringComparison.Ordinal) ? Path.Combine(AppContext.BaseDirectory, script) : script;
        ProgramRun.Result game = null!;
        var heard = server.CaptureTimed(() => game = ProgramRun.Start(new[] { "--data-dir", Path.Combine(dir, "data"), "--level", level,
            "--input", input, "--fixed-dt", "0.0166667", "--report", report, "--sound-trace", trace }, timeoutMs: 120000, environment: server.Environment));
        Assert.True(game.ExitCode == 0, game.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var audio = doc.RootElement.GetProperty("audio");
        Assert.True(audio.GetProperty("device").GetBoolean(), "the game opened no sound device: " + game.Stderr + server.LogTail());

        // Where this user may have real-time scheduling (the game inherits it), the device's thread takes it.
        if (MayTakeRealTime()) Assert.True(audio.GetProperty("deviceThreadPriority").GetInt32() > 0, $"the device's thread runs without real-time priority: {audio}");
        var found = Follow(trace, heard);
        output.WriteLine($"{name} of {level} ({script}): {found.Count} sounds; {found.Epoch}; the device ran dry {DropoutList(found.Dropouts)}; " +
            $"the first frame waited {audio.GetProperty("startWaitMs").GetDouble():0} ms for the device; the longest gap between its calls " +
            $"{audio.GetProperty("longestDeviceGapMs").GetDouble():0.0} ms, the longest call {audio.GetProperty("longestDeviceCallMs").GetDouble():0.00} ms; its thread's real-time priority {audio.GetProperty("deviceThreadPriority").GetInt32()}; " +
            $"{doc.RootElement.GetProperty("timing").GetProperty("gcCollections").GetInt32()} collections paused the game {doc.RootElement.GetProperty("timing").GetProperty("gcPauseMs").GetDouble():0.0} ms");
        var failed = new List<string>();
        foreach (var f in found)
        {
            output.WriteLine($"  {f.Sound,-10} started {f.StartedMs / 1000:0.000} s  " +
                (f.Frame < 0 ? "never given to the device" : $"heard {f.LatencyMs,5:0.0} ms after its moment, likeness {f.Likeness:0.000}" +
                (f.Dropout ? ", with a dropout in its first 50 ms" : "")));
            if (f.Frame < 0 || f.Likeness < HeardLikeness || f.LatencyMs > MaxLatencyMs)
                failed.Add($"{name}: {f.Sound} at {f.StartedMs / 1000:0.000} s: " + (f.Frame < 0 ? "dropped" : $"{f.LatencyMs:0.0} ms, likeness {f.Likeness:0.000}"));
        }
        if (failed.Count == 0) latencies.AddRange(found.Select(f => f.LatencyMs));
        // Every sound the game counted is in the trace: none was left out of the following.
        int counted = audio.GetProperty("sounds").EnumerateObject().Sum(p => p.Value.GetInt32());
        Assert.Equal(counted, found.Count);
        Assert.Equal(0, audio.GetProperty("dropped").GetInt32());
        return (failed, found.Dropouts.Count);
    }

    /// <summary>Whether a process of this user may take a real-time priority: it holds CAP_SYS_NICE, or its limit
    /// on real-time priority allows one.</summary>
    static bool MayTakeRealTime()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var caps = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("CapEff:", StringComparison.Ordinal));
        if (caps is not null && ((ulong.Parse(caps[7..].Trim(), NumberStyles.HexNumber) >> 23) & 1) == 1) return true;
        var limit = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max realtime priority", StringComparison.Ordinal));
        var soft = limit?["Max realtime priority".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        return soft == "unlimited" || (int.TryParse(soft, out int p) && p >= 4);
    }

    static string DropoutList(List<double> at) =>
        at.Count == 0 ? "never" : $"{at.Count} times (at {string.Join(", ", at.Take(8).Select(t => t.ToString("0.000", CultureInfo.InvariantCulture)))}{(at.Count > 8 ? ", …" : "")} s)";

    sealed record Onset(string Sound, double StartedMs, long Frame, double LatencyMs, double Likeness, bool Dropout);

    sealed class Onsets : List<Onset>
    {
        public string Epoch = "";
        /// <summary>Where (seconds into the stream given to the device) the recording is exact silence for half a
        /// millisecond or more while what was given is not.</summary>
        public List<double> Dropouts = new();
    }

    static Onsets Follow(string tracePath, PulseServer.Timed heard)
    {
        var starts = File.ReadAllLines(tracePath).Where(l => l.Length > 0 && l[0] != '#').Select(l =>
        {
            var parts = l.Split('\t');
            // A sound asked to wait has its moment that much after the frame that started it.
            double moment = double.Parse(parts[1], CultureInfo.InvariantCulture) + 1000 * double.Parse(parts[2], CultureInfo.InvariantCulture);
            return (sound: parts[0], ms: moment, frame: long.Parse(parts[3], CultureInfo.InvariantCulture));
        }).ToList();
        var given = Mono(MemoryMarshal.Cast<byte, float>(File.ReadAllBytes(tracePath + ".f32")).ToArray(), 1f);
        var recorded = Mono(heard.Samples.Select(x => (float)x).ToArray(), 1f / 32768f);

        // The sink hands the monitor its sound a block at a time: the first piece of each block arrives when the
        // block begins to play. The earliest such piece, against its frame, sets the recording's clock.
        double epoch = double.MaxValue, previous = double.NegativeInfinity;
        int blocks = 0;
        foreach (var (ms, frame) in heard.Arrivals)
        {
            if (ms - previous > 1.0) { epoch = Math.Min(epoch, ms - frame * 1000.0 / Rate); blocks++; }
            previous = ms;
        }

        var result = new Onsets { Epoch = $"{blocks} blocks over {recorded.Length / (double)Rate:0.0} s recorded" };
        long offset = Locate(given, recorded, Loudest(given, Rate / 5), 0, recorded.Length, Rate / 20, out _);
        foreach (var (sound, ms, frame) in starts)
        {
            if (frame < 0) { result.Add(new Onset(sound, ms, -1, double.NaN, 0, false)); continue; }
            // Near where the stream sat before: later by any gap the device met since, never by more than 150 ms.
            long lo = offset - Rate / 40, hi = offset + Rate * 3 / 20;
            offset = Locate(given, recorded, frame, lo, hi, Rate / 20, out double likeness);
            int dropout = Dropout(given, recorded, frame, offset);
            // A dropout later in the 50 ms (the device running dry) is not the sound's onset: the onset is
            // judged on what came before it.
            if (dropout >= Rate / 100 && likeness < HeardLikeness) offset = Locate(given, recorded, frame, lo, hi, dropout, out likeness);
            double onset = epoch + (frame + offset) * 1000.0 / Rate;
            result.Add(new Onset(sound, ms, frame, onset - ms, likeness, dropout >= 0));
        }
        result.Dropouts = FindDropouts(given, recorded, offset);
        return result;
    }

    /// <summary>What 16-bit samples record as exact silence, in the given stream's mono sum: a fade's first samples
    /// are below it, and their silence in the recording is no dropout.</summary>
    const float Quantum = 2f / 32768;

    /// <summary>Where (frames after the frame, −1 for nowhere) the recording falls to exact silence for half a
    /// millisecond or more in the 50 ms from the frame on while what was given there does not.</summary>
    static int Dropout(float[] given, float[] recorded, long frame, long offset)
    {
        int run = 0, givenRun = 0;
        for (long i = frame; i < Math.Min(frame + Rate / 20, given.Length) && i + offset < recorded.Length; i++)
        {
            run = recorded[i + offset] == 0f ? run + 1 : 0;
            givenRun = Math.Abs(given[i]) < Quantum ? givenRun + 1 : 0;
            if (run >= Rate / 2000 && givenRun < run) return (int)(i - frame) - run + 1;
        }
        return -1;
    }

    // Over the whole stream, with the last offset found (a dropout moves later ones, so this counts at least one
    // stretch per dropout).
    static List<double> FindDropouts(float[] given, float[] recorded, long offset)
    {
        var at = new List<double>();
        int run = 0, givenRun = 0;
        // The last helpings given before the program closed its stream may never be played: not a dropout.
        long end = given.Length - Rate / 10;
        for (long i = Math.Max(0, -offset); i < end && i + offset < recorded.Length; i++)
        {
            run = recorded[i + offset] == 0f ? run + 1 : 0;
            givenRun = Math.Abs(given[i]) < Quantum ? givenRun + 1 : 0;
            if (run == Rate / 2000 && givenRun < run) at.Add((i - run + 1) / (double)Rate);
        }
        return at;
    }

    static float[] Mono(float[] interleaved, float scale)
    {
        var mono = new float[interleaved.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = (interleaved[2 * i] + interleaved[2 * i + 1]) * scale;
        return mono;
    }

    static long Loudest(float[] s, int window)
    {
        double best = -1;
        long at = 0;
        for (int i = 0; i + window <= s.Length; i += window / 4)
        {
            double e = 0;
            for (int k = 0; k < window; k++) e += s[i + k] * s[i + k];
            if (e > best) { best = e; at = i; }
        }
        return at;
    }

    /// <summary>Where in <paramref name="recorded"/> the <paramref name="window"/> frames of <paramref name="given"/> from
    /// <paramref name="frame"/> on were played, as the offset from the frame (searched from <paramref name="lo"/> to
    /// <paramref name="hi"/>), and how alike the two are there (normalised correlation; 1 for silence met by silence).</summary>
    static long Locate(float[] given, float[] recorded, long frame, long lo, long hi, int window, out double likeness)
    {
        const int Step = 4;
        int n = (int)Math.Min(window, given.Length - frame);
        likeness = 0;
        if (n <= 0) return lo;
        var reference = given.AsSpan((int)frame, n);
        double refEnergy = Dot(reference, reference);
        lo = Math.Max(lo, -frame);
        hi = Math.Min(hi, recorded.Length - n - frame);
        if (hi < lo) return lo;
        if (refEnergy < 1e-6)
        {
            // A silent stretch is heard as silence, wherever in the range it is looked for.
            likeness = Dot(recorded.AsSpan((int)(frame + lo), n), recorded.AsSpan((int)(frame + lo), n)) < 1e-4 ? 1 : 0;
            return lo;
        }
        double Score(long off)
        {
            var piece = recorded.AsSpan((int)(frame + off), n);
            double e = Dot(piece, piece);
            return e <= 0 ? 0 : Dot(given.AsSpan((int)frame, n), piece) / Math.Sqrt(refEnergy * e);
        }
        // Coarsely every fourth frame, then every frame around the best.
        long best = lo;
        double top = double.MinValue;
        for (long off = lo; off <= hi; off += Step)
        {
            double c = Score(off);
            if (c > top) { top = c; best = off; }
        }
        for (long off = Math.Max(lo, best - Step); off <= Math.Min(hi, best + Step); off++)
        {
            double c = Score(off);
            if (c > top) { top = c; best = off; }
        }
        likeness = top;
        return best;
    }

    static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var va = MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(a);
        var vb = MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(b);
        var acc = System.Numerics.Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++) acc += va[i] * vb[i];
        double sum = System.Numerics.Vector.Sum(acc);
        for (int i = va.Length * System.Numerics.Vector<float>.Count; i < a.Length; i++) sum += a[i] * b[i];
        return sum;
    }
}
