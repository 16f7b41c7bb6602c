using System.Text;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Levels;
using Wormline.Game.Levels.Solving;

namespace Wormline.Desktop.Solving;

/// <summary><c>--solve LEVEL</c>: finds a winning play headless and writes it as the level's winning script.</summary>
public static class SolveCommand
{
    /// <summary>The trial runner the command line asks for: <c>--threads N</c> threads of this process, else
    /// <c>--workers N</c> worker processes (one a core but one by default), or with <c>--workers 0</c> every trial in
    /// this process, one at a time.</summary>
    public static ITrialRunner Runner(string assetsDir, HostOptions options)
    {
        if (options.Threads is int threads) return new ThreadTrialRunner(assetsDir, threads);
        int workers = options.Workers ?? WorkerTrialRunner.DefaultCount;
        return workers == 0 ? new InProcessTrialRunner(assetsDir) : new WorkerTrialRunner(assetsDir, workers);
    }

    /// <summary>How the trials are played, for the command's first line.</summary>
    public static string Describe(ITrialRunner runner) => runner switch
    {
        ThreadTrialRunner t => $"{t.Parallelism} thread{(t.Parallelism == 1 ? "" : "s")}",
        WorkerTrialRunner w => $"{w.Parallelism} worker processes",
        _ => "in this process",
    };

    /// <summary>Solves <see cref="HostOptions.Solve"/>; exit 0 with the script written, 1 when the search gave up,
    /// 2 when the level cannot be played.</summary>
    public static int Run(HostOptions options, TextWriter output, TextWriter errors)
    {
        // The designer's own files, not the build's copy: the script is written where the level lives.
        if ((AssetFolder.FindSource() ?? AssetFolder.Find()) is not { } assets)
        {
            errors.WriteLine("Wormline.Desktop: --solve: no assets folder found");
            return 1;
        }
        string level = options.Solve!;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        LevelData? data;
        using (var log = Log.Capture())
        {
            data = LevelLibrary.Load(assets, level);
            Log.ConsoleEnabled = console;
            if (data is null)
            {
                foreach (var e in log.Errors.Take(3)) errors.WriteLine(e);
                errors.WriteLine($"Wormline.Desktop: --solve {level}: the level cannot be played");
                return 2;
            }
        }
        string outPath = options.SolveOut ?? Path.Combine(LevelLibrary.LevelsDir(assets), level + LevelCheck.ScriptSuffix);
        var runner = Runner(assets, options);
        output.WriteLine($"Solving {level}: up to {options.MaxPresses ?? data.Presses} presses, {Describe(runner)}, a {options.SolveSeconds:0.#} s budget, seed {options.Seed}");
        try
        {
            var solver = new LevelSolver(runner);
            var result = solver.Solve(new SolveOptions(level) { Seed = options.Seed, Seconds = options.SolveSeconds, MaxPresses = options.MaxPresses },
                data.Presses, new LineProgress(output));
            output.WriteLine(result.Message);
            if (result.Plan is null) return 1;
            // The designer's notes at the top of the script they had stay at the top of the new one.
            var notes = File.Exists(outPath) ? string.Concat(File.ReadLines(outPath).TakeWhile(l => l.TrimStart().StartsWith('#')).Select(l => l + "\n")) : "";
            AtomicFile.WriteAllBytes(outPath, Encoding.UTF8.GetBytes(notes + result.Plan.ToScript()));
            output.WriteLine($"Wrote {outPath}");
            return 0;
        }
        finally { (runner as IDisposable)?.Dispose(); }
    }

    /// <summary>Progress as it comes, a line per round, on the solver's own thread.</summary>
    sealed class LineProgress(TextWriter output) : IProgress<SolveProgress>
    {
        public void Report(SolveProgress value) { output.WriteLine("  " + value); output.Flush(); }
    }
}
