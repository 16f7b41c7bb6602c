using Wormline.Framework;
using Wormline.Framework.Save;
using Wormline.Engine;

namespace Wormline.LevelFlow;

/// <summary>Where the level in play sits for the player: its world's name and its place within the game's list
/// ("Sunset · 11/24"), and the one-time word that play goes round the list again after its last level.</summary>
public static class LevelPlace
{
    public const string Format = "{0} · {1}/{2}";
    public const string NoWorldFormat = "{0}/{1}";
    public const string LoopNoticeFormat = "All {0} levels done!";
    /// <summary>Where play goes on, in the words of the place line the HUD will show there ("Sunset · 9/24").</summary>
    public const string LoopNextFormat = "Next: back to level {0} of {1}";

    /// <summary>Stored once the loop notice has been shown, so it is said once.</summary>
    public const string LoopNoticeShownKey = "LoopNoticeShown";

    /// <summary>The world and place of the level at <paramref name="levelIndex"/>; empty when no list is loaded.</summary>
    public static string Describe(LevelsData? data, int levelIndex, string? world)
    {
        if (data is null || data.LevelCount == 0) return "";
        int position = data.GetLevelPosition(levelIndex);
        if (position < 0) return "";
        return string.IsNullOrEmpty(world)
            ? string.Format(NoWorldFormat, position + 1, data.LevelCount)
            : string.Format(Format, world, position + 1, data.LevelCount);
    }

    /// <summary>The world's name of the level built now, or empty.</summary>
    public static string CurrentWorld()
    {
        // Looked up quietly: the registry's own lookup reports a missing module as an error, and a scene without a map
        // (the level lab) is no error here.
        foreach (var list in new[] { GlobalManager.UpdateableModules, GlobalManager.NonUpdateableModules })
            foreach (var m in list)
                if (m is MapModule { Level: { } level }) return level.WorldName;
        return "";
    }

    /// <summary>The text for the player in play now, read from the catalogue and the built level.</summary>
    public static string Current()
    {
        var data = GlobalManager.GetModule<DataModule>()?.GetLevelsData();
        return Describe(data, data?.CurrentLevel ?? 0, CurrentWorld());
    }

    /// <summary>Stored, with the world's name after it, once a world's finish has been celebrated, so it is once.</summary>
    public const string WorldCelebratedKey = "WorldCelebrated.";

    /// <summary>The world whose last level (in the game's order) is the level just won, the first time it is won;
    /// null otherwise. Taking it marks that world celebrated. <paramref name="worldOf"/> names a level's world.</summary>
    public static string? TakeWorldFinished(LevelsData? data, string world, Func<string, string> worldOf)
    {
        if (data is null || data.LevelCount == 0 || string.IsNullOrEmpty(world)) return null;
        int position = data.GetLevelPosition(data.CurrentLevel);
        if (position < 0 || position >= data.LevelCount) return null;
        // The list's last level ends its world too; play going round again starts the first world over.
        if (position + 1 < data.LevelCount && worldOf(data.Levels[position + 1]) == world) return null;
        string key = WorldCelebratedKey + world;
        if (Prefs.HasKey(key)) return null;
        SaveModule.SaveInt(key, 1, true);
        return world;
    }

    /// <summary>The loop notice (a headline and where play goes on), the first time the last level of the list is
    /// completed; null otherwise. Taking it marks it said.</summary>
    public static (string Headline, string Next)? TakeLoopNotice(LevelsData? data)
    {
        if (data is null || data.LevelCount == 0) return null;
        if (data.GetLevelPosition(data.CurrentLevel) != data.LevelCount - 1) return null;
        if (Prefs.HasKey(LoopNoticeShownKey)) return null;
        SaveModule.SaveInt(LoopNoticeShownKey, 1, true);
        return (string.Format(LoopNoticeFormat, data.LevelCount), string.Format(LoopNextFormat, data.LoopFrom, data.LevelCount));
    }
}
