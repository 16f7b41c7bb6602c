using Wormline.Engine;
using Xunit.Abstractions;

namespace Wormline.Quality.Tests.Fuzz;

/// <summary>Runs a check over generated variants on a worker thread with a deadline, so a hang fails the test
/// instead of stalling the run, and collects the first failures with their recipe and the seed.</summary>
static class FuzzRun
{
    public sealed class Tally
    {
        public int Cases, Accepted, Rejected, MustFail;
        public override string ToString() => $"{Cases} cases: {Accepted} accepted, {Rejected} rejected ({MustFail} certainly malformed)";
    }

    /// <summary>Generates <paramref name="cases"/> variants and checks each; <paramref name="check"/> returns whether the
    /// reader accepted the variant and throws (an assertion or the reader's own exception) on a fault.</summary>
    public static Tally Run(string reader, int cases, int seed, Func<Malformer, int, Variant> generate,
        Func<Variant, bool> check, ITestOutputHelper? output = null, TimeSpan? deadline = null)
    {
        var tally = new Tally();
        var failures = new List<string>();
        var fuzz = new Malformer(seed);
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false; // thousands of expected error lines would drown the test output
        var work = Task.Run(() =>
        {
            for (int i = 0; i < cases && failures.Count < 5; i++)
            {
                fuzz.Begin();
                var v = generate(fuzz, i);
                tally.Cases++;
                if (v.MustFail) tally.MustFail++;
                try
                {
                    if (check(v)) tally.Accepted++; else tally.Rejected++;
                }
                catch (Exception e)
                {
                    failures.Add($"{v.Describe()}\n  -> {e.GetType().Name}: {e.Message}");
                }
            }
        });
        // Generous (a case takes well under a millisecond), but a reader that hangs still fails the run.
        var limit = deadline ?? TimeSpan.FromSeconds(Math.Max(120, cases / 25.0));
        bool finished = work.Wait(limit);
        Log.ConsoleEnabled = console;
        if (!finished)
            Assert.Fail($"{reader}: the fuzz run did not finish within {limit.TotalSeconds} s (seed {seed}); a reader may hang. Progress: {tally}");
        if (failures.Count > 0)
            Assert.Fail($"{reader}: faults with seed {seed} (replay with WORMLINE_FUZZ_SEED={seed}):\n" + string.Join("\n", failures));
        output?.WriteLine($"{reader} fuzz, seed {seed}: {tally}");
        return tally;
    }
}
