using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Wormline.Engine.Services;

/// <summary>The analytics log on disk: one JSON object per line, appended as events happen. A crash can leave the
/// last line cut short; the reader skips any line it cannot understand with a warning, and the kit cuts such a torn
/// tail off before it appends again, so a new event never fuses with the fragment.</summary>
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

    /// <summary>Cuts a torn last line (one without its line break) off the end of the log, with a warning;
    /// returns the number of bytes removed.</summary>
    public static int CutTornTail(string path)
    {
        if (!File.Exists(path)) return 0;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        long length = fs.Length;
        if (length == 0) return 0;
        // Walk back from the end to the last line break; lines are short, so this reads little.
        var buffer = new byte[4096];
        long keep = 0;
        long pos = length;
        while (pos > 0)
        {
            int n = (int)Math.Min(buffer.Length, pos);
            pos -= n;
            fs.Position = pos;
            fs.ReadExactly(buffer, 0, n);
            int i = Array.LastIndexOf(buffer, (byte)'\n', n - 1, n);
            if (i >= 0) { keep = pos + i + 1; break; }
        }
        if (keep == length) return 0;
        int cut = (int)(length - keep);
        fs.SetLength(keep);
        fs.Flush(flushToDisk: true);
        Log.Warning($"Analytics log '{path}': its last line was cut short ({cut.ToString(CultureInfo.InvariantCulture)} bytes, likely a crash while writing); the fragment was removed.");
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
