namespace Wormline.Engine;

/// <summary>Frame time of the current world: game time (scaled, capped) and unscaled time.</summary>
public sealed class Clock
{
    /// <summary>A single frame never advances game time by more than this (a long hitch is not replayed).</summary>
    public const float MaximumDeltaTime = 1f / 3f;
    public const float FixedDeltaTime = 1f / 60f;

    float timeScale = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public int FrameCount { get; private set; }
    /// <summary>The frame rate the host should hold; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    internal void Advance(float rawDelta)
    {
        if (!float.IsFinite(rawDelta) || rawDelta < 0) rawDelta = 0;
        UnscaledDeltaTime = rawDelta;
        DeltaTime = MathF.Min(rawDelta, MaximumDeltaTime) * timeScale;
        TimeAsDouble += DeltaTime;
        UnscaledTimeAsDouble += rawDelta;
        FrameCount++;
    }
}

/// <summary>Static access to the current world's clock.</summary>
public static class Time
{
    static Clock C => World.Current?.Time ?? Fallback;
    static readonly Clock Fallback = new();
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float TimeSinceStart => (float)C.TimeAsDouble;
    public static double TimeAsDouble => C.TimeAsDouble;
    public static float UnscaledTime => (float)C.UnscaledTimeAsDouble;
    public static double UnscaledTimeAsDouble => C.UnscaledTimeAsDouble;
    public static float RealtimeSinceStartup => (float)C.UnscaledTimeAsDouble;
    public static int FrameCount => C.FrameCount;
    public static float FixedDeltaTime => Clock.FixedDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => Written.TimeScale = value; }
    public static int TargetFrameRate { get => C.TargetFrameRate; set => Written.TargetFrameRate = value; }

    /// <summary>The current world's clock, to be changed: outside a world there is none, and a change would be lost.</summary>
    static Clock Written => World.Current?.Time
        ?? throw new InvalidOperationException("Time: set outside a world (make a world current first); there is no clock to change");
}
