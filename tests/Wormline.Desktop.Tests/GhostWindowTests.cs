using Wormline.Framework;
using Wormline.LevelFlow;
using Wormline.Engine;
using Wormline.Game.Startup;
using Wormline.Game;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>The ghost of a best run in a real window: the same frames drawn with ghosts on and off, read back.</summary>
[Collection(WindowCollection.Name)]
public sealed class GhostWindowTests(WindowRunner runner, ITestOutputHelper output)
{
    // Level_Test_New_2 (fourth in the shipped order): its best swings right round the pillar, the race below only
    // half as far, so the ghost runs ahead of the worm over the floor.
    const int LevelIndex = 3;
    const string Loader = "wait 3; ";
    const string Race = "hold 0.05; drag 30 0.25; release; wait 0.4";
    const int Frames = 222;

    static void Prefs(string data, bool ghostsOn) =>
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            $$"""{ "ints": { "CurrentLevel": {{LevelIndex}}, "GhostsOn": {{(ghostsOn ? 1 : 0)}} }, "floats": {}, "strings": {} }""");

    /// <summary>Wins the level headless with its own script, which keeps its best in <paramref name="data"/>.</summary>
    static void MakeBest(string data)
    {
        Prefs(data, true);
        using var host = new HeadlessHost();
        GameSetup.Install(host.World, new GameSetupOptions { DataDir = data, AssetsDir = AssetFolder.Find()! });
        var script = File.ReadAllText(Path.Combine(AssetFolder.Find()!, "levels", "Level_Test_New_2.win.txt"));
        host.UseScript(InputScript.Parse(Loader + script));
        Assert.True(host.RunUntil(() => SceneObject.FindFirst<RunRecorder>()?.Verdict is { Stored: true }, 60 * 20), "no best was made");
        host.Dispose();
        CoreStatics.ResetAll();
    }

    Png Shot(string data, bool ghostsOn, string file)
    {
        Prefs(data, ghostsOn);
        runner.RunWindow(output, () =>
        {
            var world = new World();
            try
            {
                world.Screen.Width = 540; world.Screen.Height = 960;
                var options = new HostOptions { Width = 540, Height = 960, FixedDt = 1f / 60f, Frames = Frames, Screenshot = file };
                using var window = new DesktopWindow(world, options);
                CoreStatics.ResetAll();
                window.UseScript(InputScript.Parse(Loader + Race));
                GameSetup.Install(world, new GameSetupOptions { DataDir = data, AssetsDir = AssetFolder.Find()! });
                window.Run();
            }
            finally { world.Dispose(); CoreStatics.ResetAll(); }
            return 0;
        });
        return Png.Read(file);
    }

    [SkippableFact]
    public void TheGhostIsDrawnTranslucentOverWhatLiesBehindIt()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        var data = Directory.CreateTempSubdirectory("wormline-ghost-").FullName;
        try
        {
            MakeBest(data);
            var on = Shot(data, true, Path.Combine(data, "on.png"));
            var off = Shot(data, false, Path.Combine(data, "off.png"));
            Assert.Equal((off.Width, off.Height), (on.Width, on.Height));

            // Where the two frames differ is where the ghost is drawn. A translucent ghost lets what lies behind show
            // through: its pixels keep the light and dark of the picture behind them, which an opaque body would cover.
            var behind = new List<double>();
            var drawn = new List<double>();
            for (int y = 0; y < on.Height; y++)
                for (int x = 0; x < on.Width; x++)
                {
                    var a = on[x, y];
                    var b = off[x, y];
                    if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 24) continue;
                    behind.Add(b.r + b.g + b.b);
                    drawn.Add(a.r + a.g + a.b);
                }
            output.WriteLine($"ghost pixels: {drawn.Count}");
            Assert.True(drawn.Count > 300, $"the ghost covers only {drawn.Count} pixels");
            // A white ghost brightens what it covers...
            Assert.True(drawn.Average() > behind.Average() + 20, $"ghost {drawn.Average():0} over {behind.Average():0}");
            // ...and follows it: the picture behind explains most of the ghost's own light and dark.
            double r = Correlation(behind, drawn);
            output.WriteLine($"correlation with what lies behind: {r:0.00}");
            Assert.True(r > 0.5, $"the ghost's pixels do not follow what lies behind them (correlation {r:0.00}): it is not see-through");
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    static double Correlation(List<double> a, List<double> b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Count; i++)
        {
            sab += (a[i] - ma) * (b[i] - mb);
            saa += (a[i] - ma) * (a[i] - ma);
            sbb += (b[i] - mb) * (b[i] - mb);
        }
        return saa > 0 && sbb > 0 ? sab / Math.Sqrt(saa * sbb) : 0;
    }
}
