using System.Text;
using Wormline.Engine;
using Wormline.Game.Levels;
using Wormline.LevelFlow;

namespace Wormline.Game.Editing;

/// <summary>A player's level sent as one file: the level, its winning script and the best run of it, together. The
/// file is a replay (the same reader, limits, checksum and atomic writing): the best run's own replay when there is
/// one for the level as it is now, else a replay of no frames, with the level and the script among its files. So a
/// friend can watch the run with <c>--replay</c> as it is, and import the level with <c>--import-level</c>.
/// An imported file is outside input: only the entries this program expects are read, each checked by the reader the
/// game plays it with, and nothing of the file names a place to write: the level's plain name picks the player's
/// levels/ file, and a name taken by another of the player's levels is never written over (the import takes the next
/// free name and says so).</summary>
public static class LevelShare
{
    public const string Extension = ".replay";
    public const long MaxScriptBytes = 1 << 20;

    public static string ScriptEntry(string level) => "levels/" + level + LevelLibrary.ScriptSuffix;

    /// <summary>Writes the player's level <paramref name="name"/> with its script and best run as one file; the problem,
    /// and nothing written, when the level cannot be played.</summary>
    public static string? Export(PlayerLevels levels, BestRuns? bests, string name, string programVersion, string outPath)
    {
        if (!levels.Has(name)) return $"you have no level {name} in {levels.Folder}";
        byte[] level;
        try { level = OutsideFile.ReadAllBytes(levels.PathOf(name), LevelLimits.MaxFileBytes); }
        catch (OutsideFileException e) { return $"'{levels.PathOf(name)}' {e.Problem}"; }
        if (ReadLevel(level, levels.PathOf(name), name, out _) is { } bad) return bad;
        byte[]? script = null;
        var scriptPath = levels.ScriptPathOf(name);
        if (File.Exists(scriptPath))
        {
            try { script = OutsideFile.ReadAllBytes(scriptPath, MaxScriptBytes); }
            catch (OutsideFileException e) { return $"'{scriptPath}' {e.Problem}"; }
        }
        var share = BestOf(bests, name, level) ?? new Replay
        {
            ProgramVersion = programVersion,
            Level = name,
            Width = 540,
            Height = 960,
            Dpi = 96f,
            Headless = true,
            FixedDt = 1f / 60f,
        };
        share.Files[BestRunFiles.LevelName(name)] = level;
        if (script is not null) share.Files[ScriptEntry(name)] = script;
        else share.Files.Remove(ScriptEntry(name));
        try { share.Write(outPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"'{outPath}' cannot be written: {e.Message}"; }
        return null;
    }

    // Only a best of this very level file: a best of an earlier version of it would not replay on it.
    static Replay? BestOf(BestRuns? bests, string name, byte[] level)
    {
        if (bests is null || !File.Exists(bests.PathOf(name))) return null;
        try
        {
            var replay = Replay.Read(bests.PathOf(name));
            return replay.Files.TryGetValue(BestRunFiles.LevelName(name), out var kept) && kept.AsSpan().SequenceEqual(level) ? replay : null;
        }
        catch (ReplayException) { return null; }
    }

    /// <summary>What an import brought in.</summary>
    public sealed record Imported(string Name, bool Renamed, bool Script, bool Run, string? Note);

    /// <summary>Reads a shared file and adds its level (and script, and run) to the player's levels; the problem,
    /// naming the file, and nothing written, when any part of it is not what the game would play.</summary>
    public static Imported Import(string path, PlayerLevels levels, string programVersion)
    {
        Replay share;
        try { share = Replay.Read(path); }
        catch (ReplayException e) { throw new ReplayException($"{path}: {e.Message}"); }
        if (share.Level is not { } name || !LevelLibrary.IsPlainName(name))
            throw new ReplayException($"{path}: it names no level with a plain name, so there is nothing to import");
        if (!share.Files.TryGetValue(BestRunFiles.LevelName(name), out var level))
            throw new ReplayException($"{path}: it holds no level file for {name}");
        if (level.LongLength > LevelLimits.MaxFileBytes)
            throw new ReplayException($"{path}: its level is larger than {LevelLimits.MaxFileBytes} bytes");
        if (ReadLevel(level, path, name, out var data) is { } bad) throw new ReplayException($"{path}: {bad}");
        string? script = null;
        if (share.Files.TryGetValue(ScriptEntry(name), out var scriptBytes))
        {
            if (scriptBytes.LongLength > MaxScriptBytes) throw new ReplayException($"{path}: its winning script is larger than {MaxScriptBytes} bytes");
            if (Utf8(scriptBytes) is not { } text) throw new ReplayException($"{path}: its winning script is not UTF-8 text");
            try { InputScript.Parse(text, name); }
            catch (InputScriptException e) { throw new ReplayException($"{path}: its winning script does not read: {e.Message}"); }
            script = text;
        }

        // A name the player already uses for another level is left alone: the import takes the next free one.
        string target = name;
        for (int n = 2; levels.Has(target) && !SameLevel(levels.PathOf(target), data!, target); n++) target = $"{name}-{n}";
        bool run = share.Frames.Count > 0 && share.ProgramVersion == programVersion;
        try
        {
            Directory.CreateDirectory(levels.Folder);
            // A level names itself as its file is named: a renamed import is written as the level it became.
            if (target != name) data!.Name = target;
            AtomicFile.WriteAllBytes(levels.PathOf(target), target == name ? level : Encoding.UTF8.GetBytes(LevelWriter.Write(data!)));
            if (script is not null && levels.WriteScript(target, script) is { } problem) throw new IOException(problem);
            // Written from what was read and checked, never by reading the path again.
            if (run) share.Write(Path.Combine(levels.Folder, target + Extension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayException($"{path}: the level cannot be written to {levels.Folder}: {e.Message}");
        }
        string? note = target != name ? $"you already have a level {name}, so this one is {target}" : null;
        if (share.Frames.Count > 0 && !run)
            note = (note is null ? "" : note + "; ") + $"its run was recorded by Wormline {share.ProgramVersion} and is not kept (this is {programVersion}, which cannot replay it exactly)";
        return new Imported(target, target != name, script is not null, run, note);
    }

    static string? ReadLevel(byte[] bytes, string origin, string name, out LevelData? level)
    {
        level = null;
        if (Utf8(bytes) is not { } text) return "its level is not UTF-8 text";
        var read = LevelReader.Read(text, origin, name);
        if (!read.Ok) return "its level cannot be played: " + string.Join("; ", read.Errors.Select(e => e.ToString()));
        level = read.Level;
        return null;
    }

    static readonly UTF8Encoding Strict = new(false, true);

    static string? Utf8(byte[] bytes)
    {
        try { return Strict.GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
    }

    // The same level under the name it would be written as: importing one file twice does not make a copy.
    static bool SameLevel(string path, LevelData level, string asName)
    {
        var mine = LevelReader.ReadFile(path);
        if (!mine.Ok) return false;
        var name = level.Name;
        level.Name = asName;
        try { return LevelWriter.Write(mine.Level!) == LevelWriter.Write(level); }
        finally { level.Name = name; }
    }
}
