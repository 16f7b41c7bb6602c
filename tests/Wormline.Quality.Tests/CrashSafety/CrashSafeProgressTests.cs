using System.Globalization;
using System.Text;
using Wormline.Engine;
using Wormline.Engine.Services;
using Xunit.Abstractions;

namespace Wormline.Quality.Tests.CrashSafety;

/// <summary>Kills a child that stores progress through the real stores (SIGKILL, at random moments), starts it again,
/// and checks what survived on disk.</summary>
public sealed class CrashSafeProgressTests(ITestOutputHelper output)
{
    const int Rounds = 25;


    /// <summary>Runs the child from <paramref name="first"/>, kills it after <paramref name="delayMs"/> and returns the
    /// last value it reported as stored (first − 1 when none).</summary>
    static int RunAndKill(string mode, string dir, int first, int delayMs, string? third = null, bool thenFirst = false)
    {
        int last = first - 1;
        var gotFirst = new ManualResetEventSlim();
        var number = first.ToString(CultureInfo.InvariantCulture);
        string[] args = third is null ? [mode, dir, number] : thenFirst ? [mode, dir, third, number] : [mode, dir, third];
        using var child = OwnedProcess.StartDll("Wormline.CrashChild.dll", args,
            onOutputLine: line =>
            {
                if (int.TryParse(line, CultureInfo.InvariantCulture, out int v)) { Volatile.Write(ref last, v); gotFirst.Set(); }
            });
        // Most kills land among the writes; some land before the first write is done.
        if (delayMs > 0) gotFirst.Wait(TimeSpan.FromSeconds(60));
        Thread.Sleep(Math.Abs(delayMs));
        Assert.False(child.HasExited, $"the child stopped by itself: {child.Stderr}");
        child.Kill(); // SIGKILL on Unix: no handler, no flush, no finally
        Assert.True(child.HasExited, "the killed child did not go away");
        child.WaitForExit(1000); // drains the redirected output
        return Volatile.Read(ref last);
    }

    [Fact]
    public void PreferencesKilledMidWriteHoldTheLastOrThePreviousLevel()
    {
        using var dir = new TempFolder();
        var rng = new Random(Knobs.FuzzSeed);
        int next = 1, inFlightKills = 0;
        for (int round = 0; round < Rounds; round++)
        {
            int delay = rng.Next(10) == 0 ? -rng.Next(0, 40) : rng.Next(1, 60);
            int stored = RunAndKill("prefs", dir.Path, next, delay);
            using var log = Log.CaptureThread();
            var store = FilePrefsStore.InFolder(dir.Path);
            Assert.Empty(log.Errors);
            Assert.Null(store.CorruptCopyPath);
            Assert.True(store.HasKey("CurrentLevel") || stored == 0, $"round {round}: no level stored after {stored}");
            int found = store.GetInt("CurrentLevel");
            // The child had asked for stored + 1 when it was killed, if it was inside a write.
            Assert.True(found == stored || found == stored + 1, $"round {round}: the file holds {found}, the child had stored {stored}");
            if (found == stored + 1) inFlightKills++;
            // The other keys come through whole too (unless the very first kill came before they were written).
            if (store.HasKey("Padding")) Assert.Equal(16 * 1024, store.GetString("Padding").Length);
            else Assert.Equal(0, stored);
            next = found + 1;
        }
        output.WriteLine($"{Rounds} kills; the file held the value being written in {inFlightKills} of them, the one before in the rest; last level {next - 1}");
    }

    [Fact]
    public void ABestKilledMidWriteHoldsTheLastOrThePreviousRunWhole()
    {
        using var dir = new TempFolder();
        var rng = new Random(Knobs.FuzzSeed + 2);
        int next = 1, inFlightKills = 0;
        for (int round = 0; round < Rounds; round++)
        {
            int delay = rng.Next(10) == 0 ? -rng.Next(0, 40) : rng.Next(1, 60);
            int stored = RunAndKill("bests", dir.Path, next, delay);
            using var log = Log.CaptureThread();
            var best = new global::Wormline.LevelFlow.BestRuns(new global::Wormline.LevelFlow.BestRunsOptions { DataDir = dir.Path }).Get("Level_Test_New_1");
            Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
            if (best is null) { Assert.Equal(next - 1, stored); continue; }
            int found = 10_000_000 - best.Centiseconds;
            Assert.True(found == stored || found == stored + 1, $"round {round}: the best holds run {found}, the child had stored {stored}");
            if (found == stored + 1) inFlightKills++;
            next = found + 1;
        }
        Assert.Empty(Directory.GetFiles(Path.Combine(dir.Path, global::Wormline.LevelFlow.BestRuns.FolderName), "*.bad"));
        output.WriteLine($"{Rounds} kills; the best held the run being written in {inFlightKills} of them, the one before in the rest; last run {next - 1}");
    }

    [Fact]
    public void AnEditingSessionKilledMidAutosaveIsTakenUpAgainWithTheLastOrThePreviousChange()
    {
        using var dir = new TempFolder();
        var assets = global::Wormline.Game.AssetFolder.Find()!;
        float start = global::Wormline.Game.Levels.LevelLibrary.Load(assets, "Sandbox")!.Finish.Position.Z;
        var autosave = global::Wormline.Game.Editing.EditorAutosave.PathOf(dir.Path, "Sandbox");
        var rng = new Random(Knobs.FuzzSeed + 3);
        int next = 1, inFlightKills = 0;
        for (int round = 0; round < Rounds; round++)
        {
            int delay = rng.Next(10) == 0 ? -rng.Next(0, 40) : rng.Next(1, 60);
            int stored = RunAndKill("autosave", dir.Path, next, delay, assets, thenFirst: true);
            if (!File.Exists(autosave)) { Assert.Equal(next - 1, stored); continue; }
            var read = global::Wormline.Game.Levels.LevelReader.ReadFile(autosave);
            Assert.True(read.Ok, $"round {round}: the autosave does not read: {string.Join("; ", read.Errors)}");
            int found = (int)MathF.Round(read.Level!.Finish.Position.Z - start);
            Assert.True(found == stored || found == stored + 1, $"round {round}: the autosave holds change {found}, the child had written {stored}");
            if (found == stored + 1) inFlightKills++;
            next = found + 1;
        }
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(autosave)!, "*.unreadable"));
        // The editor opened on the folder takes the session up at the last change kept.
        using (var host = new HeadlessHost())
        {
            global::Wormline.Game.GameSetup.Install(host.World, new global::Wormline.Game.GameSetupOptions { DataDir = dir.Path, AssetsDir = assets, StartLevel = "Sandbox", Edit = true });
            host.Step(2);
            var document = global::Wormline.Game.Editing.LevelEditor.Of(host.World)!.Document;
            Assert.Equal(next > 1, document.Dirty);
            if (next > 1) Assert.Equal(next - 1, (int)MathF.Round(document.Level.Finish.Position.Z - start));
        }
        global::Wormline.Game.Startup.CoreStatics.ResetAll();
        output.WriteLine($"{Rounds} kills; the autosave held the change being written in {inFlightKills} of them, the one before in the rest; last change {next - 1}");
    }

    [Fact]
    public void AWinKilledAtAnyMomentAfterItIsKeptAndTheNextStartGoesOn()
    {
        var assets = Wormline.Game.AssetFolder.Find()!;
        var rng = new Random(Knobs.FuzzSeed + 3);
        for (int round = 0; round < 6; round++)
        {
            using var dir = new TempFolder();
            FilePrefsStore.InFolder(dir.Path).SetInt("CurrentLevel", round);
            int won = RunAndKill("win", dir.Path, 1, rng.Next(1, 400), assets);
            output.WriteLine($"round {round}: won");
            Assert.Equal(1, won);
            var prefs = FilePrefsStore.InFolder(dir.Path);
            Assert.Equal(round, prefs.GetInt("WonLevel", -1));
            using var log = Log.CaptureThread();
            using (var run = new GameRun(dir.Path))
            {
                Assert.True(run.RunUntil(() => Wormline.Framework.GlobalManager.GetModule<global::Wormline.LevelFlow.DataModule>() is not null, 600));
                Assert.Equal(round + 1, Wormline.Framework.GlobalManager.GetModule<global::Wormline.LevelFlow.DataModule>()!.GetLevelsData().CurrentLevel);
            }
            var bests = Directory.GetFiles(Path.Combine(dir.Path, global::Wormline.LevelFlow.BestRuns.FolderName), "*.replay");
            var kept = Assert.Single(bests);
            Assert.NotNull(new global::Wormline.LevelFlow.BestRuns(new global::Wormline.LevelFlow.BestRunsOptions { DataDir = dir.Path }).Get(Path.GetFileNameWithoutExtension(kept)));
        }
    }

    [Fact]
    public void AnalyticsKilledMidWriteLosesAtMostTheLastLine()
    {
        using var dir = new TempFolder();
        string path = dir.File("analytics.jsonl");
        var rng = new Random(Knobs.FuzzSeed + 1);
        int next = 1;
        for (int round = 0; round < Rounds; round++)
        {
            int delay = rng.Next(10) == 0 ? -rng.Next(0, 40) : rng.Next(1, 60);
            int stored = RunAndKill("analytics", dir.Path, next, delay);
            // A kill before the first event leaves no log at all, which reads as none.
            var bytes = File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();
            using var log = Log.CaptureThread();
            var events = AnalyticsLog.Read(path);
            // Only a line without its line break may be unreadable, and it is reported.
            var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
            bool tornTail = bytes.Length > 0 && bytes[^1] != (byte)'\n';
            Assert.True(warnings.Count <= (tornTail ? 1 : 0), $"round {round}: {string.Join(" | ", warnings)}");
            // Every event from the first run on is there, in order, once; the one in flight may or may not be.
            var levels = events.Select(e => e.Level).ToList();
            Assert.Equal(Enumerable.Range(1, levels.Count), levels);
            Assert.InRange(levels.Count, stored, stored + 1);
            next = levels.Count + 1;
        }
        output.WriteLine($"{Rounds} kills; {next - 1} events survived in order");
    }

    [Fact]
    public void ATornLastLineIsSkippedWithAWarningAndCutBeforeTheNextEvent()
    {
        using var dir = new TempFolder();
        string path = dir.File("analytics.jsonl");
        using var host = new HeadlessHost();
        var kit = new LocalPublisherKit(host.World, new LocalKitOptions { InitializationTime = 0, AnalyticsPath = path });
        kit.TrackLevelStart(1);
        kit.TrackLevelComplete(1, 1);
        var whole = File.ReadAllBytes(path);
        File.AppendAllText(path, "{\"event\":\"level_st");

        using (var log = Log.CaptureThread())
        {
            var events = AnalyticsLog.Read(path);
            Assert.Equal(new[] { LevelEventKind.Start, LevelEventKind.Complete }, events.Select(e => e.Kind));
            var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains(path, warning.Text);
            Assert.Contains("line 3", warning.Text);
        }

        using (var log = Log.CaptureThread())
        {
            // The next run's first event cuts the fragment off rather than fusing with it.
            var again = new LocalPublisherKit(host.World, new LocalKitOptions { InitializationTime = 0, AnalyticsPath = path });
            again.TrackLevelStart(2);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(path));
            Assert.Equal(whole, File.ReadAllBytes(path)[..whole.Length]);
            var events = AnalyticsLog.Read(path);
            Assert.Equal(new[] { 1, 1, 2 }, events.Select(e => e.Level));
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("skipped"));
        }
    }

    /// <summary>What the next run finds at the end of the log, and what it makes of it before its first event: a whole
    /// event that only lacks its line break is kept, a fragment is cut (its size counted), and a last line longer than
    /// any event is closed rather than cut.</summary>
    [Theory]
    [InlineData("{\"event\":\"level_complete\",\"level\":1,\"score\":3,\"time\":2.5}", new[] { 1, 1, 2 }, "lacked its line break", 0)]
    [InlineData("{\"event\":\"level_comp", new[] { 1, 2 }, "cut short (20 bytes", 20)]
    [InlineData("LONG", new[] { 1, 2 }, "is longer than 65,536 bytes", 0)]
    public void The_end_of_the_log_is_mended_before_the_next_event_and_no_whole_event_is_lost(string tail, int[] levels, string warning, long cut)
    {
        using var dir = new TempFolder();
        string path = dir.File("analytics.jsonl");
        using var host = new HeadlessHost();
        new LocalPublisherKit(host.World, new LocalKitOptions { InitializationTime = 0, AnalyticsPath = path }).TrackLevelStart(1);
        File.AppendAllText(path, tail == "LONG" ? new string('x', 64 * 1024 + 10) : tail);
        long before = new FileInfo(path).Length;

        using var log = Log.CaptureThread();
        new LocalPublisherKit(host.World, new LocalKitOptions { InitializationTime = 0, AnalyticsPath = path }).TrackLevelStart(2);
        var mended = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(path, mended.Text);
        Assert.Contains(warning, mended.Text);
        Assert.Equal(levels, AnalyticsLog.Read(path).Select(e => e.Level));
        // Only what was cut is gone: every byte before the repair point is still there.
        Assert.True(new FileInfo(path).Length > before - cut);
    }

    /// <summary>A huge log with no final line break (a sparse 3 GiB file) is mended from its end alone: nothing of it
    /// is cut, and no size is miscounted.</summary>
    [Fact]
    public void A_huge_log_without_a_final_line_break_is_closed_not_cut()
    {
        using var dir = new TempFolder();
        string path = dir.File("analytics.jsonl");
        const long size = 3L << 30;
        using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(size);
        using var log = Log.CaptureThread();
        using var host = new HeadlessHost();
        new LocalPublisherKit(host.World, new LocalKitOptions { InitializationTime = 0, AnalyticsPath = path }).TrackLevelStart(4);
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read))
        {
            // The old bytes are all there, then the line break, then the new event on a line of its own.
            Assert.True(fs.Length > size + 1, $"{fs.Length} bytes");
            fs.Position = size;
            var rest = new byte[fs.Length - size];
            fs.ReadExactly(rest);
            Assert.StartsWith("\n{\"event\":\"level_start\",\"level\":4", System.Text.Encoding.UTF8.GetString(rest));
        }
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("closed with a line break", warning.Text);
        Assert.DoesNotContain("-", warning.Text.Replace(path, ""));
    }

    [Theory]
    [InlineData("not json at all\n", 1)]
    [InlineData("{\"event\":\"level_start\",\"level\":1,\"time\":0}\n[1,2]\n{\"event\":\"jump\",\"level\":1}\n", 2)]
    [InlineData("{\"event\":\"level_fail\",\"level\":\"x\"}\n\n   \n{\"event\":\"level_start\",\"level\":3,\"time\":1.5}\n", 1)]
    [InlineData("{\"event\":\"level_start\",\"level\":1,\"score\":1.5}\n\u00ff\n", 2)]
    public void DamagedLinesAnywhereAreSkippedOneWarningEach(string content, int badLines)
    {
        using var dir = new TempFolder();
        string path = dir.File("analytics.jsonl");
        File.WriteAllText(path, content, new UTF8Encoding(false));
        using var log = Log.CaptureThread();
        var events = AnalyticsLog.Read(path);
        int good = content.Split('\n').Count(l => l.Trim().Length > 0) - badLines;
        Assert.Equal(good, events.Count);
        Assert.Equal(badLines, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith($"Analytics log '{path}', line ")));
        Assert.Empty(log.Errors);
    }
}
