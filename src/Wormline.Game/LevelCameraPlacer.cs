using Wormline.LevelFlow;
using Wormline.Engine;
using Wormline.Game.Levels;

namespace Wormline.Game;

/// <summary>Puts the camera rig behind the level the map has just built, with that level's camera settings,
/// before the first frame's updates.</summary>
public sealed class LevelCameraPlacer : Behaviour
{
    public MapModule? map;
    [NonSerialized] public GameplayRig? rig;
    [NonSerialized] public GameplayLevels? library;

    protected override void Start()
    {
        var level = map?.Level;
        if (level is null || rig is null || library is null) return;
        var name = level.SceneObject.Name;
        // The copy of a template may carry a suffix; the template's name is the file name.
        var data = library.DataFor(name) ?? library.DataFor(name.Replace("(Clone)", "").Trim());
        if (data is not null) LevelLab.PlaceCamera(rig, data);
    }
}
