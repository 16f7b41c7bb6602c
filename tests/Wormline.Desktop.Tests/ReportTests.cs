/*
 * Runs a headless world for ten frames, gives its report sections plain, counted, throwing and
 * clashing values, then writes the run report and reads it back as JSON. The log capture has to
 * begin before the error is logged, or the report could not count it.
 */
using System.Text.Json;
using Wormline.Engine;

namespace Wormline.Desktop.Tests;

public sealed class ReportTests
{
    [Fact]
    public void GameSectionsCountersAndErrorsAppearAndTimingsComeLast()
    {
        var path = Path.GetTempFileName();
        try
        {
            using var log = Log.Capture();
            bool console = Log.ConsoleEnabled;
            // The console stays quiet while an error is logged on purpose; the flag is static, so
            // the finally restores it for later tests.
            Log.ConsoleEnabled = false;
            using var host = new HeadlessHost();
            try
            {
                var sections = ReportSections.Of(host.World);
                sections.Set("level", () => new { name = "Level_3", index = 2 });
                sections.Increment("messages", "LevelFailedMessage");
                sections.Increment("messages", "LevelFailedMessage");
                sections.Increment("messages", "ReplayLevelMessage");
                sections.Set("broken", () => throw new InvalidOperationException("no worm"));
                sections.Set("frames", () => 99); // clashes with a built-in field
                host.Step(10);
                Log.Error("something went wrong");
                var stats = new FrameStats();
                // With a single frame of 1 and 2 ms the 95th percentile is that frame itself:
                // drawMs reads 2 and frameMs the sum, 3.
                stats.Add(1, 2);
                RunReport.Write(path, host.World, new HostOptions { Headless = true, Frames = 10, Seed = 3 }, log, stats);
            }
            finally { Log.ConsoleEnabled = console; }

            var text = File.ReadAllText(path);
            var root = JsonDocument.Parse(text).RootElement;
            Assert.Equal(10, root.GetProperty("frames").GetInt32());
            Assert.Equal(3, root.GetProperty("seed").GetInt32());
            Assert.Equal("Level_3", root.GetProperty("level").GetProperty("name").GetString());
            Assert.Equal(2, root.GetProperty("messages").GetProperty("LevelFailedMessage").GetInt32());
            Assert.Equal(1, root.GetProperty("messages").GetProperty("ReplayLevelMessage").GetInt32());
            // A section that throws is written as an object holding its message, and the rest of
            // the report still follows.
            Assert.Contains("no worm", root.GetProperty("broken").GetProperty("error").GetString());
            Assert.Equal(1, root.GetProperty("log").GetProperty("errors").GetInt32());
            Assert.Equal("something went wrong", root.GetProperty("log").GetProperty("firstErrors")[0].GetString());
            Assert.Equal(2.0, root.GetProperty("timing").GetProperty("drawMs").GetProperty("p95").GetDouble());
            Assert.Equal(3.0, root.GetProperty("timing").GetProperty("frameMs").GetProperty("p95").GetDouble());
            Assert.Equal(0, root.GetProperty("timing").GetProperty("playFrames").GetInt32());
            Assert.Equal(0, root.GetProperty("timing").GetProperty("playFps").GetDouble());
            Assert.Equal("timing", root.EnumerateObject().Last().Name);
            // JsonDocument accepts repeated names, so reading 10 above does not prove that the
            // section's 99 was left out; counting the name does.
            Assert.Single(root.EnumerateObject(), p => p.Name == "frames");
        }
        finally { File.Delete(path); }
    }
}
