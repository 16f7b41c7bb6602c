using System.Globalization;
using System.Text;
using Wormline.Engine;

namespace Wormline.Game.Levels.Solving;

/// <summary>How hard one level is. <see cref="WinShare"/>: the share of a fixed sample of plausible plans that win
/// (how hard the play is to find). <see cref="Tolerance"/>: how far every hold, and separately every drag, of the
/// winning script can be scaled up or down and still win (how hard it is to execute). <see cref="Presses"/>: the
/// presses of the winning script.</summary>
public sealed record LevelDifficulty(string Level, string World, int Samples, int Wins, float Tolerance, int Presses)
{
    public float WinShare => Samples == 0 ? 0 : Wins / (float)Samples;
}

/// <summary>Rates levels against the same measure: every figure comes from seeded plans played at 60 Hz, so a level
/// rates the same on every machine and for any number of workers.</summary>
public sealed class DifficultyMeter(ITrialRunner runner)
{
    /// <summary>Plans sampled per level.</summary>
    public const int DefaultSamples = 300;
    /// <summary>The scales tried on the winning script's holds and drags, smallest first.</summary>
    public static readonly float[] ToleranceSteps = { 0.05f, 0.1f, 0.15f, 0.2f, 0.3f, 0.4f };

    /// <summary>Within a world a level may be easier than the one before it by this share of winning plans, and no
    /// more: the sample's own noise at a few hundred plans is about two points.</summary>
    public const float CurveSlack = 0.03f;
    /// <summary>A world's last level is won by at most this share of plans.</summary>
    public const float FinaleShare = 0.05f;

    public int Samples { get; init; } = DefaultSamples;

    /// <summary>Rates <paramref name="level"/> from its file's data and its winning script.</summary>
    public LevelDifficulty Rate(string level, string world, int presses, string winScript, CancellationToken cancel = default)
    {
        // One sample per level, the same every time: a level's name seeds it.
        var rng = new Random(NearMisses.StableHash(level));
        var sample = Enumerable.Range(0, Samples).Select(_ => LevelSolver.RandomPlan(rng, presses).Trial(level)).ToList();
        var tolerance = ToleranceSteps.SelectMany(t => new[] { Scaled(winScript, 1 + t, 1), Scaled(winScript, 1 - t, 1), Scaled(winScript, 1, 1 + t), Scaled(winScript, 1, 1 - t) })
            .Select(s => new TrialRequest(level, s, 1f / 60f, ToEnd: true)).ToList();
        var results = runner.Run(sample.Concat(tolerance).ToList(), cancel);
        if (results.FirstOrDefault(r => r.Problem is not null) is { Problem: { } problem }) throw new InvalidOperationException($"{level}: {problem}");
        int wins = results.Take(Samples).Count(r => r.CleanWin);
        float tol = 0;
        for (int i = 0; i < ToleranceSteps.Length; i++)
        {
            if (!results.Skip(Samples + 4 * i).Take(4).All(r => r.CleanWin)) break;
            tol = ToleranceSteps[i];
        }
        return new LevelDifficulty(level, world, Samples, wins, tol, PressCount(winScript));
    }

    /// <summary>The script with every hold scaled by <paramref name="hold"/> and every drag (distance and time) by
    /// <paramref name="drag"/>; waits stay, so each press starts when it did.</summary>
    public static string Scaled(string script, float hold, float drag)
    {
        string N(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        foreach (var c in InputScript.Parse(script).Commands)
        {
            sb.Append(c.Op switch
            {
                ScriptOp.Hold => $"hold {N(c.A * hold)}",
                ScriptOp.Drag => $"drag {N(c.A * drag)} {N(c.B * drag)}",
                ScriptOp.Wait => $"wait {N(c.A)}",
                ScriptOp.Release => "release",
                ScriptOp.Move => $"move {N(c.A)} {N(c.B)}",
                ScriptOp.Click => $"click {N(c.A)} {N(c.B)}",
                ScriptOp.Key => $"key {c.Key}",
                _ => throw new InvalidOperationException(c.Op.ToString()),
            }).Append("; ");
        }
        return sb.ToString();
    }

    /// <summary>Presses of a script: each hold or drag that starts while the pointer is up.</summary>
    public static int PressCount(string script)
    {
        int n = 0;
        bool down = false;
        foreach (var c in InputScript.Parse(script).Commands)
        {
            if (c.Op is ScriptOp.Hold or ScriptOp.Drag) { if (!down) n++; down = true; }
            else if (c.Op is ScriptOp.Release or ScriptOp.Click) down = false;
        }
        return n;
    }

    /// <summary>Where the curve breaks: a level easier than the one before it in its world by more than
    /// <see cref="CurveSlack"/>, and a world's last level won by more than <see cref="FinaleShare"/> of plans.
    /// Empty when the curve rises in every world.</summary>
    public static List<string> CurveProblems(IReadOnlyList<LevelDifficulty> levels)
    {
        var problems = new List<string>();
        foreach (var world in levels.GroupBy(l => l.World).Where(g => g.Key.Length > 0))
        {
            var list = world.ToList();
            for (int i = 1; i < list.Count; i++)
                if (list[i].WinShare > list[i - 1].WinShare + CurveSlack)
                    problems.Add(string.Format(CultureInfo.InvariantCulture, "{0}: {1} is won by {2:0.0%} of plans, more than {3:0.0%} for {4} before it",
                        world.Key, list[i].Level, list[i].WinShare, list[i - 1].WinShare, list[i - 1].Level));
            if (list[^1].WinShare > FinaleShare)
                problems.Add(string.Format(CultureInfo.InvariantCulture, "{0}: its finale {1} is won by {2:0.0%} of plans, more than {3:0%}",
                    world.Key, list[^1].Level, list[^1].WinShare, FinaleShare));
        }
        return problems;
    }

    /// <summary>The table as docs/levels.md holds it.</summary>
    public static string Table(IReadOnlyList<LevelDifficulty> levels)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("| # | level | world | plans won | share | tolerance | presses |");
        sb.AppendLine("|---|---|---|---|---|---|---|");
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            sb.AppendLine(string.Format(inv, "| {0} | {1} | {2} | {3}/{4} | {5:0.0} % | ±{6:0} % | {7} |",
                i + 1, l.Level, l.World.Length > 0 ? l.World : "-", l.Wins, l.Samples, 100 * l.WinShare, 100 * l.Tolerance, l.Presses));
        }
        return sb.ToString();
    }

    /// <summary>How far the docs' share of a level may be from the measured one: a change to the physics moves a
    /// few plans, and the docs need not be written again for each one.</summary>
    public const float DocSlack = 0.02f;

    /// <summary>The rows of a table that <see cref="Table"/> wrote: level, wins, samples, presses.</summary>
    public static List<(string Level, int Wins, int Samples, int Presses)> ParseTable(string table)
    {
        var rows = new List<(string, int, int, int)>();
        foreach (var line in table.Split('\n'))
        {
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length < 9 || !int.TryParse(cells[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)) continue;
            var won = cells[4].Split('/');
            rows.Add((cells[2], int.Parse(won[0], CultureInfo.InvariantCulture), int.Parse(won[1], CultureInfo.InvariantCulture), int.Parse(cells[7], CultureInfo.InvariantCulture)));
        }
        return rows;
    }

    /// <summary>Where the docs' rows and the measured levels differ by more than <see cref="DocSlack"/> of plans, in
    /// presses, or in which levels they list in which order.</summary>
    public static List<string> Drift(IReadOnlyList<(string Level, int Wins, int Samples, int Presses)> docs, IReadOnlyList<LevelDifficulty> measured)
    {
        var drift = new List<string>();
        if (!docs.Select(d => d.Level).SequenceEqual(measured.Select(m => m.Level)))
            return new List<string> { $"the docs list {string.Join(", ", docs.Select(d => d.Level))}, the game plays {string.Join(", ", measured.Select(m => m.Level))}" };
        for (int i = 0; i < docs.Count; i++)
        {
            var (d, m) = (docs[i], measured[i]);
            float share = d.Samples == 0 ? 0 : d.Wins / (float)d.Samples;
            if (MathF.Abs(share - m.WinShare) > DocSlack + 1e-6f || d.Presses != m.Presses)
                drift.Add(string.Format(CultureInfo.InvariantCulture, "{0}: the docs say {1}/{2} won and {3} presses, measured {4}/{5} and {6}",
                    d.Level, d.Wins, d.Samples, d.Presses, m.Wins, m.Samples, m.Presses));
        }
        return drift;
    }

    public const string TableStart = "<!-- difficulty table: written by --difficulty -->";
    public const string TableEnd = "<!-- end of the difficulty table -->";

    /// <summary><paramref name="doc"/> with the table between its markers replaced; null when the markers are missing.</summary>
    public static string? WithTable(string doc, string table)
    {
        int a = doc.IndexOf(TableStart, StringComparison.Ordinal), b = doc.IndexOf(TableEnd, StringComparison.Ordinal);
        if (a < 0 || b < a) return null;
        return doc[..(a + TableStart.Length)] + "\n" + table + doc[b..];
    }

    /// <summary>The table between the markers of <paramref name="doc"/>, or null.</summary>
    public static string? TableIn(string doc)
    {
        int a = doc.IndexOf(TableStart, StringComparison.Ordinal), b = doc.IndexOf(TableEnd, StringComparison.Ordinal);
        return a < 0 || b < a ? null : doc[(a + TableStart.Length)..b].Trim('\n') + "\n";
    }
}
