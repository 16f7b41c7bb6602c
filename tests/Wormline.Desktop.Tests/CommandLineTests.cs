/*
 * Checks how a command line becomes HostOptions: defaults, accepted flags, refusals and the safe
 * area. Most cases go through the local Parse helper, which cuts one string at its spaces; those
 * whose values hold spaces or temp paths hand CommandLine.Parse a ready array instead. A refusal
 * must surface as a UsageException whose message holds a given fragment, so rewording a message in
 * the parser breaks rows here. Two tests write real temp files and delete them in a finally block,
 * and the last applies parsed options to the screen of a headless host.
 */
using Wormline.Engine;

namespace Wormline.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Splitting an empty string gives one empty argument, not none, so the empty line is turned
    /// into an empty array by hand. There is no quoting: a value with a space in it would arrive as
    /// two arguments.
    /// </summary>
    static HostOptions Parse(string line) => CommandLine.Parse(line.Length == 0 ? Array.Empty<string>() : line.Split(' '));

    [Fact]
    public void DefaultsAreAWindowOfFiveFortyByNineSixty()
    {
        var o = Parse("");
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Headless);
        // Null here, while a headless run without --fixed-dt gets 1/60: the default step depends
        // on --headless.
        Assert.Null(o.EffectiveFixedDt);
        Assert.Null(o.Frames);
    }

    [Fact]
    public void EveryFlagIsRead()
    {
        // The file has to exist, because a --remote-config path that is not found is refused. It
        // stays empty, so parsing must accept it without looking for valid JSON.
        var cfg = Path.GetTempFileName();
        try
        {
            // An array, since the --input script has a space in it. The list also mixes both
            // spellings, --size=300x500 and a flag followed by its value, and gives --seed a value
            // that starts with a dash, which must not be taken for a flag.
            var o = CommandLine.Parse(new[]
            {
                "--data-dir", "/tmp/x", "--remote-config", cfg, "--size=300x500", "--headless", "--fixed-dt", "0.02",
                "--frames", "12", "--report", Path.Combine(Path.GetTempPath(), "r.json"), "--level", "Sandbox_1", "--seed", "-4",
                "--safe-area", "0,40,300,420", "--ads", "demo", "--debug-menu", "--input", "hold 1; release",
            });
            Assert.Equal("/tmp/x", o.DataDir);
            Assert.Equal(Path.GetFullPath(cfg), o.RemoteConfig);
            Assert.Equal((300, 500), (o.Width, o.Height));
            Assert.True(o.Headless);
            Assert.Equal(0.02f, o.EffectiveFixedDt);
            Assert.Equal(12, o.Frames);
            Assert.Equal("Sandbox_1", o.Level);
            Assert.Equal(-4, o.Seed);
            // The area has to fit the window of the same command line: 40 + 420 = 460 of 500
            // pixels in height, and the full 300 in width.
            Assert.Equal((0, 40, 300, 420), o.SafeArea);
            Assert.True(o.AdsDemo);
            Assert.True(o.DebugMenu);
            // The semicolon parts the script into two commands, "hold 1" and "release".
            Assert.Equal(2, o.Input!.Commands.Count);
        }
        finally { File.Delete(cfg); }
    }

    [Fact]
    public void HeadlessRunsDefaultToOneSixtiethOfASecond() => Assert.Equal(1f / 60f, Parse("--headless --frames 1").EffectiveFixedDt);

    /// <summary>
    /// Each row is a command line and a piece of the message it must give. Where a line breaks more
    /// than one rule, the row also fixes which one is reported: --edit Sandbox --watch has no
    /// --level either, yet the message must be about --edit. Ranges are tried from both ends, as
    /// with --fixed-dt 2 above the limit of 1 and 1e-30 below 0.0001. The safe area 0,0,600,960
    /// fails against the default width of 540. The /dev/zero rows need the kind of file checked
    /// before reading, as that device never ends.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames: 0 is out of range")]
    [InlineData("--frames 1.5", "'1.5' is not a whole number")]
    [InlineData("--size 10x10", "10x10 is out of range")]
    [InlineData("--size 5x4x3", "is not a size like 540x960")]
    [InlineData("--fixed-dt 0", "is not a frame duration")]
    [InlineData("--fixed-dt NaN", "is not a frame duration")]
    [InlineData("--fixed-dt 2", "is not a frame duration")]
    [InlineData("--fixed-dt 1e-30", "'1e-30' is not a frame duration in seconds (0.0001 <= S <= 1)")]
    [InlineData("--seed 99999999999", "is not a whole number")]
    [InlineData("--ads real", "unknown mode 'real'")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--safe-area 0,0,100", "is not x,y,w,h")]
    [InlineData("--safe-area 0,0,0,100", "must be positive")]
    [InlineData("--safe-area 0,0,600,960", "reaches outside the 540x960 window")]
    [InlineData("--remote-config /no/such/file.json", "'/no/such/file.json' is not found")]
    [InlineData("--remote-config /dev/zero", "'/dev/zero' is not a regular file (a character device)")]
    [InlineData("--remote-config /tmp", "'/tmp' is a folder")]
    [InlineData("--input /dev/zero", "--input: /dev/zero: is not a regular file")]
    [InlineData("--input /tmp", "--input: /tmp: is a folder")]
    [InlineData("--report /no/such/folder/r.json", "folder not found: /no/such/folder")]
    [InlineData("--headless --frames 3 --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--frames 3 --frames 4", "--frames is given twice")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--watch", "--watch needs --level NAME")]
    [InlineData("--level Sandbox --watch --headless --frames 3", "--watch needs the window")]
    [InlineData("--check-levels --level Sandbox", "--check-levels checks every level")]
    [InlineData("--edit ../../prefs", "is not a level name")]
    [InlineData("--edit /tmp/x", "is not a level name")]
    [InlineData("--edit Sandbox --level Sandbox", "--edit NAME opens its own level")]
    [InlineData("--edit Sandbox --watch", "--edit NAME opens its own level")]
    [InlineData("--solve Sandbox --threads 4 --workers 2", "--workers and --threads are two ways to play the trials")]
    [InlineData("--solve Sandbox --threads 0", "--threads: 0 is out of range")]
    [InlineData("--threads 4", "--threads goes with --solve LEVEL")]
    [InlineData("--check-levels --threads 4", "go with --check-levels only with --solve-missing")]
    [InlineData("--share-level ../x --out /tmp/x.replay", "is not a level name")]
    [InlineData("--share-level Castle", "--share-level NAME needs --out FILE")]
    [InlineData("--share-level Castle --out /tmp/x.replay --level Sandbox", "--level cannot be used with --share-level")]
    [InlineData("--import-level /dev/zero", "is not a regular file")]
    [InlineData("--import-level /tmp", "is a folder")]
    [InlineData("--import-level /etc/passwd --headless --frames 3", "cannot be used with --import-level")]
    public void BadFlagsAndValuesAreNamed(string line, string message)
    {
        // Assert.Throws wants exactly UsageException; a subclass or a stray FormatException fails
        // the row.
        var e = Assert.Throws<UsageException>(() => Parse(line));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AnInputFileOverItsCapStopsTheRunNamingIt()
    {
        var dir = Directory.CreateTempSubdirectory("wormline-cli-").FullName;
        try
        {
            var script = Path.Combine(dir, "big.txt");
            // The first line alone takes 7 bytes, so with a filler as long as the cap the file
            // ends up 7 bytes over it.
            File.WriteAllText(script, "wait 1\n" + new string('#', (int)InputScript.MaxFileBytes));
            var e = Assert.Throws<UsageException>(() => CommandLine.Parse(new[] { "--input", script }));
            Assert.Contains($"--input: {script}: is too large", e.Message);
            var config = Path.Combine(dir, "config.json");
            // Plain ASCII is written without a byte order mark, so this is one byte over the cap,
            // the smallest size that must be refused.
            File.WriteAllText(config, new string(' ', (int)Wormline.Engine.Services.RemoteConfigReader.MaxFileBytes + 1));
            Assert.Contains("too large", Assert.Throws<UsageException>(() => CommandLine.Parse(new[] { "--remote-config", config })).Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheSafeAreaIsGivenFromTheTopAndFollowsTheWindow()
    {
        var o = Parse("--size 200x400 --safe-area 0,40,200,300");
        using var host = new HeadlessHost();
        // The flag counts y from the top and the screen from the bottom: 400 - 40 - 300 = 60.
        o.ApplySafeArea(host.World.Screen, 200, 400);
        // 40 px cut at the top and 60 px at the bottom, in the engine's bottom-left frame.
        Assert.Equal(new Rect(0, 60, 200, 300), host.World.Screen.SafeArea);
        // Same options, window twice as large: the area grows with it, so 60, 200 and 300 become
        // 120, 400 and 600.
        o.ApplySafeArea(host.World.Screen, 400, 800);
        Assert.Equal(new Rect(0, 120, 400, 600), host.World.Screen.SafeArea);
        // Applied to the same screen on purpose: options without --safe-area must replace the
        // rectangle left by the call before, not keep it.
        Parse("").ApplySafeArea(host.World.Screen, 400, 800);
        Assert.Equal(new Rect(0, 0, 540, 960), host.World.Screen.SafeArea); // the window, whatever its size
    }
}
