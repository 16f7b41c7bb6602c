namespace Wormline.Game.Startup;

/// <summary>The one place that knows every mutable static of the game, for a host that starts the game more than once
/// in one process (tests, the level lab): <see cref="ResetAll"/> puts each back to the value a fresh process starts
/// with, and <see cref="Caches"/> names the few that may keep what they learned. A test compares every static field
/// of the game's assemblies with a fresh load of them after a reset, so a new static must be added here, or better,
/// kept in the world (<c>PerWorld</c>) where it cannot outlive its game.</summary>
public static class CoreStatics
{
    /// <summary>Statics that keep what they computed across games: same input, same answer, so a warm cache changes
    /// nothing a game can see.</summary>
    public static readonly IReadOnlyList<string> Caches = new[]
    {
        "Wormline.Framework.QualifiedNames.cache",
        "Wormline.UI.UiIcons.cache",
        "Wormline.Game.Sound.SoundBank.shared",
        "Wormline.Framework.Platform.AssetPaths.found",
    };

    /// <summary>The statics that are truly the process's: the development spinner's speed.
    /// Everything a game changes as it plays (the module registry, the messenger, the event hubs, the logger's
    /// channels, the components' <c>Instance</c> handles, the run's switches) lives in its world and leaves with it.</summary>
    public static void ResetAll()
    {
        Wormline.Framework.Diagnostics.Spinner.speed = Wormline.Framework.Diagnostics.Spinner.DefaultSpeed;
    }
}
