using Wormline.Engine;
using Wormline.Framework.Platform;

namespace Wormline.LevelFlow;

/// <summary>Turns the catalogue's level index into the publisher kit's level tracking calls.
/// Start and completion report the level number (index + 1); failure reports the index itself.</summary>
public static class AnalyticsModule
{
    public static void LogLevelStarted(LevelsData data) => GamePlatform.Kit.TrackLevelStart(data.CurrentLevel + 1);

    public static void LogLevelCompleted(LevelsData data) => GamePlatform.Kit.TrackLevelComplete(data.CurrentLevel + 1, 1);

    public static void OnLevelFailed(LevelsData data) => GamePlatform.Kit.TrackLevelFail(data.CurrentLevel, 0);
}
