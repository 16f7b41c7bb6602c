using System.Globalization;
using System.Text;
using Wormline.Engine;

namespace Wormline.Game.Levels.Solving;

/// <summary>A player's slightly different timing of a winning script: every hold, wait and drag scaled by its own
/// factor within ±5 %, each played at a display rate drawn from the common ones. A level whose designed play only
/// a frame-perfect player wins is a bad level, so 18 of 20 must win.</summary>
public static class NearMisses
{
    public static readonly int[] Rates = { 30, 50, 60, 75, 90, 120, 144 };
    /// <summary>The rates a winning script must win at itself: the common ones and the slow frames of a struggling machine.</summary>
    public static readonly int[] ScriptRates = { 10, 15, 20, 25, 30, 50, 60, 75, 90, 120, 144 };
    public const int Variants = 20;
    public const int MustWin = 18;
    public const float Spread = 0.05f;

    /// <summary>The near misses of <paramref name="script"/> for <paramref name="level"/>: a fixed seed per level,
    /// so a failure names variants that can be played again.</summary>
    public static List<(int Hz, string Script)> Of(string level, string script)
    {
        var rng = new Random(StableHash(level));
        var list = new List<(int, string)>(Variants);
        for (int v = 0; v < Variants; v++)
        {
            int hz = Rates[rng.Next(Rates.Length)];
            list.Add((hz, Jitter(script, rng, Spread)));
        }
        return list;
    }

    /// <summary>The script with every hold, wait and drag (time and distance) scaled by its own random factor
    /// in [1 − spread, 1 + spread].</summary>
    public static string Jitter(string script, Random rng, float spread)
    {
        float F() => 1f + spread * (2f * (float)rng.NextDouble() - 1f);
        string N(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        foreach (var c in InputScript.Parse(script).Commands)
        {
            sb.Append(c.Op switch
            {
                ScriptOp.Hold => $"hold {N(c.A * F())}",
                ScriptOp.Wait => $"wait {N(c.A * F())}",
                ScriptOp.Drag => $"drag {N(c.A * F())} {N(c.B * F())}",
                ScriptOp.Release => "release",
                ScriptOp.Move => $"move {N(c.A)} {N(c.B)}",
                ScriptOp.Click => $"click {N(c.A)} {N(c.B)}",
                ScriptOp.Key => $"key {c.Key}",
                _ => throw new InvalidOperationException(c.Op.ToString()),
            });
            sb.Append("; ");
        }
        return sb.ToString();
    }

    /// <summary>The same plan for the toggle stretch mode, where letting go does not stop a stretch: each let-go
    /// after a press becomes a let-go and a quick second press, which stops it. That press is one frame (of
    /// <paramref name="dt"/>) behind the let-go, so the hold before it and the wait after it are a frame shorter.</summary>
    public static string ToToggle(string script, float dt)
    {
        string N(double v) => v.ToString("0.#####", CultureInfo.InvariantCulture);
        var commands = InputScript.Parse(script).Commands;
        var parts = new List<string>();
        bool pressed = false, shortenWait = false;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            bool stopsHere = c.Op == ScriptOp.Release && pressed;
            switch (c.Op)
            {
                case ScriptOp.Hold:
                    bool beforeStop = i + 1 < commands.Count && commands[i + 1].Op == ScriptOp.Release && c.A > dt;
                    parts.Add($"hold {N(beforeStop ? c.A - dt : c.A)}");
                    pressed = true;
                    break;
                case ScriptOp.Drag: parts.Add($"drag {N(c.A)} {N(c.B)}"); pressed = true; break;
                case ScriptOp.Release:
                    parts.Add(stopsHere ? "release; hold 0.001; release" : "release");
                    pressed = false;
                    break;
                case ScriptOp.Wait: parts.Add($"wait {N(shortenWait && c.A > dt ? c.A - dt : c.A)}"); break;
                case ScriptOp.Move: parts.Add($"move {N(c.A)} {N(c.B)}"); break;
                case ScriptOp.Click: parts.Add($"click {N(c.A)} {N(c.B)}"); break;
                case ScriptOp.Key: parts.Add($"key {c.Key}"); break;
                default: throw new InvalidOperationException(c.Op.ToString());
            }
            shortenWait = stopsHere;
        }
        return string.Join("; ", parts);
    }

    /// <summary>Every play a winning script must win for the level to ship: the script itself at each rate of <see cref="ScriptRates"/>,
    /// its toggle-mode form at 60 Hz, and its near misses. The first <see cref="ScriptRates"/>.Length + 1 must all win;
    /// of the near misses that follow, <see cref="MustWin"/>.</summary>
    public static List<TrialRequest> Checks(string level, string script)
    {
        var list = new List<TrialRequest>();
        foreach (int hz in ScriptRates) list.Add(new TrialRequest(level, script, 1f / hz, ToEnd: true));
        list.Add(new TrialRequest(level, ToToggle(script, 1f / 60f), 1f / 60f, ToEnd: true, Toggle: true));
        foreach (var (hz, variant) in Of(level, script)) list.Add(new TrialRequest(level, variant, 1f / hz, ToEnd: true));
        return list;
    }

    /// <summary>How the checks of <see cref="Checks"/> went: whether every must-win play won, and how many near misses did.</summary>
    public static (bool Plain, int NearWins) Score(IReadOnlyList<TrialResult> results)
    {
        int plain = ScriptRates.Length + 1;
        return (results.Take(plain).All(r => r.CleanWin), results.Skip(plain).Count(r => r.CleanWin));
    }

    /// <summary>A hash of the name that is the same in every process (string.GetHashCode is not).</summary>
    public static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h;
    }
}
