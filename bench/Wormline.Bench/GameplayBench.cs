using BenchmarkDotNet.Attributes;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Bench;

/// <summary>A whole headless frame of the Sandbox level in the level lab while the player holds: input routing,
/// the rope step with its contacts, the worm controller, the mesh bending, the camera and the overlay.
/// At 3 the worm holds at its starting maximum; at 9 it eats the candy in its path and grows to 15 against the
/// second platform's step (the checkpoint is switched off so that the worm stays in play).</summary>
[MemoryDiagnoser]
public class GameplayBench
{
    HeadlessHost host = null!;

    [Params(3f, 9f)]
    public float MaxLength;

    internal static string AssetsDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "levels"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("assets/levels");
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        CoreStatics.ResetAll();
        host = new HeadlessHost();
        var data = Directory.CreateTempSubdirectory("wormline-bench-").FullName;
        GameSetup.Install(host.World, new GameSetupOptions { StartLevel = "Sandbox", AssetsDir = AssetsDir(), DataDir = data });
        host.Step(3);
        var worm = SnakeRunnerController.Instance!;
        if (MaxLength > 3f)
            foreach (var cp in SceneObject.FindAll<CheckPoint>()) cp.SceneObject.SetActive(false);
        worm._maxHeight = MaxLength;
        worm._defaultMaxHeight = MaxLength;
        // Held for good: the worm stays stretched at its maximum without ever tearing.
        worm._timeToTear = float.MaxValue;
        host.PointerDown(270, 480);
        host.RunFor(2f);
        if (worm.isTeared || worm.IsRollback) throw new InvalidOperationException("the worm left play during the warm-up");
    }

    [Benchmark]
    public void HeldFrame() => host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        CoreStatics.ResetAll();
    }
}
