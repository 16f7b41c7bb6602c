namespace Wormline.Quality.Tests;

/// <summary>The checkout the tests run from, found by walking up to the solution file.</summary>
static class Repo
{
    public static string Root { get; } = Find();

    static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wormline.slnx"))) return d.FullName;
        throw new InvalidOperationException("Wormline.slnx not found above " + AppContext.BaseDirectory);
    }
}
