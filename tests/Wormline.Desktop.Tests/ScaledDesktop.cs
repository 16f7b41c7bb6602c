using System.Runtime.InteropServices;

namespace Wormline.Desktop.Tests;

/// <summary>An X desktop scaled by a factor while this is alive: X desktops say so with Xft.dpi in the root
/// window's resources, which is where the window library reads a window's content scale. The connection is held
/// open, since an Xvfb that its last client leaves resets and forgets the resources.</summary>
sealed class ScaledDesktop : IDisposable
{
    const string Lib = "libX11.so.6";
    [DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] static extern int XFlush(IntPtr display);
    [DllImport(Lib)] static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, byte[] data, int count);
    [DllImport(Lib)] static extern int XDeleteProperty(IntPtr display, IntPtr window, IntPtr property);

    readonly IntPtr display, root, resources;

    ScaledDesktop(IntPtr display, float scale)
    {
        this.display = display;
        root = XDefaultRootWindow(display);
        resources = XInternAtom(display, "RESOURCE_MANAGER", false);
        var text = System.Text.Encoding.ASCII.GetBytes(FormattableString.Invariant($"Xft.dpi:\t{96 * scale:0}\n"));
        XChangeProperty(display, root, resources, XInternAtom(display, "STRING", false), 8, 0, text, text.Length);
        XFlush(display);
    }

    /// <summary>The desktop scaled by <paramref name="scale"/>; skips the test when the display cannot be opened.</summary>
    public static ScaledDesktop Set(float scale)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Skip.If(display == IntPtr.Zero, "the X display cannot be opened from the test");
        return new ScaledDesktop(display, scale);
    }

    public void Dispose()
    {
        XDeleteProperty(display, root, resources);
        XFlush(display);
        XCloseDisplay(display);
    }
}
