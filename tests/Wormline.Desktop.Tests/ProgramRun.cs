using Wormline.Quality.Tests;

namespace Wormline.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process that the test owns (<see cref="OwnedProcess"/>).</summary>
static class ProgramRun
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public const string Dll = "Wormline.Desktop.dll";

    /// <summary>Starts the program and leaves it running; dispose it to end it.</summary>
    public static OwnedProcess Begin(IEnumerable<string> args, bool withDisplay = true, Dictionary<string, string>? environment = null)
    {
        var env = new Dictionary<string, string?>();
        if (!withDisplay) { env["DISPLAY"] = null; env["WAYLAND_DISPLAY"] = null; }
        foreach (var (k, v) in environment ?? new()) env[k] = v;
        return OwnedProcess.StartDll(Dll, args, env);
    }

    /// <summary>Runs the program to its end; one still running after <paramref name="timeoutMs"/> is killed and the
    /// test fails with a <see cref="TimeoutException"/>. A window that could not be opened at all (a loaded Xvfb now
    /// and then gives no OpenGL context) is tried once more, as <see cref="WindowRunner.RunWindow"/> does, and the
    /// result's standard error begins with a line that says so.</summary>
    public static Result Start(IEnumerable<string> args, bool withDisplay = true, int timeoutMs = 60000, Dictionary<string, string>? environment = null)
    {
        var list = args.ToList();
        var r = Once(list, withDisplay, timeoutMs, environment);
        if (!withDisplay || r.ExitCode != 1 || !r.Stderr.Contains(WindowRunner.NotOpenedText, StringComparison.Ordinal)) return r;
        var again = Once(list, withDisplay, timeoutMs, environment);
        return again with { Stderr = $"the window did not open ({r.Stderr.Trim()}); tried once more\n" + again.Stderr };
    }

    static Result Once(List<string> args, bool withDisplay, int timeoutMs, Dictionary<string, string>? environment)
    {
        using var p = Begin(args, withDisplay, environment);
        var (exit, stdout, stderr) = p.Finish(timeoutMs);
        return new Result(exit, stdout, stderr);
    }
}
