using Wormline.Desktop.Solving;
using Wormline.Game;
using Wormline.Game.Levels.Solving;

namespace Wormline.Desktop.Tests;

/// <summary>The measured curve: docs/levels.md holds what the meter measures, and it rises in every world.</summary>
public sealed class DifficultyTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void The_table_in_the_docs_is_what_the_meter_measures_and_it_rises_in_every_world()
    {
        var source = AssetFolder.FindSource();
        Assert.True(source is not null, "the tests run inside the source tree, whose docs hold the table");
        var doc = DifficultyCommand.DocPath(source!)!;
        var kept = DifficultyMeter.TableIn(File.ReadAllText(doc));
        Assert.True(kept is not null, $"{doc} has no difficulty table between its markers");

        List<LevelDifficulty> rated;
        using (var workers = new WorkerTrialRunner(AssetFolder.Find()!, WorkerTrialRunner.DefaultCount))
            rated = DifficultyCommand.RateAll(AssetFolder.Find()!, workers);
        var table = DifficultyMeter.Table(rated);
        output.WriteLine(table);
        Assert.Equal(24, rated.Count);
        // The docs may lag a change to the physics by a little, never by a level's place on the curve.
        var stale = DifficultyMeter.Drift(DifficultyMeter.ParseTable(kept!), rated);
        Assert.True(stale.Count == 0, $"docs/levels.md is out of date (run --difficulty): {string.Join("; ", stale)}; measured:\n{table}");
        var problems = DifficultyMeter.CurveProblems(rated);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // What a player tolerates: no designed play is frame-perfect.
        Assert.All(rated, r => Assert.True(r.Tolerance >= 0.1f, $"{r.Level}: its winning script tolerates only ±{r.Tolerance:0%}"));
    }

    static LevelDifficulty L(string world, int wins, string name = "L") => new(name, world, 300, wins, 0.2f, 1);

    public static readonly TheoryData<LevelDifficulty[], string[]> Curves = new()
    {
        // Falling, a wobble within the slack, and a new world that starts easy again: sound.
        { new[] { L("A", 150), L("A", 40), L("A", 46), L("A", 15), L("B", 200), L("B", 9) }, new string[0] },
        // A level won by more plans than the one before it, past the slack.
        { new[] { L("A", 150), L("A", 40, "Easy"), L("A", 50, "Easier"), L("A", 15) }, new[] { "A: Easier is won by 16.7% of plans, more than 13.3% for Easy before it" } },
        // A finale won by more than 5 %: 16 of 300 is 5.3 %, 15 is exactly 5 % and passes.
        { new[] { L("A", 100), L("A", 16, "Last") }, new[] { "A: its finale Last is won by 5.3% of plans, more than 5%" } },
        { new[] { L("A", 100), L("A", 15, "Last") }, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void The_curve_check_names_each_level_that_breaks_it(LevelDifficulty[] levels, string[] expected) =>
        Assert.Equal(expected, DifficultyMeter.CurveProblems(levels));

    [Theory]
    [InlineData("A", 36, 2, null)]        // 12 % against 10 %: within the docs' slack
    [InlineData("A", 37, 2, "A: the docs say 30/300 won and 2 presses, measured 37/300 and 2")]
    [InlineData("A", 30, 3, "A: the docs say 30/300 won and 2 presses, measured 30/300 and 3")]
    [InlineData("B", 30, 2, "the docs list A, the game plays B")]
    public void The_docs_table_may_lag_the_measure_by_a_little_and_no_more(string level, int wins, int presses, string? drift)
    {
        var docs = DifficultyMeter.ParseTable(DifficultyMeter.Table(new[] { new LevelDifficulty("A", "W", 300, 30, 0.2f, 2) }));
        var found = DifficultyMeter.Drift(docs, new[] { new LevelDifficulty(level, "W", 300, wins, 0.1f, presses) });
        Assert.Equal(drift is null ? new string[0] : new[] { drift }, found);
    }

    [Fact]
    public void The_meter_counts_presses_and_scales_holds_and_drags_but_not_waits()
    {
        const string script = "wait 0.5; hold 0.05; drag 40 0.25; hold 0.3; release; wait 1; hold 1; release; click 10 10; wait 3";
        Assert.Equal(2, DifficultyMeter.PressCount(script));
        Assert.Equal("wait 0.5; hold 0.055; drag 40 0.25; hold 0.33; release; wait 1; hold 1.1; release; click 10 10; wait 3; ",
            DifficultyMeter.Scaled(script, 1.1f, 1f));
        Assert.Equal("wait 0.5; hold 0.05; drag 36 0.225; hold 0.3; release; wait 1; hold 1; release; click 10 10; wait 3; ",
            DifficultyMeter.Scaled(script, 1f, 0.9f));
    }
}
