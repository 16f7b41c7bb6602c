using Wormline.Engine;
using Wormline.Game.Content.Levels;

namespace Wormline.Desktop;

/// <summary>The files a play starts from, kept in its replay: the stored preferences, the remote configuration
/// and the level file. A replay is played in a scratch folder built from them, so it neither reads nor changes the
/// user's own data, and a level edited since the recording does not change it.</summary>
public sealed class ReplayFiles : IDisposable
{
    public const string PrefsName = "prefs.json";
    public const string RemoteConfigName = "remote-config.json";
    public static string LevelName(string level) => "levels/" + level + ".json";

    public string DataDir { get; }
    public string AssetsDir { get; }
    readonly string root;

    ReplayFiles(string root)
    {
        this.root = root;
        DataDir = Path.Combine(root, "data");
        AssetsDir = Path.Combine(root, "assets");
    }

    /// <summary>Reads the files of a play about to start; missing ones are simply not kept.</summary>
    public static SortedDictionary<string, byte[]> Capture(string dataDir, string? remoteConfig, string assetsDir, string? level)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        void Keep(string name, string path)
        {
            try { if (File.Exists(path)) files[name] = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Replay: {path} cannot be read ({e.Message}); the replay starts without it"); }
        }
        Keep(PrefsName, Path.Combine(dataDir, Prefs.FileName));
        Keep(RemoteConfigName, remoteConfig ?? Path.Combine(dataDir, RemoteConfigName));
        if (level is not null) Keep(LevelName(level), LevelLibrary.PathOf(assetsDir, level));
        return files;
    }

    /// <summary>Builds the scratch data and assets folders for <paramref name="replay"/>.</summary>
    public static ReplayFiles Unpack(Replay replay, string programAssets)
    {
        var r = new ReplayFiles(Path.Combine(Path.GetTempPath(), "wormline-replay-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(r.DataDir);
        CopyTree(programAssets, r.AssetsDir);
        foreach (var (name, bytes) in replay.Files)
        {
            string? target = name switch
            {
                PrefsName => Path.Combine(r.DataDir, Prefs.FileName),
                RemoteConfigName => Path.Combine(r.DataDir, RemoteConfigName),
                _ when replay.Level is { } l && name == LevelName(l) => LevelLibrary.PathOf(r.AssetsDir, l),
                _ => null,
            };
            if (target is null) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        return r;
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

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
