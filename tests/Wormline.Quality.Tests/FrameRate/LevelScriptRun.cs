using Wormline.Messages;
using Wormline.Game;
using Wormline.Engine;
using Wormline.Game.Levels;
using Wormline.LevelFlow;

namespace Wormline.Quality.Tests.FrameRate;

/// <summary>How one play of a level ended.</summary>
readonly record struct Outcome(bool Won, bool Failed, int Frames)
{
    public bool CleanWin => Won && !Failed;
    public override string ToString() => Won ? (Failed ? "won and failed" : "won") : Failed ? "failed" : "neither";
}

/// <summary>Plays a level with an input script in-process, the way the headless program does (`--level`, `--input`,
/// `--fixed-dt`): one frame per script step, ending with the script.</summary>
static class LevelScriptRun
{
    public static string LevelsDir => Path.Combine(AssetFolder.Find()!, "levels");

    /// <summary>Every level that ships a winning script, so a new level is covered the day it gets one.</summary>
    public static IEnumerable<string> ScriptedLevels() =>
        Directory.EnumerateFiles(LevelsDir, "*.win.txt")
            .Select(f => Path.GetFileName(f)[..^".win.txt".Length])
            .Where(n => File.Exists(Path.Combine(LevelsDir, n + ".json")))
            .Order(StringComparer.Ordinal);

    public static string WinScript(string level) => File.ReadAllText(Path.Combine(LevelsDir, level + ".win.txt"));

    /// <summary>Plays <paramref name="level"/>; <paramref name="prefs"/> (when given) are written to the run's data
    /// folder first, as a player's stored options would be.</summary>
    public static Outcome Play(string level, string script, float dt, int seed = 7, IReadOnlyDictionary<string, int>? prefs = null)
    {
        using var data = new TempFolder();
        if (prefs is not null)
        {
            var store = FilePrefsStore.InFolder(data.Path);
            foreach (var (key, value) in prefs) store.SetInt(key, value);
        }
        using var run = new GameRun(dataDir: data.Path, startLevel: level, seed: seed);
        var host = run.Host;
        host.FrameTime = dt;
        var input = host.UseScript(InputScript.Parse(script, level))!;
        // Far more than any script needs; a script that never ends must not hang the suite.
        int limit = (int)(120f / dt);
        while (host.FramesRun < limit && host.StepFrame() && !input.Finished) { }
        int frames = host.FramesRun;
        var counts = SceneObject.FindFirst<LevelLabReport>()?.Counts;
        int Count(string name) => counts is not null && counts.TryGetValue(name, out int n) ? n : 0;
        return new Outcome(Count(nameof(LevelCompleteMessage)) > 0, Count(nameof(LevelFailedMessage)) > 0, frames);
    }
}
