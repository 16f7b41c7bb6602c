using System.Diagnostics;

namespace Wormline.Desktop.Tests;

/// <summary>Runs the built desktop program as a child process.</summary>
static class ProgramRun
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Start(IEnumerable<string> args, bool withDisplay = true, int timeoutMs = 60000, Dictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Wormline.Desktop.dll");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        foreach (var (k, v) in environment ?? new()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"the program did not exit within {timeoutMs} ms"); }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
