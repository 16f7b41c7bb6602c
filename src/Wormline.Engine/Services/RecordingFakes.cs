namespace Wormline.Engine.Services;

/// <summary>A publisher kit for tests: progress and availability are set by the test, every call is recorded,
/// and rewarded adverts close only when the test says so.</summary>
public sealed class RecordingPublisherKit : IPublisherKit
{
    public float InitializationProgress { get; set; }
    public MarloGameConfig GameSettings { get; set; } = new();
    public bool RewardedAvailable { get; set; }

    public List<string> Interstitials { get; } = new();
    public List<(string Place, Action<bool> OnClosed)> RewardedShows { get; } = new();
    public List<string> RewardedQueries { get; } = new();
    public List<LevelEvent> LevelEvents { get; } = new();

    public void ShowInterstitial(string adPlace) => Interstitials.Add(adPlace);

    public bool IsRewardedAvailable(string adPlace)
    {
        RewardedQueries.Add(adPlace);
        return RewardedAvailable;
    }

    public void ShowRewarded(string adPlace, Action<bool> onClosed) => RewardedShows.Add((adPlace, onClosed));

    public void TrackLevelStart(int level) => LevelEvents.Add(new LevelEvent(LevelEventKind.Start, level, null, Now));
    public void TrackLevelComplete(int level, int score) => LevelEvents.Add(new LevelEvent(LevelEventKind.Complete, level, score, Now));
    public void TrackLevelFail(int level, int score) => LevelEvents.Add(new LevelEvent(LevelEventKind.Fail, level, score, Now));

    static double Now => World.Current?.Time.UnscaledTimeAsDouble ?? 0;
}

/// <summary>Haptics for tests: records each pulse with the current world's unscaled time.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public List<HapticPulse> Pulses { get; } = new();

    public void Pulse(HapticType type) => Pulses.Add(new HapticPulse(type, World.Current?.Time.UnscaledTimeAsDouble ?? 0));
}
