/*
 * Rates levels by having a trial runner play sample plans, then publishes the ratings as a table.
 * `Run` picks the assets folder and the runner, and `RateAll` passes each level's world, press
 * count and winning script to one shared `DifficultyMeter`. A level that cannot be rated surfaces
 * as an `InvalidOperationException`, which `Run` turns into an error line and exit code 1. A full
 * run then merges the table into the doc and checks the curve, while a run limited to one level
 * ends once its table is printed.
 */
using System.Text;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Levels;
using Wormline.Game.Levels.Solving;

namespace Wormline.Desktop.Solving;

/// <summary><c>--difficulty</c>: rates every level of the game's order and writes the table into docs/levels.md.</summary>
public static class DifficultyCommand
{
    public const string DocFile = "levels.md";

    /// <summary>Rates the levels of the game's order in <paramref name="assetsDir"/>, in that order.</summary>
    public static List<LevelDifficulty> RateAll(string assetsDir, ITrialRunner runner, TextWriter? progress = null, CancellationToken cancel = default, string? only = null)
    {
        var meter = new DifficultyMeter(runner);
        var rated = new List<LevelDifficulty>();
        // The console switch is static, shared by the whole process, so its earlier value is put
        // back in the `finally` even when a level throws. Progress still shows because it goes
        // through its own writer, not the log.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            foreach (var name in only is not null ? new List<string> { only } : LevelCheck.PlayOrder(assetsDir))
            {
                // One bad level ends the whole rating: the exception discards the list built so
                // far, so a partial table never reaches the doc.
                var data = LevelLibrary.Load(assetsDir, name) ?? throw new InvalidOperationException($"{name}: the level cannot be played");
                var scriptPath = Path.Combine(LevelLibrary.LevelsDir(assetsDir), name + LevelCheck.ScriptSuffix);
                if (!File.Exists(scriptPath)) throw new InvalidOperationException($"{name}: no winning script {name}{LevelCheck.ScriptSuffix}");
                var d = meter.Rate(name, data.World, data.Presses, File.ReadAllText(scriptPath), cancel);
                progress?.WriteLine($"  {name}: {d.Wins}/{d.Samples} plans won, tolerance ±{100 * d.Tolerance:0} %, {d.Presses} presses");
                rated.Add(d);
            }
        }
        finally { Log.ConsoleEnabled = console; }
        return rated;
    }

    /// <summary>docs/levels.md of the source tree around <paramref name="assetsDir"/>, or null.</summary>
    public static string? DocPath(string assetsDir)
    {
        // The docs folder is a sibling of the assets folder: `/game/assets` gives
        // `/game/docs/levels.md`.
        var path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(assetsDir))!, "docs", DocFile);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Exit 0 with the table written and a curve that rises in every world; 1 otherwise.</summary>
    public static int Run(HostOptions options, TextWriter output, TextWriter errors)
    {
        if ((AssetFolder.FindSource() ?? AssetFolder.Find()) is not { } assets)
        {
            errors.WriteLine("Wormline.Desktop: --difficulty: no assets folder found");
            return 1;
        }
        var runner = SolveCommand.Runner(assets, options);
        output.WriteLine($"Rating every level: {DifficultyMeter.DefaultSamples} plans each, {SolveCommand.Describe(runner)}");
        List<LevelDifficulty> rated;
        // A failed worker process also lands in this catch, since `WorkerTrialRunner` wraps its
        // failures in the same exception type.
        try { rated = RateAll(assets, runner, output, default, options.Level); }
        catch (InvalidOperationException e)
        {
            errors.WriteLine($"Wormline.Desktop: --difficulty: {e.Message}");
            return 1;
        }
        finally { (runner as IDisposable)?.Dispose(); }
        var table = DifficultyMeter.Table(rated);
        output.Write(table);
        // A single rating must not replace the full table, and says nothing about a curve across
        // levels.
        if (options.Level is not null) return 0;
        if (DocPath(assets) is { } doc && DifficultyMeter.WithTable(File.ReadAllText(doc), table) is { } updated)
        {
            AtomicFile.WriteAllBytes(doc, Encoding.UTF8.GetBytes(updated));
            output.WriteLine($"Wrote the table into {doc}");
        }
        else errors.WriteLine($"Wormline.Desktop: --difficulty: no docs/{DocFile} with the table's markers beside {assets}; the table is not kept");
        // Checked after the write, so a broken curve gives exit code 1 but leaves the new table in
        // place.
        var problems = DifficultyMeter.CurveProblems(rated);
        foreach (var p in problems) output.WriteLine("The curve breaks: " + p);
        if (problems.Count == 0) output.WriteLine($"The curve rises in every world (within {100 * DifficultyMeter.CurveSlack:0} points), and every finale is won by {100 * DifficultyMeter.FinaleShare:0} % of plans or fewer.");
        return problems.Count == 0 ? 0 : 1;
    }
}
