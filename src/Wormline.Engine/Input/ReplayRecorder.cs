using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Wormline.Engine;

/// <summary>Writes a replay to its file frame by frame while the play goes on, so memory stays flat however long it
/// lasts. The file is an <see cref="AtomicFile"/>: nothing stands under the name until <see cref="Finish"/>, and a
/// recording given up (or failed) leaves nothing behind. The frame count ahead of the frames is written as ten
/// digits and filled in at the end. A recording stops, with one warning, at the size a replay may be read at
/// (<see cref="Replay.MaxFileBytes"/>), so the program can always play its own recordings; the play goes on.</summary>
public sealed class ReplayRecorder : IDisposable
{
    const int CountDigits = 10;
    // "end " + 64 hex digits + "\n".
    const int EndLineBytes = 4 + 64 + 1;

    readonly AtomicFile file;
    readonly long maxBytes;
    readonly long countAt;
    readonly StringBuilder line = new();
    long length;
    IOException? failure;

    public string FilePath => file.FilePath;
    /// <summary>Frames written so far.</summary>
    public int FrameCount { get; private set; }
    /// <summary>Why frames are no longer written (the size limit, a failed write), or null while recording.</summary>
    public string? Stopped { get; private set; }

    /// <summary>Starts the file with <paramref name="header"/>'s start of play (its frames are not written). A file
    /// that cannot be made, or a header larger than the limit, throws an <see cref="IOException"/> naming the file.</summary>
    public ReplayRecorder(string path, Replay header, long maxBytes = Replay.MaxFileBytes)
    {
        this.maxBytes = maxBytes;
        var text = new StringBuilder();
        header.AppendHeader(text);
        countAt = Encoding.UTF8.GetByteCount(text.ToString());
        text.Append(0.ToString("D" + CountDigits, CultureInfo.InvariantCulture)).Append('\n');
        var head = Encoding.UTF8.GetBytes(text.ToString());
        if (head.Length + EndLineBytes > maxBytes)
            throw new IOException($"{path}: the files the play starts from take {OutsideFile.Bytes(head.Length)}, more than a replay may hold ({OutsideFile.Bytes(maxBytes)})");
        try
        {
            file = AtomicFile.Create(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{path}: cannot be written: {e.Message}", e);
        }
        try { file.Write(head); }
        catch (IOException e) { failure = e; Stopped = e.Message; }
        length = head.Length;
    }

    /// <summary>Writes one frame, unless the recording has stopped.</summary>
    public void Add(ReplayFrame frame)
    {
        if (Stopped is not null) return;
        line.Clear();
        Replay.AppendFrame(line, frame);
        if (Write(line)) FrameCount++;
    }

    /// <summary>Writes the play-state hash after the frame just written (<see cref="ReplayStates"/>), unless the
    /// recording has stopped.</summary>
    public void AddState(string state)
    {
        if (Stopped is not null || FrameCount == 0) return;
        line.Clear();
        Replay.AppendState(line, state);
        Write(line);
    }

    bool Write(StringBuilder text)
    {
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        if (length + bytes.Length + EndLineBytes > maxBytes)
        {
            Stopped = $"the recording reached {OutsideFile.Bytes(length + EndLineBytes)}, the most a replay may hold";
            Log.Warning($"Replay '{FilePath}': {Stopped}; it keeps the first {FrameCount} frames, and the play goes on unrecorded.");
            return false;
        }
        try { file.Write(bytes); }
        catch (IOException e)
        {
            failure = e;
            Stopped = e.Message;
            Log.Error($"Replay '{FilePath}' cannot be written ({e.Message}); the play goes on unrecorded.");
            return false;
        }
        length += bytes.Length;
        return true;
    }

    /// <summary>Fills in the frame count, seals the file with its checksum and puts it in place. A recording whose
    /// writes failed throws the <see cref="IOException"/>, and its temporary file is removed.</summary>
    public void Finish()
    {
        try
        {
            if (failure is not null) throw new IOException(failure.Message, failure);
            file.Flush();
            var s = file.Stream;
            s.Position = countAt;
            file.Write(Encoding.ASCII.GetBytes(FrameCount.ToString("D" + CountDigits, CultureInfo.InvariantCulture)));
            s.Position = 0;
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var chunk = new byte[64 * 1024];
            for (long left = length; left > 0;)
            {
                int n = s.Read(chunk, 0, (int)Math.Min(chunk.Length, left));
                if (n == 0) throw new IOException("the recording is shorter than was written");
                sha.AppendData(chunk, 0, n);
                left -= n;
            }
            s.Position = length;
            file.Write(Encoding.ASCII.GetBytes($"end {Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant()}\n"));
            file.Commit();
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Gives the recording up unless it was finished: no file is left behind.</summary>
    public void Dispose() => file.Dispose();
}
