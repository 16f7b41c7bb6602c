using Wormline.Quality.Tests;

namespace Wormline.Desktop.Tests;

/// <summary>Real pointer and key events for the game's window, sent through xdotool to the test display.</summary>
static class Xdotool
{
    public const string Missing = "xdotool is not installed (apt-get install xdotool); .ci/run installs it";

    public static bool Available()
    {
        try
        {
            using var p = OwnedProcess.Start("xdotool", new[] { "version" });
            // Generous: on a loaded machine even a small program can take seconds to start.
            return p.WaitForExit(30000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>One xdotool run: the game's window found by its title (as %1), then the commands. It waits for that
    /// window for ever, so the test owns it and ends it with itself;
    /// <paramref name="onlyVisible"/> passes over windows not shown yet, which a program just started may still have.</summary>
    public static OwnedProcess Send(string commands, bool onlyVisible = false) =>
        OwnedProcess.Start("bash", new[] { "-c", $"xdotool search --sync {(onlyVisible ? "--onlyvisible " : "")}--name '^{DesktopWindow.Title}$' {commands}" });
}
