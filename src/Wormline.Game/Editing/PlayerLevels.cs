using Wormline.Engine;
using Wormline.Game.Levels;

namespace Wormline.Game.Editing;

/// <summary>The levels the player made (or changed) in the editor: <c>levels/NAME.json</c> in the data folder, each
/// with its winning script beside it (<c>NAME.win.txt</c>) once one is kept. A player's level never takes the place of
/// a shipped one: <c>--level NAME</c> plays the shipped level of that name when there is one (and says that the
/// player's own is played with <c>--level mine:NAME</c>), and the player's otherwise; nothing here writes into the
/// game's own levels.</summary>
public sealed class PlayerLevels
{
    /// <summary>Names a player's level on the command line even where a shipped level has its name.</summary>
    public const string MinePrefix = "mine:";

    readonly string assetsDir;

    public PlayerLevels(string dataDir, string assetsDir)
    {
        Folder = Path.Combine(dataDir, LevelEditor.LevelsFolder);
        this.assetsDir = assetsDir;
    }

    /// <summary>The data folder's levels/.</summary>
    public string Folder { get; }

    public string PathOf(string name) => Path.Combine(Folder, name + ".json");
    public string ScriptPathOf(string name) => Path.Combine(Folder, name + LevelLibrary.ScriptSuffix);
    public bool Has(string name) => LevelLibrary.IsPlainName(name) && File.Exists(PathOf(name));
    public bool IsShipped(string name) => LevelLibrary.IsPlainName(name) && File.Exists(LevelLibrary.PathOf(assetsDir, name));

    /// <summary>A player's level as the list shows it: whether a shipped level has its name, whether it has a winning
    /// script, and why it cannot be played when it cannot.</summary>
    public sealed record Entry(string Name, bool ShippedNameToo, bool HasScript, string? Problem);

    /// <summary>Every player's level with a plain name, by name; a file that does not read is listed with its problem.</summary>
    public IReadOnlyList<Entry> List()
    {
        var list = new List<Entry>();
        if (!Directory.Exists(Folder)) return list;
        string[] files;
        try { files = Directory.GetFiles(Folder, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        foreach (var file in files.OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!LevelLibrary.IsPlainName(name)) continue;
            var read = LevelReader.ReadFile(file);
            list.Add(new Entry(name, IsShipped(name), File.Exists(ScriptPathOf(name)), read.Ok ? null : read.Errors.FirstOrDefault()?.ToString() ?? "it cannot be played"));
        }
        return list;
    }

    /// <summary>What <c>--level</c> names: the file to play (null for the shipped level), the plain level name, a note
    /// for the player, or the problem.</summary>
    public readonly record struct Pick(string Name, string? File, string? Note, string? Problem);

    public Pick Resolve(string argument)
    {
        if (argument.StartsWith(MinePrefix, StringComparison.Ordinal))
        {
            var name = argument[MinePrefix.Length..];
            if (!LevelLibrary.IsPlainName(name)) return new Pick(name, null, null, $"'{name}' is not a plain level name");
            return Has(name) ? new Pick(name, PathOf(name), null, null) : new Pick(name, null, null, $"you have no level {name} in {Folder}");
        }
        if (IsShipped(argument))
            return new Pick(argument, null, Has(argument) ? $"plays the game's own {argument}; yours in {PathOf(argument)} is played with --level {MinePrefix}{argument}" : null, null);
        if (Has(argument)) return new Pick(argument, PathOf(argument), null, null);
        return new Pick(argument, null, null, null);
    }

    /// <summary>Writes <paramref name="script"/> as the winning script beside the player's level, atomically; the
    /// problem, and nothing written, when it does not read as a script.</summary>
    public string? WriteScript(string name, string script) =>
        LevelLibrary.IsPlainName(name) ? WriteScriptBeside(PathOf(name), script) : $"'{name}' is not a plain level name";

    /// <summary>Writes the winning script beside the level file <paramref name="levelPath"/> (NAME.win.txt).</summary>
    public static string? WriteScriptBeside(string levelPath, string script)
    {
        var name = Path.GetFileNameWithoutExtension(levelPath);
        try { InputScript.Parse(script, name); }
        catch (InputScriptException e) { return e.Message; }
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(levelPath))!;
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(Path.Combine(folder, name + LevelLibrary.ScriptSuffix), System.Text.Encoding.UTF8.GetBytes(script));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }
}
