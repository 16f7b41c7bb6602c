using System.Text.Json;
using Wormline.Game;
using Wormline.Game.Editing;
using Wormline.Game.Levels;

namespace Wormline.Desktop.Tests;

/// <summary>The program on the player's own levels: --level picks the game's own before the player's and says so,
/// mine:NAME reaches the player's, and a level goes from one data folder to another as one file.</summary>
public sealed class PlayerLevelProgramTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("wormline-mine-prog-").FullName;
    string Data => Path.Combine(dir, "data");

    public PlayerLevelProgramTests()
    {
        // The player's own Sandbox and Castle: the shipped Sandbox with a worm one metre longer at the start.
        foreach (var name in new[] { "Sandbox", "Castle" })
        {
            var doc = LevelDocument.Open(LevelLibrary.PathOf(AssetFolder.Find()!, "Sandbox"), out _)!;
            doc.Level.Name = name;
            doc.Set(new PieceRef(PieceKind.WormStart), "DefaultLength", doc.Level.Worm.DefaultLength + 1f);
            Directory.CreateDirectory(Path.Combine(Data, "levels"));
            Assert.Null(doc.Save(Path.Combine(Data, "levels", name + ".json")));
        }
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    ProgramRun.Result Run(params string[] args) => ProgramRun.Start(args, withDisplay: false);

    float RestLength(string level, out string stderr)
    {
        var report = Path.Combine(dir, "r.json");
        var r = Run("--headless", "--data-dir", Data, "--level", level, "--frames", "3", "--report", report);
        Assert.True(r.ExitCode == 0, r.Stderr);
        stderr = r.Stderr;
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        return json.RootElement.GetProperty("worm").GetProperty("restLength").GetSingle();
    }

    [Fact]
    public void The_games_own_level_plays_before_the_players_of_its_name_and_mine_reaches_the_players()
    {
        float shipped = RestLength("Sandbox", out var said);
        Assert.Contains("--level mine:Sandbox", said);
        Assert.Equal(shipped + 1f, RestLength("mine:Sandbox", out said), 3);
        Assert.DoesNotContain("mine:", said);
        // A name only the player has needs no prefix.
        Assert.Equal(shipped + 1f, RestLength("Castle", out _), 3);

        var missing = Run("--headless", "--data-dir", Data, "--level", "mine:Nowhere", "--frames", "3");
        Assert.Equal(2, missing.ExitCode);
        Assert.Contains("you have no level Nowhere", missing.Stderr);
    }

    [Fact]
    public void A_level_shared_as_one_file_is_imported_into_another_folder_and_plays_there()
    {
        var share = Path.Combine(dir, "Castle.replay");
        var sent = Run("--data-dir", Data, "--share-level", "Castle", "--out", share);
        Assert.True(sent.ExitCode == 0, sent.Stderr);

        var friend = Path.Combine(dir, "friend");
        Directory.CreateDirectory(friend);
        var taken = Run("--data-dir", friend, "--import-level", share);
        Assert.True(taken.ExitCode == 0, taken.Stderr);
        Assert.Contains("Castle added", taken.Stdout);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Data, "levels", "Castle.json")), File.ReadAllBytes(Path.Combine(friend, "levels", "Castle.json")));

        var played = Run("--headless", "--data-dir", friend, "--level", "Castle", "--frames", "3");
        Assert.True(played.ExitCode == 0, played.Stderr);

        // A damaged file is refused, naming it, and nothing is added.
        var bytes = File.ReadAllBytes(share);
        bytes[bytes.Length / 3] ^= 0x11;
        File.WriteAllBytes(share, bytes);
        var other = Path.Combine(dir, "other");
        Directory.CreateDirectory(other);
        var refused = Run("--data-dir", other, "--import-level", share);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains(share, refused.Stderr);
        Assert.False(Directory.Exists(Path.Combine(other, "levels")));
    }
}
