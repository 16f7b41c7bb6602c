using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Wormline.Engine.Services;

/// <summary>The analytics log on disk: one JSON object per line, appended as events happen. A crash can leave the
/// last line cut short; the reader skips any line it cannot understand with a warning, and the kit mends the tail
/// (<see cref="RepairTail"/>) before it appends again, so a new event never fuses with a fragment.</summary>
public static class AnalyticsLog
{
    /// <summary>The events of the log in file order; a missing file has none. Unreadable lines are skipped, each
    /// with a warning naming the file and the line.</summary>
    public static List<LevelEvent> Read(string path)
    {
        var events = new List<LevelEvent>();
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return events;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics log '{path}' could not be read ({e.Message}).");
            return events;
        }
        int lineNumber = 0;
        int start = 0;
        while (start < bytes.Length)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            bool complete = end >= 0;
            if (!complete) end = bytes.Length;
            lineNumber++;
            var line = new ReadOnlySpan<byte>(bytes, start, end - start);
            start = end + 1;
            if (line.IsEmpty || line.IndexOfAnyExcept(" \t\r"u8) < 0) continue;
            var problem = ParseLine(line, out var ev);
            if (problem is null) { events.Add(ev); continue; }
            string where = complete ? "" : " (the last line, cut short)";
            Log.Warning($"Analytics log '{path}', line {lineNumber.ToString(CultureInfo.InvariantCulture)}{where}: {problem}; the line is skipped.");
        }
        return events;
    }

    static string? ParseLine(ReadOnlySpan<byte> line, out LevelEvent ev)
    {
        ev = default;
        if (!System.Text.Unicode.Utf8.IsValid(line)) return "not valid UTF-8 text";
        try
        {
            using var doc = JsonDocument.Parse(line.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("event", out var kindValue) || kindValue.ValueKind != JsonValueKind.String) return "no \"event\" text";
            LevelEventKind kind;
            switch (kindValue.GetString())
            {
                case "level_start": kind = LevelEventKind.Start; break;
                case "level_complete": kind = LevelEventKind.Complete; break;
                case "level_fail": kind = LevelEventKind.Fail; break;
                default: return "an unknown event";
            }
            if (!root.TryGetProperty("level", out var levelValue) || !levelValue.TryGetInt32(out int level)) return "no whole \"level\" number";
            int? score = null;
            if (root.TryGetProperty("score", out var scoreValue))
            {
                if (!scoreValue.TryGetInt32(out int s)) return "a \"score\" that is not a whole number";
                score = s;
            }
            double time = 0;
            if (root.TryGetProperty("time", out var timeValue) && (!timeValue.TryGetDouble(out time) || !double.IsFinite(time)))
                return "a \"time\" that is not a number";
            ev = new LevelEvent(kind, level, score, time);
            return null;
        }
        catch (JsonException e) { return "not valid JSON (" + e.Message + ")"; }
        catch (InvalidOperationException) { return "a text that is not valid Unicode"; }
    }

    /// <summary>The most of the log's end that <see cref="RepairTail"/> reads: the kit's lines are well under a
    /// kilobyte, so a last line longer than this is no event of its own cut short.</summary>
    public const int TailWindow = 64 * 1024;

    /// <summary>Mends the end of the log before the first append of a run, with a warning: a last line without its
    /// line break is given one when it is a whole event, and cut off when it is the fragment of one (a crash while
    /// writing); a last line longer than <see cref="TailWindow"/> is closed rather than cut, as it is none of the
    /// kit's. Only the end of the file is read, so a huge log costs no more than a small one. Returns the number of
    /// bytes removed.</summary>
    public static long RepairTail(string path)
    {
        if (!File.Exists(path)) return 0;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        long length = fs.Length;
        if (length == 0) return 0;
        int n = (int)Math.Min(TailWindow, length);
        var buffer = new byte[n];
        fs.Position = length - n;
        fs.ReadExactly(buffer, 0, n);
        if (buffer[n - 1] == (byte)'\n') return 0;
        int lastBreak = Array.LastIndexOf(buffer, (byte)'\n');
        var tail = new ReadOnlySpan<byte>(buffer, lastBreak + 1, n - lastBreak - 1);
        bool wholeLineInView = lastBreak >= 0 || n == length;
        string? why = !wholeLineInView ? $"its last line is longer than {OutsideFile.Bytes(TailWindow)}, so it is none of the game's events; it was closed with a line break and is skipped when read"
            : ParseLine(tail, out _) is null ? "its last event lacked its line break; one was added" : null;
        if (why is not null)
        {
            fs.Position = length;
            fs.WriteByte((byte)'\n');
            fs.Flush(flushToDisk: true);
            Log.Warning($"Analytics log '{path}': {why}.");
            return 0;
        }
        long cut = tail.Length;
        fs.SetLength(length - cut);
        fs.Flush(flushToDisk: true);
        Log.Warning($"Analytics log '{path}': its last line was cut short ({OutsideFile.Bytes(cut)}, likely a crash while writing); the fragment was removed.");
        return cut;
    }

    /// <summary>Appends one event line, whole in one write, and makes sure it reaches the disk before returning.</summary>
    internal static void Append(string path, string jsonLine)
    {
        var bytes = Encoding.UTF8.GetBytes(jsonLine + "\n");
        // Unbuffered, so the line goes out in a single write call and cannot reach the file in pieces.
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }
}
