using Wormline.Framework;
using Wormline.Framework.Logger;
using Wormline.Framework.Save;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.LevelFlow;

/// <summary>The level catalogue: template names in play order (read once per run from the remote game settings) and
/// the player's 0-based level index, stored under "CurrentLevel" on every change and never wrapped; names loop from
/// the configured position past the end of the list.</summary>
public class LevelsData : BaseDataController
{
    private int _currentLevel;
    private List<string> levels = new();

    readonly Func<MarloGameConfig> settings;
    bool warnedLoopFrom;

    /// <summary>Reads the kit's game-settings record of the current world.</summary>
    public LevelsData() : this(() => GamePlatform.Kit.GameSettings) { }

    /// <summary>Reads the record through <paramref name="settings"/>, at load and at every lookup.</summary>
    public LevelsData(Func<MarloGameConfig> settings) { this.settings = settings; }

    /// <summary>The highest level index: one below the int limit, so the number shown (index + 1) still fits.</summary>
    public const int MaxLevelIndex = int.MaxValue - 1;

    public IReadOnlyList<string> Levels => levels;

    public int LevelCount => levels.Count;

    public int CurrentLevel
    {
        get => _currentLevel;
        set
        {
            _currentLevel = value;
            SaveModule.SaveInt(SaveKeys.CURRENT_LEVEL, value, true);
        }
    }

    public override void LoadData()
    {
        base.LoadData();
        var config = settings();
        levels = LevelOrder.ParseList(config.levelsList);
        if (levels.Count == 0)
        {
            // An empty or blank list leaves nothing to play; the built-in order is the sound default.
            Log.Error($"Remote configuration: levelsList names no level (\"{config.levelsList}\"); playing the built-in level list");
            levels = LevelOrder.ParseList(MarloGameConfig.DefaultLevelsList);
        }
        SaveInitialData();
    }

    protected override void SaveInitialData()
    {
        base.SaveInitialData();
        SaveModule.SaveInt(SaveKeys.CURRENT_LEVEL, 0, false);
        int stored = SaveModule.GetInt(SaveKeys.CURRENT_LEVEL);
        _currentLevel = stored;
        // A stored index no level can have (edited by hand, or wrapped by an old build) is brought back in range.
        if (stored < 0)
        {
            Log.Error($"Stored level index {stored} is negative; play goes on from the first level (index 0)");
            CurrentLevel = 0;
        }
        else if (stored > MaxLevelIndex)
        {
            Log.Error($"Stored level index {stored} is past the last index {MaxLevelIndex}; play goes on from there");
            CurrentLevel = MaxLevelIndex;
        }
        // The run before ended on a level it had won (closed or killed on the complete screen): go on to the next.
        // The index is stored before the mark is cleared, so a kill between the two cannot skip a level.
        if (Prefs.HasKey(SaveKeys.WON_LEVEL) && Prefs.GetInt(SaveKeys.WON_LEVEL) == _currentLevel && _currentLevel < MaxLevelIndex)
            CurrentLevel = _currentLevel + 1;
        Prefs.DeleteKey(SaveKeys.WON_LEVEL);
    }

    /// <summary>The furthest level index played so far (the current one at least).</summary>
    public int ReachedLevel => Math.Max(_currentLevel, Prefs.GetInt(SaveKeys.REACHED_LEVEL, 0));

    /// <summary>Keeps the current level as the furthest reached, for the level list: before a command takes the index
    /// back (<paramref name="goingBack"/>), or when a level is built past the one kept. The key is written only once
    /// the index has gone back, until then the current index says it all.</summary>
    public void NoteReached(bool goingBack)
    {
        bool kept = Prefs.HasKey(SaveKeys.REACHED_LEVEL);
        if ((goingBack && !kept) || (kept && Prefs.GetInt(SaveKeys.REACHED_LEVEL) < _currentLevel))
            Prefs.SetInt(SaveKeys.REACHED_LEVEL, ReachedLevel);
    }

    /// <summary>Counts the current level as won at once: a relaunch before any level command plays the next one.</summary>
    public void MarkWon() => Prefs.SetInt(SaveKeys.WON_LEVEL, _currentLevel);

    /// <summary>A level command has stored where play goes next; the won mark has done its part.</summary>
    public void ClearWon()
    {
        if (Prefs.HasKey(SaveKeys.WON_LEVEL)) Prefs.DeleteKey(SaveKeys.WON_LEVEL);
    }

    /// <summary>Comma-separated names; blank pieces dropped, the rest trimmed, order and duplicates kept.</summary>
    public static List<string> ParseList(string text) => LevelOrder.ParseList(text);

    /// <summary>One level on; at <see cref="MaxLevelIndex"/> the index stays, where adding one would wrap it negative.</summary>
    public void SetNextLevel() => CurrentLevel = CurrentLevel >= MaxLevelIndex ? MaxLevelIndex : CurrentLevel + 1;
    public void SetPreviousLevel() => CurrentLevel = CurrentLevel - 1;
    public void SetLevel(int level) => CurrentLevel = level;

    public string GetCurrentLevelName() => GetLevelName(_currentLevel);

    /// <summary>The template name for a level index. A loop start outside the list is reported once and taken as 1
    /// (the whole list loops). A negative index names no level: the answer is the empty name, which matches no
    /// template, so the map falls back to a random one instead of failing.</summary>
    public string GetLevelName(int levelNum)
    {
        int position = GetLevelPosition(levelNum);
        if (position < 0)
        {
            ChannelLogger.Log(LoggerChannels.CHANNEL_ERROR, $"No level name for level index {levelNum}");
            return string.Empty;
        }
        return levels[position];
    }

    /// <summary>The 0-based place in the list that a level index plays, or -1 for none (see <see cref="GetLevelName"/>).</summary>
    public int GetLevelPosition(int levelNum) => LevelOrder.Position(levelNum, levels.Count, LoopFrom);

    /// <summary>The 1-based place play continues from after the last name, as the settings give it now; one outside the
    /// list is reported once and taken as 1.</summary>
    public int LoopFrom
    {
        get
        {
            int loopFrom = settings().levelsLoopFrom;
            if (loopFrom >= 1 && loopFrom <= levels.Count) return loopFrom;
            if (!warnedLoopFrom)
            {
                warnedLoopFrom = true;
                Log.Error($"Remote configuration: levelsLoopFrom {loopFrom} is outside 1 … {levels.Count}; looping from the first level");
            }
            return 1;
        }
    }
}
