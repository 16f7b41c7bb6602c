using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.LevelFlow;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Quality.Tests.Fuzz;

/// <summary>Bad files met by the whole game at its boot, not by a reader alone: the game names the file and the problem,
/// plays on with a sound default, and what it had stored stays as it was.</summary>
public sealed class BadInputInTheGameTests
{
    static GameProcessModule? Process => GlobalManager.NonUpdateableModules.OfType<GameProcessModule>().SingleOrDefault();

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Theory]
    [InlineData("{ \"name\": \"Level_Test_4\", \"track\": [ { \"shape\": \"box\", \"size\": [1, NaN, 1] } ]")]
    [InlineData("\u00ff\u00fe not a level")]
    [InlineData("{ \"name\": \"Level_Test_4\", \"track\": \"\\uD800\" }")]
    [InlineData("")]
    public void ABrokenLevelFileAndABrokenRemoteConfigurationAreReportedAndProgressStays(string brokenLevel)
    {
        using var assets = new TempFolder();
        CopyTree(AssetFolder.Find()!, assets.Path);
        string levelFile = Path.Combine(assets.Path, "levels", "Level_Test_4.json");
        File.WriteAllBytes(levelFile, brokenLevel == "\u00ff\u00fe not a level"
            ? new byte[] { 0xFF, 0xFE, 0x20, 0x6E, 0x6F }
            : System.Text.Encoding.UTF8.GetBytes(brokenLevel));
        using var data = new TempFolder();
        string remote = data.File("remote.json");
        File.WriteAllText(remote, "{\"game_settings\": {\"levelsList\": 42}}");
        var prefs = FilePrefsStore.InFolder(data.Path);
        prefs.SetInt("CurrentLevel", 3); // the fourth level: the broken one
        prefs.SetInt("User.Prefs.Vibro", 0);
        var storedBefore = File.ReadAllBytes(prefs.FilePath);

        using var log = Log.CaptureThread();
        using var run = new GameRun(data.Path, assetsDir: assets.Path, remoteConfig: remote);
        Assert.True(run.RunUntil(() => Process is { mapModule.Level: not null }, 1200), "the game did not reach a level");
        run.Step(120);

        var errors = log.Errors.ToList();
        Assert.Contains(errors, e => e.Contains(levelFile));
        Assert.Contains(errors, e => e.StartsWith($"Remote configuration '{remote}': ") && e.Contains("levelsList"));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Exception);
        // The built-in list is played, from the stored level, on a template of the map's choice.
        var levels = GlobalManager.GetModule<DataModule>()!.GetLevelsData();
        Assert.Equal(8, levels.LevelCount);
        Assert.Equal(3, levels.CurrentLevel);
        Assert.NotNull(Process!.mapModule!.Level);
        Assert.Equal(storedBefore, File.ReadAllBytes(prefs.FilePath));
        Assert.Empty(Directory.GetFiles(data.Path, "prefs.json.corrupt-*"));
    }
}
