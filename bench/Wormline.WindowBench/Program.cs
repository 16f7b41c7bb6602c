using Wormline.Desktop;
using Wormline.Engine;
using Wormline.WindowBench;

// Frame times of the real window on the showcase scene: the same loop and report as the desktop program.
// usage: Wormline.WindowBench [--frames N] [--size WxH] [--report FILE] [--screenshot FILE] [--no-shadows] [--no-msaa]
// or:    Wormline.WindowBench levels [--runs N] [LEVEL ...]   every level's winning script in the window, one table
// or:    Wormline.WindowBench profile [--runs N] [LEVEL]    where a level's frame time goes, part by part
if (args.Length > 0 && args[0] == "levels") return LevelTable.Run(args[1..]);
if (args.Length > 0 && args[0] == "profile") return Profile.Run(args[1..]);
if (args.Length == 3 && args[0] == "profile-one") return Profile.PlayOne(args[1], args[2]);
bool noShadows = args.Contains("--no-shadows"), noMsaa = args.Contains("--no-msaa");
var options = CommandLine.Parse(args.Where(a => a is not "--no-shadows" and not "--no-msaa").ToArray());
options.Multisample = !noMsaa;
options.Frames ??= 600;
var world = new World();
var stats = new FrameStats();
try
{
    using var window = new DesktopWindow(world, options) { Stats = stats };
    Showcase.Build(world);
    if (noShadows) SceneLighting.Of(world).ShadowDistance = 0;
    long allocStart = 0;
    var collect = new List<double>(); var shadowPass = new List<double>(); var colour = new List<double>();
    window.Run(f =>
    {
        if (f == 100) allocStart = GC.GetAllocatedBytesForCurrentThread();
        if (f == 0) return;
        var sr = window.Renderer.Scene;
        collect.Add(FrameStats.Ms(sr.CollectTicks)); shadowPass.Add(FrameStats.Ms(sr.ShadowTicks)); colour.Add(FrameStats.Ms(sr.ColorTicks));
    });
    Console.WriteLine($"allocated per frame after warm-up: {(GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)(stats.Count - 100):F0} bytes; gen0 collections {GC.CollectionCount(0)}");
    Console.WriteLine($"showcase: {Showcase.Triangles} triangles, {window.Renderer.Scene.DrawCalls} draw calls, {stats.Count} frames");
    Console.WriteLine($"update p50 {FrameStats.Percentile(stats.Update, 50):F3} ms  p95 {FrameStats.Percentile(stats.Update, 95):F3} ms");
    Console.WriteLine($"draw   p50 {FrameStats.Percentile(stats.Draw, 50):F3} ms  p95 {FrameStats.Percentile(stats.Draw, 95):F3} ms  max {stats.Draw.Max():F3} ms");
    Console.WriteLine($"  of which gather p95 {FrameStats.Percentile(collect, 95):F3} ms, sun depth pass p50 {FrameStats.Percentile(shadowPass, 50):F3} p95 {FrameStats.Percentile(shadowPass, 95):F3} ms, colour passes p50 {FrameStats.Percentile(colour, 50):F3} p95 {FrameStats.Percentile(colour, 95):F3} ms");
    Console.WriteLine($"present p50 {FrameStats.Percentile(stats.Present, 50):F3} ms  p95 {FrameStats.Percentile(stats.Present, 95):F3} ms");
    var total = stats.Update.Select((u, i) => u + stats.Draw[i] + stats.Present[i]).ToList();
    Console.WriteLine($"frame (update + draw + present) p50 {FrameStats.Percentile(total, 50):F3} ms  p95 {FrameStats.Percentile(total, 95):F3} ms");
    if (options.Report is not null) RunReport.Write(options.Report, world, options, null, stats);
}
finally { world.Dispose(); }
return 0;
