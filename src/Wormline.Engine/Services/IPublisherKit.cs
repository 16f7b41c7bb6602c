namespace Wormline.Engine.Services;

/// <summary>The publisher's kit: initialisation, remote game settings, adverts and level tracking.</summary>
public interface IPublisherKit
{
    /// <summary>Rises from 0 while the kit starts; the kit is ready at 1 or more.</summary>
    float InitializationProgress { get; }

    /// <summary>The game-settings record: the defaults until a remote configuration has been delivered.</summary>
    MarloGameConfig GameSettings { get; }

    void ShowInterstitial(string adPlace);

    bool IsRewardedAvailable(string adPlace);

    /// <summary>Shows a rewarded advert; <paramref name="onClosed"/> runs when it closes, with the kit's success flag.</summary>
    void ShowRewarded(string adPlace, Action<bool> onClosed);

    void TrackLevelStart(int level);

    void TrackLevelComplete(int level, int score);

    void TrackLevelFail(int level, int score);
}

/// <summary>One advert request the kit received.</summary>
public readonly record struct AdRequest(AdKind Kind, string Place, double Time);

public enum AdKind { Interstitial, Rewarded }

/// <summary>One level event the kit tracked.</summary>
public readonly record struct LevelEvent(LevelEventKind Kind, int Level, int? Score, double Time);

public enum LevelEventKind { Start, Complete, Fail }
