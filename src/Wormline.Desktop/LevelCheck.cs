/*
 * Decides whether the levels in an assets folder can be played to a win, and can have the solver
 * write the scripts that are missing. Run gathers the results through CheckAll, which takes the
 * order from LevelNames and calls Check for each name; Check reads the level and its script, then
 * Play runs them in a headless world. SolveMissing has to come before Run, since Check looks for
 * the files it writes. Log's console switch and the game's statics are shared by the whole
 * process, so levels run one after another, with clean-up in between.
 */
using System.Globalization;
using System.Text;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.LevelFlow;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game.Levels.Solving;
using Wormline.Engine.Services;
using Wormline.Game;
using Wormline.Game.Levels;

namespace Wormline.Desktop;

/// <summary>One level's line of <c>--check-levels</c>.</summary>
public sealed record LevelCheckResult(
    string Name, bool Valid, bool Won, int Frames, float LongestLength, float? FinishTime, string? Problem, string? State = null)
{
    /// <summary>
    /// Won alone is not enough: a play that wins but logs an error keeps Won true and carries the
    /// error in Problem.
    /// </summary>
    public bool Passed => Valid && Won && Problem is null;
}

/// <summary>Validates every level file and replays its winning script headless, the way the determinism check
/// replays it (seed 7, the level lab, the script's own length), one fresh world per level.</summary>
public static class LevelCheck
{
    public const int Seed = 7;
    public const string ScriptSuffix = LevelLibrary.ScriptSuffix;
    /// <summary>A script that never finishes (a bad wait) must not hang CI.</summary>
    public const float MaxSeconds = 120f;

    /// <summary>Runs the check over <paramref name="assetsDir"/>, writes the table to <paramref name="output"/>
    /// and returns the exit code: 0 when every level passed, 1 otherwise.</summary>
    public static int Run(string assetsDir, TextWriter output, float dt = 1f / 60f)
    {
        var results = CheckAll(assetsDir, dt);
        output.Write(Table(results));
        int failed = results.Count(r => !r.Passed);
        // With no results nothing has failed either, so the empty case is told apart here and in
        // the exit code; a wrong assets folder then gives 1 instead of a pass.
        output.WriteLine(results.Count == 0
            ? $"No level files in {LevelLibrary.LevelsDir(assetsDir)}."
            : failed == 0 ? $"{results.Count} levels: all valid and won." : $"{results.Count} levels: {failed} failed.");
        return results.Count > 0 && failed == 0 ? 0 : 1;
    }

    /// <summary>Gives every level that reads but has no winning script one from the solver, written beside it. A level
    /// the solver cannot win in <paramref name="seconds"/> keeps no script, and the check that follows names it.</summary>
    public static int SolveMissing(string assetsDir, ITrialRunner runner, TextWriter output, double seconds = 120)
    {
        int solved = 0;
        var dir = LevelLibrary.LevelsDir(assetsDir);
        foreach (var name in LevelNames(assetsDir))
        {
            var scriptPath = Path.Combine(dir, name + ScriptSuffix);
            if (File.Exists(scriptPath)) continue;
            // Loading is quiet because the check that follows reports an unreadable level in its
            // table. The earlier setting is put back, not simply switched on, as the caller may
            // have turned it off.
            bool console = Log.ConsoleEnabled;
            Log.ConsoleEnabled = false;
            var data = LevelLibrary.Load(assetsDir, name);
            Log.ConsoleEnabled = console;
            if (data is null) continue;
            output.WriteLine($"{name} has no winning script; solving it (up to {seconds:0.#} s)");
            var result = new LevelSolver(runner).Solve(new SolveOptions(name) { Seconds = seconds }, data.Presses);
            output.WriteLine(result.Message);
            if (result.Plan is null) continue;
            AtomicFile.WriteAllBytes(scriptPath, System.Text.Encoding.UTF8.GetBytes(result.Plan.ToScript()));
            output.WriteLine($"Wrote {scriptPath}");
            solved++;
        }
        return solved;
    }

    /// <summary>The level names to check: the shipped list's order first, then any other level file by name.</summary>
    public static List<string> LevelNames(string assetsDir)
    {
        var files = LevelFiles(assetsDir);
        var order = PlayOrder(assetsDir);
        // Names the list already holds are skipped, so a list of b, a with files a, b, c gives b,
        // a, c.
        order.AddRange(files.Where(f => !order.Contains(f)));
        return order;
    }

    /// <summary>The levels of the shipped list that have a file, in the order the game plays them.</summary>
    public static List<string> PlayOrder(string assetsDir)
    {
        var files = LevelFiles(assetsDir);
        var config = new MarloGameConfig();
        var shipped = Path.Combine(assetsDir, GameSetup.RemoteConfigFileName);
        // Without the shipped config file, the level list that the new config object starts with
        // is used.
        if (File.Exists(shipped)) RemoteConfigReader.Apply(File.ReadAllText(shipped), config);
        // A listed name without a file is dropped, and a repeated name keeps its first place.
        return LevelOrder.ParseList(config.levelsList).Where(files.Contains).Distinct().ToList();
    }

    /// <summary>
    /// File names without their extension, in ordinal order so that the machine's culture cannot
    /// change it; a missing folder gives an empty list.
    /// </summary>
    static List<string> LevelFiles(string assetsDir)
    {
        var dir = LevelLibrary.LevelsDir(assetsDir);
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).OrderBy(n => n, StringComparer.Ordinal).ToList()
            : new List<string>();
    }

    public static List<LevelCheckResult> CheckAll(string assetsDir, float dt = 1f / 60f)
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        // ToList makes the checks run inside the try. Select is lazy, so without it they would run
        // after the console setting had been restored.
        try { return LevelNames(assetsDir).Select(n => Check(assetsDir, n, dt)).ToList(); }
        finally { Log.ConsoleEnabled = console; }
    }

    /// <summary>
    /// Stops at the first obstacle. Valid is false only when the level itself cannot be read; a
    /// missing or unreadable script leaves it true with Won false and zero frames.
    /// </summary>
    public static LevelCheckResult Check(string assetsDir, string name, float dt = 1f / 60f)
    {
        var path = Path.Combine(LevelLibrary.LevelsDir(assetsDir), name + ".json");
        var read = LevelReader.ReadFile(path);
        if (!read.Ok)
            return new LevelCheckResult(name, false, false, 0, 0, null, read.Errors.Count > 0 ? read.Errors[0].ToString() : "cannot be read");
        var scriptPath = Path.Combine(LevelLibrary.LevelsDir(assetsDir), name + ScriptSuffix);
        if (!File.Exists(scriptPath))
            return new LevelCheckResult(name, true, false, 0, 0, null, $"no winning script {name}{ScriptSuffix}");
        InputScript script;
        try { script = InputScript.FromArgument(scriptPath); }
        catch (InputScriptException e) { return new LevelCheckResult(name, true, false, 0, 0, null, e.Message); }
        return Play(assetsDir, name, script, dt);
    }

    static LevelCheckResult Play(string assetsDir, string name, InputScript script, float dt)
    {
        var dataDir = Directory.CreateTempSubdirectory("wormline-check-").FullName;
        var host = new HeadlessHost(dt, Seed);
        var world = host.World;
        // Collects what the game logs during this play, so that an error can fail a level that was
        // otherwise won.
        using var log = Log.Capture();
        try
        {
            var input = host.UseScript(script)!;
            GameSetup.Install(world, new GameSetupOptions { StartLevel = name, AssetsDir = assetsDir, DataDir = dataDir, Seed = Seed });
            // Looked up after Install and kept for the whole play. If there is none, Count gives 0
            // for both messages and the level is reported as not finished.
            var report = SceneObject.FindFirst<LevelLabReport>();
            float longest = 0;
            float? finishedAt = null;
            int frames = 0;
            // The limit is in game time, not wall time: at 1/60 s a frame it is about 7200 frames.
            int maxFrames = (int)(MaxSeconds / dt);
            while (!input.Finished && frames < maxFrames)
            {
                host.StepFrame();
                frames++;
                // The worm's own (rest) length, grown by candy, up to the finish: the win sequence shrinks it.
                if (finishedAt is null && SnakeRunnerController.Instance is { IsAlive: true, _rope: { IsLoaded: true } rope })
                    longest = Math.Max(longest, rope.RestLength);
                // Tested after the length is measured, so the frame that reports the finish still
                // counts towards the longest length and later ones do not.
                if (finishedAt is null && Count(report, "LevelCompleteMessage") > 0) finishedAt = (float)world.Time.TimeAsDouble;
            }
            int won = Count(report, "LevelCompleteMessage"), failed = Count(report, "LevelFailedMessage");
            string? problem = null;
            // The order ranks the causes: a script cut off by the limit comes first, then a tear,
            // then no finish. A logged error is reached only by a play that won without tearing.
            // One win and one failure together read as a tear, and Won is false.
            if (!input.Finished) problem = $"the script did not end within {MaxSeconds:0} s";
            else if (failed > 0) problem = "the worm tore";
            else if (won == 0) problem = "the script ends before the finish";
            else if (log.Errors.FirstOrDefault() is { } error) problem = error;
            // The state is read here, while the world still exists; the finally block then
            // disposes the host.
            return new LevelCheckResult(name, true, won > 0 && failed == 0, frames, longest, finishedAt, problem, PlayState.Short(world));
        }
        finally
        {
            // The next level runs in the same process, so the world goes and the statics are reset
            // before it starts. A scratch folder that cannot be deleted for an I/O error is left
            // behind, so the result is not lost.
            host.Dispose();
            CoreStatics.ResetAll();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    static int Count(LevelLabReport? report, string message) =>
        report is not null && report.Counts.TryGetValue(message, out int n) ? n : 0;

    public static string Table(IReadOnlyList<LevelCheckResult> results)
    {
        var inv = CultureInfo.InvariantCulture;
        // Five is the length of the heading "level". Max throws on an empty list, hence the
        // separate case.
        int width = Math.Max(5, results.Count == 0 ? 0 : results.Max(r => r.Name.Length));
        var sb = new StringBuilder();
        sb.AppendLine(string.Format(inv, "{0} {1,-5} {2,-3} {3,6} {4,7} {5,7} {6,-16}  {7}", "level".PadRight(width), "valid", "won", "frames", "longest", "finish", "state", "problem"));
        foreach (var r in results)
        {
            // The widths repeat those of the heading and must change with it. A finish of 12.5 is
            // printed as 12.50s, with a point in any culture, and padded to seven characters.
            sb.AppendLine(string.Format(inv, "{0} {1,-5} {2,-3} {3,6} {4,7:0.00} {5,7} {6,-16}  {7}",
                r.Name.PadRight(width), r.Valid ? "yes" : "NO", r.Won ? "yes" : "NO", r.Frames, r.LongestLength,
                r.FinishTime is { } t ? t.ToString("0.00", inv) + "s" : "-", r.State ?? "-", r.Problem ?? ""));
        }
        return sb.ToString();
    }
}
