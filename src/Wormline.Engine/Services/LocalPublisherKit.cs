using System.Text;
using System.Text.Json;

namespace Wormline.Engine.Services;

/// <summary>Settings of the local publisher kit.</summary>
public sealed class LocalKitOptions
{
    /// <summary>Seconds of real (unscaled) time the kit takes to become ready.</summary>
    public float InitializationTime { get; set; } = 0.5f;
    /// <summary>The remote configuration to deliver when ready; a missing file keeps the defaults.</summary>
    public string? RemoteConfigPath { get; set; }
    /// <summary>The file was named by the user, so its absence is reported (a default path may simply not exist).</summary>
    public bool RemoteConfigNamedByUser { get; set; }
    /// <summary>The configuration the game ships with, delivered when <see cref="RemoteConfigPath"/> is not named by
    /// the user and does not exist: what a first run receives before any server has spoken.</summary>
    public string? ShippedRemoteConfigPath { get; set; }
    /// <summary>Where level events are appended as JSON lines; null keeps them in memory only.</summary>
    public string? AnalyticsPath { get; set; }
    /// <summary>Offer stand-in adverts (shown by a presenter the host sets, or closed at once with success).</summary>
    public bool AdsDemo { get; set; }
}

/// <summary>The publisher kit of a desktop or headless run. It keeps time on the world's unscaled clock, so a
/// headless run with a fixed frame time behaves the same every time.</summary>
public sealed class LocalPublisherKit : IPublisherKit, IFrameSystem
{
    readonly World world;
    readonly LocalKitOptions options;
    readonly double startTime;
    /// <summary>How many of the latest adverts and level events are kept in memory; a long session must not grow
    /// without end (the analytics log on disk keeps every event).</summary>
    public const int MaxKept = 1024;

    readonly List<AdRequest> adRequests = new();
    readonly List<LevelEvent> levelEvents = new();
    bool ready;
    bool analyticsFailed;
    bool analyticsTailChecked;

    public LocalPublisherKit(World world, LocalKitOptions? options = null)
    {
        this.world = world;
        this.options = options ?? new LocalKitOptions();
        startTime = world.Time.UnscaledTimeAsDouble;
    }

    public LocalKitOptions Options => options;
    public MarloGameConfig GameSettings { get; } = new();
    public IReadOnlyList<AdRequest> AdRequests => adRequests;
    public IReadOnlyList<LevelEvent> LevelEvents => levelEvents;
    public bool IsReady { get { CheckReady(); return ready; } }

    /// <summary>Set by a host that shows stand-in adverts in demo mode; it calls the callback when the advert closes.</summary>
    public Action<AdRequest, Action<bool>>? DemoPresenter { get; set; }

    /// <summary>Raised once, when the kit becomes ready and the configuration has been applied.</summary>
    public event Action? Ready;

    public float InitializationProgress
    {
        get
        {
            CheckReady();
            return Progress();
        }
    }

    float Progress()
    {
        if (options.InitializationTime <= 0) return 1f;
        double p = (world.Time.UnscaledTimeAsDouble - startTime) / options.InitializationTime;
        return (float)Math.Clamp(p, 0, 1);
    }

    // Frame systems run at the start of a frame, so the configuration is in place before anything polls the kit.
    void IFrameSystem.Run(World w) => CheckReady();

    void CheckReady()
    {
        if (ready || Progress() < 1f) return;
        ready = true;
        ApplyRemoteConfig();
        Ready?.Invoke();
    }

    void ApplyRemoteConfig()
    {
        var path = options.RemoteConfigPath;
        if (!options.RemoteConfigNamedByUser && (string.IsNullOrEmpty(path) || !File.Exists(path))
            && !string.IsNullOrEmpty(options.ShippedRemoteConfigPath) && File.Exists(options.ShippedRemoteConfigPath))
            path = options.ShippedRemoteConfigPath;
        if (string.IsNullOrEmpty(path)) return;
        if (!File.Exists(path))
        {
            if (options.RemoteConfigNamedByUser) Report(path, "does not exist");
            return;
        }
        // Only a regular file within the cap: a device or a huge file would stall the game; broken UTF-8 would
        // quietly become U+FFFD inside level names.
        string text;
        try { text = OutsideFile.ReadText(path, RemoteConfigReader.MaxFileBytes); }
        catch (OutsideFileException e)
        {
            Report(path, e.Problem);
            return;
        }
        var problem = RemoteConfigReader.Apply(text, GameSettings);
        if (problem is not null) Report(path, problem);
    }

    static void Report(string path, string problem) =>
        Log.Error($"Remote configuration '{path}': {problem}; the built-in game settings stay in use.");

    public void ShowInterstitial(string adPlace)
    {
        var request = new AdRequest(AdKind.Interstitial, adPlace, world.Time.UnscaledTimeAsDouble);
        Keep(adRequests, request);
        if (options.AdsDemo) DemoPresenter?.Invoke(request, _ => { });
    }

    public bool IsRewardedAvailable(string adPlace) => options.AdsDemo && !string.IsNullOrEmpty(adPlace);

    public void ShowRewarded(string adPlace, Action<bool> onClosed)
    {
        var request = new AdRequest(AdKind.Rewarded, adPlace, world.Time.UnscaledTimeAsDouble);
        Keep(adRequests, request);
        if (!IsRewardedAvailable(adPlace)) { onClosed?.Invoke(false); return; }
        if (DemoPresenter is { } presenter) presenter(request, ok => onClosed?.Invoke(ok));
        else onClosed?.Invoke(true);
    }

    public void TrackLevelStart(int level) => Track(new LevelEvent(LevelEventKind.Start, level, null, world.Time.UnscaledTimeAsDouble));
    public void TrackLevelComplete(int level, int score) => Track(new LevelEvent(LevelEventKind.Complete, level, score, world.Time.UnscaledTimeAsDouble));
    public void TrackLevelFail(int level, int score) => Track(new LevelEvent(LevelEventKind.Fail, level, score, world.Time.UnscaledTimeAsDouble));

    void Track(LevelEvent e)
    {
        Keep(levelEvents, e);
        var path = options.AnalyticsPath;
        if (string.IsNullOrEmpty(path) || analyticsFailed) return;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (OutsideFile.IsLink(path))
            {
                // A link planted in the log's place would have the game append to whatever it names.
                analyticsFailed = true;
                Log.Error($"Analytics log '{path}' is a symbolic link; it is not written through, and level events are kept in memory only.");
                return;
            }
            if ((File.Exists(path) || Directory.Exists(path)) && OutsideFile.Problem(path, long.MaxValue) is { } problem)
            {
                // A pipe or a device there would stall the game or take its lines anywhere.
                analyticsFailed = true;
                Log.Error($"Analytics log '{path}' {problem}; it is not written, and level events are kept in memory only.");
                return;
            }
            // A crash in an earlier run may have left half a line; the first event of this run must not join it.
            if (!analyticsTailChecked) { AnalyticsLog.RepairTail(path); analyticsTailChecked = true; }
            AnalyticsLog.Append(path, ToJsonLine(e));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Reported once; play goes on and the events stay in memory.
            analyticsFailed = true;
            Log.Error($"Analytics log '{path}' could not be written ({ex.Message}); level events are kept in memory only.");
        }
    }

    static void Keep<T>(List<T> list, T item)
    {
        if (list.Count == MaxKept) list.RemoveRange(0, MaxKept / 2);
        list.Add(item);
    }

    public static string ToJsonLine(LevelEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", e.Kind switch
            {
                LevelEventKind.Start => "level_start",
                LevelEventKind.Complete => "level_complete",
                _ => "level_fail",
            });
            w.WriteNumber("level", e.Level);
            if (e.Score is int s) w.WriteNumber("score", s);
            w.WriteNumber("time", Math.Round(e.Time, 4));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
