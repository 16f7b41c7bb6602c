/*
 * Checks how the game program ends when its window is closed by another X client. The test opens
 * its own X connection, starts the program as a separate process, polls until its window and its
 * analytics file exist, then either sends a close message or kills the client, and reads the exit
 * code, output and saved files. The scaled desktop test instead opens a window inside the test
 * process through the shared runner. The native calls assume 64-bit Linux, where X's long, window
 * and atom values are eight bytes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Wormline.Quality.Tests;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>The window against the X server as a desktop would treat it: closed from outside, politely (the window
/// manager's close request) and by force (the X client killed, as xkill does) — either way the frame finishes, the
/// report is written and the progress and window state are kept — and shown on a scaled desktop.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowCloseTests(WindowRunner runner, ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the forced and the polite case each start
    /// with an empty directory. WaitUnderWay depends on that: a leftover analytics file would end
    /// its wait too early.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("wormline-close-").FullName;
    string Data => Path.Combine(dir, "data");
    string Report => Path.Combine(dir, "report.json");

    /// <summary>
    /// An IOException while deleting is swallowed, so failed cleanup does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static class X
    {
        const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Lib)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(Lib)] public static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
        [DllImport(Lib)] public static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
        [DllImport(Lib)] public static extern int XFree(IntPtr data);
        [DllImport(Lib)] public static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport(Lib)] public static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, byte[] ev);
        [DllImport(Lib)] public static extern int XKillClient(IntPtr display, IntPtr resource);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
    }

    [SkippableFact]
    public void On_a_scaled_desktop_the_input_density_is_96_times_the_scale()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        using var desktop = ScaledDesktop.Set(2f);
        float dpi = runner.RunWindow(output, () =>
        {
            var world = new Wormline.Engine.World();
            using var window = new DesktopWindow(world, new HostOptions { Width = 200, Height = 200, FixedDt = 1f / 60f, Frames = 2 });
            window.Run();
            return world.Screen.Dpi;
        });
        // 96 × 2 = 192.
        Assert.Equal(192f, dpi);
    }

    /// <summary>The top-level window titled "Wormline", or zero.</summary>
    static IntPtr FindWindow(IntPtr display)
    {
        // Lists the direct children of the root window only, so a window nested deeper is not
        // found.
        X.XQueryTree(display, X.XDefaultRootWindow(display), out _, out _, out var children, out uint n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                // The children array holds one pointer-sized window id per entry, hence the stride
                // of IntPtr.Size.
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (X.XFetchName(display, w, out var name) == 0 || name == IntPtr.Zero) continue;
                var title = Marshal.PtrToStringAnsi(name);
                X.XFree(name);
                if (title == DesktopWindow.Title) return w;
            }
        }
        finally { if (children != IntPtr.Zero) X.XFree(children); }
        return IntPtr.Zero;
    }

    /// <summary>A WM_DELETE_WINDOW client message, as a window manager sends for its close button.</summary>
    static void RequestClose(IntPtr display, IntPtr window)
    {
        // An XEvent is a union padded to 24 longs, 24 × 8 = 192 bytes. The offsets below follow
        // the 64-bit layout, in which each int before a long is padded to eight bytes; bytes 8 to
        // 15, the serial, stay zero.
        var ev = new byte[192];
        BitConverter.GetBytes(33).CopyTo(ev, 0); // ClientMessage
        BitConverter.GetBytes(1).CopyTo(ev, 16); // send_event
        BitConverter.GetBytes((long)display).CopyTo(ev, 24);
        BitConverter.GetBytes((long)window).CopyTo(ev, 32);
        BitConverter.GetBytes((long)X.XInternAtom(display, "WM_PROTOCOLS", false)).CopyTo(ev, 40);
        BitConverter.GetBytes(32).CopyTo(ev, 48); // format
        BitConverter.GetBytes((long)X.XInternAtom(display, "WM_DELETE_WINDOW", false)).CopyTo(ev, 56);
        // With an empty event mask, X delivers the event to the client that created the window.
        X.XSendEvent(display, window, false, IntPtr.Zero, ev);
        // Xlib buffers requests; without the flush the message could stay in this process while
        // the test waits for the program to quit.
        X.XFlush(display);
    }

    (int exit, string stderr) RunAndClose(bool force)
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        var display = X.XOpenDisplay(IntPtr.Zero);
        Skip.If(display == IntPtr.Zero, "the X display cannot be opened from the test");
        try
        {
            var p = ProgramRun.Begin(new[] { "--data-dir", Data, "--report", Report, "--size", "360x640" });
            try
            {
                var window = WaitUnderWay(p, display);
                // Retries only when no window was seen and the program ended with code 1 and the
                // not-opened text; any other failure goes on to Close, which fails on the zero
                // handle.
                if (window == IntPtr.Zero && p.WaitForExit(5000) && p.ExitCode == 1 && p.Stderr.Contains(WindowRunner.NotOpenedText, StringComparison.Ordinal))
                {
                    output.WriteLine($"the window did not open ({p.Stderr.Trim()}); trying once more");
                    p.Dispose();
                    // Reassigning p lets the finally below dispose the second process, the first
                    // being disposed already.
                    p = ProgramRun.Begin(new[] { "--data-dir", Data, "--report", Report, "--size", "360x640" });
                    window = WaitUnderWay(p, display);
                }
                return Close(p, display, window, force);
            }
            finally { p.Dispose(); }
        }
        finally { X.XCloseDisplay(display); }
    }

    // Until the game is under way (the level's progress is stored by then), or the program has ended.
    IntPtr WaitUnderWay(OwnedProcess p, IntPtr display)
    {
        var window = IntPtr.Zero;
        var clock = Stopwatch.StartNew();
        // Both the window and the file are needed, since the window can appear before the level
        // has started. A timeout can still return a valid handle without the file.
        while (clock.Elapsed < TimeSpan.FromSeconds(40) && !p.HasExited && (window == IntPtr.Zero || !File.Exists(Path.Combine(Data, "analytics.jsonl"))))
        {
            Thread.Sleep(200);
            if (window == IntPtr.Zero) window = FindWindow(display);
        }
        return window;
    }

    (int exit, string stderr) Close(OwnedProcess p, IntPtr display, IntPtr window, bool force)
    {
        Assert.NotEqual(IntPtr.Zero, window);
        Thread.Sleep(500);
        // The kill cuts the program's X connection, not its process, so the program can still
        // finish and write its files.
        if (force) { X.XKillClient(display, window); X.XFlush(display); }
        else RequestClose(display, window);
        Assert.True(p.WaitForExit(30000), "the program did not quit");
        output.WriteLine(p.Stderr);
        // Both streams are joined, so the text checks hold wherever a message was printed.
        return (p.ExitCode, p.Stderr + p.Stdout);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_window_from_outside_finishes_the_frame_writes_the_report_and_keeps_the_state(bool force)
    {
        var (exit, text) = RunAndClose(force);
        Assert.Equal(0, exit);
        Assert.DoesNotContain("X connection", text);
        // Only the forced close must be reported in the output; the polite one is not checked for
        // a message.
        if (force) Assert.Contains("closed from outside", text);
        using var report = JsonDocument.Parse(File.ReadAllText(Report));
        Assert.True(report.RootElement.GetProperty("frames").GetInt32() > 0);
        Assert.True(File.Exists(Path.Combine(Data, WindowPlacement.FileName)));
        Assert.Contains("level_start", File.ReadAllText(Path.Combine(Data, "analytics.jsonl")));
    }
}
