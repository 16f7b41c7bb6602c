/*
 * Setup records 1,200 synthetic poses into a track and gives it to a ghost in a headless host;
 * each benchmark call then advances the shared clock and poses the ghost at that time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wormline.LevelFlow;
using Wormline.Engine;

namespace Wormline.Bench;

/// <summary>The ghost's work in a frame: its body posed from a 20-second best's track and its mesh refreshed.</summary>
[MemoryDiagnoser]
public class GhostBench
{
    HeadlessHost host = null!;
    GhostRacer ghost = null!;
    float t;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        var builder = new GhostTrack.Builder();
        for (int i = 0; i < 60 * 20; i++)
        {
            var body = builder.Add(i / 60f);
            // Writes the points in place: the body advances 0.1 along z a frame (6 units a
            // second), with each point 0.3 behind the last.
            for (int p = 0; p < body.Length; p++) body[p] = new Vector3(MathF.Sin(i * 0.05f + p * 0.4f), 0.25f, i * 0.1f - p * 0.3f);
        }
        ghost = new SceneObject("GhostBench").AddComponent<GhostRacer>();
        ghost.Race(builder.Build());
        host.Step();
    }

    [Benchmark]
    public void PoseAndRefresh()
    {
        // Wraps only once past 20, so the clock outruns the last pose, at 1199/60 ≈ 19.98 s,
        // before restarting.
        t = t > 20f ? 0f : t + 1f / 60f;
        ghost.Follow(t);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
