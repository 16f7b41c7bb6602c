using System.Numerics;
using System.Text;
using Wormline.Engine;
using Wormline.Framework.Platform;
using Wormline.Game.Levels;
using Wormline.Game.Levels.Solving;

namespace Wormline.Game.Editing;

/// <summary>Work on the level being edited that takes longer than a frame, off the frame's thread: searching a
/// winning plan (the solver) and rating the level (the meter), or checking that a winning script wins. It works
/// on a copy of the level's file in a scratch assets folder of its own, so the editor goes on changing the level
/// meanwhile; what it finds is for the level as it stood when the work began (<see cref="Text"/>).</summary>
public sealed class EditorSolve : IDisposable
{
    /// <summary>The editor's search budget: long enough for the game's own levels, short enough to wait for.</summary>
    public const double SearchSeconds = 60;
    /// <summary>Plans the editor's meter samples: fewer than the level table's, so a rating takes seconds.</summary>
    public const int MeterSamples = 100;

    readonly CancellationTokenSource cancel = new();
    readonly string scratch;
    readonly object gate = new();
    string status = "";
    float progress;

    /// <summary>The level's file text the work is on.</summary>
    public string Text { get; }
    public Task Work { get; private set; } = Task.CompletedTask;
    public bool Done => Work.IsCompleted;
    public bool Cancelled => cancel.IsCancellationRequested;
    /// <summary>The script a check plays; null for a search.</summary>
    public string? Checked { get; private init; }
    /// <summary>The winning script found (or checked and seen winning); null when none was.</summary>
    public string? Script { get; private set; }
    public LevelDifficulty? Difficulty { get; private set; }
    /// <summary>Where the head went, frame by frame, when the script was played at 60 Hz.</summary>
    public IReadOnlyList<Vector3> Ghost { get; private set; } = Array.Empty<Vector3>();
    public string Status { get { lock (gate) return status; } }
    /// <summary>How far the work has got, 0 … 1.</summary>
    public float Progress { get { lock (gate) return progress; } }

    EditorSolve(LevelDocument doc)
    {
        Text = doc.Text(out var problem);
        if (problem is not null) throw new InvalidOperationException(problem);
        scratch = Directory.CreateTempSubdirectory("wormline-editor-solve-").FullName;
        Directory.CreateDirectory(LevelLibrary.LevelsDir(scratch));
        AtomicFile.WriteAllBytes(LevelLibrary.PathOf(scratch, doc.Level.Name), Encoding.UTF8.GetBytes(Text));
        // The trials read the game's shipped settings, as a play of the level would.
        var config = Path.Combine(AssetPaths.AssetsDir, GameSetup.RemoteConfigFileName);
        if (File.Exists(config)) File.Copy(config, Path.Combine(scratch, GameSetup.RemoteConfigFileName));
    }

    void Say(string text, float share) { lock (gate) { status = text; progress = share; } }

    /// <summary>Searches a winning plan for the level, then rates it; each trial runs on <paramref name="runners"/>'
    /// runner for the scratch assets folder.</summary>
    public static EditorSolve Solve(LevelDocument doc, Func<string, ITrialRunner> runners, double seconds = SearchSeconds, int samples = MeterSamples)
    {
        var job = new EditorSolve(doc);
        string name = doc.Level.Name, world = doc.Level.World;
        int presses = doc.Level.Presses;
        job.Work = Task.Run(() => job.Run(runners, runner =>
        {
            job.Say("Solving…", 0f);
            var result = new LevelSolver(runner).Solve(new SolveOptions(name) { Seconds = seconds }, presses,
                new ProgressTo(p => job.Say($"Solving: round {p.Round}, {p.Trials} plays, best {p.BestProgress:P0} of the way", (float)Math.Min(0.8, 0.8 * p.Seconds / seconds))),
                job.cancel.Token);
            if (result.Plan is null) { job.Say("No winning play found: " + result.Message, 1f); return; }
            job.Script = result.Plan.ToScript();
            job.Say("Found a winning play; rating the level…", 0.8f);
            job.Trace(name);
            job.Difficulty = new DifficultyMeter(runner) { Samples = samples }.Rate(name, world, presses, job.Script, job.cancel.Token);
            job.Say($"Solved: {Describe(job.Difficulty)}", 1f);
        }));
        return job;
    }

    /// <summary>Checks that <paramref name="script"/> wins the level as it now stands (at 60 Hz, the seed the level
    /// check plays with), and traces it for the ghost.</summary>
    public static EditorSolve Check(LevelDocument doc, string script)
    {
        var job = new EditorSolve(doc) { Checked = script };
        string name = doc.Level.Name;
        job.Work = Task.Run(() => job.Run(dir => new InProcessTrialRunner(dir), _ =>
        {
            job.Say("Checking the winning script…", 0.2f);
            var result = LevelTrial.Play(job.scratch, new TrialRequest(name, script, 1f / 60f, ToEnd: true));
            if (result.Problem is { } problem) { job.Say("The winning script does not play: " + problem, 1f); return; }
            if (!result.CleanWin) { job.Say(result.Torn ? "The winning script tears the worm" : $"The winning script stops {result.Progress:P0} of the way", 1f); return; }
            job.Script = script;
            job.Trace(name);
            job.Say("The winning script wins", 1f);
        }));
        return job;
    }

    public static string Describe(LevelDifficulty d) =>
        $"{d.WinShare:P0} of {d.Samples} plausible plays win, the winning play holds {d.Tolerance:P0} of slack, {d.Presses} press{(d.Presses == 1 ? "" : "es")}";

    void Run(Func<string, ITrialRunner> runners, Action<ITrialRunner> work)
    {
        ITrialRunner? runner = null;
        try
        {
            runner = runners(scratch);
            work(runner);
        }
        catch (OperationCanceledException) { Say("Stopped", 1f); }
        catch (Exception e) { Say("The search failed: " + e.Message, 1f); Script = null; }
        finally
        {
            (runner as IDisposable)?.Dispose();
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    void Trace(string name)
    {
        var ghost = new List<Vector3>();
        LevelTrial.Play(scratch, new TrialRequest(name, Script!, 1f / 60f), worm => ghost.Add(worm.HeadPosition));
        Ghost = ghost;
    }

    public void Cancel() => cancel.Cancel();

    public void Dispose()
    {
        cancel.Cancel();
        // The work ends at its next trial; its own clean-up removes the scratch folder.
    }

    sealed class ProgressTo(Action<SolveProgress> report) : IProgress<SolveProgress>
    {
        public void Report(SolveProgress value) => report(value);
    }
}
