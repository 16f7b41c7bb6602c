using Wormline.Framework.Platform;

namespace Wormline.Game;

/// <summary>Finds the assets folder: copied next to the program by the build, else the source tree's.</summary>
public static class AssetFolder
{
    public static string? Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (AssetPaths.HoldsLevels(beside)) return beside;
        return FindSource();
    }

    /// <summary>The assets folder of the source tree around the working directory: the files a designer edits
    /// (the build's copy beside the program only changes on the next build).</summary>
    public static string? FindSource()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(d.FullName, "Wormline.slnx"))) return candidate;
        }
        return null;
    }
}
