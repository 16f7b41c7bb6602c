using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Levels;
using Wormline.LevelFlow;

namespace Wormline.Desktop.Tests;

/// <summary>The <c>--level NAME --watch</c> loop, headless: a save rebuilds the level and replays the script; a broken
/// save keeps the last good level and names its problem.</summary>
public sealed class LevelWatchTests : IDisposable
{
    const string Name = "Level_Test_New_1";
    readonly string assets = Directory.CreateTempSubdirectory("wormline-watch-").FullName;
    readonly string dataDir = Directory.CreateTempSubdirectory("wormline-watch-data-").FullName;
    readonly HeadlessHost host = new(1f / 60f, 7);
    World world => host.World;
    readonly LogCapture log = Log.Capture();
    readonly ScriptedInput input;
    readonly string levelFile, scriptFile, original;

    public LevelWatchTests()
    {
        var levels = Path.Combine(assets, "levels");
        Directory.CreateDirectory(levels);
        var shipped = Path.Combine(AssetFolder.Find()!, "levels");
        levelFile = Path.Combine(levels, Name + ".json");
        scriptFile = Path.Combine(levels, Name + ".win.txt");
        File.Copy(Path.Combine(shipped, Name + ".json"), levelFile);
        File.Copy(Path.Combine(shipped, Name + ".win.txt"), scriptFile);
        original = File.ReadAllText(levelFile);

        var script = InputScript.FromArgument(scriptFile);
        input = host.UseScript(script)!;
        var setup = new GameSetupOptions { StartLevel = Name, AssetsDir = assets, DataDir = dataDir, Watch = true, WatchScriptPath = scriptFile };
        GameSetup.Install(world, setup);
        Program.ReplayOnRebuild(world, setup, input, script);
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        CoreStatics.ResetAll();
        foreach (var d in new[] { assets, dataDir }) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    LevelWatcher Watcher => LevelWatcher.Of(world)!;
    int Wins => SceneObject.FindFirst<LevelLabReport>()!.Counts["LevelCompleteMessage"];
    FinishLevel Finish => SceneObject.FindFirst<FinishLevel>()!;

    void Run(float seconds)
    {
        host.Step((int)(seconds * 60));
    }

    // Saves the file with a new stamp even when the test writes twice within the clock's resolution.
    void Save(string path, string text)
    {
        var before = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, text);
        if (File.GetLastWriteTimeUtc(path) <= before) File.SetLastWriteTimeUtc(path, before.AddSeconds(1));
    }

    string WithFinishAt(float z) =>
        System.Text.RegularExpressions.Regex.Replace(original, "(\"finish\"\\s*:\\s*\\{\\s*\"position\"\\s*:\\s*\\[[^,]*,[^,]*,)[^\\]]*\\]", "${1} " + z.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");

    [Fact]
    public void ASaveRebuildsTheLevelAndReplaysTheScriptFromTheStart()
    {
        while (!input.Finished) Run(0.5f);
        Assert.Equal(1, Wins);

        // The finish moved out of one stretch's reach.
        Save(levelFile, WithFinishAt(40f));
        Watcher.Poll();
        Run(1f / 60f);
        Assert.Equal(1, Watcher.Rebuilds);
        Assert.Equal(40f, Finish.Transform.Position.Z, 2);
        Assert.False(input.Finished);

        // Half a second into the replayed hold the camera has left its place behind the start (z = -5) ...
        Run(2.0f);
        float cameraZ = CameraContoller.Instance!.Transform.Position.Z;
        Assert.True(cameraZ > -4.2f, $"camera at {cameraZ} during the hold");
        // ... and a save of the script rebuilds again with the rig where it stood.
        Save(scriptFile, "wait 0.2; hold 0.1; release; wait 1");
        Watcher.Poll();
        Run(1f / 60f);
        Assert.Equal(2, Watcher.Rebuilds);
        Assert.Equal(cameraZ, CameraContoller.Instance!.Transform.Position.Z, 0.3f);
        // The new, shorter script is the one replayed (the old one takes 4 s), and the old hold never won here.
        Assert.False(input.Finished);
        Run(1.5f);
        Assert.True(input.Finished);
        Assert.Equal(1, Wins);
    }

    [Fact]
    public void ABrokenSaveKeepsTheLastGoodLevelAndShowsItsProblemUntilAGoodSave()
    {
        Save(levelFile, WithFinishAt(12f));
        Run(0.4f);
        var finish = Finish;
        Assert.Equal(12f, finish.Transform.Position.Z, 2);

        Save(levelFile, original.Replace("\"finish\"", "\"finnish\""));
        Run(0.4f);
        Assert.Equal(1, Watcher.Rebuilds);
        Assert.Same(finish, Finish);
        Assert.False(finish.SceneObject.IsDestroyed);
        Assert.Contains("finish", Watcher.Problem);
        Assert.Contains(levelFile, Watcher.Problem);
        Assert.Contains(log.Errors, e => e.Contains(levelFile) && e.Contains("last good level stays"));
        // The problem is drawn on screen.
        Assert.Contains(world.GuiCommands, c => !c.IsBox && c.Text.Contains("last good level stays"));

        Save(levelFile, original);
        Run(0.4f);
        Assert.Equal(2, Watcher.Rebuilds);
        Assert.Null(Watcher.Problem);
        Assert.Equal(3.2f, Finish.Transform.Position.Z, 2);
    }

    [Fact]
    public void LongProblemsWrapAtWordsAndSplitWordsLongerThanALine()
    {
        Assert.Equal(new[] { "aaa bb", "cccccccc", "cc d" }, LevelWatcher.Wrap("aaa bb cccccccccc d", 8));
    }
}
