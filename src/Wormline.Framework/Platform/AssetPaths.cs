using Wormline.Engine;

namespace Wormline.Framework.Platform;

/// <summary>Where the game's files live: the assets folder (levels/, fonts/, StreamingAssets/).</summary>
public static class AssetPaths
{
    /// <summary>The folder found next to the program or above it: the same for every game of the process.</summary>
    static readonly Lazy<string> found = new(Find);

    sealed class State { public string? Dir; }

    /// <summary>The assets folder: the one the host set for the current world, else "assets" next to the program, else
    /// the nearest "assets" folder above the working directory or the program (a run from the source tree).</summary>
    public static string AssetsDir
    {
        get => PerWorld<State>.Read?.Dir ?? found.Value;
        set => PerWorld<State>.Write.Dir = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    public static string StreamingAssetsPath => Path.Combine(AssetsDir, "StreamingAssets");

    static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (HoldsLevels(candidate)) return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>Whether a folder is a usable assets folder: one with level files. A build's copy that a later build
    /// emptied (it leaves the folders behind) must not hide the source tree's.</summary>
    public static bool HoldsLevels(string folder)
    {
        var levels = Path.Combine(folder, "levels");
        return Directory.Exists(levels) && Directory.EnumerateFiles(levels, "*.json").Any();
    }

    /// <summary>Joins a plain file name to a folder. A name that could reach outside the folder (separators, "..",
    /// a rooted path, characters not allowed in file names) gives null.</summary>
    public static string? SafeJoin(string folder, string? fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)) return null;
        if (fileName is "." or "..") return null;
        if (fileName.IndexOfAny(new[] { '/', '\\', ':' }) >= 0) return null;
        if (fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        if (Path.IsPathRooted(fileName)) return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }
}
