using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Messaging;
using Wormline.Framework.Save;
using Wormline.LevelFlow;
using Wormline.Messages;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Engine.Services;
using Wormline.Game;
using Wormline.Game.Tests.Core;

namespace Wormline.Game.Tests.LevelFlow;

/// <summary>The whole game in a headless world with its own data folder: started as a host starts it, driven by
/// pointer input or by an input script played through the host as <c>--input</c> plays it.</summary>
sealed class GameRun : IDisposable, IMessageListener<LevelCompleteMessage>, IMessageListener<LevelFailedMessage>
{
    public const float Dt = 1f / 60f;
    public readonly HeadlessHost Host = new(Dt);
    public readonly TempDir Data = new();
    public int Completed, Failed;

    /// <param name="storedPrefs">writes the player's stored preferences before the game starts</param>
    public GameRun(string? startLevel = null, string? remoteConfig = null, int? storedLevel = null, Action<FilePrefsStore>? storedPrefs = null)
    {
        if (storedLevel is int level)
            FilePrefsStore.InFolder(Data.Path).SetInt(SaveKeys.CURRENT_LEVEL, level);
        if (storedPrefs is not null) storedPrefs(FilePrefsStore.InFolder(Data.Path));
        GameSetup.Install(Host.World, new GameSetupOptions
        {
            DataDir = Data.Path,
            StartLevel = startLevel,
            RemoteConfigPath = remoteConfig,
            AssetsDir = AssetPaths.AssetsDir,
        });
        Messenger.Subscribe<LevelCompleteMessage>(this);
        Messenger.Subscribe<LevelFailedMessage>(this);
    }

    public void OnMessage(LevelCompleteMessage message) => Completed++;
    public void OnMessage(LevelFailedMessage message) => Failed++;

    public static string LevelsDir => Path.Combine(AssetPaths.AssetsDir, "levels");

    public LocalPublisherKit Kit => (LocalPublisherKit)GamePlatform.Kit;

    public GameProcessModule? Process => GlobalManager.NonUpdateableModules.OfType<GameProcessModule>().SingleOrDefault();

    /// <summary>Steps until a game process other than <paramref name="old"/> is initialised.</summary>
    public GameProcessModule AwaitProcess(GameProcessModule? old = null, float seconds = 10f)
    {
        Assert.True(Host.RunUntil(() => Process is { } p && p != old && p.mapModule?.Level is not null, (int)(seconds / Dt)),
            "the gameplay scene did not come up");
        return Process!;
    }

    /// <summary>Plays a script file to its end; the host's own pointer takes over again afterwards.</summary>
    public void Play(string scriptFile, Action? eachFrame = null)
    {
        var script = Host.UseScript(InputScript.FromArgument(scriptFile))!;
        for (int i = 0; i < 120 / Dt && !script.Finished; i++) { Host.Step(); eachFrame?.Invoke(); }
        Host.UseScript(null);
        Assert.True(script.Finished, "the script did not finish");
    }

    /// <summary>Presses and lifts the pointer at the centre of a widget, through the UI routing.</summary>
    public void Click(Component widget)
    {
        var rect = ((RectTransform)widget.Transform).ScreenRect;
        Host.PointerDown(rect.Center.X, rect.Center.Y);
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>The analytics lines the kit wrote, as (event, level, score).</summary>
    public List<(string Event, int Level, int? Score)> AnalyticsLines()
    {
        var path = Data.File(GameSetup.AnalyticsFileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(l);
            var r = doc.RootElement;
            int? score = r.TryGetProperty("score", out var s) ? s.GetInt32() : null;
            return (r.GetProperty("event").GetString()!, r.GetProperty("level").GetInt32(), score);
        }).ToList();
    }

    public void Dispose()
    {
        Host.Dispose();
        CoreStatics.ResetAll();
        Data.Dispose();
    }
}
