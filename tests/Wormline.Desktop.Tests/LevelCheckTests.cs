/*
 * Runs the level checker in process, mostly over a temporary assets folder that each test fills
 * with copies of shipped levels or hand-written ones, and judges it by return code, printed lines
 * and per-level results. A level is a JSON file plus a script with the same base name, and the
 * tests make failures by changing or leaving out one of the two. xUnit builds a new instance for
 * each test, so each starts with an empty levels folder.
 */
using Wormline.Game;

namespace Wormline.Desktop.Tests;

/// <summary><c>--check-levels</c> over the shipped levels and over small folders of good and bad levels.</summary>
public sealed class LevelCheckTests : IDisposable
{
    readonly string assets = Directory.CreateTempSubdirectory("wormline-levelcheck-").FullName;
    readonly string shipped = Path.Combine(AssetFolder.Find()!, "levels");

    string Levels => Path.Combine(assets, "levels");

    public LevelCheckTests() => Directory.CreateDirectory(Levels);

    public void Dispose() { try { Directory.Delete(assets, true); } catch (IOException) { } }

    /// <summary>
    /// Copies a level together with its script. Under another name only the files are renamed; the
    /// name inside the JSON stays and has to be changed separately. File.Copy throws if the target
    /// exists, so a name can be used once per test.
    /// </summary>
    void CopyShipped(string name, string? asName = null)
    {
        File.Copy(Path.Combine(shipped, name + ".json"), Path.Combine(Levels, (asName ?? name) + ".json"));
        File.Copy(Path.Combine(shipped, name + LevelCheck.ScriptSuffix), Path.Combine(Levels, (asName ?? name) + LevelCheck.ScriptSuffix));
    }

    [Fact]
    public void EveryShippedLevelIsValidAndWonByItsScript()
    {
        var results = LevelCheck.CheckAll(AssetFolder.Find()!);
        // Assert.All passes on an empty list, so without this line finding no levels would count
        // as success.
        Assert.NotEmpty(results);
        Assert.All(results, r => Assert.True(r.Passed, $"{r.Name}: {r.Problem}"));
        Assert.All(results, r => Assert.True(r.FinishTime > 0 && r.LongestLength > 0, $"{r.Name}: finish {r.FinishTime}, longest {r.LongestLength}"));
    }

    [Fact]
    public void AFolderOfGoodLevelsExitsZeroWithOneLinePerLevel()
    {
        CopyShipped("Level_Test_New_1");
        CopyShipped("Level_Test_New_2");
        var output = new StringWriter();
        Assert.Equal(0, LevelCheck.Run(assets, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A heading, one line for each of the two levels and a summary; the split drops the empty
        // piece after the last newline.
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("level", lines[0]);
        Assert.Matches(@"^Level_Test_New_1 +yes +yes +\d+ +\d+\.\d\d +\d+\.\d\ds", lines[1]);
        Assert.Contains("all valid and won", lines[3]);
    }

    [Fact]
    public void EachKindOfFailureIsNamedAndMakesTheExitNonZero()
    {
        CopyShipped("Level_Test_New_1");
        // Valid, but its script never reaches the finish.
        CopyShipped("Level_Test_New_2", "Short");
        // Replaces the winning script that CopyShipped has just put there.
        File.WriteAllText(Path.Combine(Levels, "Short" + LevelCheck.ScriptSuffix), "wait 1");
        // Valid, but the script holds until the worm tears.
        CopyShipped("Level_Test_New_2", "Torn");
        File.WriteAllText(Path.Combine(Levels, "Torn" + LevelCheck.ScriptSuffix), "wait 0.5; hold 0.05; drag -200 0.2; hold 6");
        // A file that names no finish.
        File.WriteAllText(Path.Combine(Levels, "Broken.json"), """{ "track": [ { "position": [0, -0.5, 0] } ] }""");
        // A good level without its script.
        File.Copy(Path.Combine(shipped, "Level_Test_New_1.json"), Path.Combine(Levels, "Unscripted.json"));
        // Renamed copies must name themselves as their file does.
        foreach (var n in new[] { "Short", "Torn", "Unscripted" })
        {
            var f = Path.Combine(Levels, n + ".json");
            // This has to happen before the checks below, or these levels would fail for their
            // name and not for the reason each is meant to show.
            File.WriteAllText(f, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(f), "\"name\": \"[^\"]*\"", $"\"name\": \"{n}\""));
        }

        var output = new StringWriter();
        Assert.Equal(1, LevelCheck.Run(assets, output));
        var text = output.ToString();
        // Checks the same folder a second time to get results as data rather than text. Broken is
        // found by its file name, as its JSON holds no name.
        var byName = LevelCheck.CheckAll(assets).ToDictionary(r => r.Name);
        Assert.True(byName["Level_Test_New_1"].Passed);
        Assert.Equal((false, "the script ends before the finish"), (byName["Short"].Won, byName["Short"].Problem));
        Assert.Equal((false, "the worm tore"), (byName["Torn"].Won, byName["Torn"].Problem));
        Assert.False(byName["Broken"].Valid);
        Assert.Contains("finish", byName["Broken"].Problem);
        Assert.Contains("Broken.json", byName["Broken"].Problem);
        // Valid and Won are separate: a level without a script can be well formed and still count
        // as failed.
        Assert.Equal((true, false), (byName["Unscripted"].Valid, byName["Unscripted"].Won));
        Assert.Contains("no winning script", byName["Unscripted"].Problem);
        // Level_Test_New_1 is the one that passes; Short, Torn, Broken and Unscripted make up the
        // four.
        Assert.Contains("5 levels: 4 failed.", text);
    }

    [Fact]
    public void SolveMissingWritesAWinningScriptForALevelWithoutOneAndLeavesTheOthersAlone()
    {
        CopyShipped("Level_Test_New_2");
        // Only the JSON is copied, which leaves this level without a script, while the other one
        // has its own.
        File.Copy(Path.Combine(shipped, "Level_Test_New_1.json"), Path.Combine(Levels, "Level_Test_New_1.json"));
        var kept = File.ReadAllText(Path.Combine(Levels, "Level_Test_New_2" + LevelCheck.ScriptSuffix));
        var output = new StringWriter();
        using (var workers = new Solving.WorkerTrialRunner(assets, 3))
            Assert.Equal(1, LevelCheck.SolveMissing(assets, workers, output, seconds: 60));
        Assert.Contains("Level_Test_New_1 has no winning script; solving it", output.ToString());
        Assert.Equal(kept, File.ReadAllText(Path.Combine(Levels, "Level_Test_New_2" + LevelCheck.ScriptSuffix)));
        // Checking the folder again shows that the script just written really wins its level.
        Assert.Equal(0, LevelCheck.Run(assets, output));
    }

    /// <summary>
    /// The constructor has already made the levels folder, so this is the case of a folder with
    /// nothing in it, not of a missing one.
    /// </summary>
    [Fact]
    public void AnEmptyFolderIsAFailure() => Assert.Equal(1, LevelCheck.Run(assets, new StringWriter()));
}
