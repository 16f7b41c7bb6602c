using Core;

namespace Game.Data;

/// <summary>Owns the level catalogue for the life of the application.</summary>
public class DataModule : BaseModule
{
    private LevelsData? levelsData;

    public override void ModuleInit()
    {
        levelsData = new LevelsData();
        levelsData.LoadData();
        base.ModuleInit();
    }

    public LevelsData GetLevelsData() => levelsData!;
}
