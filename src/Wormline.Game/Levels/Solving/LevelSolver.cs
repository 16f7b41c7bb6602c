using System.Diagnostics;
using System.Globalization;

namespace Wormline.Game.Levels.Solving;

/// <summary>What to solve and how hard to try.</summary>
public sealed record SolveOptions(string Level)
{
    /// <summary>The search's seed: the same level and seed find the same plan, whatever runs the trials.</summary>
    public int Seed { get; init; }
    /// <summary>The most presses a plan may have (1 … 8); the level's own figure when null.</summary>
    public int? MaxPresses { get; init; }
    /// <summary>The time budget: no new round starts after it.</summary>
    public double Seconds { get; init; } = 120;
    /// <summary>The most rounds before giving up, whatever the time; null for no limit but the budget.</summary>
    public int? MaxRounds { get; init; }
    /// <summary>New plans tried per round.</summary>
    public int RoundSize { get; init; } = 48;
    /// <summary>The best plans kept from round to round, the ones new plans are made from.</summary>
    public int Kept { get; init; } = 8;
    /// <summary>Winning plans per round whose near misses are played.</summary>
    public int Checked { get; init; } = 3;
}

/// <summary>One round's line: what was tried and the best plan so far.</summary>
public sealed record SolveProgress(int Round, int Trials, double Seconds, float BestProgress, int BestPresses, bool BestWins, int NearWinsSeen)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "round {0}: {1} trials, {2:0.0} s, best {3} ({4} press{5}){6}",
        Round, Trials, Seconds, BestWins ? "wins" : $"reaches {BestProgress:0%} of the way", BestPresses, BestPresses == 1 ? "" : "es",
        NearWinsSeen >= 0 ? $", most near misses won {NearWinsSeen}/{NearMisses.Variants}" : "");
}

/// <summary>The solver's answer. <see cref="Plan"/> is set when a plan won every check; otherwise
/// <see cref="Message"/> says how far the search got and <see cref="Best"/> is the plan that got furthest.</summary>
public sealed record SolveResult(string Level, Plan? Plan, int NearWins, int Rounds, int Trials, double Seconds, string Message, Plan? Best = null)
{
    public bool Solved => Plan is not null;
}

/// <summary>Finds a winning play of a level. Rounds of plans (a coarse random sample first, then changes to the best
/// plans so far: nudged timings and drags, a press added or dropped) are played as trials and scored by how far the
/// worm got, the candy it ate and how near it came to tearing. A plan that wins has its checks played (every common
/// frame rate, the toggle stretch mode, 20 near misses); the first round that yields one winning all of those and
/// 18 near misses ends the search with the best of them.
/// Every choice comes from the seed and from results, never from timing or from which trial finished first, so the
/// same level and seed give the same plan on one core or many; the time budget only decides when to give up.</summary>
public sealed class LevelSolver(ITrialRunner runner)
{
    public const int DefaultPresses = 3;

    public SolveResult Solve(SolveOptions options, int levelPresses, IProgress<SolveProgress>? progress = null, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        string level = options.Level;
        int maxPresses = Math.Clamp(options.MaxPresses ?? levelPresses, 1, Plan.MaxPresses);
        var rng = new Random(NearMisses.StableHash(level) ^ options.Seed * 7919);
        var kept = new List<Scored>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int trials = 0, round = 0, mostNear = -1;
        Scored? best = null;

        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            var plans = NewPlans(round, kept, maxPresses, options.RoundSize, rng, seen);
            var results = runner.Run(plans.Select(p => p.Trial(level)).ToList(), cancel);
            trials += plans.Count;
            if (results.FirstOrDefault(r => r.Problem is not null) is { Problem: { } problem })
                return new SolveResult(level, null, 0, round + 1, trials, clock.Elapsed.TotalSeconds, problem, best?.Plan);

            var scored = plans.Select((p, i) => new Scored(p, results[i], round, i)).ToList();
            // The simplest winners of this round are checked against a player's timing.
            var winners = scored.Where(s => s.Result.CleanWin).OrderBy(s => s.Plan.Presses.Count).ThenBy(s => s.Plan.Seconds).ThenBy(s => s.Index)
                .Take(options.Checked).ToList();
            if (winners.Count > 0)
            {
                var checks = winners.SelectMany(w => NearMisses.Checks(level, w.Plan.ToScript())).ToList();
                var checkResults = runner.Run(checks, cancel);
                trials += checks.Count;
                int per = checks.Count / winners.Count;
                for (int w = 0; w < winners.Count; w++)
                {
                    var (plain, near) = NearMisses.Score(checkResults.Skip(w * per).Take(per).ToList());
                    winners[w].NearWins = plain ? near : 0;
                    mostNear = Math.Max(mostNear, winners[w].NearWins);
                }
            }
            var solved = winners.Where(w => w.NearWins >= NearMisses.MustWin)
                .OrderByDescending(w => w.NearWins).ThenBy(w => w.Plan.Presses.Count).ThenBy(w => w.Index).FirstOrDefault();

            kept = kept.Concat(scored).OrderByDescending(s => s.Score).ThenBy(s => s.Round).ThenBy(s => s.Index).Take(options.Kept).ToList();
            best = kept[0];
            double elapsed = clock.Elapsed.TotalSeconds;
            progress?.Report(new SolveProgress(round + 1, trials, elapsed, best.Result.Progress, best.Plan.Presses.Count, best.Result.CleanWin, mostNear));
            round++;
            if (solved is not null)
                return new SolveResult(level, solved.Plan, solved.NearWins, round, trials, elapsed,
                    string.Format(CultureInfo.InvariantCulture, "{0}: solved in {1} rounds ({2} trials, {3:0.0} s): {4} press{5}, {6}/{7} near misses won",
                        level, round, trials, elapsed, solved.Plan.Presses.Count, solved.Plan.Presses.Count == 1 ? "" : "es", solved.NearWins, NearMisses.Variants),
                    solved.Plan);
            if (elapsed >= options.Seconds || round >= options.MaxRounds)
                return new SolveResult(level, null, 0, round, trials, elapsed,
                    string.Format(CultureInfo.InvariantCulture,
                        "{0}: gave up after {1} rounds ({2} trials, {3:0.0} s{4}): the best plan {5}; try more --solve-seconds or a level with more room",
                        level, round, trials, elapsed, round >= options.MaxRounds ? $", the last of {options.MaxRounds} rounds" : $" of a {options.Seconds:0.###} s budget",
                        best.Result.CleanWin ? $"wins but only {Math.Max(0, mostNear)}/{NearMisses.Variants} of its near misses do" : $"reaches {best.Result.Progress:0%} of the way"),
                    best.Plan);
        }
    }

    /// <summary>Plans for one round: a random sample at first; then mostly changes to the kept plans, with fewer
    /// fresh ones as the rounds go on. Plans already tried are not tried again.</summary>
    static List<Plan> NewPlans(int round, List<Scored> kept, int maxPresses, int count, Random rng, HashSet<string> seen)
    {
        var plans = new List<Plan>(count);
        // Changes shrink from coarse to fine over the first rounds, then stay fine.
        float scale = MathF.Max(0.2f, 1f / (1f + round / 3f));
        int attempts = 0;
        while (plans.Count < count && attempts++ < count * 20)
        {
            Plan plan;
            int slot = plans.Count;
            // Fresh plans start short: presses are added to the ones that get somewhere.
            if (round == 0 || kept.Count == 0 || slot % 4 == 3) plan = RandomPlan(rng, Math.Min(maxPresses, 3));
            else
            {
                // The best kept plans get the most children.
                var parent = kept[Math.Min(kept.Count - 1, (int)(kept.Count * Sq(rng.NextDouble())))];
                plan = Change(parent, rng, maxPresses, scale);
            }
            if (seen.Add(plan.ToScript())) plans.Add(plan);
        }
        return plans;
    }

    static double Sq(double v) => v * v;

    /// <summary>A plan a player might try: 1 to <paramref name="maxPresses"/> presses of plausible waits, holds and drags.</summary>
    public static Plan RandomPlan(Random rng, int maxPresses)
    {
        int n = 1 + rng.Next(maxPresses);
        return new Plan(Enumerable.Range(0, n).Select(i => RandomPress(rng, i == 0)));
    }

    static PlanPress RandomPress(Random rng, bool first)
    {
        float wait = first ? U(rng, 0.3f, 1f) : U(rng, 0.2f, 2.6f);
        float hold = U(rng, 0.1f, 1.7f);
        bool drags = rng.Next(2) == 0;
        int dx = drags ? (rng.Next(2) == 0 ? -1 : 1) * 5 * (2 + rng.Next(15)) : 0;
        float ds = drags ? U(rng, 0.1f, 0.35f) : 0f;
        return Rounded(wait, hold, dx, ds);
    }

    static Plan Change(Scored parent, Random rng, int maxPresses, float scale)
    {
        var presses = parent.Plan.Presses.ToList();
        int roll = rng.Next(10);
        // A plan that neither won nor tore ran out of presses: give it another.
        if (roll == 0 && presses.Count < maxPresses || !parent.Result.Torn && !parent.Result.Won && roll < 3 && presses.Count < maxPresses)
            presses.Add(RandomPress(rng, false));
        else if (roll == 1 && presses.Count > 1)
            presses.RemoveAt(rng.Next(presses.Count));
        else
        {
            // Nudge one press, or now and then all of them, by amounts that shrink over the rounds.
            bool all = rng.Next(4) == 0;
            int one = rng.Next(presses.Count);
            for (int i = 0; i < presses.Count; i++)
            {
                if (!all && i != one) continue;
                var p = presses[i];
                int dx = p.DragPixels;
                float ds = p.DragSeconds;
                if (rng.Next(6) == 0) { dx = dx == 0 ? (rng.Next(2) == 0 ? -40 : 40) : 0; ds = dx == 0 ? 0 : 0.25f; }
                else if (dx != 0) { dx += (int)MathF.Round(Gauss(rng) * 20f * scale); ds += Gauss(rng) * 0.08f * scale; }
                presses[i] = Rounded(
                    MathF.Max(i == 0 ? 0.3f : 0.05f, p.Wait + Gauss(rng) * 0.5f * scale),
                    p.Hold + Gauss(rng) * 0.3f * scale, dx, ds);
            }
        }
        return new Plan(presses);
    }

    /// <summary>Values as the script writes them (hundredths of a second, whole pixels), inside the ranges a player
    /// gives: the plan tried is the plan written.</summary>
    static PlanPress Rounded(float wait, float hold, int dx, float ds)
    {
        static float R(float v) => MathF.Round(v * 100f) / 100f;
        dx = Math.Clamp(dx, -120, 120);
        return new PlanPress(R(Math.Clamp(wait, 0.05f, 4f)), R(Math.Clamp(hold, 0.05f, 2.5f)), dx, dx == 0 ? 0f : R(Math.Clamp(ds, 0.05f, 0.5f)));
    }

    static float U(Random rng, float lo, float hi) => lo + (hi - lo) * (float)rng.NextDouble();

    /// <summary>Roughly normal with unit spread, from uniforms alone so that it is the same bits everywhere.</summary>
    static float Gauss(Random rng) => (float)(rng.NextDouble() + rng.NextDouble() + rng.NextDouble() + rng.NextDouble() - 2.0) * 1.732f;

    sealed class Scored(Plan plan, TrialResult result, int round, int index)
    {
        public Plan Plan { get; } = plan;
        public TrialResult Result { get; } = result;
        public int Round { get; } = round;
        public int Index { get; } = index;
        /// <summary>Near misses won, once a winner's checks have been played.</summary>
        public int NearWins { get; set; } = -1;

        /// <summary>How good the plan is: a checked winner by its near misses won; otherwise the way covered, with a
        /// little for candy and against tearing or coming close to it, and a hair against extra presses.</summary>
        public double Score => Result.CleanWin
            ? 10 + Math.Max(0, NearWins) / (double)NearMisses.Variants
            : Result.Progress + 0.02 * Result.Grown - (Result.Torn ? 0.08 : 0) - 0.03 * Result.TearPeak - 0.002 * Plan.Presses.Count;
    }
}
