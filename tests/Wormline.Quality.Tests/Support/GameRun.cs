/*
 * Builds a world with a 540 by 960 screen, installs the game into it, and then lets callers
 * alternate between setting Input and advancing frames until Dispose takes it all down.
 */
using Core;
using Wormline.Desktop;
using Wormline.Engine;
using Wormline.Game.Content;

namespace Wormline.Quality.Tests;

/// <summary>The whole game in a headless world, booted from "Loader" as the desktop program boots it, with
/// injected pointer input (pixels, origin bottom-left) and a data folder of its own.</summary>
sealed class GameRun : IDisposable
{
    public readonly World World;
    public readonly InjectedInput Input = new();
    /// <summary>
    /// Null when the caller passed a data folder, which then outlives this run.
    /// </summary>
    readonly TempFolder? ownData;
    public string DataDir { get; }
    /// <summary>
    /// Game seconds per frame, so 60 steps make one second however long they really take.
    /// </summary>
    public const float Dt = 1f / 60f;

    public GameRun(string? dataDir = null, string? startLevel = null, bool debugMenu = true, int seed = 0,
        string? assetsDir = null, string? remoteConfig = null)
    {
        Log.ConsoleEnabled = false;
        if (dataDir is null) { ownData = new TempFolder(); dataDir = ownData.Path; }
        DataDir = dataDir;
        World = new World(seed);
        World.Screen.Width = 540;
        World.Screen.Height = 960;
        World.Input.Source = Input;
        GameSetup.Install(World, new GameSetupOptions
        {
            DataDir = dataDir, AssetsDir = assetsDir ?? AssetFolder.Find()!, StartLevel = startLevel, DebugMenu = debugMenu, Seed = seed,
            RemoteConfigPath = remoteConfig,
        });
    }

    public int Frame => World.Time.FrameCount;

    public void Step(int frames = 1)
    {
        World.MakeCurrent();
        for (int i = 0; i < frames; i++) World.RunFrame(Dt);
    }

    /// <summary>
    /// Checks before each frame and once after the last: with maxFrames 3, up to four checks and
    /// three frames; with 0, one check and no frame.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        World.Dispose();
        CoreStatics.ResetAll();
        // Deleted last, once the world that was given this folder is disposed.
        ownData?.Dispose();
    }
}
