using Core;
using Game.Data;
using Wormline.Engine;

namespace Game.Map;

/// <summary>Holds every level template of the scene and builds the one the catalogue names for the current index.</summary>
public class MapModule : BaseMonoModule
{
    public Level[] Levels = Array.Empty<Level>();
    public Level? DebugLevel;
    [NonSerialized] private Level? level;

    public Level? Level => level;

    public override void ModuleInit() => base.ModuleInit();

    public void ConstructMap()
    {
        var data = GlobalManager.GetModule<DataModule>()?.GetLevelsData();
        string name = data?.GetCurrentLevelName() ?? "";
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
    }
}
