/*
 * Run reads the options, then sends each level through PlayOne, which starts the desktop program,
 * waits for it and turns its JSON report into a Row. A play that times out, exits with an error or
 * leaves no report becomes a Row with a Problem, so the remaining levels still run. Rows keep the
 * order of the level list in every run, and the medians rely on that to match them by index. Print
 * judges the rows against the targets, while the exit code tells only of bad usage or no display
 * (2) and failed plays (1).
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Wormline.WindowBench;

/// <summary>Every level's winning script played once in the real window, each in a fresh process of the desktop
/// program (a cold start, as a player has it), and one table of what the report's "timing" says: the longest frame
/// once the first one is on screen, play's 95th percentile and its late frames. With several runs a table of the
/// medians follows. The machine's load average is printed before and after, since a software renderer's threads
/// share the cores with whatever else runs.</summary>
static class LevelTable
{
    public const string Usage = "usage: Wormline.WindowBench levels [--runs N] [--size WxH] [LEVEL ...]";

    // What a level should hold in the window (see bench/README.md).
    const double VisibleMaxTarget = 25, PlayP95Target = 11;
    const int LateTarget = 1;

    /// <summary>
    /// A non-null Problem means the figures hold no measurement, so readers check it first. FirstMs
    /// can be NaN even in a row that succeeded.
    /// </summary>
    sealed record Row(string Level, double FirstMs, double VisibleMaxMs, double PlayP95Ms, double PlayMaxMs, int Late, int Frames,
        double JitAfterMs = 0, int MadeAfter = 0, string? Problem = null);

    public static int Run(string[] args)
    {
        int runs = 1;
        string size = "540x960";
        var levels = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // TryParse overwrites runs even when the guard then fails, but "--runs 0" or
                // "--runs abc" falls through to the usage case and returns, so the bad count is
                // never used.
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out runs) && runs > 0: i++; break;
                case "--size" when i + 1 < args.Length: size = args[++i]; break;
                // Also catches --runs or --size given last without a value.
                case var a when a.StartsWith('-'): Console.Error.WriteLine(Usage); return 2;
                default: levels.Add(args[i]); break;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("levels: no display (DISPLAY is not set); run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        string bin = AppContext.BaseDirectory;
        string program = Path.Combine(bin, "Wormline.Desktop.dll");
        string levelDir = Path.Combine(bin, "assets", "levels");
        // Without named levels, every script in the folder is played: "Lagoon_8.win.txt" gives
        // "Lagoon_8". Ordinal order keeps the table the same under any culture.
        if (levels.Count == 0)
            levels = Directory.GetFiles(levelDir, "*.win.txt").Select(f => Path.GetFileName(f)[..^".win.txt".Length]).Order(StringComparer.Ordinal).ToList();

        Console.WriteLine($"load average before: {LoadAverage()}");
        var all = new List<List<Row>>();
        for (int run = 1; run <= runs; run++)
        {
            // ToList makes the plays happen here, one after another; a lazy query would start the
            // processes again at each enumeration.
            var rows = levels.Select(l => PlayOne(program, levelDir, l, size)).ToList();
            all.Add(rows);
            Print(runs > 1 ? $"run {run} of {runs}" : "one run", rows);
        }
        if (runs > 1)
        {
            var medians = levels.Select((l, i) =>
            {
                // Failed runs are left out, so a level's median may rest on fewer runs than the
                // title says. If all of them failed, the first failure stands in the table.
                var seen = all.Select(r => r[i]).Where(r => r.Problem is null).ToList();
                if (seen.Count == 0) return all[0][i];
                // With an even number of runs the middle two are averaged, so counts can end in a
                // half: late frames of 1 and 2 give 1.5, which rounds to 2, while 0 and 1 give
                // 0.5, which rounds to 0. Frames are truncated instead.
                return new Row(l, Median(seen.Select(r => r.FirstMs)), Median(seen.Select(r => r.VisibleMaxMs)),
                    Median(seen.Select(r => r.PlayP95Ms)), Median(seen.Select(r => r.PlayMaxMs)),
                    (int)Math.Round(Median(seen.Select(r => (double)r.Late))), (int)Median(seen.Select(r => (double)r.Frames)),
                    Median(seen.Select(r => r.JitAfterMs)), (int)Math.Round(Median(seen.Select(r => (double)r.MadeAfter))));
            }).ToList();
            Print($"medians of {runs} runs", medians);
        }
        Console.WriteLine($"load average after: {LoadAverage()}");
        // One failure in any run is enough for 1, even where the medians look complete. Missed
        // targets leave the code at 0.
        return all.SelectMany(r => r).Any(r => r.Problem is not null) ? 1 : 0;
    }

    static Row PlayOne(string program, string levelDir, string level, string size)
    {
        // Report and player data live in a folder of this play's own, so no saved state carries
        // over to the next.
        string work = Directory.CreateTempSubdirectory("wormline-bench-").FullName;
        try
        {
            string report = Path.Combine(work, "report.json");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // ArgumentList passes each entry as one argument, so paths with spaces need no
            // quoting.
            foreach (var a in new[] { program, "--level", level, "--input", Path.Combine(levelDir, level + ".win.txt"), "--size", size,
                                      "--data-dir", Path.Combine(work, "data"), "--report", report })
                start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            // Both streams drained as they come, so a chatty run cannot block on a full pipe.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(entireProcessTree: true); return Failed(level, "did not end within 3 minutes"); }
            p.WaitForExit();
            // An exit code of 0 without a report still counts as a failure.
            if (p.ExitCode != 0 || !File.Exists(report))
                return Failed(level, $"exit code {p.ExitCode}: {FirstLine(errors.Result)}");
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            // The names read below must match what the desktop program writes: GetProperty throws
            // on a missing one, and that ends the whole run rather than giving a failed row.
            var t = doc.RootElement.GetProperty("timing");
            return new Row(level,
                t.GetProperty("firstFrameMs").ValueKind == JsonValueKind.Number ? t.GetProperty("firstFrameMs").GetDouble() : double.NaN,
                t.GetProperty("visibleFrameMaxMs").GetDouble(),
                t.GetProperty("playFrameMs").GetProperty("p95").GetDouble(),
                t.GetProperty("playFrameMs").GetProperty("max").GetDouble(),
                t.GetProperty("playLateFrames").GetInt32(),
                t.GetProperty("samples").GetInt32(),
                t.GetProperty("jitAfterFirstFrameMs").GetDouble(),
                t.GetProperty("madeAfterFirstFrame").GetInt32());
        }
        finally
        {
            // Leftover files that cannot be deleted must not cost the result already measured.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    static Row Failed(string level, string problem) => new(level, double.NaN, double.NaN, double.NaN, double.NaN, 0, 0, Problem: problem);

    static void Print(string title, List<Row> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"{title} (targets: frame max from the first visible frame <= {VisibleMaxTarget} ms, play p95 <= {PlayP95Target} ms, late frames <= {LateTarget})");
        Console.WriteLine("| level | start to first picture ms | frame max from the first visible frame ms | play p95 ms | play max ms | late frames in play | frames | JIT after the first frame ms | made after the first frame | within |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            // The empty cells keep a failed row at the header's ten columns.
            if (r.Problem is not null) { Console.WriteLine($"| {r.Level} | failed: {r.Problem} | | | | | | | | no |"); continue; }
            var over = new List<string>();
            // A value equal to its target passes. The comparison uses the unrounded figure, so
            // 25.04 prints as 25.0 and is still marked over.
            if (r.VisibleMaxMs > VisibleMaxTarget) over.Add("max");
            if (r.PlayP95Ms > PlayP95Target) over.Add("p95");
            if (r.Late > LateTarget) over.Add("late");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {r.FirstMs:F0} | {r.VisibleMaxMs:F1} | {r.PlayP95Ms:F1} | {r.PlayMaxMs:F1} | {r.Late} | {r.Frames} | {r.JitAfterMs:F1} | {r.MadeAfter} | {(over.Count == 0 ? "yes" : "over: " + string.Join(", ", over))} |"));
        }
        // The three worst figures may come from different levels. Failed rows are left out of them
        // but stay in the total: 8 within, 1 over and 1 failed reads "8 of 10". Max would throw on
        // an empty list, hence the check.
        var ok = rows.Where(r => r.Problem is null).ToList();
        if (ok.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"worst: frame max {ok.Max(r => r.VisibleMaxMs):F1} ms, play p95 {ok.Max(r => r.PlayP95Ms):F1} ms, late frames {ok.Max(r => r.Late)}; {ok.Count(r => r.VisibleMaxMs <= VisibleMaxTarget && r.PlayP95Ms <= PlayP95Target && r.Late <= LateTarget)} of {rows.Count} levels within"));
    }

    public static double Median(IEnumerable<double> values)
    {
        // Sorting puts NaN first, so NaN, 300 and 310 give 300. An even count averages the middle
        // two: 1, 2, 3 and 4 give 2.5.
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    static string FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";

    public static string LoadAverage()
    {
        // The first three fields are the load averages. A system without this file raises a kind
        // of IOException and reports "unknown".
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" (1, 5, 15 min) on {Environment.ProcessorCount} cores"; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
