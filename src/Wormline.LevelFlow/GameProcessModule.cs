using Wormline.Framework;
using Wormline.Framework.Events;
using Wormline.Framework.Logger;
using Wormline.Framework.Messaging;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.Framework.Platform;
using Wormline.Engine.Services;

namespace Wormline.LevelFlow;

/// <summary>The root of one played level: brings up the screens and the map, builds the level, switches screens on
/// the level's result and turns every level command into a stored index and a reload of the gameplay state.</summary>
[QualifiedName("Game.GameProcess.GameProcessModule")]
public class GameProcessModule : BaseMonoModule,
    IMessageListener<ReplayLevelMessage>,
    IMessageListener<LoadLevelMessage>,
    IMessageListener<LoadNextLevelMessage>,
    IMessageListener<LoadPreviousLevelMessage>,
    IMessageListener<LevelCompleteMessage>,
    IMessageListener<LevelFailedMessage>,
    IMessageListener<CheckpointRiddenMessage>
{
    public const string NextLevelInterstitialPlace = "ad_interstitial_next_after_completed";

    public MapModule? mapModule;
    /// <summary>The screens module the scene carries (it sits above this layer, so the scene hands it in).</summary>
    public IModule? mainMenuModule;
    public GameController? _gameController;
    [NonSerialized] private GlobalManager? globalManager;
    [NonSerialized] private DataModule? dataModule;

    public override void ModuleInit()
    {
        Log.Info("GameProccessModule init");
        base.ModuleInit();

        Messenger.Subscribe<ReplayLevelMessage>(this);
        Messenger.Subscribe<LoadLevelMessage>(this);
        Messenger.Subscribe<LoadNextLevelMessage>(this);
        Messenger.Subscribe<LoadPreviousLevelMessage>(this);
        Messenger.Subscribe<LevelCompleteMessage>(this);
        Messenger.Subscribe<LevelFailedMessage>(this);
        Messenger.Subscribe<CheckpointRiddenMessage>(this);

        dataModule = GlobalManager.GetModule<DataModule>();
        globalManager = GlobalManager.GetInstance();

        // A scene without its screens or map is a wiring fault: report it and play on with what is there.
        if (mainMenuModule is null) ChannelLogger.Log(LoggerChannels.CHANNEL_ERROR, "GameProcessModule: the scene sets no screens module");
        else globalManager.AddModule(mainMenuModule, false, true);
        if (mapModule is null) ChannelLogger.Log(LoggerChannels.CHANNEL_ERROR, "GameProcessModule: the scene sets no map module");
        else globalManager.AddModule(mapModule, true, true);

        if (dataModule is not null) AnalyticsModule.LogLevelStarted(dataModule.GetLevelsData());

        if (mapModule is null) return;
        mapModule.ConstructMap();
        dataModule?.GetLevelsData().NoteReached(goingBack: false);
        if (mapModule.Level is { } built) Restart.Apply(mapModule.LevelName, built.SceneObject, SnakeRunnerController.Instance);
        var solver = mapModule.Level?.GetComponent<RopeSolver>();
        if (solver is null || _gameController is null) return;
        _gameController.Init(solver);
    }

    public override void ModuleDestroy()
    {
        Messenger.Unsubscribe<ReplayLevelMessage>(this);
        Messenger.Unsubscribe<LoadLevelMessage>(this);
        Messenger.Unsubscribe<LoadNextLevelMessage>(this);
        Messenger.Unsubscribe<LoadPreviousLevelMessage>(this);
        Messenger.Unsubscribe<LevelCompleteMessage>(this);
        Messenger.Unsubscribe<LevelFailedMessage>(this);
        Messenger.Unsubscribe<CheckpointRiddenMessage>(this);

        if (mainMenuModule is not null) globalManager?.DestroyModule(mainMenuModule);
        if (mapModule is not null) globalManager?.DestroyModule(mapModule);
        base.ModuleDestroy();
    }

    LevelsData Data => dataModule!.GetLevelsData();

    CheckpointRestart Restart => CheckpointRestart.Of(World.Current!);

    public void OnMessage(CheckpointRiddenMessage message)
    {
        if (mapModule?.LevelName is { } level) Restart.Ridden(level, message.Checkpoint);
    }

    public void OnMessage(ReplayLevelMessage message)
    {
        if (!message.AtRiddenCheckpoint) Restart.Forget();
        Data.CurrentLevel = Data.CurrentLevel;
        Data.ClearWon();
        GameStateEvents.SendReloadStateEvent();
    }

    public void OnMessage(LoadLevelMessage message)
    {
        Restart.Forget();
        // An index below 0 names no level; the first level is the nearest one that exists.
        Data.NoteReached(goingBack: true);
        Data.CurrentLevel = Math.Max(0, message.Level);
        Data.ClearWon();
        GameStateEvents.SendReloadStateEvent();
    }

    public void OnMessage(LoadNextLevelMessage message)
    {
        Restart.Forget();
        GamePlatform.Kit.ShowInterstitial(NextLevelInterstitialPlace);
        Data.SetNextLevel();
        Data.ClearWon();
        GameStateEvents.SendReloadStateEvent();
    }

    public void OnMessage(LoadPreviousLevelMessage message)
    {
        Restart.Forget();
        // Stepping back from the first level replays it rather than storing an index no level has.
        Data.NoteReached(goingBack: true);
        Data.CurrentLevel = Math.Max(0, Data.CurrentLevel - 1);
        Data.ClearWon();
        GameStateEvents.SendReloadStateEvent();
    }

    public void OnMessage(LevelCompleteMessage message)
    {
        Restart.Forget();
        // Normally marked at the finish already (the run recorder); a level without one counts here.
        Data.MarkWon();
        if (mapModule?.LevelName is { } won) World?.FindService<WinningRunOffer>()?.Won(won);
        AnalyticsModule.LogLevelCompleted(Data);
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.MAIN_MENU_LAYOUT, false);
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.LEVEL_COMPLETE_LAYOUT, true);
    }

    public void OnMessage(LevelFailedMessage message)
    {
        AnalyticsModule.OnLevelFailed(Data);
        if (mapModule?.LevelName is { } failed) World?.FindService<WinningRunOffer>()?.Failed(failed);
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.MAIN_MENU_LAYOUT, false);
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.LEVEL_FAILED_LAYOUT, true);
    }
}
