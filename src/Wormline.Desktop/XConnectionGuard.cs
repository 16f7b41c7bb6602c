using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wormline.Desktop;

/// <summary>On X11, a window destroyed from outside (xkill, a crashed window manager, a lost display) breaks the
/// connection, and Xlib's default is to print an error and exit the process on the spot: no report, no saved window
/// state, a stale data-folder lock. This turns that into a close request: Xlib is told not to exit, and the host
/// finishes its frame and shuts down as if the close button had been pressed.</summary>
static unsafe class XConnectionGuard
{
    const string LibX11 = "libX11.so.6";

    [DllImport(LibX11)] static extern IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport(LibX11)] static extern void XSetIOErrorExitHandler(IntPtr display, delegate* unmanaged<IntPtr, IntPtr, void> handler, IntPtr data);

    static int installed;

    /// <summary>Set once the connection is gone; nothing may touch the window after that.</summary>
    public static volatile bool Lost;

    /// <summary>Call with the window's OpenGL context current: its display is the window's connection.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        Lost = false;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero) return;
            // The default handler prints its line and then the exit handler ends the process; ours only flags it.
            if (Interlocked.Exchange(ref installed, 1) == 0) XSetIOErrorHandler(&OnIOError);
            XSetIOErrorExitHandler(display, &OnExit, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    static int OnIOError(IntPtr display)
    {
        Lost = true;
        return 0;
    }

    [UnmanagedCallersOnly]
    static void OnExit(IntPtr display, IntPtr data) => Lost = true;
}
