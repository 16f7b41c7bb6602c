using Wormline.Engine;

namespace Wormline.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class HostOptions
{
    public string? DataDir { get; set; }
    public string? RemoteConfig { get; set; }
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    /// <summary>The size came from --size, so it wins over the size the window was left at.</summary>
    public bool SizeGiven { get; set; }
    public bool Headless { get; set; }
    /// <summary>Fixed frame duration; null in a window means real frame time.</summary>
    public float? FixedDt { get; set; }
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public InputScript? Input { get; set; }
    public string? Report { get; set; }
    /// <summary>Where the window writes what it gave the sound device (--sound-trace).</summary>
    public string? SoundTrace { get; set; }
    public string? Level { get; set; }
    public int Seed { get; set; }
    /// <summary>Safe area in pixels, origin top-left as measured on a screenshot.</summary>
    public (int x, int y, int w, int h)? SafeArea { get; set; }
    public bool AdsDemo { get; set; }
    public bool DebugMenu { get; set; }
    public bool Help { get; set; }
    /// <summary>Rebuild the --level level in the open window whenever its file is saved.</summary>
    public bool Watch { get; set; }
    /// <summary>--edit: the level opens in the editor.</summary>
    public bool Edit { get; set; }
    /// <summary>Validate and replay every level, print the table, exit.</summary>
    public bool CheckLevels { get; set; }
    /// <summary>--solve-missing: with --check-levels, solve every level that has no winning script first.</summary>
    public bool SolveMissing { get; set; }
    /// <summary>--difficulty: rate every level and write the table into docs/levels.md.</summary>
    public bool Difficulty { get; set; }
    /// <summary>--solve: the level to find a winning play for.</summary>
    public string? Solve { get; set; }
    /// <summary>--out: where --solve writes the script; the level's own winning script when null.</summary>
    public string? SolveOut { get; set; }
    public double SolveSeconds { get; set; } = 120;
    /// <summary>--presses: the most presses the solver plans; the level's own figure when null.</summary>
    public int? MaxPresses { get; set; }
    /// <summary>--workers: worker processes that play the trials (0: this process); one a core but one when null.</summary>
    public int? Workers { get; set; }
    /// <summary>--threads: threads of this process that play the trials, a world each; null for worker processes.</summary>
    public int? Threads { get; set; }
    /// <summary>--trial-worker: this process serves another's trials over its standard input and output.</summary>
    public string? TrialWorkerAssets { get; set; }
    /// <summary>4× multisampling (tools measure the cost of turning it off).</summary>
    public bool Multisample { get; set; } = true;

    /// <summary>Write the play as a replay to this file (--record).</summary>
    public string? Record { get; set; }
    /// <summary>The replay to play back (--replay); its seed, level and size replace the defaults.</summary>
    public Replay? Replay { get; set; }
    public string? ReplayPath { get; set; }
    /// <summary>Where the game reads its assets from instead of the program's own (a replay's recorded level).</summary>
    public string? AssetsOverride { get; set; }
    /// <summary>In a window, keep running after an --input script has played out.</summary>
    public bool Stay { get; set; }

    /// <summary>--share-level NAME (written to --out) and --import-level FILE.</summary>
    public string? ShareLevel { get; set; }
    public string? ImportLevel { get; set; }
    /// <summary>The player's level file that --level names (null: the shipped level of that name).</summary>
    public string? LevelFile { get; set; }
    /// <summary>A replay in the window with no report asked: the player watches it with the watch's controls instead
    /// of the window re-running it frame by frame.</summary>
    public bool WatchReplay => Replay is not null && !Headless && Report is null;

    /// <summary>How the play was run, as its report states it: a replay reports the recorded play's mode, so the two
    /// reports can be compared byte for byte.</summary>
    public bool PlayedHeadless => Replay?.Headless ?? Headless;
    public float? PlayedFixedDt => Replay is { } r ? r.FixedDt : EffectiveFixedDt;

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
