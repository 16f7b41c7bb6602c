using System.Diagnostics;
using System.Globalization;
using Wormline.Desktop;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.WindowBench;

/// <summary>Where a level's frame time goes in the window: its winning script played with the full look, then with
/// one part left out at a time (sun shadows, multisampling, the sky, the UI), each in a fresh process, and one table
/// of medians over the frames of play: the update, the drawing's stages (gathering, the sun's depth pass, the colour
/// passes, the UI), the present (under a software renderer the rasterising and the multisample resolve finish
/// there), the whole frame and the processor time the process spent per frame on all its threads, which a loaded
/// machine inflates far less than the wall-clock figures.</summary>
static class Profile
{
    public const string Usage = "usage: Wormline.WindowBench profile [--runs N] [LEVEL]";
    static readonly string[] Variants = { "full", "no-shadows", "no-msaa", "no-sky", "no-ui" };
    static readonly string[] Columns = { "update", "collect", "shadow", "colour", "ui", "draw", "present", "frame", "cpu" };

    public static int Run(string[] args)
    {
        int runs = 1;
        string level = "Lagoon_8";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out runs) && runs > 0) i++;
            else if (!args[i].StartsWith('-')) level = args[i];
            else { Console.Error.WriteLine(Usage); return 2; }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("profile: no display (DISPLAY is not set); run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 2;
        }
        Console.WriteLine($"load average before: {LevelTable.LoadAverage()}");
        var results = Variants.ToDictionary(v => v, _ => new List<Dictionary<string, double>>());
        for (int r = 0; r < runs; r++)
            foreach (var v in Variants)
                if (PlayChild(level, v) is { } m) results[v].Add(m);
        Console.WriteLine($"load average after: {LevelTable.LoadAverage()}");
        Console.WriteLine();
        Console.WriteLine($"{level}, medians over the frames of play (ms), median of {runs} run(s); cpu is processor time on all threads per frame");
        Console.WriteLine("| variant | " + string.Join(" | ", Columns) + " | draw calls | triangles |");
        Console.WriteLine("|---" + string.Concat(Enumerable.Repeat("|---", Columns.Length + 2)) + "|");
        foreach (var v in Variants)
        {
            var seen = results[v];
            if (seen.Count == 0) { Console.WriteLine($"| {v} | failed |"); continue; }
            double M(string k) => LevelTable.Median(seen.Select(s => s[k]));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {v} | {string.Join(" | ", Columns.Select(c => M(c).ToString("F2", CultureInfo.InvariantCulture)))} | {M("drawCalls"):F0} | {M("triangles"):F0} |"));
        }
        return results.Values.Any(l => l.Count < runs) ? 1 : 0;
    }

    static Dictionary<string, double>? PlayChild(string level, string variant)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Wormline.WindowBench.dll"), "profile-one", level, variant }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(entireProcessTree: true); Console.Error.WriteLine($"{variant}: did not end within 3 minutes"); return null; }
        p.WaitForExit();
        var line = output.Result.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT "));
        if (p.ExitCode != 0 || line is null) { Console.Error.WriteLine($"{variant}: exit code {p.ExitCode} {errors.Result.Split('\n').FirstOrDefault()}"); return null; }
        return line[7..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('='))
            .ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
    }

    /// <summary>One play of the level in this process, with one part left out; prints one RESULT line.</summary>
    public static int PlayOne(string level, string variant)
    {
        string assets = AssetFolder.Find() ?? throw new InvalidOperationException("no assets folder");
        var data = Directory.CreateTempSubdirectory("wormline-profile-").FullName;
        var options = CommandLine.Parse(new[] { "--level", level, "--input", Path.Combine(assets, "levels", level + ".win.txt"), "--size", "540x960", "--data-dir", data });
        options.Multisample = variant != "no-msaa";
        var world = new World(options.Seed);
        var stats = new FrameStats { PlayableNow = () => world.Time.FrameCount > 0 };
        var samples = Columns.ToDictionary(c => c, _ => new List<double>());
        double drawCalls = 0, triangles = 0;
        try
        {
            using var window = new DesktopWindow(world, options) { Stats = stats, StopAtScriptEnd = true };
            GameSetup.Install(world, new GameSetupOptions { DataDir = data, AssetsDir = assets, StartLevel = level, Seed = options.Seed });
            window.UseScript(options.Input);
            if (variant == "no-shadows") SceneLighting.Of(world).ShadowDistance = 0;
            window.Renderer.DrawUi = variant != "no-ui";
            TimeSpan cpuBefore = Environment.CpuUsage.TotalTime;
            int counted = 0;
            window.Run(f =>
            {
                if (variant == "no-sky" && Camera.Main is { } cam) cam.BackgroundTopColor = null;
                var cpuNow = Environment.CpuUsage.TotalTime;
                // The frame before this one, once play has run for a second (as the report's play frames do).
                if (f > FrameStats.WarmUpFrames)
                {
                    int i = f - 1;
                    var sr = window.Renderer.Scene;
                    samples["update"].Add(stats.Update[i]);
                    samples["collect"].Add(FrameStats.Ms(sr.CollectTicks));
                    samples["shadow"].Add(FrameStats.Ms(sr.ShadowTicks));
                    samples["colour"].Add(FrameStats.Ms(sr.ColorTicks));
                    samples["ui"].Add(FrameStats.Ms(window.Renderer.UiTicks));
                    samples["draw"].Add(stats.Draw[i]);
                    samples["present"].Add(stats.Present[i]);
                    samples["frame"].Add(stats.Frame[i]);
                    samples["cpu"].Add((cpuNow - cpuBefore).TotalMilliseconds);
                    drawCalls += sr.DrawCalls; triangles += sr.Triangles; counted++;
                }
                cpuBefore = cpuNow;
            });
            var parts = samples.Select(kv => $"{kv.Key}={FrameStats.Percentile(kv.Value, 50).ToString("F3", CultureInfo.InvariantCulture)}")
                .Append($"drawCalls={(counted > 0 ? drawCalls / counted : 0).ToString("F1", CultureInfo.InvariantCulture)}")
                .Append($"triangles={(counted > 0 ? triangles / counted : 0).ToString("F0", CultureInfo.InvariantCulture)}");
            Console.WriteLine("RESULT " + string.Join(' ', parts));
            return 0;
        }
        finally
        {
            world.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
