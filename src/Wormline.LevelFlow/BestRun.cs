using System.Text;
using System.Text.Json;
using Wormline.Engine;

namespace Wormline.LevelFlow;

/// <summary>A level's best run as kept in the data folder: its time, its candy, the stars the level has earned, and
/// the ghost's track. The file is the run's replay (<c>bests/LEVEL.replay</c>), with this summary and the track among
/// its files, so it can be watched, raced and sent to a friend as one file.</summary>
public sealed class BestRun
{
    public const string SummaryName = "best.json";

    public string Level { get; init; } = "";
    public int Centiseconds { get; init; }
    public int Candy { get; init; }
    public int CandyTotal { get; init; }
    /// <summary>Every star any win of the level has earned.</summary>
    public RunStars Stars { get; init; }
    /// <summary>The level file has been edited since the run: the best is kept and shown, marked, but not raced.</summary>
    public bool LevelChanged { get; init; }
    public GhostTrack? Ghost { get; init; }
    /// <summary>The program version that made it: another one cannot replay it exactly, though its time and ghost stand.</summary>
    public string ProgramVersion { get; init; } = "";

    public static byte[] SummaryBytes(int centiseconds, int candy, int candyTotal, RunStars stars) =>
        Encoding.UTF8.GetBytes($"{{\"time\":{centiseconds},\"candy\":{candy},\"candyTotal\":{candyTotal},\"stars\":{(int)stars}}}\n");

    /// <summary>The best kept in <paramref name="replay"/>, or null with the problem when it carries no sound summary.
    /// <paramref name="levelFile"/> is the level file as it is now (null when it cannot be read).</summary>
    public static BestRun? From(Replay replay, string level, byte[]? levelFile, string levelFileName, out string? problem)
    {
        problem = null;
        if (!replay.Files.TryGetValue(SummaryName, out var summary)) { problem = "it holds no best-run summary"; return null; }
        int time, candy, total, stars;
        try
        {
            using var doc = JsonDocument.Parse(summary);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !Whole(root, "time", 1, int.MaxValue, out time) || !Whole(root, "candy", 0, 100_000, out candy)
                || !Whole(root, "candyTotal", 0, 100_000, out total) || !Whole(root, "stars", 0, 7, out stars))
            { problem = "its summary is not a time, candy counts and stars"; return null; }
        }
        catch (JsonException e) { problem = $"its summary is not JSON ({e.Message})"; return null; }
        if (replay.Level != level) { problem = $"it is a run of level \"{replay.Level}\""; return null; }

        GhostTrack? ghost = null;
        if (replay.Files.TryGetValue(GhostTrack.FileName, out var track))
        {
            ghost = GhostTrack.FromBytes(track, out var ghostProblem);
            if (ghost is null) Log.Warning($"Best run of {level}: {ghostProblem}; it is kept without a ghost");
        }
        bool changed = levelFile is not null
            && !(replay.Files.TryGetValue(levelFileName, out var made) && made.AsSpan().SequenceEqual(levelFile));
        return new BestRun
        {
            Level = level, Centiseconds = time, Candy = candy, CandyTotal = total, Stars = (RunStars)stars | RunStars.Finished,
            LevelChanged = changed, Ghost = ghost, ProgramVersion = replay.ProgramVersion,
        };
    }

    static bool Whole(JsonElement root, string name, int min, int max, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value) && value >= min && value <= max;
    }
}
