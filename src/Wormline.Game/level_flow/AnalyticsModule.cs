using Game.Data;
using Wormline.Engine.Services;

namespace Game.Analytics;

/// <summary>Turns the catalogue's level index into the publisher kit's level tracking calls.
/// Start and completion report the level number (index + 1); failure reports the index itself.</summary>
public static class AnalyticsModule
{
    /// <summary>The kit the calls go to; the game setup points it at the running kit.</summary>
    public static IPublisherKit? Kit { get; set; }

    public static void LogLevelStarted(LevelsData data) => Kit?.TrackLevelStart(data.CurrentLevel + 1);

    public static void LogLevelCompleted(LevelsData data) => Kit?.TrackLevelComplete(data.CurrentLevel + 1, 1);

    public static void OnLevelFailed(LevelsData data) => Kit?.TrackLevelFail(data.CurrentLevel, 0);
}
