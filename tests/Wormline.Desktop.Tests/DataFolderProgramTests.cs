using System.Runtime.InteropServices;
using Wormline.Quality.Tests;

namespace Wormline.Desktop.Tests;

/// <summary>The data folder as programs in child processes meet it: one program per folder, folders that cannot be
/// used, and links planted where the game writes.</summary>
public sealed class DataFolderProgramTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("wormline-data-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    static OwnedProcess StartLong(string data) =>
        ProgramRun.Begin(new[] { "--headless", "--frames", "2000000000", "--data-dir", data }, withDisplay: false);

    // Every file but the lock itself, which the holder keeps open exclusively.
    static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir).Where(f => Path.GetFileName(f) != Wormline.Engine.DataFolderLock.FileName)
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    static bool Same(Dictionary<string, byte[]> a, Dictionary<string, byte[]> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v.AsSpan().SequenceEqual(kv.Value));

    [SkippableFact]
    public void A_second_program_on_a_held_folder_says_so_and_leaves_it_untouched_until_the_first_is_killed()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "needs POSIX signals");
        var data = Path.Combine(root, "data");
        using var first = StartLong(data);
        // The first program has started and stored its progress once it has written the preferences file.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(Path.Combine(data, "prefs.json")) && DateTime.UtcNow < until) Thread.Sleep(100);
        // Then it goes on to write its analytics; on a loaded machine that can come late, so wait until the folder
        // has stayed the same for half a second: what changes after that can only be the second program's doing.
        var before = Snapshot(data);
        for (var settled = DateTime.UtcNow; DateTime.UtcNow - settled < TimeSpan.FromSeconds(0.5) && DateTime.UtcNow < until; Thread.Sleep(100))
        {
            var now = Snapshot(data);
            if (Same(before, now)) continue;
            before = now;
            settled = DateTime.UtcNow;
        }
        Assert.False(first.HasExited, "the first program ended early");
        Assert.Contains("prefs.json", before.Keys);

        var second = ProgramRun.Start(new[] { "--headless", "--frames", "300", "--data-dir", data }, withDisplay: false);
        Assert.Equal(3, second.ExitCode);
        Assert.Contains($"the data folder '{data}' is in use by another Wormline program", second.Stderr);
        var after = Snapshot(data);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);

        // A kill releases the lock with the process: nothing has to be cleaned up by hand.
        Assert.Equal(0, kill(first.Id, 9));
        Assert.True(first.WaitForExit(10000));
        var third = ProgramRun.Start(new[] { "--headless", "--frames", "5", "--data-dir", data }, withDisplay: false);
        Assert.Equal(0, third.ExitCode);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("/proc/wormline-no-such/data")]
    [InlineData("env:/proc/wormline-no-such/data")]
    public void A_data_folder_that_cannot_be_used_stops_the_program_with_exit_two_naming_it(string which)
    {
        string folder = which switch
        {
            "file" => Path.Combine(root, "a-file"),
            _ => which.Replace("env:", ""),
        };
        if (which == "file") File.WriteAllText(folder, "not a folder");
        var args = new List<string> { "--headless", "--frames", "5" };
        if (!which.StartsWith("env:", StringComparison.Ordinal)) args.AddRange(new[] { "--data-dir", folder });
        var r = which.StartsWith("env:", StringComparison.Ordinal)
            ? ProgramRun.Start(args, withDisplay: false, environment: new() { ["WORMLINE_DATA_DIR"] = folder })
            : ProgramRun.Start(args, withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"the data folder '{folder}'", r.Stderr);
        Assert.Contains(which.StartsWith("env:", StringComparison.Ordinal) ? "(from WORMLINE_DATA_DIR)" : "(from --data-dir)", r.Stderr);
    }

    [SkippableFact]
    public void Links_planted_at_the_preferences_temp_and_analytics_files_are_not_written_through()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "symbolic links without special rights");
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var victims = new[] { "prefs-target", "temp-target", "analytics-target" }.Select(n => Path.Combine(root, n)).ToArray();
        foreach (var v in victims) File.WriteAllText(v, "precious\n");
        File.CreateSymbolicLink(Path.Combine(data, "prefs.json"), victims[0]);
        File.CreateSymbolicLink(Path.Combine(data, "prefs.json.tmp"), victims[1]);
        File.CreateSymbolicLink(Path.Combine(data, "analytics.jsonl"), victims[2]);

        // Long enough for the game to store its level index and log a level start.
        var r = ProgramRun.Start(new[] { "--headless", "--frames", "240", "--data-dir", data }, withDisplay: false);
        Assert.Equal(0, r.ExitCode);
        foreach (var v in victims) Assert.Equal("precious\n", File.ReadAllText(v));
        Assert.Contains($"Preferences file '{Path.Combine(data, "prefs.json")}' is a symbolic link", r.Stdout + r.Stderr);
        Assert.Contains($"Analytics log '{Path.Combine(data, "analytics.jsonl")}' is a symbolic link", r.Stdout + r.Stderr);
    }

    /// <summary>A data folder whose lock cannot be taken (a folder or a link in the lock file's place) is not played
    /// on at all: without the lock a second program could play on it too.</summary>
    [SkippableTheory]
    [InlineData("folder")]
    [InlineData("link")]
    public void A_data_folder_whose_lock_cannot_be_taken_stops_the_program_with_exit_two_and_stays_untouched(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "symbolic links without special rights");
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        var lockPath = Path.Combine(data, Wormline.Engine.DataFolderLock.FileName);
        if (what == "folder") Directory.CreateDirectory(lockPath);
        else File.CreateSymbolicLink(lockPath, Path.Combine(root, "elsewhere.lock"));

        using var first = StartLong(data);
        Assert.True(first.WaitForExit(30000), "the program played on a folder it could not lock");
        Assert.Equal(2, first.ExitCode);
        Assert.Contains($"the data folder '{data}' holds a {(what == "folder" ? "folder" : "symbolic link")} named wormline.lock", first.Stderr);
        Assert.Contains("cannot be locked", first.Stderr);
        Assert.Equal(new[] { lockPath }, Directory.GetFileSystemEntries(data));
        Assert.False(File.Exists(Path.Combine(root, "elsewhere.lock")));
    }
}
