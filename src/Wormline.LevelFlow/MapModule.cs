using Wormline.Framework;
using Wormline.Engine;

namespace Wormline.LevelFlow;

/// <summary>Holds every level template of the scene and builds the one the catalogue names for the current index.</summary>
[QualifiedName("Game.Map.MapModule")]
public class MapModule : BaseMonoModule
{
    public Level[] Levels = Array.Empty<Level>();
    public Level? DebugLevel;
    /// <summary>When set, templates come from here, built only for the level played, and <see cref="Levels"/> is unused.</summary>
    [NonSerialized] public ILevelTemplateSource? Source;
    [NonSerialized] private Level? level;

    public Level? Level => level;
    /// <summary>The template name of the level built, once it is built.</summary>
    public string? LevelName { get; private set; }

    public override void ModuleInit() => base.ModuleInit();

    public void ConstructMap()
    {
        var data = GlobalManager.GetModule<DataModule>()?.GetLevelsData();
        string name = data?.GetCurrentLevelName() ?? "";
        if (Source is not null) { ConstructFrom(Source, name); return; }
        Level? chosen = null;
        foreach (var candidate in Levels)
        {
            if (candidate != null && candidate.SceneObject.Name == name) { chosen = candidate; break; }
        }
        if (chosen is null)
        {
            Log.Error($"Can't load level \"{name}\", falling back to default");
            if (Levels.Length == 0)
            {
                // Nothing to fall back to: the player stays on the screens of this scene, which still work.
                Log.Error("No level templates are loaded: there is no level to build");
                return;
            }
            chosen = Levels[Rng.Range(0, Levels.Length)];
        }
        var root = SceneObject.Instantiate(chosen.SceneObject, Transform);
        level = root.GetComponent<Level>();
        LevelName = chosen.SceneObject.Name;
    }

    // The same choice as over the array: the first equal name, else a random one, then only that one is built.
    void ConstructFrom(ILevelTemplateSource source, string name)
    {
        var names = source.Names;
        int index = -1;
        for (int i = 0; i < names.Count; i++)
            if (names[i] == name) { index = i; break; }
        if (index < 0)
        {
            Log.Error($"Can't load level \"{name}\", falling back to default");
            if (names.Count == 0)
            {
                Log.Error("No level templates are loaded: there is no level to build");
                return;
            }
            index = Rng.Range(0, names.Count);
        }
        var chosen = source.Build(names[index]);
        if (chosen is null)
        {
            Log.Error($"Level \"{names[index]}\" could not be built: there is no level to play");
            return;
        }
        var root = SceneObject.Instantiate(chosen.SceneObject, Transform);
        level = root.GetComponent<Level>();
        LevelName = names[index];
    }
}
