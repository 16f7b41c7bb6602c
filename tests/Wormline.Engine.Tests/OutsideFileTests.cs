/*
 * Checks that a file supplied from outside is taken only if it is an ordinary file within a size
 * cap, and that the services using such files carry on when one is refused. The first class calls
 * OutsideFile directly. The second goes through LocalPublisherKit and looks for the path and the
 * reason among the captured errors. Every test gets a temporary folder of its own, since xUnit
 * builds a new instance for each test, and Dispose deletes it. The two async tests race a call
 * that might hang against a ten-second delay, which turns a hang into a failed assertion.
 */
using System.Diagnostics;

namespace Wormline.Engine.Tests;

[Collection(SerialTests.Name)]
public sealed class OutsideFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("wormline-outside-").FullName;

    public void Dispose()
    {
        // Swallowing IOException keeps a folder that cannot be removed from failing a test that
        // otherwise passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    string Make(string name, int bytes)
    {
        var p = Path.Combine(dir, name);
        File.WriteAllBytes(p, Enumerable.Repeat((byte)'a', bytes).ToArray());
        return p;
    }

    [Fact]
    public void AFileUpToTheCapIsReadWholeAndOneByteMoreIsRefusedNamingIt()
    {
        var exact = Make("exact.txt", 100);
        // The cap is inclusive: 100 bytes under a cap of 100 pass, and 101 are refused below.
        Assert.Equal(100, OutsideFile.ReadAllBytes(exact, 100).Length);
        Assert.Null(OutsideFile.Problem(exact, 100));

        var over = Make("over.txt", 101);
        var e = Assert.Throws<OutsideFileException>(() => OutsideFile.ReadAllBytes(over, 100));
        Assert.Equal(over, e.FilePath);
        Assert.Contains("too large", e.Message);
        Assert.Contains(over, e.Message);
        Assert.Equal("", OutsideFile.ReadText(Make("empty.txt", 0), 100));
    }

    [Fact]
    public async Task FoldersMissingFilesDevicesAndPipesAreRefusedWithoutBlocking()
    {
        Assert.Contains("folder", OutsideFile.Problem(dir, 100));
        Assert.Contains("not found", OutsideFile.Problem(Path.Combine(dir, "nope"), 100));
        if (!OperatingSystem.IsLinux()) return;
        // An endless device: refused by its type, and never read whole.
        Assert.Contains("character device", OutsideFile.Problem("/dev/zero", 100));
        Assert.Throws<OutsideFileException>(() => OutsideFile.ReadAllBytes("/dev/zero", 100));
        // A pipe with no writer would block an open for reading forever.
        var fifo = Path.Combine(dir, "pipe");
        // Waiting for mkfifo to exit guarantees that the pipe exists before the read starts;
        // otherwise the refusal could be "not found".
        using (var p = Process.Start("mkfifo", fifo)) p.WaitForExit();
        var read = Task.Run(() => Assert.Throws<OutsideFileException>(() => OutsideFile.ReadAllBytes(fifo, 100)));
        // WhenAny hands back whichever task ended first. A failed assertion inside the read also
        // ends it, and then surfaces at the await below.
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, "reading a named pipe blocked");
        Assert.Contains("named pipe", (await read).Message);
    }

    [Fact]
    public void BrokenUtf8IsRefusedAndAByteOrderMarkDropped()
    {
        var bom = Path.Combine(dir, "bom.txt");
        File.WriteAllBytes(bom, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", OutsideFile.ReadText(bom, 100));
        var broken = Path.Combine(dir, "broken.txt");
        // 0xFF cannot occur in UTF-8, so a lenient decoder would put a replacement character here
        // instead of failing.
        File.WriteAllBytes(broken, [(byte)'h', 0xFF, (byte)'i']);
        Assert.Contains("UTF-8", Assert.Throws<OutsideFileException>(() => OutsideFile.ReadText(broken, 100)).Message);
    }
}

[Collection(SerialTests.Name)]
public sealed class RemoteConfigFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("wormline-remote-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void AnOversizedOrPipedRemoteConfigurationIsReportedAndTheBuiltInSettingsStay()
    {
        var path = Path.Combine(dir, "remote-config.json");
        // Each entry pairs a step that prepares the path with words expected in the error. Order
        // matters: the pipe case first deletes the file left by the oversized one, because mkfifo
        // fails on an existing path. The padding alone is MaxFileBytes long, so the JSON around it
        // takes the file over the limit.
        var cases = new List<(Action make, string problem)>
        {
            (() => File.WriteAllText(path, "{ \"game_settings\": { \"levelsList\": \"A\" }, \"pad\": \"" + new string('x', (int)Services.RemoteConfigReader.MaxFileBytes) + "\" }"), "too large"),
        };
        if (OperatingSystem.IsLinux())
            cases.Add((() => { File.Delete(path); using var p = System.Diagnostics.Process.Start("mkfifo", path); p.WaitForExit(); }, "named pipe"));
        using var host = new HeadlessHost();
        foreach (var (make, problem) in cases)
        {
            make();
            // Capturing anew for each case keeps an error from the previous one from satisfying
            // this one.
            using var log = Log.Capture();
            var kit = new Services.LocalPublisherKit(host.World, new Services.LocalKitOptions { InitializationTime = 0, RemoteConfigPath = path });
            Assert.True(kit.IsReady);
            Assert.Equal(new Services.MarloGameConfig().levelsList, kit.GameSettings.levelsList);
            Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains(problem));
        }
    }

    [Fact]
    public async Task AnAnalyticsLogThatIsAPipeOrAFolderIsReportedAndEventsStayInMemory()
    {
        var path = Path.Combine(dir, "analytics.jsonl");
        // The pipe case removes this folder with a non-recursive delete, which works only while
        // the folder is empty.
        var cases = new List<(Action make, string problem)> { (() => Directory.CreateDirectory(path), "is a folder") };
        if (OperatingSystem.IsLinux())
            cases.Add((() => { Directory.Delete(path); using var p = System.Diagnostics.Process.Start("mkfifo", path); p.WaitForExit(); }, "named pipe"));
        using var host = new HeadlessHost();
        foreach (var (make, problem) in cases)
        {
            make();
            using var log = Log.Capture();
            var kit = new Services.LocalPublisherKit(host.World, new Services.LocalKitOptions { InitializationTime = 0, AnalyticsPath = path });
            var done = Task.Run(() => kit.TrackLevelStart(1));
            Assert.True(await Task.WhenAny(done, Task.Delay(TimeSpan.FromSeconds(10))) == done, "appending to the log blocked");
            Assert.Single(kit.LevelEvents);
            Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains(problem));
        }
    }
}
