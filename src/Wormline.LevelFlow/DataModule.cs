using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.LevelFlow;

/// <summary>Owns the one level catalogue of the application, created and loaded once per run at start-up.</summary>
[QualifiedName("Game.Data.DataModule")]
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
