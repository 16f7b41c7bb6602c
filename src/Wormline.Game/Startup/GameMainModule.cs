using Wormline.Framework;
using Wormline.Framework.GameStates;

namespace Wormline.Game.Startup;

/// <summary>The component on the persistent "AppController" object that starts, ticks and ends the core.</summary>
[QualifiedName("Game.MainModule.GameMainModule")]
public class GameMainModule : BaseMonoModule
{
    private GlobalManager? globalManager;

    public override void ModuleInit()
    {
        base.ModuleInit();
        OlvexCore.CoreInit();
        globalManager = GlobalManager.GetInstance();
        globalManager.CreateModule<GameStatesModule>(false, true);
        OlvexCore.RunCurrentGameSate();
    }

    protected override void Update() => OlvexCore.CoreUpdate();

    protected override void OnDestroy() => OlvexCore.CoreDestroy();
}
