namespace Wormline.Desktop;

/// <summary>Finds the assets folder: copied next to the program by the build, else the source tree's.</summary>
public static class AssetFolder
{
    public static string? Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(d.FullName, "Wormline.slnx"))) return candidate;
        }
        return null;
    }
}
