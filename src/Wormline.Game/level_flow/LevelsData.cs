using Core;
using Core.Save;
using Game.Platform;

namespace Game.Data;

/// <summary>The level templates in play order (from the remote game settings, read once) and the stored 0-based
/// level index, which never wraps; template names loop from the configured position past the end of the list.</summary>
public class LevelsData : BaseDataController
{
    private int _currentLevel;
    private List<string> levels = new();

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
        string list = GamePlatform.Kit.GameSettings.levelsList ?? string.Empty;
        levels = ParseList(list);
        SaveInitialData();
    }

    protected override void SaveInitialData()
    {
        base.SaveInitialData();
        SaveModule.SaveInt(SaveKeys.CURRENT_LEVEL, 0, false);
        _currentLevel = SaveModule.GetInt(SaveKeys.CURRENT_LEVEL);
    }

    /// <summary>Comma-separated names; blank pieces dropped, the rest trimmed, order and duplicates kept.</summary>
    public static List<string> ParseList(string text)
    {
        var names = new List<string>();
        foreach (var piece in text.Split(','))
        {
            if (string.IsNullOrWhiteSpace(piece)) continue;
            names.Add(piece.Trim());
        }
        return names;
    }

    public void SetNextLevel() => CurrentLevel = CurrentLevel + 1;
    public void SetPreviousLevel() => CurrentLevel = CurrentLevel - 1;
    public void SetLevel(int level) => CurrentLevel = level;

    public string GetCurrentLevelName() => GetLevelName(_currentLevel);

    /// <summary>The template name for a level index. Where the looping rule names no position (a negative index,
    /// an empty list, a loop start outside the list) the result is the empty string, which matches no template,
    /// so the map falls back to a template of its choice.</summary>
    public string GetLevelName(int levelNum)
    {
        int n = levels.Count;
        if (levelNum < 0 || n == 0) return string.Empty;
        if (levelNum < n) return levels[levelNum];
        int loopFrom = GamePlatform.Kit.GameSettings.levelsLoopFrom;
        int s = loopFrom - 1;
        int c = n - s;
        if (s < 0 || c <= 0) return string.Empty;
        return levels[s + (levelNum - s) % c];
    }
}
