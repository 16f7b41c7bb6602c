/*
 * Feeds generated input scripts, good and broken, to InputScript.FromArgument through a file and
 * plays the accepted ones. Generate strings together texts from Command, which takes its numbers
 * from Num, while the shared Malformer gathers the recipe and whether the script is certainly
 * invalid. FuzzRun calls Generate and then the check, one variant at a time. The check returns
 * false for an InputScriptException and true for a script that parsed and played; another
 * exception, a failed assertion included, is recorded as a fault.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Wormline.Engine;
using Xunit.Abstractions;

namespace Wormline.Quality.Tests.Fuzz;

public sealed class InputScriptFuzzTests(ITestOutputHelper output)
{
    static readonly string[] GoodKeys = { "A", "z", "Left", "space", "Enter", "esc", "F12", "5", "shift", "Escape" };
    /// <summary>
    /// Some of these are forms that Enum.Parse itself takes: it combines comma lists such as "A,B"
    /// and casts numerals such as "42". A lone digit such as "5" is a good key all the same.
    /// </summary>
    static readonly string[] BadKeys = { "Left,Right", "A,B", "None", "Alpha", "F13", "-1", "42", "0x10", "Ctrl+A", "ÄÖ" };
    /// <summary>
    /// "1e39" is beyond the range of a float and would turn into infinity, and "1,5" would read as
    /// 15 where thousands separators are allowed.
    /// </summary>
    static readonly string[] BadNumbers = { "NaN", "Infinity", "-Infinity", "1e39", "-1e39", "abc", "1,5", "0x10", "1..2", "∞" };
    static readonly string[] Separators = { "; ", ";", "\n", "\r\n", " ;\t", "\n\n", ";;" };

    // Signed numbers are pixels (limited to the script's range); unsigned ones are seconds.
    static string Num(Malformer f, bool signed, out bool bad)
    {
        bad = false;
        double r = f.Rng.NextDouble();
        if (r < 0.8)
        {
            // 1e30 and 3e38 still fit in a float, so they count as good durations; for pixels the
            // limit on the next line decides.
            double v = f.Pick(0.0, 0.016, 0.5, 1.5, 2.0, 100.0, 1e5, 1e30, 3e38) * (signed && f.Chance(0.3) ? -1 : 1);
            bad = signed && Math.Abs(v) > InputScript.MaxPixels;
            // The listed values have at most two significant digits, so E3 loses nothing: 0.016
            // becomes 1.600E-002.
            return v.ToString(f.Chance(0.5) ? "R" : "E3", CultureInfo.InvariantCulture);
        }
        // A minus sign is a fault for durations alone. Unsigned numbers therefore split their last
        // 20% between negatives and BadNumbers, while signed ones take it all from BadNumbers.
        if (r < 0.9 && !signed) { bad = true; return "-" + f.Pick("1", "0.5", "2e3"); }
        bad = true;
        return f.Pick(BadNumbers);
    }

    static string Command(Malformer f)
    {
        string[] words;
        bool bad = false, b1, b2;
        switch (f.Rng.Next(8))
        {
            case 0: words = new[] { "hold", Num(f, false, out b1) }; bad = b1; break;
            case 1: words = new[] { "release" }; break;
            case 2: words = new[] { "drag", Num(f, true, out b1), Num(f, false, out b2) }; bad = b1 | b2; break;
            case 3: words = new[] { "move", Num(f, true, out b1), Num(f, true, out b2) }; bad = b1 | b2; break;
            case 4: words = new[] { "click", Num(f, true, out b1), Num(f, true, out b2) }; bad = b1 | b2; break;
            case 5: words = new[] { "wait", Num(f, false, out b1) }; bad = b1; break;
            case 6:
                if (f.Chance(0.7)) words = new[] { "key", f.Pick(GoodKeys) };
                else { words = new[] { "key", f.Pick(BadKeys) }; bad = true; }
                break;
            default:
                words = new[] { f.Pick("jump", "holdd", "tap", "HOLD", "Wait", "clik", "ключ"), "1" };
                // Command words are matched without regard to case, so "HOLD 1" and "Wait 1" are
                // good commands while "holdd 1" is not.
                bad = !words[0].Equals("hold", StringComparison.OrdinalIgnoreCase) && !words[0].Equals("wait", StringComparison.OrdinalIgnoreCase);
                break;
        }
        var list = words.ToList();
        if (f.Chance(0.05)) { list.Add(f.Pick("1", "x", "2.5")); bad = true; f.Note($"extra word after {list[0]}"); }
        else if (list.Count > 1 && f.Chance(0.05) && list[0] != "release") { list.RemoveAt(list.Count - 1); bad = true; f.Note($"{list[0]} short of a word"); }
        string text = string.Join(f.Pick(" ", "  ", "\t", " \u00A0"), list);
        // One bad command condemns the whole script, since the mark stays set in the Malformer
        // until Damage clears it or the next variant begins.
        if (bad) f.Note($"bad command '{text}'", breaks: true);
        return text;
    }

    static Variant Generate(Malformer f, int index)
    {
        var sb = new StringBuilder();
        int n = f.Rng.Next(0, 12);
        for (int i = 0; i < n; i++)
        {
            sb.Append(Command(f));
            // A comment runs to the end of its line, separators included.
            if (f.Chance(0.1)) sb.Append(" # ").Append(f.Pick("a note", "wait NaN", "key ;;", "✓")).Append(f.Pick("\n", "\r\n"));
            else sb.Append(f.Pick(Separators));
        }
        // These are 180,000 characters of valid commands, so the note does not mark the script as
        // broken.
        if (f.Chance(0.02)) { f.Note("long script"); for (int i = 0; i < 20000; i++) sb.Append("move 1 2;"); }
        // A script cut short can still be a valid one, so truncation proves nothing here and
        // Damage withdraws an earlier mark when it cuts something off.
        return f.Finish(index, f.Damage(sb.ToString(), truncationBreaks: false));
    }

    [Fact]
    public void MalformedInputScriptsFailWithTheFileAndPlaceAndNeverThrowAnythingElse()
    {
        using var dir = new TempFolder();
        string path = dir.File("script.txt");
        var size = new Vector2(540, 960);
        var tally = FuzzRun.Run("input script", Knobs.FuzzCases, Knobs.FuzzSeed, Generate, v =>
        {
            File.WriteAllBytes(path, v.Bytes);
            InputScript script;
            try { script = InputScript.FromArgument(path); }
            catch (InputScriptException e)
            {
                Assert.StartsWith(path, e.Message);
                Assert.True(e.Message.Length > path.Length + 2, "the message names no problem");
                return false;
            }
            Assert.False(v.MustFail, "a malformed script was accepted");
            foreach (var c in script.Commands)
            {
                Assert.True(float.IsFinite(c.A) && float.IsFinite(c.B), $"{c} holds a number that is not finite");
                if (c.Op is ScriptOp.Hold or ScriptOp.Wait) Assert.True(c.A >= 0, $"{c} has a negative duration");
                if (c.Op == ScriptOp.Drag) Assert.True(c.B >= 0, $"{c} has a negative duration");
                if (c.Op == ScriptOp.Key) Assert.True(Enum.IsDefined(c.Key) && c.Key != Key.None, $"{c} names no real key");
            }
            // Playing the accepted script must not throw either.
            var player = new ScriptedInput(script, () => size);
            var contacts = new List<RawContact>();
            var keys = new HashSet<Key>();
            // The cap of 120 frames is two seconds of play; without it an accepted wait of 3e38
            // seconds would keep the loop running.
            for (int frame = 0; frame < 120 && !player.Finished; frame++)
            {
                player.Advance(1f / 60f);
                contacts.Clear();
                keys.Clear();
                player.Poll(contacts, keys, out var p);
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
            }
            return true;
        }, output);
        // A generator that made one kind alone would leave half of the check untested without any
        // failure to show it.
        Assert.True(tally.Accepted > 0 && tally.Rejected > 0, $"the generator should make both kinds: {tally}");
    }
}
