using Wormline.LevelFlow;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Game.Levels;

namespace Wormline.Game;

/// <summary>The files a replay of a level starts from, and the best-run store that keeps such replays: what it needs
/// of the level files and the data folder, wired in one place.</summary>
public static class BestRunFiles
{
    public const string PrefsName = "prefs.json";
    public const string RemoteConfigName = "remote-config.json";
    public static string LevelName(string level) => "levels/" + level + ".json";

    /// <summary>Reads the files of a play about to start, as the game itself reads them: a regular file within the
    /// game's cap for it, and no preferences through a link (the game plays with defaults then). Missing ones are
    /// simply not kept; one the game would not read is not kept either, with a warning.</summary>
    public static SortedDictionary<string, byte[]> Capture(string dataDir, string? remoteConfig, string assetsDir, string? level)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        void Keep(string name, string path, long cap)
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return;
            try { files[name] = OutsideFile.ReadAllBytes(path, cap); }
            catch (OutsideFileException e) { Log.Warning($"Replay: '{path}' {e.Problem}; the replay starts without it"); }
        }
        var prefs = Path.Combine(dataDir, Prefs.FileName);
        if (!OutsideFile.IsLink(prefs)) Keep(PrefsName, prefs, FilePrefsStore.MaxFileBytes);
        Keep(RemoteConfigName, remoteConfig ?? Path.Combine(dataDir, RemoteConfigName), Wormline.Engine.Services.RemoteConfigReader.MaxFileBytes);
        if (level is not null && LevelLibrary.IsPlainName(level)) Keep(LevelName(level), LevelLibrary.PathOf(assetsDir, level), LevelLimits.MaxFileBytes);
        return files;
    }

    public static BestRuns Create(GameSetupOptions options, string dataDir) => new(new BestRunsOptions
    {
        DataDir = dataDir,
        ProgramVersion = options.ProgramVersion,
        Seed = options.Seed,
        LevelFile = level =>
        {
            var path = LevelLibrary.PathOf(AssetPaths.AssetsDir, level);
            try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        },
        LevelEntryName = LevelName,
        CaptureFiles = level => Capture(dataDir, options.RemoteConfigPath, AssetPaths.AssetsDir, level),
        ParSeconds = level => ParOf(level),
        WorldOf = level => World.Current is { } w ? GameplayLevels.For(w, AssetPaths.AssetsDir).DataFor(level)?.World ?? "" : "",
    });

    /// <summary>The level file's par, else 1.25 × its winning script's time.</summary>
    static float? ParOf(string level)
    {
        var world = World.Current;
        if (world is not null && GameplayLevels.For(world, AssetPaths.AssetsDir).DataFor(level) is { Par: { } par }) return par;
        return WinningScriptSeconds(LevelLibrary.ScriptPathOf(AssetPaths.AssetsDir, level)) is { } s ? s * RunStarRules.ParFromScript : null;
    }

    /// <summary>How long a winning script plays, from its first press to its last let-go: the script's own account of
    /// the run, read without playing it. Null when there is no readable script.</summary>
    public static float? WinningScriptSeconds(string path)
    {
        InputScript script;
        try
        {
            if (!File.Exists(path)) return null;
            script = InputScript.FromArgument(path);
        }
        catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException) { return null; }
        return WinningScriptSeconds(script);
    }

    public static float? WinningScriptSeconds(InputScript script)
    {
        const float frame = 1f / 60f;
        bool pressed = false;
        double t = 0, lastLetGo = 0;
        foreach (var c in script.Commands)
        {
            if (!pressed && c.Op is ScriptOp.Hold or ScriptOp.Drag or ScriptOp.Click or ScriptOp.Key or ScriptOp.KeyDown) pressed = true;
            if (!pressed) continue;
            t += c.Op switch { ScriptOp.Hold or ScriptOp.Wait => c.A, ScriptOp.Drag => c.B, _ => frame };
            if (c.Op is ScriptOp.Release or ScriptOp.KeyUp or ScriptOp.Click or ScriptOp.Key) lastLetGo = t;
        }
        if (!pressed) return null;
        return (float)(lastLetGo > 0 ? lastLetGo : t);
    }
}
