using System.Diagnostics;
using System.Text.Json;
using Wormline.Game.Levels.Solving;

namespace Wormline.Desktop.Solving;

/// <summary>Plays trials in headless worker processes of this program (<c>--trial-worker</c>), one trial at a time
/// each, so that several worlds play at once while the game's framework is still one per process. Each result goes
/// back to its request's place, so which worker played what never shows in the results.</summary>
public sealed class WorkerTrialRunner : ITrialRunner, IDisposable
{
    public const string WorkerFlag = "--trial-worker";
    /// <summary>Marks the worker's answer lines, so that nothing else a worker prints can be taken for one.</summary>
    public const string ResultPrefix = "@trial ";

    readonly List<Worker> workers = new();

    public int Parallelism => workers.Count;

    /// <summary>Starts <paramref name="count"/> workers playing the levels of <paramref name="assetsDir"/>.</summary>
    public WorkerTrialRunner(string assetsDir, int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "at least one worker");
        try { for (int i = 0; i < count; i++) workers.Add(new Worker(assetsDir)); }
        catch { Dispose(); throw; }
    }

    /// <summary>A worker per core but one, which is left to the machine (and to the window, when one is open).</summary>
    public static int DefaultCount => Math.Max(1, Environment.ProcessorCount - 1);

    public IReadOnlyList<TrialResult> Run(IReadOnlyList<TrialRequest> requests, CancellationToken cancel)
    {
        var results = new TrialResult[requests.Count];
        int next = -1;
        Exception? failure = null;
        var threads = workers.Select(w => new Thread(() =>
        {
            try
            {
                int i;
                while (failure is null && !cancel.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < requests.Count)
                    results[i] = w.Play(requests[i]);
            }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
        }) { IsBackground = true, Name = "trial worker" }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (failure is not null) throw new InvalidOperationException($"a trial worker failed: {failure.Message}", failure);
        cancel.ThrowIfCancellationRequested();
        return results;
    }

    public void Dispose()
    {
        foreach (var w in workers) w.Dispose();
        workers.Clear();
    }

    /// <summary>The worker's side: reads one request a line from standard input and answers each on standard output.</summary>
    public static int Serve(string assetsDir, TextReader input, TextWriter output)
    {
        Wormline.Engine.Log.ConsoleEnabled = false;
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var request = JsonSerializer.Deserialize<TrialRequest>(line) ?? throw new InvalidDataException("an empty trial request");
            var result = LevelTrial.Play(assetsDir, request);
            output.WriteLine(ResultPrefix + JsonSerializer.Serialize(result));
            output.Flush();
        }
        return 0;
    }

    /// <summary>How to start this program again: its own executable beside the assembly when there is one (a player's
    /// build has no separate runtime), else the runtime that runs this process with the assembly.</summary>
    internal static ProcessStartInfo StartInfo(string assetsDir)
    {
        var dll = typeof(WorkerTrialRunner).Assembly.Location;
        var dir = Path.GetDirectoryName(dll)!;
        var exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "Wormline.Desktop.exe" : "Wormline.Desktop");
        ProcessStartInfo info;
        if (File.Exists(exe)) info = new ProcessStartInfo(exe);
        else
        {
            var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            info = new ProcessStartInfo(host);
            info.ArgumentList.Add(dll);
        }
        info.ArgumentList.Add(WorkerFlag);
        info.ArgumentList.Add(assetsDir);
        info.UseShellExecute = false;
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        // A worker needs no display, and must not take a sound device or a data folder.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        return info;
    }

    sealed class Worker : IDisposable
    {
        readonly Process process;
        readonly System.Text.StringBuilder errors = new();

        public Worker(string assetsDir)
        {
            process = Process.Start(StartInfo(assetsDir)) ?? throw new InvalidOperationException("the trial worker did not start");
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) if (errors.Length < 4000) errors.AppendLine(e.Data); };
            process.BeginErrorReadLine();
        }

        public TrialResult Play(TrialRequest request)
        {
            process.StandardInput.WriteLine(JsonSerializer.Serialize(request));
            process.StandardInput.Flush();
            while (process.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith(ResultPrefix, StringComparison.Ordinal))
                    return JsonSerializer.Deserialize<TrialResult>(line[ResultPrefix.Length..]);
            process.WaitForExit(2000);
            string why;
            lock (errors) why = errors.ToString().Trim();
            throw new InvalidOperationException($"the trial worker (process {process.Id}) stopped{(process.HasExited ? $" with exit code {process.ExitCode}" : "")}{(why.Length > 0 ? ": " + why : "")}");
        }

        public void Dispose()
        {
            try { process.StandardInput.Close(); } catch (IOException) { } catch (InvalidOperationException) { }
            try { if (!process.WaitForExit(3000)) process.Kill(); } catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
