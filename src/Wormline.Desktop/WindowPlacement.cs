using Wormline.Engine;

namespace Wormline.Desktop;

/// <summary>The window's size, position and fullscreen state, kept across runs in <see cref="FileName"/> in the data
/// folder. It is a preference file like the game's own: written atomically, a corrupt one kept aside and reported.
/// A value that makes no sense (a size out of range) is reported and the default used instead.</summary>
public sealed class WindowPlacement
{
    public const string FileName = "window.json";
    public const string KeyX = "Window.X", KeyY = "Window.Y", KeyWidth = "Window.Width", KeyHeight = "Window.Height",
        KeyFullscreen = "Window.Fullscreen";
    public const int MinSide = 16, MaxSide = 16384;

    public int? X { get; set; }
    public int? Y { get; set; }
    public int? Width { get; set; }
    public int? Height { get; set; }
    public bool Fullscreen { get; set; }

    /// <summary>What <paramref name="store"/> holds; sizes out of range are reported against <paramref name="file"/> and dropped.</summary>
    public static WindowPlacement Read(PrefsStore store, string file)
    {
        var p = new WindowPlacement();
        if (store.HasKey(KeyWidth) || store.HasKey(KeyHeight))
        {
            int w = store.GetInt(KeyWidth, -1), h = store.GetInt(KeyHeight, -1);
            if (w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide) { p.Width = w; p.Height = h; }
            else Log.Warning($"Window state '{file}': {w}x{h} is not a window size ({MinSide}..{MaxSide} on each side); the default size is used.");
        }
        if (store.HasKey(KeyX) && store.HasKey(KeyY))
        {
            int x = store.GetInt(KeyX), y = store.GetInt(KeyY);
            // Far off any desktop is a damaged value, not a monitor.
            if (Math.Abs(x) <= 100_000 && Math.Abs(y) <= 100_000) { p.X = x; p.Y = y; }
            else Log.Warning($"Window state '{file}': position {x},{y} is off any desktop; the system places the window.");
        }
        p.Fullscreen = store.GetInt(KeyFullscreen, 0) != 0;
        return p;
    }

    public void Write(PrefsStore store)
    {
        if (Width is { } w && Height is { } h) { store.SetInt(KeyWidth, w); store.SetInt(KeyHeight, h); }
        if (X is { } x && Y is { } y) { store.SetInt(KeyX, x); store.SetInt(KeyY, y); }
        store.SetInt(KeyFullscreen, Fullscreen ? 1 : 0);
    }
}
