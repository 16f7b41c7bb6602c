using Wormline.Engine;
using Wormline.Game;
using Wormline.LevelFlow;

namespace Wormline.Game.Levels;

/// <summary>The level files of an assets folder: reads them, reports bad ones, builds templates of the good ones.</summary>
public static class LevelLibrary
{
    public const string LevelsFolder = "levels";

    /// <summary>The folder holding the level files under <paramref name="assetsDir"/>.</summary>
    public static string LevelsDir(string assetsDir) => Path.Combine(assetsDir, LevelsFolder);

    /// <summary>The file of the level called <paramref name="name"/>.</summary>
    public static string PathOf(string assetsDir, string name) => Path.Combine(LevelsDir(assetsDir), name + ".json");

    /// <summary>The input script that wins the level, kept beside its file.</summary>
    public const string ScriptSuffix = ".win.txt";
    public static string ScriptPathOf(string assetsDir, string name) => Path.Combine(LevelsDir(assetsDir), name + ScriptSuffix);

    /// <summary>Reads one level by name; problems are written to the log. Null when the level cannot be played.</summary>
    public static LevelData? Load(string assetsDir, string name)
    {
        if (!IsPlainName(name))
        {
            Log.Error($"Level name \"{name}\" is not a plain file name; levels are looked up in {LevelsDir(assetsDir)} by name only.");
            return null;
        }
        return LoadFile(PathOf(assetsDir, name));
    }

    /// <summary>Reads one level file (a player's, from the data folder); problems are written to the log. Null when
    /// the level cannot be played.</summary>
    public static LevelData? LoadFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Level file '{path}': not found.");
            return null;
        }
        var result = LevelReader.ReadFile(path);
        Report(result);
        return result.Ok ? result.Level : null;
    }

    /// <summary>The checked data of every playable level file, in file-name order; bad files are reported and left
    /// out. Nothing is built here.</summary>
    public static List<LevelData> ReadAll(string assetsDir)
    {
        var levels = new List<LevelData>();
        var dir = LevelsDir(assetsDir);
        if (!Directory.Exists(dir)) { Log.Error($"Level folder '{dir}': not found."); return levels; }
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var result = LevelReader.ReadFile(file);
            Report(result);
            if (result.Ok) levels.Add(result.Level!);
        }
        return levels;
    }

    /// <summary>Templates of every playable level file (tools and tests; the game builds only the level it plays).</summary>
    public static List<SceneObject> LoadAllTemplates(string assetsDir) =>
        ReadAll(assetsDir).Select(LevelBuilder.BuildTemplate).ToList();

    static void Report(LevelReadResult result)
    {
        foreach (var w in result.Warnings) Log.Warning(w.ToString());
        foreach (var e in result.Errors) Log.Error(e.ToString());
        if (result.Errors.Count > 0 && result.Errors[0].File is { } f)
            Log.Error($"Level file '{f}' is not played.");
    }

    // A name from the command line or the level list selects a file; it must not climb out of the folder.
    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name != "." && name != ".."
        && !name.Contains('/') && !name.Contains('\\');
}
