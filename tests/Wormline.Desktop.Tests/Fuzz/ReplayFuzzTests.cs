using System.Text;
using Wormline.Engine;
using Wormline.Quality.Tests;
using Wormline.Quality.Tests.Fuzz;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests.Fuzz;

/// <summary>Replays built as an attacker would: a header and frames with hostile values, lines dropped, doubled or cut,
/// under an end line whose checksum is right, so the reader itself is what has to refuse them.</summary>
public sealed class ReplayFuzzTests(ITestOutputHelper output)
{
    static string Hex(float v) => BitConverter.SingleToUInt32Bits(v).ToString("x8");

    static Variant Generate(Malformer f, int index)
    {
        string Field(string good, (string value, bool breaks)[] trouble, string name)
        {
            if (!f.Chance(0.12)) return good;
            var (value, breaks) = f.Pick(trouble);
            f.Note($"{name} {value}", breaks);
            return value;
        }
        var lines = new List<string>
        {
            "wormline-replay 1",
            "version " + Field(Uri.EscapeDataString(ProgramInfo.Version), new[] { ("0.0.1", true), ("", true), ("%zz", true) }, "version"),
            "seed " + Field("7", new[] { ("-2147483648", false), ("2147483648", true), ("x", true) }, "seed"),
            "level " + Field(f.Pick("Sandbox", "-", "Level_Test_4"), new[]
            {
                ("..", true), ("%2Fetc%2Fpasswd", true), ("..%2F..%2Fprefs", true), ("a%5Cb", true), ("%00", true), ("%20", false), ("%C3%A4", false),
            }, "level"),
            "size " + Field("540 960", new[] { ("16 16", false), ("16384 16384", false), ("15 960", true), ("100000 100000", true), ("-1 5", true), ("540", true) }, "size"),
            "dpi " + Field(Hex(96f), new[] { (Hex(float.NaN), false), ("0", true) }, "dpi"),
            "headless " + Field("1", new[] { ("0", false), ("yes", false) }, "headless"),
            "fixed-dt " + Field(Hex(1f / 60f), new[]
            {
                ("-", false), (Hex(float.NaN), true), (Hex(float.PositiveInfinity), true), (Hex(0f), true), (Hex(-1f / 60f), true), (Hex(2f), true), (Hex(1f), false),
            }, "fixed-dt"),
        };
        if (f.Chance(0.3))
        {
            string name = f.Pick("prefs.json", "remote-config.json", "levels%2FSandbox.json", "levels%2F..%2F..%2Fx.json", "%2Ftmp%2Fx.json");
            string data = f.Chance(0.9) ? Convert.ToBase64String(Encoding.UTF8.GetBytes("{}")) : "not*base64";
            if (data == "not*base64") f.Note("file not base64", breaks: true);
            lines.Add($"file {name} {data}");
        }
        int frames = f.Rng.Next(0, 6);
        lines.Add("frames " + frames.ToString("D" + f.Rng.Next(1, 11)));
        for (int i = 0; i < frames; i++)
        {
            string contacts = f.Chance(0.7) ? "-" : $"0:{Hex(10)}:{Hex(20)}";
            string keys = f.Chance(0.7) ? "-" : "Space,Left";
            if (f.Chance(0.05)) { contacts = f.Pick("0:1", "x:00000000:00000000", ","); f.Note("bad contact", breaks: true); }
            if (f.Chance(0.05)) { keys = f.Pick("Nope", "1", "Space,,Left"); f.Note("bad key", breaks: true); }
            lines.Add($"f {Hex(1f / 60f)} {Hex(270)} {Hex(480)} {contacts} {keys}");
        }
        // Lines dropped, doubled or cut short. Only header lines are dropped or doubled: a file line is optional (a doubled
        // one is read twice, the last kept), and a frame line dropped with another doubled leaves the count right. A line
        // cut in half may still read (a shorter level name), and may mend a hostile value ("seed 2147483648" cut to
        // "seed 2147"), so a cut is made only where nothing is certainly wrong yet.
        int Required()
        {
            int at;
            do at = f.Rng.Next(1, lines.Count);
            while (lines[at].StartsWith("file ", StringComparison.Ordinal) || lines[at].StartsWith("f ", StringComparison.Ordinal));
            return at;
        }
        if (lines.Count > 2 && f.Chance(0.1)) { int at = Required(); f.Note($"line {at} dropped", breaks: true); lines.RemoveAt(at); }
        if (f.Chance(0.1)) { int at = Required(); f.Note($"line {at} doubled", breaks: true); lines.Insert(at, lines[at]); }
        if (!f.MustFail && f.Chance(0.05)) { int at = f.Rng.Next(lines.Count); f.Note($"line {at} cut"); lines[at] = lines[at][..(lines[at].Length / 2)]; }
        var body = string.Join("\n", lines) + "\n";
        if (f.Chance(0.05))
        {
            f.Note("no end line", breaks: true);
            return f.Finish(index, Encoding.UTF8.GetBytes(body));
        }
        return f.Finish(index, HostileReplayTests.Seal(body));
    }

    [Fact]
    public void AnyReplayIsPlayableAndSafeOrRefusedNamingTheFile()
    {
        using var dir = new TempFolder();
        string path = dir.File("fuzz.replay");
        var tally = FuzzRun.Run("replay", Knobs.FuzzCases, Knobs.FuzzSeed, Generate, v =>
        {
            File.WriteAllBytes(path, v.Bytes);
            Replay replay;
            try { replay = ReplayFiles.Load(path); }
            catch (ReplayException e)
            {
                Assert.Contains(path, e.Message);
                return false;
            }
            Assert.False(v.MustFail, "a malformed replay was accepted");
            Assert.True(replay.Level is null || !replay.Level.Contains('/') && replay.Level is not ("." or ".."), $"level '{replay.Level}'");
            Assert.InRange(replay.Width, CommandLine.MinSide, CommandLine.MaxSide);
            Assert.InRange(replay.Height, CommandLine.MinSide, CommandLine.MaxSide);
            if (replay.FixedDt is { } dt) Assert.True(CommandLine.IsFrameDuration(dt), $"fixed dt {dt}");
            // Unpacked with no program assets: everything it writes stays in its own folder, which goes with it.
            if (replay.Files.Count == 0) return true;
            string root;
            using (var scratch = ReplayFiles.Unpack(replay, dir.File("no-assets")))
            {
                root = Path.GetDirectoryName(scratch.DataDir)!;
                foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
                    Assert.StartsWith(root + Path.DirectorySeparatorChar, Path.GetFullPath(file));
            }
            Assert.False(Directory.Exists(root));
            Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(dir.Path));
            return true;
        }, output);
        Assert.True(tally.Accepted > 0 && tally.Rejected > 0, $"the generator should make both kinds: {tally}");
    }
}
