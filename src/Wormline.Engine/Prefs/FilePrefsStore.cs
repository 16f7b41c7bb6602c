using System.Text;
using System.Text.Json;

namespace Wormline.Engine;

/// <summary>Preferences kept in one JSON file, written through on every change: the whole store goes to a
/// temporary file beside it, is flushed to disk and then renamed over the old file, so a crash at any moment
/// leaves either the old or the new file whole. The temporary file has a name of its own each time and is
/// created exclusively, so nothing planted at that name (a link, another program's file) is written through.
/// A file that cannot be understood, or is larger than <see cref="MaxFileBytes"/>, is moved aside
/// ("prefs.json.corrupt-1", …) with one error line, and the store starts empty. A link in the file's place is
/// reported and neither read nor replaced.
/// <code>{ "ints": { "CurrentLevel": 3 }, "floats": { }, "strings": { } }</code></summary>
public sealed class FilePrefsStore : PrefsStore
{
    const string IntsSection = "ints", FloatsSection = "floats", StringsSection = "strings";

    bool writable = true;
    bool lastWriteFailed;

    /// <summary>Largest preferences file read; the game stores a handful of keys, so a larger one is not its own.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public string FilePath { get; }
    /// <summary>The temporary files a write makes beside the file match this pattern ("prefs.json.*.tmp").</summary>
    public string TempPattern => AtomicFile.TempPatternOf(FilePath);
    /// <summary>Where an unreadable file was moved this run, if one was.</summary>
    public string? CorruptCopyPath { get; private set; }

    /// <summary>Runs between writing the temporary file and renaming it; tests use it to fail at that moment.</summary>
    internal Action? BeforeReplace { get; set; }

    public FilePrefsStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store of "prefs.json" in a data folder.</summary>
    public static FilePrefsStore InFolder(string dataFolder) => new(Path.Combine(dataFolder, Prefs.FileName));

    void Load()
    {
        RemoveLeftoverTemps();
        if (OutsideFile.IsLink(FilePath))
        {
            // A link here could point anywhere: reading it could stall, replacing it would drop what it names.
            writable = false;
            Log.Error($"Preferences file '{FilePath}' is a symbolic link; it is neither read nor written through: playing with default preferences, and changes will not be saved this run.");
            return;
        }
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = OutsideFile.ReadAllBytes(FilePath, MaxFileBytes); }
        catch (OutsideFileException e) when (e.Problem.StartsWith("is too large", StringComparison.Ordinal))
        {
            // Kept whole beside, like a corrupt one: rewriting megabytes on every change would stall the game.
            MoveAside("the file " + e.Problem);
            return;
        }
        catch (OutsideFileException e)
        {
            // Unreadable is not the same as corrupt: leave the file alone and never write over it.
            writable = false;
            Log.Error($"Preferences file '{FilePath}' could not be read ({e.Problem}); playing with default preferences, and changes will not be saved this run.");
            return;
        }
        var problem = Parse(bytes, values);
        if (problem is null) return;
        values.Clear();
        MoveAside(problem);
    }

    // A crash between writing a temporary file and renaming it leaves one behind; the file itself is whole.
    void RemoveLeftoverTemps()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        try
        {
            foreach (var temp in Directory.GetFiles(dir, TempPattern))
                File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* they are harmless where they lie */ }
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns what is wrong with them, or null.</summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, PrefValue> into)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty || bytes.IndexOfAnyExcept(" \t\r\n"u8) < 0) return "the file is empty";
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return "the file is not valid UTF-8 text";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes.ToArray()); }
        catch (JsonException e) { return $"the file is not valid JSON: {e.Message}"; }
        using (doc)
        {
            try { return Fill(doc.RootElement, into); }
            // A lone surrogate escape ("\uD800") is valid JSON syntax but no string can hold it.
            catch (InvalidOperationException) { return "a key or text holds an escape that is not valid Unicode (a lone surrogate)"; }
        }
    }

    static string? Fill(JsonElement root, Dictionary<string, PrefValue> into)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not a JSON object";
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not (IntsSection or FloatsSection or StringsSection)) continue;
            if (section.Value.ValueKind != JsonValueKind.Object) return $"'{section.Name}' is not an object";
            foreach (var p in section.Value.EnumerateObject())
            {
                PrefValue v;
                switch (section.Name)
                {
                    case IntsSection:
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i))
                            return $"'{IntsSection}.{p.Name}' is not a whole number in the int range";
                        v = PrefValue.Of(i);
                        break;
                    case FloatsSection:
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out float f) || !float.IsFinite(f))
                            return $"'{FloatsSection}.{p.Name}' is not a finite number";
                        v = PrefValue.Of(f);
                        break;
                    default:
                        if (p.Value.ValueKind != JsonValueKind.String) return $"'{StringsSection}.{p.Name}' is not a string";
                        v = PrefValue.Of(p.Value.GetString()!);
                        break;
                }
                if (!into.TryAdd(p.Name, v)) return $"the key '{p.Name}' appears more than once";
            }
        }
        return null;
    }

    void MoveAside(string problem)
    {
        for (int n = 1; n < 10000; n++)
        {
            var aside = $"{FilePath}.corrupt-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside);
                CorruptCopyPath = aside;
                Log.Error($"Preferences file '{FilePath}' is corrupt ({problem}); it was kept as '{aside}' and play goes on with default preferences.");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                writable = false;
                Log.Error($"Preferences file '{FilePath}' is corrupt ({problem}) and could not be moved aside ({e.Message}); playing with default preferences, and changes will not be saved this run.");
                return;
            }
        }
        writable = false;
        Log.Error($"Preferences file '{FilePath}' is corrupt ({problem}) and too many corrupt copies exist beside it; playing with default preferences, and changes will not be saved this run.");
    }

    protected override void Persist() => Write();

    public override void Save() => Write();

    void Write()
    {
        if (!writable) return;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(FilePath, Serialize(), BeforeReplace);
            lastWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures, not one per change; the values stay in memory.
            if (!lastWriteFailed)
                Log.Error($"Preferences could not be saved to '{FilePath}' ({e.Message}); the change is kept for this run only.");
            lastWriteFailed = true;
        }
    }

    internal byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, IntsSection, PrefKind.Int);
            WriteSection(w, FloatsSection, PrefKind.Float);
            WriteSection(w, StringsSection, PrefKind.String);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    void WriteSection(Utf8JsonWriter w, string name, PrefKind kind)
    {
        w.WriteStartObject(name);
        foreach (var key in values.Keys.Order(StringComparer.Ordinal))
        {
            var v = values[key];
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case PrefKind.Int: w.WriteNumber(key, v.Int); break;
                case PrefKind.Float: w.WriteNumber(key, v.Float); break;
                default: w.WriteString(key, v.String); break;
            }
        }
        w.WriteEndObject();
    }
}
