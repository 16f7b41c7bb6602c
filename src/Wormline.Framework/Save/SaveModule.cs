using Wormline.Framework.Logger;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.Save;

/// <summary>Keys of the values the game stores.</summary>
public static class SaveKeys
{
    public const string CURRENT_LEVEL = "CurrentLevel";
    /// <summary>The level index just won, until a level command moves on: a relaunch then starts on the next one.</summary>
    public const string WON_LEVEL = "WonLevel";
    /// <summary>The furthest level index played so far: the level list opens every level up to it.</summary>
    public const string REACHED_LEVEL = "ReachedLevel";
    /// <summary>Whether the ghost of the best run plays beside the worm (1, the default) or not (0).</summary>
    public const string GHOSTS_ON = "GhostsOn";
}

/// <summary>Typed access to the preference store with one rule: a value is written only when the key is absent,
/// unless the caller asks to overwrite.</summary>
public static class SaveModule
{
    public static void SaveString(string key, string value, bool saveIfDesined)
    {
        if (saveIfDesined || !Prefs.HasKey(key)) Prefs.SetString(key, value);
    }

    public static void SaveInt(string key, int value, bool saveIfDesined)
    {
        if (saveIfDesined || !Prefs.HasKey(key)) Prefs.SetInt(key, value);
    }

    public static void SaveFloat(string key, float value, bool saveIfDesined)
    {
        if (saveIfDesined || !Prefs.HasKey(key)) Prefs.SetFloat(key, value);
    }

    public static string GetString(string key)
    {
        ChannelLogger.Assert(Prefs.HasKey(key));
        return Prefs.GetString(key);
    }

    public static int GetInt(string key)
    {
        ChannelLogger.Assert(Prefs.HasKey(key));
        return Prefs.GetInt(key);
    }

    public static float GetFloat(string key)
    {
        ChannelLogger.Assert(Prefs.HasKey(key));
        return Prefs.GetFloat(key);
    }
}
