using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Levels;
using Wormline.LevelFlow;

namespace Wormline.Bench;

/// <summary>A held frame of the heaviest levels the reader still accepts. "Worm": a worm of the most particles
/// allowed, on one floor, stretched to its full length and held there; "Long": the same particles spaced out
/// into the longest worm whose body stays within the segment limit at the default segments per unit. "Full": every list at its limit (floor
/// tiles under the worm, walls, candies beside the lane, saws and checkpoints ahead) and the longest worm that
/// the particle limit then leaves.</summary>
[MemoryDiagnoser]
public class LevelLimitsBench
{
    HeadlessHost host = null!;
    string folder = "";

    [Params("Worm", "Long", "Full", "Tiled")]
    public string Level = "Worm";

    [Params(6, 32)]
    public int Substeps;

    static string F(float f) => f.ToString(CultureInfo.InvariantCulture);

    // The body segments per unit that bring the worm's full length to the segment limit (at most the default 3.3).
    static float SegmentsPerUnit(float full) => MathF.Min(3.3f, (LevelLimits.MaxBodySegments - 1.5f) / full);

    static string Worm(float spacing, float max, int substeps, float full = 0) => $$"""
        "worm": { "spacing": {{F(spacing)}}, "defaultLength": {{F(max - 1)}}, "maxLength": {{F(max)}},
                  "lengthSegments": {{F(SegmentsPerUnit(MathF.Max(full, max)))}},
                  "substeps": {{substeps}}, "timeToTear": 1000000,
                  "tailAttachment": { "enabled": true, "target": [0, 0.3, {{F(-(max - 1))}}] } }
        """;

    string WormLevel(float spacing = 0.05f)
    {
        float max = (LevelLimits.MaxWormParticles - 2) * spacing;
        return $$"""
            { "track": [ { "position": [0, -0.5, 0], "size": [20, 1, {{F(4 * max + 100)}}] } ],
              "finish": { "position": [0, 0.5, {{F(2 * max + 40)}}] },
              {{Worm(spacing, max, Substeps)}} }
            """;
    }

    // The longest worm the particle limit allows at a wide spacing, lying across a floor of one-unit tiles: every
    // particle meets colliders of its own.
    string TiledLevel()
    {
        float spacing = (LevelLimits.MaxBodySegments - 1.5f) / 3.3f / (LevelLimits.MaxWormParticles - 2);
        float max = (LevelLimits.MaxWormParticles - 2) * spacing;
        var s = new StringBuilder("{ \"track\": [");
        for (int i = 0; i < LevelLimits.MaxTrackPieces; i++) s.Append($"{{ \"position\": [0, -0.5, {F(i - max - 10)}], \"size\": [8, 1, 1] }},");
        s.Append($"], \"finish\": {{ \"position\": [0, 0.5, 500] }}, {Worm(spacing, max, Substeps)} }}");
        return s.ToString();
    }

    string FullLevel()
    {
        var s = new StringBuilder("{ \"track\": [");
        // Tiles of 1 along z under and ahead of the worm, every fifth one a wall beside the lane.
        for (int i = 0; i < LevelLimits.MaxTrackPieces; i++)
        {
            float z = i - 60;
            s.Append(i % 5 == 4
                ? $"{{ \"kind\": \"wall\", \"position\": [4, 0.3, {F(z)}], \"size\": [0.4, 0.6, 1] }},"
                : $"{{ \"position\": [0, -0.5, {F(z)}], \"size\": [8, 1, 1] }},");
        }
        s.Append("], \"candies\": [");
        for (int i = 0; i < LevelLimits.MaxCandies; i++) s.Append($"{{ \"position\": [-6, 0.35, {F(i * 1.5f)}], \"candyAddLength\": 0 }},");
        s.Append("], \"saws\": [");
        for (int i = 0; i < LevelLimits.MaxSaws; i++) s.Append($"{{ \"position\": [-9, 0.5, {F(40 + i * 4)}] }},");
        s.Append("], \"checkpoints\": [");
        for (int i = 0; i < LevelLimits.MaxCheckpoints; i++)
        {
            float z = 60 + i * 4;
            s.Append($"{{ \"trigger\": {{ \"position\": [9, 0.5, {F(z)}] }}, \"startPoint\": [9, 0.3, {F(z)}], \"endPoint\": [9, 0.3, {F(z + 2)}], "
                + $"\"tailFix\": [9, 0.3, {F(z + 2)}], \"path\": [[9, 0.3, {F(z)}], [9, 0.3, {F(z + 2)}]] }},");
        }
        // Every candy adds at least 1 to the worm's full length; the rest of the particle budget is the worm.
        float spacing = 0.8f;
        float max = (LevelLimits.MaxWormParticles - 2) * spacing - LevelLimits.MaxCandies;
        s.Append($"], \"finish\": {{ \"position\": [0, 0.5, 500] }}, {Worm(spacing, max, Substeps, max + LevelLimits.MaxCandies)} }}");
        return s.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        CoreStatics.ResetAll();
        folder = Directory.CreateTempSubdirectory("wormline-limits-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "levels"));
        File.WriteAllText(Path.Combine(folder, "levels", "Heavy.json"), Level switch { "Full" => FullLevel(), "Tiled" => TiledLevel(), "Long" => WormLevel((LevelLimits.MaxBodySegments - 1.5f) / 3.3f / (LevelLimits.MaxWormParticles - 2)), _ => WormLevel() });
        var read = LevelReader.ReadFile(Path.Combine(folder, "levels", "Heavy.json"));
        if (!read.Ok) throw new InvalidOperationException("the level is refused: " + string.Join("; ", read.Errors));
        host = new HeadlessHost();
        GameSetup.Install(host.World, new GameSetupOptions { StartLevel = "Heavy", AssetsDir = folder, DataDir = Path.Combine(folder, "data") });
        host.Step(3);
        var worm = SnakeRunnerController.Instance ?? throw new InvalidOperationException("the level did not load");
        host.PointerDown(270, 480);
        host.RunFor(2f);
        if (worm.isTeared || worm.IsRollback) throw new InvalidOperationException("the worm left play during the warm-up");
        Console.WriteLine($"// {Level}: the held worm has {worm._rope!.ParticleCount} particles");
    }

    [Benchmark]
    public void HeldFrame() => host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        CoreStatics.ResetAll();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
