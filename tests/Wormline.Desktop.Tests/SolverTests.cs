/*
 * Checks the level solver against real levels, on trial runners that play in this process, on
 * threads or in worker processes. The first test compares the runners' results directly, the
 * second the plans the solver builds from them, and the others cover giving up, cancelling and the
 * command line. UnwinnableAssets supplies a level that is never won, so that the search goes
 * through its later rounds, and Small keeps those rounds short. Equal results rest on a trial
 * depending on its request alone, not on which worker played it or when.
 */
using System.Diagnostics;
using Wormline.Desktop.Solving;
using Wormline.Game;
using Wormline.Game.Levels.Solving;
using Wormline.Quality.Tests;

namespace Wormline.Desktop.Tests;

/// <summary>The solver finds plans that win every check, the same plan whoever plays its trials, and says so when it
/// cannot find one.</summary>
public sealed class SolverTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    static string Assets => AssetFolder.Find()!;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own folder and
    /// Dispose clears it.
    /// </summary>
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>A copy of the first level with its finish moved out of any stretch's reach.</summary>
    string UnwinnableAssets()
    {
        // The copy sits in a levels folder under the temporary root, because the root is what the
        // runners take as their assets folder.
        var levels = Directory.CreateDirectory(temp.File("levels")).FullName;
        var text = File.ReadAllText(Path.Combine(Assets, "levels", "Level_Test_New_1.json"))
            .Replace("\"Level_Test_New_1\"", "\"Far\"").Replace("7.1\n    ]", "12.5\n    ]");
        // Replace changes nothing when its text is not found, so a reformatted level file would
        // leave the finish in reach; this stops the test there.
        Assert.Contains("12.5", text);
        File.WriteAllText(Path.Combine(levels, "Far.json"), text);
        return temp.Path;
    }

    // A small search, so that it takes several rounds on a level of three presses.
    static SolveOptions Small(string level) => new(level) { RoundSize = 8, Kept = 4, Checked = 1, Seconds = 600 };

    [Fact]
    public void Trials_on_threads_give_what_each_gives_alone_in_its_own_place_whatever_the_thread_count()
    {
        // The batch mixes a win, a tear, a bad script, an unknown level, other time steps, a seed,
        // toggle input and an early end of presses, so that state leaking from one trial to
        // another would show as a difference.
        const float dt = 1f / 60f;
        var script = File.ReadAllText(Path.Combine(Assets, "levels", "Sunset_5.win.txt"));
        var requests = new List<TrialRequest>
        {
            new("Sunset_5", script, dt, ToEnd: true),
            new("Level_Test_New_3", "wait 0.3; hold 6; release; wait 1", dt),      // too short without its candy: tears
            new("Level_Test_New_1", "hold sideways", dt),                          // not a script
            new("No_Such_Level", "hold 1", dt),
            new("Sunset_5", script, 1f / 144f, Seed: 3),
            new("Level_Test_New_1", "wait 0.2; hold 0.6; release; wait 3", 1f / 30f, Toggle: true),
            new("Lagoon_4", "wait 0.4; hold 0.5; release; wait 1", dt) { PressesEnd = 0.9f },
        };
        // The plain in-process run is the reference. Requests that cannot be played come back with
        // a Problem instead of throwing, so the rest of the batch is still played.
        var alone = new InProcessTrialRunner(Assets).Run(requests, default);
        Assert.True(alone[0].CleanWin);
        Assert.True(alone[1].Torn);
        Assert.NotNull(alone[2].Problem);
        Assert.NotNull(alone[3].Problem);
        // The lists are compared in order, so results must come back in request order even when
        // trials finish in another; 16 threads is more than the seven requests.
        foreach (int threads in new[] { 1, 3, 16 })
            Assert.Equal(alone, new ThreadTrialRunner(Assets, threads).Run(requests, default));
    }

    [Fact]
    public void The_same_level_and_seed_give_the_same_plan_in_this_process_on_three_workers_and_on_four_threads()
    {
        SolveResult alone, shared, farAlone, farShared;
        // Sunset_5 is won; Far never is, so its later rounds' choices, made from results, are compared too.
        var far = Small("Far") with { MaxRounds = 3 };
        // Far is bounded by its three rounds, not by time, so a slow runner and a fast one stop at
        // the same point and can be compared.
        var farAssets = UnwinnableAssets();
        alone = new LevelSolver(new InProcessTrialRunner(Assets)).Solve(Small("Sunset_5"), 3);
        farAlone = new LevelSolver(new InProcessTrialRunner(farAssets)).Solve(far, 2);
        using (var workers = new WorkerTrialRunner(Assets, 3))
            shared = new LevelSolver(workers).Solve(Small("Sunset_5"), 3);
        using (var workers = new WorkerTrialRunner(farAssets, 3))
            farShared = new LevelSolver(workers).Solve(far, 2);
        output.WriteLine(alone.Message);
        output.WriteLine(farAlone.Message);
        Assert.True(alone.Solved, alone.Message);
        // Plans are compared as script text, which is also the form in which they are saved and
        // played.
        Assert.Equal(alone.Plan!.ToScript(), shared.Plan?.ToScript());
        Assert.False(farAlone.Solved);
        Assert.Equal(3, farAlone.Rounds);
        Assert.Equal(farAlone.Best!.ToScript(), farShared.Best?.ToScript());
        Assert.Equal(farAlone.Trials, farShared.Trials);
        // The counts must agree as well: the same plan reached through a different number of
        // trials would mean that the searches had parted on the way.
        Assert.Equal((alone.Rounds, alone.Trials, alone.NearWins), (shared.Rounds, shared.Trials, shared.NearWins));
        var threaded = new LevelSolver(new ThreadTrialRunner(Assets, 4)).Solve(Small("Sunset_5"), 3);
        var farThreaded = new LevelSolver(new ThreadTrialRunner(farAssets, 4)).Solve(far, 2);
        Assert.Equal((alone.Plan.ToScript(), alone.Rounds, alone.Trials, alone.NearWins), (threaded.Plan?.ToScript(), threaded.Rounds, threaded.Trials, threaded.NearWins));
        Assert.Equal((farAlone.Best.ToScript(), farAlone.Trials), (farThreaded.Best?.ToScript(), farThreaded.Trials));
        Assert.True(alone.NearWins >= NearMisses.MustWin);
        // What the solver kept wins the checks CI plays, played again here from the written script.
        var checks = NearMisses.Checks("Sunset_5", alone.Plan.ToScript());
        // Scoring the written script afresh shows that nothing the plan needs is lost in ToScript,
        // and that the solver's own count of near wins is right.
        var (plain, near) = NearMisses.Score(new InProcessTrialRunner(Assets).Run(checks, default));
        Assert.True(plain);
        Assert.Equal(alone.NearWins, near);
    }

    [Fact]
    public void A_level_it_cannot_win_ends_with_how_far_it_got_and_a_cancelled_search_stops()
    {
        var assets = UnwinnableAssets();
        // A millisecond is spent before the first round ends, yet that round is played out: one
        // round of RoundSize 8 gives the 8 trials in the message.
        var result = new LevelSolver(new InProcessTrialRunner(assets)).Solve(Small("Far") with { Seconds = 0.001 }, 2);
        Assert.False(result.Solved);
        Assert.Equal(1, result.Rounds);
        Assert.Matches(@"^Far: gave up after 1 rounds \(8 trials, .* the best plan reaches \d+% of the way", result.Message);

        using var cancel = new CancellationTokenSource();
        using var workers = new WorkerTrialRunner(assets, 2);
        var rounds = new List<SolveProgress>();
        var clock = Stopwatch.StartNew();
        // The token is cancelled from inside the report of round 2, so the search has to stop
        // before it reports a third.
        Assert.ThrowsAny<OperationCanceledException>(() => new LevelSolver(workers).Solve(Small("Far"), 2,
            new Inline(p => { rounds.Add(p); if (p.Round == 2) cancel.Cancel(); }), cancel.Token));
        Assert.Equal(2, rounds.Count);
        // Far below the 600 seconds that Small allows, so it was the cancellation that ended the
        // search and not the time limit.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60));
        Assert.False(rounds[^1].BestWins);
    }

    [Fact]
    public void The_program_writes_a_winning_script_and_refuses_a_level_it_cannot_play()
    {
        var outFile = temp.File("first.win.txt");
        var run = ProgramRun.Start(new[] { "--solve", "Level_Test_New_1", "--out", outFile, "--workers", "2", "--solve-seconds", "60" }, withDisplay: false);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Matches(@"round 1: \d+ trials", run.Stdout);
        Assert.Contains("Level_Test_New_1: solved in", run.Stdout);
        // The file the program wrote is played here independently, so the test does not rely on
        // the program's own word that the level was solved.
        var result = LevelTrial.Play(Assets, new TrialRequest("Level_Test_New_1", File.ReadAllText(outFile), 1f / 60f, ToEnd: true));
        Assert.True(result.CleanWin, File.ReadAllText(outFile));

        // An unknown level ends with exit code 2 and a message on stderr naming the level.
        var missing = ProgramRun.Start(new[] { "--solve", "No_Such_Level", "--out", outFile, "--workers", "0" }, withDisplay: false);
        Assert.Equal(2, missing.ExitCode);
        Assert.Contains("--solve No_Such_Level: the level cannot be played", missing.Stderr);
    }

    /// <summary>
    /// Calls back at once on the reporting thread. Progress&lt;T&gt; would post the call to run
    /// later, and the search could be past round 2 before the cancellation arrived.
    /// </summary>
    sealed class Inline(Action<SolveProgress> report) : IProgress<SolveProgress>
    {
        public void Report(SolveProgress value) => report(value);
    }
}
