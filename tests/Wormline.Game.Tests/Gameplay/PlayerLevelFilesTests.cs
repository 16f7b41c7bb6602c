/*
 * Checks how player-made levels are found, listed, exported and imported, working on real files in
 * a temporary folder. The constructor builds a small assets folder and a player's data folder
 * under one root, and Dispose deletes that root; xUnit makes a new instance for each case, so no
 * case sees another's files. Import tests add a second player, "friend", under the same root and
 * pass a share file from one to the other. Moved makes levels that differ only in name and finish
 * position, so a test can tell whose level ended up where. Hostile supplies shares that must be
 * refused.
 */
using System.Text;
using Wormline.Engine;
using Wormline.Game.Editing;
using Wormline.Game.Levels;

namespace Wormline.Game.Tests.Gameplay;

/// <summary>The player's own levels: which file --level plays, the list, and sharing a level as one file.</summary>
public sealed class PlayerLevelFilesTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("wormline-mine-").FullName;
    string Assets => Path.Combine(root, "assets");
    string Data => Path.Combine(root, "data");
    static string ShippedAssets => Wormline.Framework.Platform.AssetPaths.AssetsDir;

    /// <summary>
    /// The assets folder is created first because File.Copy does not create missing directories.
    /// The player's Sandbox has its finish 1 unit on from the shipped one, so the two levels of
    /// that name are never equal.
    /// </summary>
    public PlayerLevelFilesTests()
    {
        Directory.CreateDirectory(LevelLibrary.LevelsDir(Assets));
        // One shipped level, "Sandbox", and the player's own "Sandbox" and "Castle".
        File.Copy(LevelLibrary.PathOf(ShippedAssets, "Sandbox"), LevelLibrary.PathOf(Assets, "Sandbox"));
        Mine("Sandbox", Moved(1f, "Sandbox"));
        Mine("Castle", Moved(2f, "Castle"));
    }

    /// <summary>
    /// Only an IOException is swallowed, so a file still held open cannot turn a passing test into
    /// a failing one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>
    /// Each use builds a new PlayerLevels, so a test that writes through one and reads through the
    /// next relies on what is on disk, not on anything kept in the object.
    /// </summary>
    PlayerLevels Levels => new(Data, Assets);

    /// <summary>The shipped Sandbox with its finish moved <paramref name="z"/> on, as the level <paramref name="name"/>.</summary>
    static string Moved(float z, string name)
    {
        var doc = LevelDocument.Open(LevelLibrary.PathOf(ShippedAssets, "Sandbox"), out _)!;
        doc.Level.Name = name;
        doc.Move(new PieceRef(PieceKind.Finish), new System.Numerics.Vector3(0f, 0f, z));
        return doc.Text(out _);
    }

    /// <summary>
    /// Writes the text as given, without reading it as a level, which is what lets a test plant a
    /// file that is not valid JSON.
    /// </summary>
    void Mine(string name, string text)
    {
        Directory.CreateDirectory(Path.Combine(Data, "levels"));
        File.WriteAllText(Path.Combine(Data, "levels", name + ".json"), text);
    }

    /// <summary>
    /// The columns after the argument are the expected name, whether the player's own file is
    /// picked, whether a note is given and whether a problem is reported. A name holding path parts
    /// is a problem even though it leads to a level that exists.
    /// </summary>
    [Theory]
    // --level NAME: the shipped level wins, and the player is told how to reach their own of that name.
    [InlineData("Sandbox", "Sandbox", false, true, false)]
    [InlineData("mine:Sandbox", "Sandbox", true, false, false)]
    // A name only the player has plays theirs.
    [InlineData("Castle", "Castle", true, false, false)]
    [InlineData("mine:Castle", "Castle", true, false, false)]
    // Neither: the shipped lookup reports it missing, as before.
    [InlineData("Nowhere", "Nowhere", false, false, false)]
    [InlineData("mine:Nowhere", "Nowhere", false, false, true)]
    [InlineData("mine:../assets/levels/Sandbox", "../assets/levels/Sandbox", false, false, true)]
    public void Level_names_pick_the_shipped_level_before_the_players_and_say_so(string argument, string name, bool players, bool note, bool problem)
    {
        var pick = Levels.Resolve(argument);
        Assert.Equal(name, pick.Name);
        // A null File means the pick is left to the shipped lookup, which is also what a refused
        // "mine:" name gives.
        Assert.Equal(players ? Levels.PathOf(name) : null, pick.File);
        Assert.Equal(note, pick.Note is not null);
        Assert.Equal(problem, pick.Problem is not null);
        if (note) Assert.Contains("--level mine:Sandbox", pick.Note);
    }

    [Fact]
    public void The_list_holds_every_players_level_by_name_with_what_it_shadows_its_script_and_its_problem()
    {
        Mine("Broken", "{ not json");
        // WriteScript returns null when the script was written and the reason when it was refused.
        Assert.Null(Levels.WriteScript("Castle", "wait 0.5; hold 0.4; release; wait 2"));
        Assert.NotNull(Levels.WriteScript("Castle", "hold sideways"));

        var list = Levels.List();
        // The order is asserted first because the checks below go by index: 0 is Broken, 1 is
        // Castle, 2 is Sandbox.
        Assert.Equal(new[] { "Broken", "Castle", "Sandbox" }, list.Select(e => e.Name));
        Assert.NotNull(list[0].Problem);
        Assert.Equal((false, true, null), (list[1].ShippedNameToo, list[1].HasScript, list[1].Problem));
        Assert.Equal((true, false, null), (list[2].ShippedNameToo, list[2].HasScript, list[2].Problem));
        // The refused script left the good one as it was.
        Assert.Equal("wait 0.5; hold 0.4; release; wait 2", File.ReadAllText(Levels.ScriptPathOf("Castle")));
    }

    [Fact]
    public void A_shared_level_imports_with_its_script_and_never_over_another_level_of_its_name()
    {
        Assert.Null(Levels.WriteScript("Castle", "wait 0.5; hold 0.4; release; wait 2"));
        var share = Path.Combine(root, "Castle.replay");
        Assert.Null(LevelShare.Export(Levels, null, "Castle", "test", share));

        var friend = new PlayerLevels(Path.Combine(root, "friend"), Assets);
        var first = LevelShare.Import(share, friend, "test");
        Assert.Equal(("Castle", false, true, false), (first.Name, first.Renamed, first.Script, first.Run));
        // An import that keeps its name must be the same bytes, not just an equal level.
        Assert.Equal(File.ReadAllBytes(Levels.PathOf("Castle")), File.ReadAllBytes(friend.PathOf("Castle")));
        Assert.Equal(File.ReadAllText(Levels.ScriptPathOf("Castle")), File.ReadAllText(friend.ScriptPathOf("Castle")));
        // The same file again is the same level: nothing new.
        Assert.Equal("Castle", LevelShare.Import(share, friend, "test").Name);

        // The friend's own Castle differs: it is kept, and the import takes the next free name.
        File.WriteAllText(friend.PathOf("Castle"), Moved(5f, "Castle"));
        // Read before the second import, so the later comparison shows that the import left the
        // friend's file alone.
        var theirs = File.ReadAllBytes(friend.PathOf("Castle"));
        var second = LevelShare.Import(share, friend, "test");
        Assert.Equal(("Castle-2", true), (second.Name, second.Renamed));
        Assert.Contains("Castle-2", second.Note);
        Assert.Equal(theirs, File.ReadAllBytes(friend.PathOf("Castle")));
        var renamed = LevelReader.ReadFile(friend.PathOf("Castle-2"));
        Assert.True(renamed.Ok, string.Join("; ", renamed.Errors));
        // The finish tells the two Castles apart: the shared one is 2 units on from the shipped
        // finish and the friend's is 5, so equality here proves Castle-2 holds the shared level.
        // Bytes are not compared for a renamed copy.
        Assert.Equal(LevelReader.ReadFile(Levels.PathOf("Castle")).Level!.Finish.Position, renamed.Level!.Finish.Position);
        Assert.True(File.Exists(friend.ScriptPathOf("Castle-2")));
        // Imported again, it is found as the Castle-2 it became: no Castle-3.
        Assert.Equal("Castle-2", LevelShare.Import(share, friend, "test").Name);
        Assert.False(friend.Has("Castle-3"));
    }

    /// <summary>
    /// Builds a replay holding just the given entries, without checking them, so a null level name
    /// or a misleading entry name can be written to a share.
    /// </summary>
    static Replay Share(string? level, params (string Name, byte[] Bytes)[] files)
    {
        var r = new Replay { ProgramVersion = "test", Level = level, Width = 540, Height = 960, Dpi = 96f, Headless = true, FixedDt = 1f / 60f };
        foreach (var (name, bytes) in files) r.Files[name] = bytes;
        return r;
    }

    /// <summary>
    /// Each row holds a label, a share spoilt in one way and a fragment the refusal must contain.
    /// The rows are built without an instance, so they may use only static helpers such as Moved.
    /// </summary>
    public static IEnumerable<object[]> Hostile()
    {
        var good = Encoding.UTF8.GetBytes(Moved(2f, "Castle"));
        yield return new object[] { "no level file", Share("Castle"), "holds no level file" };
        yield return new object[] { "no level name", Share(null, ("levels/Castle.json", good)), "plain name" };
        yield return new object[] { "a level that does not read", Share("Castle", ("levels/Castle.json", "{ \"track\": 3 }"u8.ToArray())), "cannot be played" };
        // The bytes are an opening and a closing brace around 0xFF and 0xFE, which can never occur
        // in UTF-8.
        yield return new object[] { "broken UTF-8", Share("Castle", ("levels/Castle.json", new byte[] { 0x7b, 0xff, 0xfe, 0x7d })), "not UTF-8" };
        yield return new object[] { "a script that does not read", Share("Castle", ("levels/Castle.json", good), ("levels/Castle.win.txt", "hold sideways"u8.ToArray())), "script does not read" };
        // One byte over the limit. The content is no level either, so the size has to be what the
        // refusal names.
        yield return new object[] { "a level too large", Share("Castle", ("levels/Castle.json", new byte[LevelLimits.MaxFileBytes + 1])), "larger than" };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_shared_file_that_is_not_a_playable_level_is_refused_naming_it_and_writes_nothing(string what, Replay share, string says)
    {
        var path = Path.Combine(root, "share.replay");
        share.Write(path);
        var friend = new PlayerLevels(Path.Combine(root, "friend"), Assets);
        var e = Assert.Throws<ReplayException>(() => LevelShare.Import(path, friend, "test"));
        Assert.Contains(path, e.Message);
        Assert.Contains(says, e.Message);
        // The folder may have been created, but it must be empty; this also covers the case of a
        // good level with a bad script, where the level must not be left behind.
        Assert.False(Directory.Exists(friend.Folder) && Directory.EnumerateFileSystemEntries(friend.Folder).Any(), what);
    }

    [Fact]
    public void A_shared_file_names_no_place_to_write_and_a_damaged_one_is_refused()
    {
        // Entries that look like paths are never written anywhere: only the level and script named by the level's name are read.
        var path = Path.Combine(root, "share.replay");
        var good = Encoding.UTF8.GetBytes(Moved(2f, "Castle"));
        Share("Castle", ("levels/Castle.json", good), ("../../escaped.json", good), ("/tmp/escaped.json", good)).Write(path);
        var friend = new PlayerLevels(Path.Combine(root, "friend"), Assets);
        Assert.Equal("Castle", LevelShare.Import(path, friend, "test").Name);
        Assert.Equal(new[] { "Castle.json" }, Directory.GetFiles(friend.Folder).Select(Path.GetFileName));
        // From root/friend/levels, "../../escaped.json" would land directly in root, so that is
        // where an escaped file would show.
        Assert.False(File.Exists(Path.Combine(root, "escaped.json")));

        var bytes = File.ReadAllBytes(path);
        // Flips one bit in the middle and keeps the length, so the damage can only be noticed from
        // the content.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(path, bytes);
        // A new player folder is used so that the Castle imported above cannot affect the result.
        var e = Assert.Throws<ReplayException>(() => LevelShare.Import(path, new PlayerLevels(Path.Combine(root, "other"), Assets), "test"));
        Assert.Contains(path, e.Message);
    }
}
