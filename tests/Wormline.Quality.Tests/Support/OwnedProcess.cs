using System.Diagnostics;
using System.Text;

namespace Wormline.Quality.Tests;

/// <summary>A child process that belongs to one test. Its output is drained as it comes (a chatty child never blocks
/// on a full pipe), and disposing it kills the child with its whole tree if it is still running, so a test that
/// fails, throws or times out leaves no runaway behind: start it with <c>using</c>.
/// The child starts with SIGINT and SIGQUIT at their defaults where the system can say so: a test run started with
/// '&amp;' by a shell without job control (or under nohup) ignores both, a child inherits that, and the runtime keeps
/// an inherited ignore, so a signal test would otherwise depend on how the tests were started.</summary>
sealed class OwnedProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder stdout = new(), stderr = new();

    /// <summary>The dotnet host running the tests, so a child runs on the same runtime.</summary>
    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";

    OwnedProcess(ProcessStartInfo psi, Action<string>? onOutputLine)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = false;
        psi.UseShellExecute = false;
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (stdout) stdout.Append(line).Append('\n');
            onOutputLine?.Invoke(line);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (stderr) stderr.Append(line).Append('\n'); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts <paramref name="file"/> with <paramref name="args"/>; an environment value of null removes
    /// the variable.</summary>
    public static OwnedProcess Start(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        string? workingDirectory = null, Action<string>? onOutputLine = null)
    {
        var psi = new ProcessStartInfo();
        if (DefaultSignalsWrapper is { } env)
        {
            psi.FileName = env;
            psi.ArgumentList.Add("--default-signal=INT,QUIT");
            psi.ArgumentList.Add(file);
        }
        else psi.FileName = file;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        }
        return new OwnedProcess(psi, onOutputLine);
    }

    /// <summary>Starts a .NET program of the test output folder (<paramref name="dll"/>) on the tests' runtime.</summary>
    public static OwnedProcess StartDll(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        Action<string>? onOutputLine = null) =>
        Start(Dotnet, new[] { Path.Combine(AppContext.BaseDirectory, dll) }.Concat(args), environment, null, onOutputLine);

    // GNU env sets signals back to their defaults before it runs the program (coreutils 8.31 and later); the
    // program replaces env in the same process, so the process id is the program's.
    static readonly string? DefaultSignalsWrapper = FindWrapper();

    static string? FindWrapper()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/env")) return null;
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("/usr/bin/env") { ArgumentList = { "--default-signal=INT,QUIT", "true" }, UseShellExecute = false, RedirectStandardError = true })!;
            probe.StandardError.ReadToEnd();
            return probe.WaitForExit(10000) && probe.ExitCode == 0 ? "/usr/bin/env" : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>Makes a named pipe at <paramref name="path"/> (Unix), for tests of files that are not regular.</summary>
    public static void MakeFifo(string path)
    {
        using var mk = Start("mkfifo", new[] { path });
        if (!mk.WaitForExit(10000) || mk.ExitCode != 0) throw new IOException($"mkfifo {path} failed: {mk.Stderr}");
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;
    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>Why SIGINT cannot reach the child (it ignores it), or null when it can; read from the system.</summary>
    public string? SigIntIgnored()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{Id}/status"))
                if (line.StartsWith("SigIgn:", StringComparison.Ordinal)
                    && (Convert.ToUInt64(line[7..].Trim(), 16) & 0x2) != 0)
                    return "the child ignores SIGINT (inherited from how the tests were started, and this system's env cannot reset it)";
        }
        catch (IOException) { }
        return null;
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> for the child to end; true when it did, with all its output
    /// read.</summary>
    public bool WaitForExit(int timeoutMs)
    {
        if (!process.WaitForExit(timeoutMs)) return false;
        process.WaitForExit();
        return true;
    }

    /// <summary>Waits for the child to end; one still running after <paramref name="timeoutMs"/> is killed and a
    /// <see cref="TimeoutException"/> names it.</summary>
    public (int ExitCode, string Stdout, string Stderr) Finish(int timeoutMs)
    {
        if (!WaitForExit(timeoutMs))
        {
            Kill();
            throw new TimeoutException($"{process.StartInfo.FileName} {string.Join(' ', process.StartInfo.ArgumentList)} did not exit within {timeoutMs} ms and was killed\n{Stderr}");
        }
        return (ExitCode, Stdout, Stderr);
    }

    /// <summary>Kills the child and its tree now (SIGKILL on Unix: no handler, no flush, no finally).</summary>
    public void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(20000);
        }
        catch (InvalidOperationException) { /* already gone */ }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
