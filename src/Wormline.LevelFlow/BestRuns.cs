using Wormline.Engine;

namespace Wormline.LevelFlow;

/// <summary>What the store needs to know of the game around it, passed in by the set-up.</summary>
public sealed class BestRunsOptions
{
    public string DataDir { get; init; } = "";
    public string ProgramVersion { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>The level file as it is now, or null when it cannot be read.</summary>
    public Func<string, byte[]?> LevelFile { get; init; } = _ => null;
    /// <summary>The name a level's file has among a replay's files.</summary>
    public Func<string, string> LevelEntryName { get; init; } = l => "levels/" + l + ".json";
    /// <summary>The files a replay of a level starts from (preferences, remote configuration, the level file).</summary>
    public Func<string, SortedDictionary<string, byte[]>> CaptureFiles { get; init; } = _ => new(StringComparer.Ordinal);
    /// <summary>The world a level belongs to (its file's "world"), empty for none.</summary>
    public Func<string, string> WorldOf { get; init; } = _ => "";
    /// <summary>The level's par in seconds, or null when neither its file nor its winning script gives one.</summary>
    public Func<string, float?> ParSeconds { get; init; } = _ => null;
}

/// <summary>How a won run compares with the level's best. <see cref="NewBest"/> is a best beaten; a level's first
/// win sets its best without beating one.</summary>
public sealed record RunVerdict(string Level, int Centiseconds, int Candy, int CandyTotal, RunStars Stars, int? PreviousBest, bool NewBest, bool Stored)
{
    /// <summary>The best after this run.</summary>
    public int Best => NewBest || PreviousBest is null ? Centiseconds : PreviousBest.Value;
}

/// <summary>The player's best run of each level, one replay file each under <c>bests/</c> in the data folder. Files
/// are outside input (a player may drop in one a friend sent): each is read through the replay reader once,
/// checked, and one that cannot be used is reported, set aside under a new name and the level plays as if unbeaten.
/// Files are written whole and moved into place, so a kill at any moment leaves the old best or the new one.</summary>
public sealed class BestRuns
{
    public const string FolderName = "bests";
    public const string Extension = ".replay";
    /// <summary>The longest run kept as a best's replay (20 minutes at 60 frames a second): a replay has a size limit.</summary>
    public const int MaxFrames = 72_000;

    readonly BestRunsOptions options;
    readonly Dictionary<string, BestRun?> known = new(StringComparer.Ordinal);

    public BestRuns(BestRunsOptions options) { this.options = options; }

    public BestRunsOptions Options => options;
    public string Folder => Path.Combine(options.DataDir, FolderName);

    /// <summary>Names that can be a file name everywhere: letters, digits, '_' and '-'. The level list comes from a
    /// remote configuration, so a name is never trusted as a path.</summary>
    public static bool IsStorableName(string level) =>
        level.Length is > 0 and <= 64 && level.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public string PathOf(string level) => Path.Combine(Folder, level + Extension);

    /// <summary>The level's best, read once and remembered; null when it has none that can be used.</summary>
    public BestRun? Get(string level)
    {
        if (known.TryGetValue(level, out var cached)) return cached;
        var best = Read(level);
        known[level] = best;
        return best;
    }

    BestRun? Read(string level)
    {
        if (!IsStorableName(level)) return null;
        var path = PathOf(level);
        if (!File.Exists(path)) return null;
        string? problem;
        BestRun? best = null;
        try
        {
            var replay = Replay.Read(path);
            best = BestRun.From(replay, level, options.LevelFile(level), options.LevelEntryName(level), out problem);
        }
        catch (ReplayException e) { problem = e.Message; }
        if (best is not null) return best;
        SetAside(path, problem);
        return null;
    }

    void SetAside(string path, string? problem)
    {
        var aside = path + ".bad";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warning($"Best run '{path}' cannot be used ({problem}); it is kept as '{aside}' and the level plays as unbeaten");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Best run '{path}' cannot be used ({problem}) nor set aside ({e.Message}); the level plays as unbeaten");
        }
    }

    /// <summary>The par in hundredths of a second, or null when the level has none.</summary>
    public int? ParCentiseconds(string level) =>
        options.ParSeconds(level) is { } s && float.IsFinite(s) && s > 0 ? (int)Math.Round(s * 100.0) : null;

    /// <summary>Weighs a won run against the level's best and stores it when it is better (or the best was made on an
    /// older level file), or when it earned a star the best had not. <paramref name="replay"/> builds the run's
    /// replay, only when it is to be written; null means the run could not be recorded whole.</summary>
    public RunVerdict Record(string level, int centiseconds, int candy, int candyTotal, Func<GhostTrack?, Replay?> replay, GhostTrack? ghost)
    {
        var stars = RunStarRules.For(true, candy, candyTotal, centiseconds, ParCentiseconds(level));
        var old = Get(level);
        bool better = old is null || old.LevelChanged || centiseconds < old.Centiseconds;
        var kept = old is null || old.LevelChanged ? RunStars.None : old.Stars;
        var allStars = kept | stars;
        int? previous = old is null || old.LevelChanged ? null : old.Centiseconds;
        bool stored = false;
        if (better)
        {
            var run = IsStorableName(level) ? replay(ghost) : null;
            if (run is not null)
            {
                run.Files[BestRun.SummaryName] = BestRun.SummaryBytes(centiseconds, candy, candyTotal, allStars);
                if (ghost is not null) run.Files[GhostTrack.FileName] = ghost.ToBytes();
                stored = Write(level, run);
            }
            // A best that could not be written still counts, and is raced, for the rest of the session.
            known[level] = new BestRun
            {
                Level = level, Centiseconds = centiseconds, Candy = candy, CandyTotal = candyTotal, Stars = allStars,
                Ghost = ghost, ProgramVersion = options.ProgramVersion,
            };
        }
        else if (allStars != old!.Stars && IsStorableName(level)) stored = RewriteStars(level, old, allStars);
        return new RunVerdict(level, centiseconds, candy, candyTotal, stars, previous, better && previous is not null, stored);
    }

    bool RewriteStars(string level, BestRun old, RunStars stars)
    {
        try
        {
            var replay = Replay.Read(PathOf(level));
            replay.Files[BestRun.SummaryName] = BestRun.SummaryBytes(old.Centiseconds, old.Candy, old.CandyTotal, stars);
            if (!Write(level, replay)) return false;
            known[level] = new BestRun
            {
                Level = level, Centiseconds = old.Centiseconds, Candy = old.Candy, CandyTotal = old.CandyTotal, Stars = stars,
                Ghost = old.Ghost, ProgramVersion = old.ProgramVersion, LevelChanged = old.LevelChanged,
            };
            return true;
        }
        catch (ReplayException e)
        {
            Log.Warning($"Best run '{PathOf(level)}' could not be read again to add a star ({e.Message})");
            return false;
        }
    }

    bool Write(string level, Replay replay)
    {
        var path = PathOf(level);
        try
        {
            Directory.CreateDirectory(Folder);
            replay.Write(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Best run '{path}' could not be saved ({e.Message}); the run counts for this session only");
            return false;
        }
    }

    /// <summary>A fresh replay of a level with the files it starts from; the caller adds the frames.</summary>
    public Replay NewReplay(string level, int width, int height, float dpi) => new()
    {
        ProgramVersion = options.ProgramVersion, Seed = options.Seed, Level = level,
        Width = width, Height = height, Dpi = dpi, Headless = false, FixedDt = null,
        Files = options.CaptureFiles(level),
    };
}
