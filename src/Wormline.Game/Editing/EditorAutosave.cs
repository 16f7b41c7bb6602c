using System.Reflection;
using System.Text;
using Wormline.Engine;
using Wormline.Game.Levels;

namespace Wormline.Game.Editing;

/// <summary>Never losing an editing session: the level as it stands is written to
/// <c>levels/autosave/NAME.json</c> in the data folder every 30 s of real time while it has unsaved changes, and as each
/// play starts; a save (or leaving with nothing unsaved) removes it. Opening the level again after a crash or a kill
/// finds it and takes the session up where it was, as one change that can be undone. Each write is whole (a new file
/// moved into place), so a kill at any moment leaves the last autosave or the one before it.</summary>
public sealed class EditorAutosave : Behaviour
{
    public const float Every = 30f;
    public const string Folder = "autosave";

    [NonSerialized] public LevelEditor? editor;
    [NonSerialized] public string FilePath = "";
    [NonSerialized] float sinceWrite;
    [NonSerialized] bool wasPlaying;
    [NonSerialized] string? written;

    /// <summary>Autosaves written this session.</summary>
    public int Writes { get; private set; }

    public static string PathOf(string dataDir, string level) =>
        Path.Combine(dataDir, LevelEditor.LevelsFolder, Folder, level + ".json");

    /// <summary>Keeps <paramref name="editor"/>'s session in <paramref name="dataDir"/>; first takes up the session an
    /// autosave left, when there is one that differs from the level as it was opened.</summary>
    public static EditorAutosave Attach(LevelEditor editor, string dataDir)
    {
        var keeper = editor.SceneObject.AddComponent<EditorAutosave>();
        keeper.editor = editor;
        keeper.FilePath = PathOf(dataDir, editor.Document.Level.Name);
        Restore(editor.Document, keeper.FilePath, out var note);
        if (note is not null) editor.Message = note;
        return keeper;
    }

    /// <summary>Puts the autosaved level into <paramref name="document"/> as one change (so it counts as unsaved and can
    /// be undone back to the file); a note says what happened. An autosave that does not read is kept aside, and the
    /// level opens as it was.</summary>
    public static bool Restore(LevelDocument document, string path, out string? note)
    {
        note = null;
        if (!File.Exists(path)) return false;
        var read = LevelReader.ReadFile(path);
        if (!read.Ok || read.Level is null)
        {
            var aside = path + ".unreadable";
            try { File.Move(path, aside, overwrite: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            note = $"The autosave {path} did not read ({read.Errors.FirstOrDefault()}); it is kept as {aside}";
            Log.Warning(note);
            return false;
        }
        var restored = read.Level;
        restored.Name = document.Level.Name;
        if (LevelWriter.Write(restored) == LevelWriter.Write(document.Level))
        {
            Delete(path);
            return false;
        }
        var before = Snapshot(document.Level);
        var after = Snapshot(restored);
        document.Apply(new LevelDocument.Edit("Restore the autosaved session", level => Put(after, level), level => Put(before, level)));
        note = $"Restored the unsaved changes of {File.GetLastWriteTimeUtc(path):yyyy-MM-dd HH:mm} UTC (Ctrl+Z takes them back)";
        Log.Info(note);
        return true;
    }

    protected override void Update()
    {
        if (editor is null) return;
        var document = editor.Document;
        bool startedPlay = editor.Playing && !wasPlaying;
        wasPlaying = editor.Playing;
        sinceWrite += Wormline.Engine.Time.UnscaledDeltaTime;
        if (!document.Dirty)
        {
            // Saved (or taken back to the file): nothing is left to lose.
            if (written is not null || File.Exists(FilePath)) { Delete(FilePath); written = null; }
            sinceWrite = 0f;
            return;
        }
        if (startedPlay || sinceWrite >= Every) WriteNow();
    }

    /// <summary>Writes the session now (when it differs from the last autosave).</summary>
    public void WriteNow()
    {
        if (editor is null) return;
        sinceWrite = 0f;
        var text = LevelWriter.Write(editor.Document.Level);
        if (text == written) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(text));
            written = text;
            Writes++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The editing session could not be autosaved to {FilePath}: {e.Message}");
        }
    }

    /// <summary>The session ends with nothing to keep (saved, or its changes let go on purpose).</summary>
    public void Discard()
    {
        Delete(FilePath);
        written = null;
    }

    static void Delete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Every field of the level but its name and where it was read from, in one order.
    static FieldInfo[] Fields() => typeof(LevelData).GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.Name is not (nameof(LevelData.Name) or nameof(LevelData.SourcePath))).OrderBy(f => f.MetadataToken).ToArray();

    static (FieldInfo Field, object? Value)[] Snapshot(LevelData level) => Fields().Select(f => (f, f.GetValue(level))).ToArray();

    static void Put((FieldInfo Field, object? Value)[] values, LevelData level)
    {
        foreach (var (field, value) in values) field.SetValue(level, value);
    }
}
