using Wormline.LevelFlow;
using Wormline.Engine;
using Wormline.Game.Levels;

namespace Wormline.Game;

/// <summary>The level files of the assets folder, read and checked once per world (every level change reloads the
/// scene, the files need not be read again). Only the level being played is built into a template: a file that
/// fails to load is reported and left out, and a large level costs nothing until it is played.</summary>
public sealed class GameplayLevels : ILevelTemplateSource
{
    readonly Dictionary<string, LevelData> data;
    readonly List<string> names;
    string? builtName;
    Level? built;

    public IReadOnlyList<string> Names => names;

    GameplayLevels(string assetsDir)
    {
        var levels = LevelLibrary.ReadAll(assetsDir);
        names = levels.Select(l => l.Name).ToList();
        data = levels.ToDictionary(l => l.Name, StringComparer.Ordinal);
    }

    public static GameplayLevels For(World world, string assetsDir) =>
        world.GetService(_ => new GameplayLevels(assetsDir));

    /// <summary>The checked data of a level by name (its camera), or null when there is no playable file of that name.</summary>
    public LevelData? DataFor(string name) => data.GetValueOrDefault(name);

    public Level? Build(string name)
    {
        if (builtName == name && built is not null) return built;
        if (!data.TryGetValue(name, out var level)) return null;
        // The previous template is let go: replaying a level reuses it, another level replaces it.
        built = LevelBuilder.BuildTemplate(level).GetComponent<Level>();
        builtName = name;
        return built;
    }
}
