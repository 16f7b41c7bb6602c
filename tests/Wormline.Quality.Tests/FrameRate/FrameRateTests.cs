using System.Globalization;
using System.Text;
using Wormline.Engine;
using Wormline.Game.Levels.Solving;
using Xunit.Abstractions;

namespace Wormline.Quality.Tests.FrameRate;

/// <summary>The game plays the same at any display rate: each level's winning script wins at the common rates,
/// and near misses of it (a player's slightly different timing) win too.</summary>
public sealed class FrameRateTests(ITestOutputHelper output)
{
    /// <summary>The common display rates, and the slow ones of a busy laptop: the winning scripts win at all of them
    /// (the near misses keep to the common rates).</summary>
    static readonly int[] Rates = NearMisses.ScriptRates;

    [Fact]
    public void Every_winning_script_wins_at_every_common_frame_rate()
    {
        var table = new StringBuilder();
        var lost = new List<string>();
        foreach (var level in LevelScriptRun.ScriptedLevels())
        {
            string script = LevelScriptRun.WinScript(level);
            table.Append(level.PadRight(24));
            foreach (int hz in Rates)
            {
                var o = LevelScriptRun.Play(level, script, 1f / hz);
                table.Append($" {hz}:{(o.CleanWin ? "won" : o.ToString())}");
                if (!o.CleanWin) lost.Add($"{level} at {hz} Hz: {o}");
            }
            table.AppendLine();
        }
        output.WriteLine(table.ToString());
        Assert.True(lost.Count == 0, "not won:\n" + string.Join("\n", lost) + "\n\n" + table);
    }

    [Fact]
    public void Every_winning_plan_wins_in_the_toggle_stretch_mode()
    {
        var toggle = new Dictionary<string, int> { [Wormline.Framework.Save.PlayerOptions.StretchModeKey] = (int)Wormline.Framework.Save.StretchMode.Toggle };
        var lost = new List<string>();
        foreach (var level in LevelScriptRun.ScriptedLevels())
        {
            const float dt = 1f / 60f;
            string script = NearMisses.ToToggle(LevelScriptRun.WinScript(level), dt);
            var toggled = LevelScriptRun.Play(level, script, dt, prefs: toggle);
            if (!toggled.CleanWin) lost.Add($"{level}: {toggled} in toggle mode: {script}");
            output.WriteLine($"{level}: {toggled}");
        }
        Assert.True(lost.Count == 0, "not won in toggle mode:\n" + string.Join("\n", lost));
    }

    /// <summary>A checkpoint's roll-back carries the head onto the checkpoint and shortens the body in the physics
    /// steps, so it lasts as long at 10 frames a second as at 144, give or take the frame it is noticed in (it used to
    /// take most of a second longer on a slow display, waiting out its grace).</summary>
    [Fact]
    public void A_roll_back_lasts_as_long_at_any_frame_rate()
    {
        const string level = "Level_Test_5";
        var seconds = new Dictionary<int, double>();
        foreach (int hz in new[] { 10, 15, 30, 60, 144 })
        {
            using var data = new TempFolder();
            using var run = new GameRun(dataDir: data.Path, startLevel: level, seed: 7);
            var host = run.Host;
            host.FrameTime = 1f / hz;
            var input = host.UseScript(InputScript.Parse(LevelScriptRun.WinScript(level), level))!;
            double? from = null, to = null;
            while (host.FramesRun < 20 * hz && host.StepFrame() && !input.Finished && to is null)
            {
                bool rolling = Wormline.Gameplay.SnakeRunnerController.Instance is { IsRollback: true };
                double now = run.World.Time.TimeAsDouble;
                if (rolling && from is null) from = now;
                if (!rolling && from is not null) to = now;
            }
            Assert.True(from is not null && to is not null, $"{level} at {hz} Hz: no whole roll-back");
            seconds[hz] = to!.Value - from!.Value;
        }
        output.WriteLine(string.Join(", ", seconds.Select(kv => $"{kv.Key} Hz: {kv.Value:0.000} s")));
        foreach (var (hz, s) in seconds)
            Assert.True(Math.Abs(s - seconds[60]) <= 1.0 / hz + 1.0 / 60 + 1e-6, $"at {hz} Hz the roll-back took {s:0.000} s, at 60 Hz {seconds[60]:0.000} s");
    }

    const int Variants = NearMisses.Variants;
    const int MustWin = NearMisses.MustWin;

    [Fact]
    public void Near_misses_of_every_winning_script_win_at_a_random_rate()
    {
        var report = new StringBuilder();
        var weak = new List<string>();
        foreach (var level in LevelScriptRun.ScriptedLevels())
        {
            string script = LevelScriptRun.WinScript(level);
            int won = 0;
            var misses = new List<string>();
            foreach (var (hz, variant) in NearMisses.Of(level, script))
            {
                var o = LevelScriptRun.Play(level, variant, 1f / hz);
                if (o.CleanWin) won++;
                else misses.Add($"  {hz} Hz, {o}: {variant}");
            }
            report.AppendLine(CultureInfo.InvariantCulture, $"{level}: {won}/{Variants}");
            foreach (var m in misses) report.AppendLine(m);
            if (won < MustWin) weak.Add($"{level}: {won}/{Variants}");
        }
        output.WriteLine(report.ToString());
        Assert.True(weak.Count == 0, $"levels below {MustWin}/{Variants}: {string.Join(", ", weak)}\n\n{report}");
    }
}
