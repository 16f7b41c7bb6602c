using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.Save;

/// <summary>How a press stretches the worm: while it is held, or from one press to the next.</summary>
public enum StretchMode { Hold = 0, Toggle = 1 }

/// <summary>The player's options, stored in the preferences and read live (a change on the options card takes effect
/// on the next frame, in play too). Headless runs read them from the data folder's preferences like the window, so a
/// script or a replay plays with the options it was made with. A stored value the game does not know is reported once
/// and read as the default; the stored value is left as it is.</summary>
public static class PlayerOptions
{
    public const string StretchModeKey = "StretchMode";
    public const string ReducedMotionKey = "ReducedMotion";
    public const string TextScaleKey = "TextScale";
    public const string KeyMapKey = "KeyMap";
    public const string HighContrastKey = "HighContrast";

    public static readonly int[] TextScales = { 100, 125, 150 };

    /// <summary>The keys already reported as holding an unknown value in this world, so that a bad file costs one
    /// line, not one a frame.</summary>
    sealed class Reported { public readonly HashSet<string> Keys = new(); }

    public static StretchMode StretchMode
    {
        get => ReadChoice(StretchModeKey, 0, 0, 1) == 1 ? StretchMode.Toggle : StretchMode.Hold;
        set => Prefs.SetInt(StretchModeKey, (int)value);
    }

    public static bool ReducedMotion
    {
        get => ReadChoice(ReducedMotionKey, 0, 0, 1) == 1;
        set => Prefs.SetInt(ReducedMotionKey, value ? 1 : 0);
    }

    /// <summary>The high-contrast look in place of every level's own colours: a dark worm on a light track, black saws.</summary>
    public static bool HighContrast
    {
        get => ReadChoice(HighContrastKey, 0, 0, 1) == 1;
        set => Prefs.SetInt(HighContrastKey, value ? 1 : 0);
    }

    /// <summary>The text size in percent: 100, 125 or 150.</summary>
    public static int TextScale
    {
        get
        {
            int v = Prefs.GetInt(TextScaleKey, 100);
            if (Array.IndexOf(TextScales, v) >= 0) return v;
            Report(TextScaleKey, v.ToString(), "100");
            return 100;
        }
        set
        {
            if (Array.IndexOf(TextScales, value) < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "the text size is 100, 125 or 150");
            Prefs.SetInt(TextScaleKey, value);
        }
    }

    /// <summary>The text size as a factor (1, 1.25 or 1.5).</summary>
    public static float TextFactor => TextScale / 100f;

    static int ReadChoice(string key, int fallback, int min, int max)
    {
        int v = Prefs.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        Report(key, v.ToString(), fallback.ToString());
        return fallback;
    }

    internal static void Report(string key, string value, string used)
    {
        if (World.Current is { } world && !world.GetService(_ => new Reported()).Keys.Add(key)) return;
        Log.Error($"{Prefs.FileName}: option {key} = {value} is not one the game knows; using {used}");
    }
}
