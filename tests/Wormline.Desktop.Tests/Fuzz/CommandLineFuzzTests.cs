/*
 * Feeds random argument lists to CommandLine.Parse, which must return options within their limits
 * or throw a UsageException with a message. Generate builds each list and packs it into a
 * variant's bytes; the test unpacks it, parses it and reports whether it was accepted. A list
 * noted as breaking must be refused, and the others may go either way.
 */
using System.Text;
using Wormline.Quality.Tests;
using Wormline.Quality.Tests.Fuzz;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests.Fuzz;

public sealed class CommandLineFuzzTests(ITestOutputHelper output)
{
    static readonly string[] Flags =
    {
        "--data-dir", "--remote-config", "--size", "--headless", "--fixed-dt", "--frames", "--screenshot", "--input",
        "--report", "--level", "--seed", "--safe-area", "--ads", "--debug-menu", "--help", "-h",
    };

    // No NUL character: no operating system can pass one inside an argument.
    static readonly string[] OddValues =
    {
        "", " ", "0", "-1", "1e400", "NaN", "Infinity", "2147483648", "-2147483649", "540x960", "0x0", "16384x16385", "1,2,3,4",
        "0,0,0,0", "-1,0,10,10", "demo", "off", "hold 1; release", "hold NaN", "key Left,Right", "=", "--frames", "x".PadLeft(5000, 'y'),
        "/no/such/folder/file.json", "ä✓", "1/60", "0.0166", "3", "100",
    };

    static Variant Generate(Malformer f, int index, string existingFile, string existingDir)
    {
        var args = new List<string>();
        int n = f.Rng.Next(0, 7);
        for (int i = 0; i < n; i++)
        {
            double r = f.Rng.NextDouble();
            // About 15% of picks are words outside Flags, but such a word is wrong only where a
            // flag is expected: in "--size --nope" it is the size's value, while in "--size=3
            // --nope" it stands alone, since "--size=3" doesn't match an entry in Flags.
            string flag = r < 0.85 ? f.Pick(Flags) : f.Pick("--nope", "-x", "stray", "---frames", "--", "-");
            // After a bare flag that takes a value, the junk word is that value, which is fine.
            bool consumed = args.Count > 0 && Array.IndexOf(Flags, args[^1]) >= 0 && args[^1] is not ("--headless" or "--debug-menu" or "--help" or "-h");
            if (r >= 0.85 && !consumed) f.Note("unknown flag or stray word", breaks: true);
            string value = f.Rng.Next(6) switch
            {
                0 => existingFile,
                1 => existingDir,
                2 => System.IO.Path.Combine(existingDir, "out.json"),
                _ => f.Pick(OddValues),
            };
            switch (f.Rng.Next(4))
            {
                case 0: args.Add(flag); break;                       // no value
                case 1: args.Add(flag + "=" + value); break;         // inline value
                default: args.Add(flag); args.Add(value); break;     // separate value
            }
        }
        f.Note(string.Join(" ", args.Select(a => a.Length > 30 ? a[..30] + "…" : a)));
        // No generated argument contains U+0001, so splitting on it gives back the same list,
        // empty values and spaces included.
        return f.Finish(index, Encoding.UTF8.GetBytes(string.Join("\u0001", args)));
    }

    [Fact]
    public void AnyCommandLineEndsInOptionsOrAUsageMessage()
    {
        using var dir = new TempFolder();
        string file = dir.File("remote.json");
        File.WriteAllText(file, "{\"game_settings\": {}}");
        var tally = FuzzRun.Run("command line", Knobs.FuzzCases, Knobs.FuzzSeed, (f, i) => Generate(f, i, file, dir.Path), v =>
        {
            // Splitting an empty text would give one empty argument instead of none. A lone empty
            // argument can't be confused with this, as a value is added only after a flag.
            var args = v.Text.Length == 0 ? Array.Empty<string>() : v.Text.Split('\u0001');
            try
            {
                var o = CommandLine.Parse(args);
                Assert.False(v.MustFail, "an unknown flag or a stray word was accepted");
                Assert.True(o.Width >= 16 && o.Height >= 16, $"window {o.Width}x{o.Height}");
                if (o.FixedDt is { } dt) Assert.True(float.IsFinite(dt) && dt > 0, $"fixed dt {dt}");
                if (o.Frames is { } frames) Assert.True(frames >= 1);
                return true;
            }
            catch (UsageException e)
            {
                // Only a UsageException counts as a refusal; another exception type isn't caught
                // here.
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                return false;
            }
        }, output);
        // Without this, a parser that refused every list, or a generator that made only bad ones,
        // would pass.
        Assert.True(tally.Accepted > 0 && tally.Rejected > 0, $"the generator should make both kinds: {tally}");
    }
}
