using System.Numerics;

namespace Wormline.Engine.Tests;

/// <summary>A recording is written as it goes and is always one the reader takes: it stops at the reader's size
/// limit with one warning, and a recording given up leaves nothing behind.</summary>
[Collection(SerialTests.Name)]
public sealed class ReplayRecorderTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("wormline-recorder-").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static Replay Header() => new() { ProgramVersion = "test", Seed = 3, Level = "Sandbox", Width = 540, Height = 960, Headless = true, FixedDt = 1f / 60f };

    // Ten fingers and every letter held: a long line (about 280 bytes), so the limit is reached in a few seconds.
    static readonly ReplayFrame Busy = new(1f / 60f, new Vector2(270, 480),
        Enumerable.Range(0, 10).Select(i => new RawContact(i, new Vector2(10 * i, 20 * i))).ToArray(),
        Enumerable.Range((int)Key.A, 26).Select(k => (Key)k).ToArray());

    [Fact]
    public void A_recording_longer_than_a_replay_may_be_stops_at_the_limit_and_still_reads_back()
    {
        var play = Header();
        // Past the limit by a good margin: the whole play would be about 90 MiB.
        play.Frames.AddRange(Enumerable.Repeat(Busy, (int)(Replay.MaxFileBytes / 200)));
        var path = Path.Combine(dir, "long.replay");
        using var log = Log.Capture();
        play.Write(path);

        Assert.InRange(new FileInfo(path).Length, Replay.MaxFileBytes - 1024, Replay.MaxFileBytes);
        var back = Replay.Read(path);
        Assert.InRange(back.Frames.Count, 100_000, play.Frames.Count - 1);
        Assert.Equal(Busy.Keys, back.Frames[^1].Keys);
        Assert.Equal(Busy.Contacts, back.Frames[^1].Contacts);
        var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(path, warning.Text);
        Assert.Contains($"keeps the first {back.Frames.Count} frames", warning.Text);
    }

    [Fact]
    public void Frames_are_on_disk_while_recording_and_a_recording_given_up_leaves_nothing()
    {
        var path = Path.Combine(dir, "given-up.replay");
        using (var recorder = new ReplayRecorder(path, Header()))
        {
            for (int i = 0; i < 20_000; i++) recorder.Add(Busy);
            // Streamed, not kept: the temporary file already holds most of what was recorded.
            var temp = Assert.Single(Directory.GetFiles(dir, "given-up.replay.*.tmp"));
            Assert.True(new FileInfo(temp).Length > 20_000L * 250, $"{new FileInfo(temp).Length} bytes on disk");
            Assert.False(File.Exists(path));
        }
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }
}
