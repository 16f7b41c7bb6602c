using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Quality.Tests;

/// <summary>The whole game in a headless host, booted from "Loader" as the desktop program boots it, with
/// injected pointer input (pixels, origin bottom-left) and a data folder of its own.</summary>
sealed class GameRun : IDisposable
{
    public readonly HeadlessHost Host;
    public World World => Host.World;
    public InjectedInput Input => Host.Input;
    readonly TempFolder? ownData;
    public string DataDir { get; }
    public const float Dt = 1f / 60f;

    public GameRun(string? dataDir = null, string? startLevel = null, bool debugMenu = true, int seed = 0,
        string? assetsDir = null, string? remoteConfig = null, int width = 540, int height = 960)
    {
        Log.ConsoleEnabled = false;
        if (dataDir is null) { ownData = new TempFolder(); dataDir = ownData.Path; }
        DataDir = dataDir;
        Host = new HeadlessHost(Dt, seed, width, height);
        GameSetup.Install(World, new GameSetupOptions
        {
            DataDir = dataDir, AssetsDir = assetsDir ?? AssetFolder.Find()!, StartLevel = startLevel, DebugMenu = debugMenu, Seed = seed,
            RemoteConfigPath = remoteConfig,
        });
    }

    public int Frame => World.Time.FrameCount;

    public void Step(int frames = 1) => Host.Step(frames);

    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        CoreStatics.ResetAll();
        ownData?.Dispose();
    }
}
