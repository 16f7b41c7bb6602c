using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Platform;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Engine.Services;
using Wormline.Game.Levels;
using Wormline.LevelFlow;
using Wormline.Game.Sound;

namespace Wormline.Game;

/// <summary>What a host tells the game at start: where data lives and which optional tools are on.</summary>
public sealed class GameSetupOptions
{
    /// <summary>The data folder (preferences, analytics log, remote configuration).</summary>
    public string DataDir { get; set; } = "";
    /// <summary>The remote configuration file to deliver; null means remote-config.json in the data folder.</summary>
    public string? RemoteConfigPath { get; set; }
    /// <summary>Show stand-in adverts when the game asks for one.</summary>
    public bool AdsDemo { get; set; }
    /// <summary>Keep the debug menu object active.</summary>
    public bool DebugMenu { get; set; }
    /// <summary>Start straight in this level template (the level lab) instead of the loader.</summary>
    public string? StartLevel { get; set; }
    /// <summary>With <see cref="StartLevel"/>: the file it is read from when it is not the shipped level of that name
    /// (a level the player made, in the data folder's levels/).</summary>
    public string? StartLevelFile { get; set; }
    public int Seed { get; set; }
    /// <summary>With <see cref="StartLevel"/>: rebuild the level each time its file (or the script below) is saved.</summary>
    public bool Watch { get; set; }
    /// <summary>With <see cref="StartLevel"/>: open the level in the editor (saves go to the data folder's levels/).</summary>
    public bool Edit { get; set; }
    /// <summary>The input script file that a watched level replays; its saves rebuild the level too.</summary>
    public string? WatchScriptPath { get; set; }
    /// <summary>Folder holding levels/ and fonts/; found next to the program or in the source tree when empty.</summary>
    public string AssetsDir { get; set; } = "";
    /// <summary>Seconds of real time the local publisher kit takes to become ready. The desktop's kit has nothing to
    /// wait for, so it is ready at the loader's first look and the game starts at the loader's earliest.</summary>
    public float KitInitializationTime { get; set; } = 0f;
    /// <summary>With <see cref="StartLevel"/>: a run to watch over the level as soon as it is up (a replay watched from
    /// the command line), under <see cref="WatchHeading"/>; leaving the watch leaves the player in the level.</summary>
    public GhostTrack? WatchRun { get; set; }
    public string WatchHeading { get; set; } = "";
    /// <summary>The program's version, written into the replays the game keeps (best runs).</summary>
    public string ProgramVersion { get; set; } = "";
}

/// <summary>Installs the game into a world: its services, its scenes, and the first scene.</summary>
public static class GameSetup
{
    public const string RemoteConfigFileName = "remote-config.json";
    public const string AnalyticsFileName = "analytics.jsonl";

    public static void Install(World world, GameSetupOptions options)
    {
        world.MakeCurrent();
        // A second game in one process (tests, the level lab) starts from a clean framework.
        CoreStatics.ResetAll();
        world.SetService<GameSetupOptions>(options);

        string dataDir = DataFolder.Resolve(string.IsNullOrWhiteSpace(options.DataDir) ? null : options.DataDir);
        options.DataDir = dataDir;
        Prefs.InstallFile(world, dataDir);
        if (!string.IsNullOrWhiteSpace(options.AssetsDir)) AssetPaths.AssetsDir = options.AssetsDir;

        var kit = new LocalPublisherKit(world, new LocalKitOptions
        {
            InitializationTime = options.KitInitializationTime,
            RemoteConfigPath = options.RemoteConfigPath ?? Path.Combine(dataDir, RemoteConfigFileName),
            RemoteConfigNamedByUser = options.RemoteConfigPath is not null,
            // The game's own level list ships beside the levels; a data-folder file (a server's) replaces it.
            ShippedRemoteConfigPath = Path.Combine(AssetPaths.AssetsDir, RemoteConfigFileName),
            AnalyticsPath = Path.Combine(dataDir, AnalyticsFileName),
            AdsDemo = options.AdsDemo,
        });
        GamePlatform.Install(world, kit, new LocalHaptics(world));

        world.Scenes.Register(LoaderScene.Name, LoaderScene.Build);
        world.Scenes.Register(GameplayScene.Name, GameplayScene.Build);

        world.SetService(BestRunFiles.Create(options, dataDir));
        string assets = AssetPaths.AssetsDir;
        world.SetService(MyLevels(world, options, dataDir, assets));
        world.SetService(new WinningRunOffer(level => RunTracks.FromWinningScript(assets, level)));

        // The run report's worm state and message counts, for the whole run.
        LevelLabReport.Install(world);
        GameSounds.Install(world);
        // --level NAME: straight into the level lab instead of the loader.
        if (LevelLab.TryStart(world, options)) return;
        // The game's own scene changes fade in; the designers' lab keeps its hard cuts, which its tests read.
        SceneFade.Install(world, LoaderScene.BackgroundColor);
        world.Scenes.LoadSceneNow(LoaderScene.Name);
    }

    /// <summary>The player's own levels for the debug menu's list; one picked is played in the level lab, and the
    /// menu's Edit opens the level being played in the editor.</summary>
    static MyLevelsSource MyLevels(World world, GameSetupOptions options, string dataDir, string assets)
    {
        var levels = new Editing.PlayerLevels(dataDir, assets);
        GameSetupOptions Lab(string name) => new()
        {
            DataDir = dataDir, AssetsDir = assets, Seed = options.Seed, ProgramVersion = options.ProgramVersion,
            RemoteConfigPath = options.RemoteConfigPath, DebugMenu = options.DebugMenu, StartLevel = name,
        };
        return new MyLevelsSource
        {
            List = () => levels.List().Select(l => new MyLevel(l.Name,
                l.Problem ?? (l.ShippedNameToo ? "yours, beside the game's own of this name" : l.HasScript ? "with its winning script" : ""),
                l.Problem is null)).ToList(),
            Play = name =>
            {
                var lab = Lab(name);
                lab.StartLevelFile = levels.PathOf(name);
                LevelLab.Register(world, lab);
                world.Scenes.LoadSceneAsync(LevelLab.SceneName);
            },
            Edit = () =>
            {
                if (GlobalManager.GetModule<MapModule>()?.LevelName is not { Length: > 0 } playing) return;
                var lab = Lab(playing);
                lab.Edit = true;
                LevelLab.OpenEditor(world, lab);
            },
        };
    }
}
