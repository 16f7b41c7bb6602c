using Wormline.Engine;
using Wormline.Game.Levels;
using Wormline.LevelFlow;
using Wormline.Game;

namespace Wormline.Desktop;

/// <summary>The files a play starts from, kept in its replay: the stored preferences, the remote configuration
/// and the level file. A replay is played in a scratch folder built from them, so it neither reads nor changes the
/// user's own data, and a level edited since the recording does not change it.</summary>
public sealed class ReplayFiles : IDisposable
{
    public const string PrefsName = BestRunFiles.PrefsName;
    public const string RemoteConfigName = BestRunFiles.RemoteConfigName;
    public static string LevelName(string level) => BestRunFiles.LevelName(level);

    /// <summary>Scratch folders are named "wormline-replay-…" in the temporary folder.</summary>
    public const string ScratchPrefix = "wormline-replay-";
    /// <summary>Held by the program playing in a scratch folder, for as long as it lives.</summary>
    public const string ScratchLockName = "scratch.lock";

    public string DataDir { get; }
    public string AssetsDir { get; }
    readonly string root;
    FileStream? held;
    int disposed;

    ReplayFiles(string root)
    {
        this.root = root;
        DataDir = Path.Combine(root, "data");
        AssetsDir = Path.Combine(root, "assets");
        // A run cut off by Environment.Exit (the stop grace) skips its finally blocks, not this.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Reads the files of a play about to start; missing ones are simply not kept.</summary>
    public static SortedDictionary<string, byte[]> Capture(string dataDir, string? remoteConfig, string assetsDir, string? level) =>
        BestRunFiles.Capture(dataDir, remoteConfig, assetsDir, level);

    /// <summary>Reads a replay from outside (the player's own, or one sent by a friend) and checks that this program
    /// can play it, and play it safely: recorded by this version, with a plain level name, a window size and a fixed
    /// frame time the command line would accept. Anything else throws a <see cref="ReplayException"/> naming the
    /// file and the problem, before anything is written.</summary>
    public static Replay Load(string path)
    {
        var replay = Replay.Read(path);
        if (replay.ProgramVersion != ProgramInfo.Version)
            throw new ReplayException($"{path} was recorded by Wormline {replay.ProgramVersion}; this is {ProgramInfo.Version}, which cannot replay it exactly");
        if (Problem(replay) is { } problem) throw new ReplayException($"{path}: {problem}");
        return replay;
    }

    static string? Problem(Replay r)
    {
        // The level name picks the file the embedded level is unpacked to: the rule --level uses keeps it a name.
        if (r.Level is { } level && !LevelLibrary.IsPlainName(level))
            return $"its level '{level}' is not a plain level name";
        if (CommandLine.WindowSizeProblem(r.Width, r.Height) is { } size) return $"its window size {size}";
        if (r.FixedDt is { } dt && !CommandLine.IsFrameDuration(dt))
            return $"its fixed frame time {dt.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not {CommandLine.FrameDurationRule}";
        return null;
    }

    /// <summary>Builds the scratch data and assets folders for <paramref name="replay"/> (read by <see cref="Load"/>)
    /// in a fresh folder of the temporary folder. Every write stays inside it and follows no link; a folder that
    /// cannot be made or filled throws a <see cref="ReplayException"/> and leaves nothing behind.</summary>
    public static ReplayFiles Unpack(Replay replay, string programAssets)
    {
        RemoveDeadScratch(Path.GetTempPath());
        string root;
        try { root = Directory.CreateTempSubdirectory(ScratchPrefix).FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"no scratch folder can be made in the temporary folder '{Path.GetTempPath()}' ({e.Message})");
        }
        var r = new ReplayFiles(root);
        try
        {
            // The lock first, then the data folder: a folder with both is owned by a live program while its lock is held.
            r.held = new FileStream(Path.Combine(root, ScratchLockName), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
            Directory.CreateDirectory(r.DataDir);
            CopyTree(programAssets, r.AssetsDir);
            foreach (var (name, bytes) in replay.Files)
            {
                string? target = name switch
                {
                    PrefsName => Path.Combine(r.DataDir, Prefs.FileName),
                    RemoteConfigName => Path.Combine(r.DataDir, RemoteConfigName),
                    _ when replay.Level is { } l && LevelLibrary.IsPlainName(l) && name == LevelName(l) => LevelLibrary.PathOf(r.AssetsDir, l),
                    _ => null,
                };
                if (target is not null) r.WriteInside(target, bytes);
            }
            return r;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayException)
        {
            r.Dispose();
            throw e as ReplayException ?? new ReplayException($"the scratch folder '{root}' cannot be filled ({e.Message})");
        }
    }

    // The resolved path must lie under the scratch folder with no link on the way, and the file is replaced, never
    // written through.
    void WriteInside(string target, byte[] bytes)
    {
        var full = Path.GetFullPath(target);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ReplayException($"'{target}' lies outside the scratch folder '{root}'");
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        for (var d = folder; d.Length > root.Length; d = Path.GetDirectoryName(d)!)
            if (OutsideFile.IsLink(d)) throw new ReplayException($"'{d}' in the scratch folder is a link");
        AtomicFile.WriteAllBytes(full, bytes);
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), overwrite: true);
    }

    /// <summary>Scratch folders whose program died (killed, or ended by the system before its clean-up) are removed by
    /// the next replay: a folder that has its data folder and a lock file that nobody holds. A folder still being
    /// set up has no data folder yet, and a live program holds its lock, so neither is touched.</summary>
    static void RemoveDeadScratch(string temp)
    {
        string[] folders;
        try { folders = Directory.GetDirectories(temp, ScratchPrefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return; }
        foreach (var folder in folders)
        {
            var lockFile = Path.Combine(folder, ScratchLockName);
            if (OutsideFile.IsLink(folder) || !Directory.Exists(Path.Combine(folder, "data")) || !File.Exists(lockFile)) continue;
            try
            {
                using (new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* held, or not ours to remove */ }
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        held?.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
