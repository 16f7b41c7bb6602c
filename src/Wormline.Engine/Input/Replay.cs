using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Wormline.Engine;

/// <summary>A replay that cannot be played: the message names the file and the problem.</summary>
public sealed class ReplayException(string message) : Exception(message);

/// <summary>One recorded frame: its real time step and what the input source reported.</summary>
public sealed record ReplayFrame(float Dt, Vector2 Pointer, RawContact[] Contacts, Key[] Keys);

/// <summary>A recorded play: how it was started and every frame's time step and input. Written and read as the
/// text format of docs/replays.md; floats travel as their bit patterns so a replay is bit-exact.</summary>
public sealed class Replay
{
    public const string Magic = "wormline-replay";
    public const int FormatVersion = 2;
    /// <summary>The oldest format still read: the same but for the play-state hashes, which it lacks.</summary>
    public const int OldestFormatVersion = 1;
    /// <summary>Larger files are refused before they are read (about an hour at 144 frames a second).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public string ProgramVersion { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>The level the play started straight in, or null when it booted from the loader.</summary>
    public string? Level { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>The screen density the play ran at (drags are measured with it).</summary>
    public float Dpi { get; init; } = 96f;
    public bool Headless { get; init; }
    /// <summary>The fixed frame time the play ran with, or null for real frame times.</summary>
    public float? FixedDt { get; init; }
    /// <summary>Files the play started from, by name: the preferences, the remote configuration, the level file.
    /// A replay runs on copies of them, so neither later edits nor the user's own data change it.</summary>
    public SortedDictionary<string, byte[]> Files { get; init; } = new(StringComparer.Ordinal);
    public List<ReplayFrame> Frames { get; } = new();
    /// <summary>Every how many frames the play-state hash was recorded; 0 when it was not (an older replay).</summary>
    public int StateEvery { get; init; }
    /// <summary>The play-state hashes (<see cref="PlayState.Short"/>) after the frames they were taken after, by frame
    /// number (1 = after the first frame).</summary>
    public SortedDictionary<int, string> States { get; } = new();

    // ---- writing ----

    /// <summary>Writes the replay whole or not at all, through the same <see cref="ReplayRecorder"/> a play is recorded
    /// with, so it obeys the same size limit.</summary>
    public void Write(string path)
    {
        using var recorder = new ReplayRecorder(path, this);
        for (int k = 0; k < Frames.Count; k++)
        {
            recorder.Add(Frames[k]);
            if (States.TryGetValue(k + 1, out var state)) recorder.AddState(state);
        }
        recorder.Finish();
    }

    /// <summary>Every line before the frames, up to and including "frames " (the count follows).</summary>
    internal void AppendHeader(StringBuilder text)
    {
        text.Append(Magic).Append(' ').Append(FormatVersion).Append('\n');
        Line(text, "version", Escape(ProgramVersion));
        Line(text, "seed", Seed.ToString(CultureInfo.InvariantCulture));
        Line(text, "level", Level is null ? "-" : Escape(Level));
        Line(text, "size", $"{Width} {Height}");
        Line(text, "dpi", Bits(Dpi));
        Line(text, "headless", Headless ? "1" : "0");
        Line(text, "fixed-dt", FixedDt is { } f ? Bits(f) : "-");
        Line(text, "state-every", StateEvery.ToString(CultureInfo.InvariantCulture));
        foreach (var (name, bytes) in Files) Line(text, "file", $"{Escape(name)} {Convert.ToBase64String(bytes)}");
        text.Append("frames ");
    }

    /// <summary>One frame's line.</summary>
    internal static void AppendFrame(StringBuilder text, ReplayFrame fr)
    {
        text.Append("f ").Append(Bits(fr.Dt)).Append(' ').Append(Bits(fr.Pointer.X)).Append(' ').Append(Bits(fr.Pointer.Y)).Append(' ');
        if (fr.Contacts.Length == 0) text.Append('-');
        for (int i = 0; i < fr.Contacts.Length; i++)
        {
            var c = fr.Contacts[i];
            if (i > 0) text.Append(',');
            text.Append(c.FingerId.ToString(CultureInfo.InvariantCulture)).Append(':').Append(Bits(c.Position.X)).Append(':').Append(Bits(c.Position.Y));
        }
        text.Append(' ');
        text.Append(fr.Keys.Length == 0 ? "-" : string.Join(",", fr.Keys));
        text.Append('\n');
    }

    /// <summary>The play-state hash taken after the frame whose line comes before it.</summary>
    internal static void AppendState(StringBuilder text, string state) => Line(text, "s", state);

    static void Line(StringBuilder sb, string key, string value) => sb.Append(key).Append(' ').Append(value).Append('\n');
    static string Bits(float v) => BitConverter.SingleToUInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);
    // Names and versions are single words in the file.
    static string Escape(string s) => Uri.EscapeDataString(s);

    // ---- reading ----

    /// <summary>Reads a replay; a missing, oversized, damaged or truncated file, or one that is not a regular file,
    /// throws a <see cref="ReplayException"/> naming the file and the problem.</summary>
    public static Replay Read(string path)
    {
        // A replay is sent between players: read like any file from outside, so a device, a pipe or a huge file
        // is refused with its reason instead of stalling the program or filling its memory.
        byte[] all;
        try { all = OutsideFile.ReadAllBytes(path, MaxFileBytes); }
        catch (OutsideFileException e) { throw new ReplayException($"{path}: the file {e.Problem}"); }
        return Parse(all, path);
    }

    public static Replay Parse(byte[] all, string origin)
    {
        ReplayException Fail(int line, string problem) => new($"{origin} line {line}: {problem}");
        int endAt = LastLineStart(all);
        if (endAt < 0 || !all.AsSpan(endAt).StartsWith("end "u8))
            throw new ReplayException($"{origin}: the file is truncated (no end line)");
        var body = all.AsSpan(0, endAt);
        var endLine = Encoding.ASCII.GetString(all, endAt + 4, all.Length - endAt - 4).TrimEnd('\n', '\r');
        if (!string.Equals(endLine, Convert.ToHexString(SHA256.HashData(body)), StringComparison.OrdinalIgnoreCase))
            throw new ReplayException($"{origin}: the file is damaged (its checksum does not match)");

        var lines = Encoding.UTF8.GetString(body).Split('\n');
        int n = 0;
        string[] Next(string key, int parts)
        {
            if (n >= lines.Length) throw Fail(n + 1, $"'{key}' is missing");
            var w = lines[n++].Split(' ');
            if (w[0] != key) throw Fail(n, $"expected '{key}', found '{w[0]}'");
            if (w.Length != parts + 1) throw Fail(n, $"'{key}' takes {parts} value(s)");
            return w;
        }
        var head = lines[n++].Split(' ');
        if (head.Length != 2 || head[0] != Magic) throw new ReplayException($"{origin}: not a Wormline replay");
        if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format) || format < OldestFormatVersion || format > FormatVersion)
            throw new ReplayException($"{origin}: replay format {head[1]} is not a format this program reads ({OldestFormatVersion} to {FormatVersion})");

        string version = Unescape(Next("version", 1)[1]);
        int seed = Int(Next("seed", 1)[1], n);
        var lv = Next("level", 1)[1];
        var size = Next("size", 2);
        var dpi = Next("dpi", 1)[1];
        var headless = Next("headless", 1)[1];
        var fdt = Next("fixed-dt", 1)[1];
        int every = format >= 2 ? Int(Next("state-every", 1)[1], n) : 0;
        if (every < 0) throw Fail(n, "'state-every' cannot be negative");
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        while (n < lines.Length && lines[n].StartsWith("file ", StringComparison.Ordinal))
        {
            var w = Next("file", 2);
            try { files[Unescape(w[1])] = Convert.FromBase64String(w[2]); }
            catch (FormatException) { throw Fail(n, "the file's contents are not base64"); }
        }
        int count = Int(Next("frames", 1)[1], n);
        var replay = new Replay
        {
            ProgramVersion = version, Seed = seed, Level = lv == "-" ? null : Unescape(lv),
            Width = Int(size[1], n), Height = Int(size[2], n), Dpi = Float(dpi, n),
            Headless = headless == "1", FixedDt = fdt == "-" ? null : Float(fdt, n), Files = files, StateEvery = every,
        };
        for (int i = 0; i < count; i++)
        {
            var w = Next("f", 5);
            float dt = Float(w[1], n);
            var pointer = new Vector2(Float(w[2], n), Float(w[3], n));
            RawContact[] contacts = w[4] == "-" ? Array.Empty<RawContact>() : w[4].Split(',').Select(c =>
            {
                var p = c.Split(':');
                if (p.Length != 3) throw Fail(n, $"'{c}' is not a contact (finger:x:y)");
                return new RawContact(Int(p[0], n), new Vector2(Float(p[1], n), Float(p[2], n)));
            }).ToArray();
            Key[] keys = w[5] == "-" ? Array.Empty<Key>() : w[5].Split(',').Select(k =>
                Enum.TryParse(k, false, out Key key) && Enum.IsDefined(key) && !int.TryParse(k, out _) ? key : throw Fail(n, $"'{k}' is not a key")).ToArray();
            replay.Frames.Add(new ReplayFrame(dt, pointer, contacts, keys));
            if (n < lines.Length && lines[n].StartsWith("s ", StringComparison.Ordinal))
            {
                var s = Next("s", 1)[1];
                if (s.Length != 16 || !ulong.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
                    throw Fail(n, $"'{s}' is not a play-state hash (16 hexadecimal digits)");
                replay.States[i + 1] = s.ToLowerInvariant();
            }
        }
        if (n < lines.Length && !(n == lines.Length - 1 && lines[n].Length == 0)) throw Fail(n + 1, "more frames than the count says");
        return replay;

        int Int(string s, int line) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw Fail(line, $"'{s}' is not a whole number");
        float Float(string s, int line) => s.Length == 8 && uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint b)
            ? BitConverter.UInt32BitsToSingle(b) : throw Fail(line, $"'{s}' is not a number's bit pattern");
    }

    static string Unescape(string s) => Uri.UnescapeDataString(s);

    static int LastLineStart(byte[] all)
    {
        int end = all.Length;
        if (end == 0 || all[end - 1] != (byte)'\n') return -1;
        int i = end - 2;
        while (i >= 0 && all[i] != (byte)'\n') i--;
        return i + 1;
    }
}

/// <summary>Passes another input source through and records, frame by frame, the time step and what it reported;
/// once the recorder has stopped (its file is full) the input still passes through.</summary>
public sealed class RecordingInput(IInputSource inner, ReplayRecorder recorder, Func<float> frameTime) : IInputSource
{
    public IInputSource Inner { get; } = inner;
    readonly List<RawContact> taps = new();
    readonly HashSet<Key> keysTapped = new();

    public void Poll(List<RawContact> contacts, HashSet<Key> keysHeld, out Vector2 pointerPosition)
    {
        int c0 = contacts.Count;
        Inner.Poll(contacts, keysHeld, out pointerPosition);
        // Taps are kept as what the engine makes of them, a contact or key down for this frame, so that the replay
        // needs no taps of its own.
        taps.Clear();
        keysTapped.Clear();
        Inner.PollTaps(taps, keysTapped);
        foreach (var t in taps)
            if (!contacts.Skip(c0).Any(c => c.FingerId == t.FingerId)) contacts.Add(t);
        foreach (var k in keysTapped) keysHeld.Add(k);
        var keys = keysHeld.ToArray();
        Array.Sort(keys);
        recorder.Add(new ReplayFrame(frameTime(), pointerPosition, contacts.Skip(c0).ToArray(), keys));
    }
}

/// <summary>Plays a replay's frames back as the input source; <see cref="NextFrameTime"/> hands the host each
/// frame's recorded time step.</summary>
public sealed class ReplayInput(Replay replay) : IInputSource
{
    int polled;
    int timed;

    public Replay Replay { get; } = replay;
    public bool Finished => timed >= Replay.Frames.Count;

    public float NextFrameTime() => timed < Replay.Frames.Count ? Replay.Frames[timed++].Dt : 0f;

    public void Poll(List<RawContact> contacts, HashSet<Key> keysHeld, out Vector2 pointerPosition)
    {
        if (polled >= Replay.Frames.Count) { pointerPosition = Vector2.Zero; return; }
        var f = Replay.Frames[polled++];
        contacts.AddRange(f.Contacts);
        foreach (var k in f.Keys) keysHeld.Add(k);
        pointerPosition = f.Pointer;
    }
}
