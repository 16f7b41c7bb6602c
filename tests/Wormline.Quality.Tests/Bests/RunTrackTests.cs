/*
 * Wins a level in a game, then plays the stored replay again and checks that the new track matches
 * the ghost kept with the best. The win leaves its replay in the data folder, where BestRuns finds
 * the ghost; RunTracks plays it back in a separate folder. A second test covers levels that yield
 * no winning run.
 */
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Startup;
using Wormline.Gameplay;
using Wormline.LevelFlow;

namespace Wormline.Quality.Tests.Bests;

/// <summary>A run followed by playing it again in a world of its own is the run the player made.</summary>
public sealed class RunTrackTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_best_replayed_in_a_world_of_its_own_follows_the_path_its_ghost_keeps(int index)
    {
        using var data = new TempFolder();
        string level;
        using (var run = BestRunTests.Boot(data.Path, index)) level = BestRunTests.Win(run)!.Level;
        // Clears static state left by the first game, already disposed, before the replay builds
        // its own world.
        CoreStatics.ResetAll();
        var path = Path.Combine(data.Path, BestRuns.FolderName, level + BestRuns.Extension);
        var replay = global::Wormline.Engine.Replay.Read(path);
        var ghost = new BestRuns(new BestRunsOptions { DataDir = data.Path, LevelFile = l => File.ReadAllBytes(Path.Combine(AssetFolder.Find()!, "levels", l + ".json")) })
            .Get(level)!.Ghost!;

        using var scratch = new TempFolder();
        // Preferences carried by the replay must be in place before playback starts; without them
        // the folder stays empty.
        if (replay.Files.TryGetValue(BestRunFiles.PrefsName, out var prefs)) File.WriteAllBytes(scratch.File(Prefs.FileName), prefs);
        var followed = RunTracks.FromReplay(replay, scratch.Path, AssetFolder.Find()!);

        Assert.Equal(level, followed.Level);
        Assert.Equal($"Best {RunClock.Format(new BestRuns(new BestRunsOptions { DataDir = data.Path }).Get(level)!.Centiseconds)}", RunTracks.Heading(replay, "file"));
        // Only the copy in memory loses its summary, so Heading falls back to the name passed in.
        replay.Files.Remove(BestRun.SummaryName);
        Assert.Equal("file", RunTracks.Heading(replay, "file"));
        var track = followed.Track!;
        // The same frames of play, one sample a frame, ending at the finish at the same moment.
        Assert.InRange(track.Count, ghost.Count - 1, ghost.Count + 1);
        Assert.Equal(ghost.EndTime, track.EndTime, 1f / 60f + 1e-4f);
        // Counts may differ by one, so each track's own last sample is compared.
        for (int p = 0; p < GhostTrack.Points; p++)
            Assert.True((ghost.PointAt(ghost.Count - 1, p) - track.PointAt(track.Count - 1, p)).Length() < 0.05f, $"point {p} ends elsewhere");
    }

    [Fact]
    public void A_level_without_a_winning_script_has_no_winning_run()
    {
        using var assets = new TempFolder();
        Assert.Null(RunTracks.FromWinningScript(assets.Path, "Nowhere"));
        Assert.Null(RunTracks.FromWinningScript(AssetFolder.Find()!, "../levels/Level_Test_5"));
    }
}
