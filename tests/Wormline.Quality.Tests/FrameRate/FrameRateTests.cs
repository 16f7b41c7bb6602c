using System.Globalization;
using System.Text;
using Wormline.Game.Levels.Solving;
using Xunit.Abstractions;

namespace Wormline.Quality.Tests.FrameRate;

/// <summary>The game plays the same at any display rate: each level's winning script wins at the common rates,
/// and near misses of it (a player's slightly different timing) win too.</summary>
public sealed class FrameRateTests(ITestOutputHelper output)
{
    static readonly int[] Rates = NearMisses.Rates;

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
