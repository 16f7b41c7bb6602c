using System.Globalization;
using System.Text;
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

    /// <summary>The same plan for the toggle stretch mode, where letting go does not stop a stretch: each let-go
    /// after a press becomes a let-go and a quick second press, which stops it. That press is one frame (of
    /// <paramref name="dt"/>) behind the let-go, so the hold before it and the wait after it are a frame shorter.</summary>
    public static string ToToggle(string script, float dt)
    {
        string N(double v) => v.ToString("0.#####", CultureInfo.InvariantCulture);
        var commands = InputScript.Parse(script).Commands;
        var parts = new List<string>();
        bool pressed = false, shortenWait = false;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            bool stopsHere = c.Op == ScriptOp.Release && pressed;
            switch (c.Op)
            {
                case ScriptOp.Hold:
                    bool beforeStop = i + 1 < commands.Count && commands[i + 1].Op == ScriptOp.Release && c.A > dt;
                    parts.Add($"hold {N(beforeStop ? c.A - dt : c.A)}");
                    pressed = true;
                    break;
                case ScriptOp.Drag: parts.Add($"drag {N(c.A)} {N(c.B)}"); pressed = true; break;
                case ScriptOp.Release:
                    parts.Add(stopsHere ? "release; hold 0.001; release" : "release");
                    pressed = false;
                    break;
                case ScriptOp.Wait: parts.Add($"wait {N(shortenWait && c.A > dt ? c.A - dt : c.A)}"); break;
                case ScriptOp.Move: parts.Add($"move {N(c.A)} {N(c.B)}"); break;
                case ScriptOp.Click: parts.Add($"click {N(c.A)} {N(c.B)}"); break;
                case ScriptOp.Key: parts.Add($"key {c.Key}"); break;
                default: throw new InvalidOperationException(c.Op.ToString());
            }
            shortenWait = stopsHere;
        }
        return string.Join("; ", parts);
    }

    /// <summary>The script with every hold, wait and drag (time and distance) scaled by its own random factor
    /// in [1 − spread, 1 + spread].</summary>
    public static string Jitter(string script, Random rng, float spread)
    {
        float F() => 1f + spread * (2f * (float)rng.NextDouble() - 1f);
        string N(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        foreach (var c in InputScript.Parse(script).Commands)
        {
            sb.Append(c.Op switch
            {
                ScriptOp.Hold => $"hold {N(c.A * F())}",
                ScriptOp.Wait => $"wait {N(c.A * F())}",
                ScriptOp.Drag => $"drag {N(c.A * F())} {N(c.B * F())}",
                ScriptOp.Release => "release",
                ScriptOp.Move => $"move {N(c.A)} {N(c.B)}",
                ScriptOp.Click => $"click {N(c.A)} {N(c.B)}",
                ScriptOp.Key => $"key {c.Key}",
                _ => throw new InvalidOperationException(c.Op.ToString()),
            });
            sb.Append("; ");
        }
        return sb.ToString();
    }
}
