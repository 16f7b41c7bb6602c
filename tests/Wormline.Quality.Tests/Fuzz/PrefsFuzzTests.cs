/*
 * Feeds generated preference files, many of them damaged, to FilePrefsStore and checks how each
 * load ends. Generate joins up to three sections made by Section into one JSON-like text, and the
 * Malformer gathers notes on the damage, which reach the test as MustFail. The test writes each
 * variant's bytes to one path, loads them, and returns true for accepted or false for rejected,
 * which FuzzRun tallies. The cases share one temporary folder, so each starts by emptying it.
 */
using System.Globalization;
using Wormline.Engine;
using Xunit.Abstractions;

namespace Wormline.Quality.Tests.Fuzz;

public sealed class PrefsFuzzTests(ITestOutputHelper output)
{
    /// <summary>A preferences file shaped like the real one, with damage.</summary>
    static Variant Generate(Malformer f, int index)
    {
        var sections = new List<string>();
        if (f.Chance(0.9)) sections.Add("\"ints\":" + Section(f, "ints", () => f.Rng.Next(-5, 500).ToString(CultureInfo.InvariantCulture), IntTrouble));
        // The invariant culture keeps the decimal point: under a comma culture 3.5 would be
        // written 3,5 and break the JSON without a note.
        if (f.Chance(0.8)) sections.Add("\"floats\":" + Section(f, "floats", () => (f.Rng.NextDouble() * 10).ToString("R", CultureInfo.InvariantCulture), FloatTrouble));
        if (f.Chance(0.8)) sections.Add("\"strings\":" + Section(f, "strings", f.StringLiteral, StringTrouble));
        string doc = f.Object(sections, duplicateBreaks: false);
        if (f.Chance(0.05))
        {
            f.Begin(); // what was built is thrown away, and its notes with it
            doc = f.AnyValue();
            // Only a replacement that is not an object must be refused; one starting with '{' may
            // still load.
            f.Note("top level replaced", breaks: !doc.StartsWith('{'));
        }
        return f.Finish(index, f.Damage(doc + "\n", truncationBreaks: true));
    }

    static string IntTrouble(Malformer f)
    {
        // 2147483648 and -2147483649 lie one step outside the int range; 1.5 is wrong only here,
        // so FloatTrouble leaves it out.
        var v = f.Pick("1.5", "2147483648", "-2147483649", "1e400", "99999999999999999999", "\"3\"", "true", "null", "[]", "{}");
        return v;
    }

    static string FloatTrouble(Malformer f) => f.Pick("1e400", "-1e400", "\"0.5\"", "false", "null", "[1]", "{}");

    static string StringTrouble(Malformer f) => f.Pick("1", "true", "null", "[\"a\"]", "{}");

    static string Section(Malformer f, string name, Func<string> good, Func<Malformer, string> trouble)
    {
        if (f.Chance(0.05))
        {
            f.Note($"{name} is not an object", breaks: true);
            return f.Pick("[]", "1", "\"x\"", "null", "true");
        }
        var members = new List<string>();
        int n = f.Rng.Next(0, 5);
        for (int i = 0; i < n; i++)
        {
            // With n = 3 the ints section gets CurrentLevel, ints_1 and ints_2; n = 0 gives an
            // empty section, which is no damage.
            string key = name == "ints" && i == 0 ? "CurrentLevel" : $"{name}_{i}";
            string value;
            // The second draw happens only when the first misses, so bad tokens get about 4% of
            // members (0.05 of the remaining 0.85).
            if (f.Chance(0.15)) { value = trouble(f); f.Note($"{name}.{key} = {(value.Length > 12 ? value[..12] : value)}", breaks: true); }
            else if (f.Chance(0.05)) { value = f.Pick("NaN", "Infinity", "0x1F", "+4"); f.Note($"{name}.{key} bad token", breaks: true); }
            else value = good();
            members.Add(f.Quote(key) + ":" + value);
        }
        // A repeated key in one section, or an unknown key of another kind, is a real conflict in the file.
        return f.Object(members, duplicateBreaks: true);
    }

    [Fact]
    public void MalformedPreferenceFilesAreKeptAsideAndNeverThrow()
    {
        using var dir = new TempFolder();
        string path = dir.File(Prefs.FileName);
        var tally = FuzzRun.Run("preferences", Knobs.FuzzCases, Knobs.FuzzSeed, Generate, v =>
        {
            foreach (var stale in Directory.GetFiles(dir.Path)) File.Delete(stale);
            File.WriteAllBytes(path, v.Bytes);
            using var log = Log.CaptureThread();
            var store = new FilePrefsStore(path);
            // Copied before the later loads, so only the first load's messages are judged.
            var errors = log.Errors.ToList();
            if (store.CorruptCopyPath is null)
            {
                // The check runs one way: a rejected file passes even if no note demanded it.
                Assert.False(v.MustFail, "a malformed file was accepted");
                Assert.Empty(errors);
                // Loading never rewrites the file, and what was read survives a save and a reload unchanged.
                Assert.Equal(v.Bytes, File.ReadAllBytes(path));
                var read = store.Values.ToDictionary();
                store.Save();
                using var again = Log.CaptureThread();
                var reloaded = new FilePrefsStore(path);
                Assert.Empty(again.Errors);
                // Sorted by key, because the order in which a dictionary lists its entries is no
                // part of the promise.
                Assert.Equal(read.OrderBy(kv => kv.Key, StringComparer.Ordinal), reloaded.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal));
                return true;
            }
            // Rejected: one clear line naming the file, the original bytes kept whole beside it, an empty usable store.
            var line = Assert.Single(errors);
            Assert.Contains(path, line);
            Assert.Contains("corrupt (", line);
            Assert.Equal(v.Bytes, File.ReadAllBytes(store.CorruptCopyPath));
            Assert.False(File.Exists(path));
            Assert.Empty(store.Values);
            store.SetInt("CurrentLevel", 4);
            // A second store reads the 4 back without a call to Save, so SetInt itself must reach
            // the disk.
            Assert.Equal(4, new FilePrefsStore(path).GetInt("CurrentLevel"));
            return false;
        }, output);
        // If one kind never came up, its branch above would go unchecked and the test would still
        // pass.
        Assert.True(tally.Accepted > 0 && tally.Rejected > 0, $"the generator should make both kinds: {tally}");
    }
}
