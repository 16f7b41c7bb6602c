using Game.Map;
using Wormline.Engine;
using Wormline.Game.Content.Levels;

namespace Wormline.Game.Content;

/// <summary>The level templates of the assets folder, read once per world (every level change reloads the scene,
/// the files need not be read again). A file that fails to load is reported by the reader and left out.</summary>
public sealed class GameplayLevels
{
    readonly string assetsDir;
    readonly Dictionary<string, LevelData?> data = new(StringComparer.Ordinal);

    public IReadOnlyList<Level> Templates { get; }

    GameplayLevels(string assetsDir)
    {
        this.assetsDir = assetsDir;
        var list = new List<Level>();
        foreach (var template in LevelLibrary.LoadAllTemplates(assetsDir))
        {
            var level = template.GetComponent<Level>();
            if (level is not null) list.Add(level);
        }
        Templates = list;
    }

    public static GameplayLevels For(World world, string assetsDir) =>
        world.GetService(_ => new GameplayLevels(assetsDir));

    /// <summary>The data of a template by name (its camera), read once.</summary>
    public LevelData? DataFor(string name)
    {
        if (!data.TryGetValue(name, out var d))
        {
            d = LevelLibrary.Load(assetsDir, name);
            data[name] = d;
        }
        return d;
    }
}
