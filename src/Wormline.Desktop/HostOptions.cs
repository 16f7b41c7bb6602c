namespace Wormline.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class HostOptions
{
    public string? DataDir { get; set; }
    public string? RemoteConfig { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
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
}
