namespace Wormline.Engine;

/// <summary>The output surface: size in pixels, density and the safe area (origin bottom-left, as all screen coordinates).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Dots per inch; 0 when the platform does not know.</summary>
    public float Dpi { get; set; } = 96f;
    Rect? safeArea;
    public Rect SafeArea { get => safeArea ?? new Rect(0, 0, Width, Height); set => safeArea = value; }
    public void ResetSafeArea() => safeArea = null;
    /// <summary>Screen pixels per logical pixel (a 96-dots-per-inch pixel): what a size given in logical pixels is
    /// multiplied by to keep its physical size on a denser screen. 1 when the density is unknown.</summary>
    public float PixelsPerPoint => Dpi > 0f ? Dpi / 96f : 1f;
}

public static class Screen
{
    static ScreenInfo S => World.Current?.Screen ?? Fallback;
    static readonly ScreenInfo Fallback = new();
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static float Dpi => S.Dpi;
    public static float PixelsPerPoint => S.PixelsPerPoint;
    public static Rect SafeArea => S.SafeArea;
}
