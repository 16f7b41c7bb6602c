using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wormline.Desktop;

/// <summary>On X11, sees every left-button press of the window as Xlib takes it off the connection. raylib keeps only
/// the button's state after each of its event polls, so a click whose press and release both arrive while a frame
/// updates, draws and swaps is gone by the time the poll has run; this notes the press itself. It hooks Xlib's
/// conversion of the wire's ButtonPress into an XEvent (which Xlib lets a client replace) and hands the event on to
/// the conversion it replaced, so GLFW and raylib see exactly what they saw before.</summary>
static unsafe class XButtonWatch
{
    const string LibX11 = "libX11.so.6";
    const int ButtonPress = 4;
    const uint LeftButton = 1;

    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport(LibX11)] static extern IntPtr XESetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);

    // Xlib's XButtonEvent; longs, XIDs and pointers are the platform's word.
    [StructLayout(LayoutKind.Sequential)]
    struct XButtonEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public nuint window, root, subwindow, time;
        public int x, y, x_root, y_root;
        public uint state, button;
        public int same_screen;
    }

    static delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> converter;
    static int presses, lastX, lastY;

    /// <summary>Whether presses are being watched: on X11, once the window's OpenGL context is current.</summary>
    public static bool Active { get; private set; }

    /// <summary>Left-button presses seen since the process started; a change means a new press.</summary>
    public static int Presses => Volatile.Read(ref presses);

    /// <summary>Where the latest press was, in window pixels from the top-left.</summary>
    public static (int x, int y) LastPress => (Volatile.Read(ref lastX), Volatile.Read(ref lastY));

    /// <summary>Call with the window's OpenGL context current: its display is the window's connection. Elsewhere, or
    /// when Xlib is not there, nothing is hooked and the input reads raylib's state alone.</summary>
    public static void Install()
    {
        Active = false;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero) return;
            var ours = (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)&Convert;
            var old = XESetWireToEvent(display, ButtonPress, ours);
            // A connection hooked before keeps the conversion found the first time; calling ourselves would recurse.
            if (old != ours) converter = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)old;
            Active = converter != null;
            if (!Active) XESetWireToEvent(display, ButtonPress, old);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // Runs inside Xlib with the display locked: it may only note the press, never call Xlib.
    [UnmanagedCallersOnly]
    static int Convert(IntPtr display, IntPtr xevent, IntPtr wire)
    {
        int keep = converter(display, xevent, wire);
        ref var e = ref Unsafe.AsRef<XButtonEvent>((void*)xevent);
        if (e.type == ButtonPress && e.button == LeftButton)
        {
            Volatile.Write(ref lastX, e.x);
            Volatile.Write(ref lastY, e.y);
            Interlocked.Increment(ref presses);
        }
        return keep;
    }
}
