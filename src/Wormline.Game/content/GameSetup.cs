using Wormline.Engine;

namespace Wormline.Game.Content;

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
    public int Seed { get; set; }
    /// <summary>Folder holding levels/ and fonts/; found next to the program or in the source tree when empty.</summary>
    public string AssetsDir { get; set; } = "";
}

/// <summary>Installs the game into a world: its services, its scenes, and the first scene.</summary>
public static class GameSetup
{
    public static void Install(World world, GameSetupOptions options)
    {
        world.Services[typeof(GameSetupOptions)] = options;
        // Scenes and services are registered here by the game's subsystems as they land.
    }
}
