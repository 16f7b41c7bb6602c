/*
 * Runs the built desktop program as a separate process, headless for 150 frames, and checks its
 * exit code, its printed lines and the preferences file it saves. RepoRoot locates the repository,
 * and Run starts a process there and collects its output, both for the program and for a build
 * when the dll is missing.
 */
namespace Wormline.Game.Tests.Core;

public class CoreProgramStartTests
{
    /// <summary>
    /// Walks up from the test output folder to the nearest folder that holds Wormline.slnx, and
    /// throws if it passes the top without finding one.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wormline.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Wormline.slnx) was not found above " + AppContext.BaseDirectory);
    }

    static (int exit, string stdout, string stderr) Run(string file, string[] args, string workDir, int timeoutMs = 180_000)
    {
        using var p = Wormline.Quality.Tests.OwnedProcess.Start(file, args, new Dictionary<string, string?>
        {
            ["DOTNET_NOLOGO"] = "1",
            ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
        }, workDir);
        return p.Finish(timeoutMs);
    }

    [Fact]
    public void The_built_program_starts_headless_from_the_loader_and_exits_cleanly()
    {
        string root = RepoRoot();
        // The program is taken from the same configuration as the running tests, read from their
        // output path; any path without a Release folder counts as Debug.
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        string dll = Path.Combine(root, "src", "Wormline.Desktop", "bin", config, "net10.0", "Wormline.Desktop.dll");
        if (!File.Exists(dll))
        {
            var build = Run("dotnet", new[] { "build", "src/Wormline.Desktop", "-c", config, "--nologo", "-v", "q" }, root);
            Assert.True(build.exit == 0, "building the desktop program failed:\n" + build.stdout + build.stderr);
        }

        using var data = new TempDir();
        var (exit, stdout, stderr) = Run("dotnet", new[] { dll, "--headless", "--frames", "150", "--data-dir", data.Path }, root);

        Assert.True(exit == 0, $"exit {exit}\n{stdout}\n{stderr}");
        // IndexOf below needs exact lines, so the carriage return of Windows line ends is cut off.
        var lines = stdout.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int kit = lines.IndexOf("Kit initialized");
        int core = lines.IndexOf("Core active");
        int enter = lines.IndexOf("[Events]Fire gampelay state event");
        Assert.True(kit >= 0 && core > kit && enter > core, stdout);
        Assert.True(File.Exists(data.File("prefs.json")), "the first run stores the level index in the data folder");
    }
}
