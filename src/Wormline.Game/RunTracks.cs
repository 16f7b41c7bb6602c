using Wormline.Engine;
using Wormline.Game.Levels;
using Wormline.Gameplay;
using Wormline.LevelFlow;

namespace Wormline.Game;

/// <summary>The path of a play made by running it in a headless world of its own (on the calling thread, whose log
/// stays out of the player's): a level's winning script, or a replay. What the watch shows is then what that play
/// does, frame for frame, without touching the game the player is in.</summary>
public static class RunTracks
{
    /// <summary>No play is followed longer than this much game time.</summary>
    public const float MaxSeconds = 120f;

    /// <summary>The level's winning script played from the level's start; null when the level has no script that
    /// reads, or the play never presses.</summary>
    /// <summary>A play's worm path from its first press, and the level it was in.</summary>
    public readonly record struct Followed(GhostTrack? Track, string? Level);

    public static GhostTrack? FromWinningScript(string assetsDir, string level)
    {
        if (!LevelLibrary.IsPlainName(level)) return null;
        var path = LevelLibrary.ScriptPathOf(assetsDir, level);
        InputScript script;
        try
        {
            if (!File.Exists(path)) return null;
            script = InputScript.FromArgument(path);
        }
        catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException) { return null; }
        return Follow(1f / 60f, 0, 540, 960, null, assetsDir, level, host => host.UseScript(script), () => false).Track;
    }

    /// <summary>A replay (read and checked by its loader) played in <paramref name="dataDir"/> and
    /// <paramref name="assetsDir"/> (its unpacked files): the first run of its first level, to the finish, the tear or
    /// the end of the replay.</summary>
    public static Followed FromReplay(Replay replay, string dataDir, string assetsDir)
    {
        ReplayInput? input = null;
        return Follow(replay.FixedDt ?? 1f / 60f, replay.Seed, replay.Width, replay.Height, dataDir, assetsDir, replay.Level, host =>
        {
            input = new ReplayInput(replay);
            host.World.Screen.Dpi = replay.Dpi;
            host.World.Input.Source = input;
            host.RecordedClock = input.NextFrameTime;
        }, () => input is { Finished: true });
    }

    /// <summary>What the watch of a replay is called: "Best 4.12 s" for a kept best (its summary read as the store
    /// reads it), else <paramref name="fallback"/> (the file's name).</summary>
    public static string Heading(Replay replay, string fallback) =>
        replay.Level is { } level && BestRun.From(replay, level, null, BestRunFiles.LevelName(level), out _) is { } best
            ? $"Best {RunClock.Format(best.Centiseconds)}"
            : fallback;

    static Followed Follow(float dt, int seed, int width, int height, string? dataDir, string assetsDir, string? level,
        Action<HeadlessHost> drive, Func<bool> inputDone)
    {
        using var quiet = Log.QuietThread();
        // A play writes what a game writes (preferences, analytics, a best): never into the player's folder.
        string? scratch = dataDir is null ? Directory.CreateTempSubdirectory("wormline-track-").FullName : null;
        var host = new HeadlessHost(dt, seed, width, height);
        try
        {
            drive(host);
            GameSetup.Install(host.World, new GameSetupOptions { DataDir = dataDir ?? scratch!, AssetsDir = assetsDir, StartLevel = level, Seed = seed });
            var track = new GhostTrack.Builder();
            RunClock? clock = null;
            string? played = null;
            int limit = (int)(MaxSeconds / dt);
            double last = -1;
            while (host.FramesRun < limit && !inputDone() && host.StepFrame())
            {
                clock ??= SceneObject.FindFirst<RunClock>();
                if (clock is null || !clock.IsAlive) { if (track.Count > 0) break; clock = null; continue; }
                if (!clock.Started) continue;
                played ??= SceneObject.FindFirst<MapModule>()?.LevelName ?? level;
                // A second run of the level (after a tear, or the next level) starts its clock again: the first is followed.
                if (clock.Seconds < last) break;
                last = clock.Seconds;
                if (SnakeRunnerController.Instance is { IsAlive: true, HasTorn: false } worm && worm._rope is { } rope)
                    RunRecorder.SampleBody(worm, rope, track.Add((float)clock.Seconds));
                else if (track.Count > 0) break;
                if (clock.Won) break;
            }
            return new Followed(track.Count > 0 ? track.Build() : null, played);
        }
        finally
        {
            // The world goes with its host; the process's few statics are the player's game's, left alone.
            host.Dispose();
            if (scratch is not null)
                try { Directory.Delete(scratch, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
