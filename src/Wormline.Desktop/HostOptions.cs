using Wormline.Engine;

namespace Wormline.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class HostOptions
{
    public string? DataDir { get; set; }
    public string? RemoteConfig { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>The size came from --size, so it wins over the size the window was left at.</summary>
    public bool SizeGiven { get; set; }
    public bool Headless { get; set; }
    /// <summary>Fixed frame duration; null in a window means real frame time.</summary>
    public float? FixedDt { get; set; }
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public InputScript? Input { get; set; }
    public string? Report { get; set; }
    public string? Level { get; set; }
    public int Seed { get; set; }
    /// <summary>Safe area in pixels, origin top-left as measured on a screenshot.</summary>
    public (int x, int y, int w, int h)? SafeArea { get; set; }
    public bool AdsDemo { get; set; }
    public bool DebugMenu { get; set; }
    public bool Help { get; set; }
    /// <summary>Rebuild the --level level in the open window whenever its file is saved.</summary>
    public bool Watch { get; set; }
    /// <summary>Validate and replay every level, print the table, exit.</summary>
    public bool CheckLevels { get; set; }
    /// <summary>4× multisampling (tools measure the cost of turning it off).</summary>
    public bool Multisample { get; set; } = true;

    /// <summary>Frame duration of the loop: the fixed one when given, else 1/60 headless and real time in a window.</summary>
    public float? EffectiveFixedDt => FixedDt ?? (Headless ? 1f / 60f : null);

    /// <summary>Sets the simulated safe area on <paramref name="screen"/> for a window of the given size: it follows
    /// the window as it is resized (it is given for the starting size).</summary>
    public void ApplySafeArea(ScreenInfo screen, int width, int height)
    {
        if (SafeArea is not { } sa) { screen.ResetSafeArea(); return; }
        float sx = (float)width / Width, sy = (float)height / Height;
        // Given from the top-left corner; the engine's screen rectangles start bottom-left.
        float bottom = Height - (sa.y + sa.h);
        screen.SafeArea = new Rect(sa.x * sx, bottom * sy, sa.w * sx, sa.h * sy);
    }
}
