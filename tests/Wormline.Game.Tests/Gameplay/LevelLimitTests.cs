/*
 * Checks that the level reader accepts values right at its limits and refuses those just past
 * them, naming the field at fault. Levels are built as JSON text from one small valid template,
 * into which a test puts the list, number or worm it is about, so that nothing else in the level
 * can be the reason for a refusal. Most cases come in pairs around a boundary and go to the reader
 * as text; the file size and file type checks use real files. The numbers in the cases depend on
 * the reader's defaults and limits and have to follow when those change.
 */
using System.Globalization;
using System.Text;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.LevelFlow;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Art;
using Wormline.Game.Levels;
using Wormline.Game.Tests.Core;

namespace Wormline.Game.Tests.Gameplay;

public class LevelLimitTests
{
    /// <summary>
    /// Joins n copies of one entry with commas, giving the inside of a JSON array; zero copies give
    /// an empty text.
    /// </summary>
    static string Entries(string item, int n) => string.Join(",", Enumerable.Repeat(item, n));

    /// <summary>
    /// Builds a level that is valid as it stands. The extra text goes in right after the finish and
    /// must bring its own leading comma, while the worm is given as a bare object and gets its
    /// comma here.
    /// </summary>
    static string Level(string track = """{ "position": [0, -0.5, 0], "size": [6, 1, 40] }""", string extra = "", string worm = "") =>
        $$"""{ "track": [ {{track}} ], "finish": { "position": [0, 0.5, 12] } {{extra}} {{(worm.Length > 0 ? ", \"worm\": " + worm : "")}} }""";

    const string Piece = """{ "position": [0, -0.5, 0] }""";
    const string Candy = """{ "position": [0, 0.3, 2], "candyAddLength": 0 }""";
    const string Saw = """{ "position": [0, 0.5, 4] }""";
    const string Mover = """{ "position": [0, 0.5, 4] }""";
    const string Spinner = """{ "position": [0, 0.3, 4] }""";
    const string Gate = """{ "position": [0, 0.5, 4] }""";
    /// <summary>
    /// The path is swapped by text replacement in the list below, which looks for these exact
    /// characters. Changing the path or its spacing here without changing it there would leave two
    /// points in both cases.
    /// </summary>
    const string Checkpoint = """{ "trigger": { "position": [0, 0.5, 6] }, "startPoint": [0, 0.3, 6], "endPoint": [0, 0.3, 8], "tailFix": [0, 0.3, 8], "path": [[0, 0.3, 6], [0, 0.3, 8]] }""";

    /// <summary>
    /// Each row holds the field the error must name, a level with the list full and the same level
    /// with one entry more. For the path, the first point stays and the repeated one fills the
    /// rest: MaxPathPoints - 1 copies reach the limit and MaxPathPoints copies pass it.
    /// </summary>
    public static TheoryData<string, string, string> ListsAtTheirLimit() => new()
    {
        { "track", Level(track: Entries(Piece, LevelLimits.MaxTrackPieces)), Level(track: Entries(Piece, LevelLimits.MaxTrackPieces + 1)) },
        // Candies that add nothing but the fixed 1 each, on a worm spaced and segmented so that only the count matters.
        { "candies", Level(extra: ", \"candies\": [" + Entries(Candy, LevelLimits.MaxCandies) + "]", worm: """{ "spacing": 2, "lengthSegments": 1 }"""),
                     Level(extra: ", \"candies\": [" + Entries(Candy, LevelLimits.MaxCandies + 1) + "]", worm: """{ "spacing": 2, "lengthSegments": 1 }""") },
        { "saws", Level(extra: ", \"saws\": [" + Entries(Saw, LevelLimits.MaxSaws) + "]"), Level(extra: ", \"saws\": [" + Entries(Saw, LevelLimits.MaxSaws + 1) + "]") },
        { "checkpoints", Level(extra: ", \"checkpoints\": [" + Entries(Checkpoint, LevelLimits.MaxCheckpoints) + "]"),
                         Level(extra: ", \"checkpoints\": [" + Entries(Checkpoint, LevelLimits.MaxCheckpoints + 1) + "]") },
        { "checkpoints[0].path", Level(extra: ", \"checkpoints\": [" + Checkpoint.Replace("[[0, 0.3, 6], [0, 0.3, 8]]", "[[0, 0.3, 6], " + Entries("[0, 0.3, 8]", LevelLimits.MaxPathPoints - 1) + "]") + "]"),
                                 Level(extra: ", \"checkpoints\": [" + Checkpoint.Replace("[[0, 0.3, 6], [0, 0.3, 8]]", "[[0, 0.3, 6], " + Entries("[0, 0.3, 8]", LevelLimits.MaxPathPoints) + "]") + "]") },
        { "movers", Level(extra: ", \"movers\": [" + Entries(Mover, LevelLimits.MaxMovers) + "]"), Level(extra: ", \"movers\": [" + Entries(Mover, LevelLimits.MaxMovers + 1) + "]") },
        { "spinners", Level(extra: ", \"spinners\": [" + Entries(Spinner, LevelLimits.MaxSpinners) + "]"), Level(extra: ", \"spinners\": [" + Entries(Spinner, LevelLimits.MaxSpinners + 1) + "]") },
        { "gates", Level(extra: ", \"gates\": [" + Entries(Gate, LevelLimits.MaxGates) + "]"), Level(extra: ", \"gates\": [" + Entries(Gate, LevelLimits.MaxGates + 1) + "]") },
        { "track[0].materials", Level(track: """{ "position": [0, 0, 0], "materials": [""" + Entries("\"MATERIAL_WALLS\"", LevelLimits.MaxListEntries) + "] }"),
                                Level(track: """{ "position": [0, 0, 0], "materials": [""" + Entries("\"MATERIAL_WALLS\"", LevelLimits.MaxListEntries + 1) + "] }") },
    };

    [Theory]
    [MemberData(nameof(ListsAtTheirLimit))]
    public void A_list_at_its_limit_is_played_and_one_more_entry_refuses_the_level_naming_the_list(string field, string atLimit, string overLimit)
    {
        var ok = LevelReader.Read(atLimit, "levels/Big.json", "Big");
        Assert.True(ok.Ok, string.Join("; ", ok.Errors));
        var over = LevelReader.Read(overLimit, "levels/Big.json", "Big");
        Assert.False(over.Ok);
        // There must be one error for the list as a whole and none for its entries, so the message
        // points straight at the cause.
        var e = Assert.Single(over.Errors);
        Assert.Equal(field, e.Field);
        Assert.Contains("at most", e.Problem);
    }

    /// <summary>Any number of a level, a field or a list's entry, may be up to a million either way; past that it is
    /// refused as too large, never as "not a number".</summary>
    [Theory]
    [InlineData("finish.position", "[0, 0.5, 1e6]", null)]
    [InlineData("finish.position", "[0, 0.5, 1000001]", "entry 2 is 1000001; numbers in a level are at most 1,000,000 either way")]
    [InlineData("finish.position", "[-3e38, 0.5, 12]", "entry 0 is -3E+38; numbers in a level are at most 1,000,000 either way")]
    [InlineData("saws[0].moveDuration", "1e6", null)]
    [InlineData("saws[0].moveDuration", "3e38", "is 3E+38; numbers in a level are at most 1,000,000 either way")]
    public void A_number_past_a_million_either_way_is_refused_as_too_large(string field, string value, string? problem)
    {
        // The finish case swaps the position in the template by its exact text, so the template
        // and this string must stay the same. The saw case writes the value in as a field of its
        // own.
        var json = field == "finish.position"
            ? Level().Replace("[0, 0.5, 12]", value)
            : Level(extra: $$""", "saws": [ { "position": [0, 0.5, 4], "moveDuration": {{value}} } ]""");
        var r = LevelReader.Read(json, "levels/Far.json", "Far");
        // A null problem marks a value that must be accepted: exactly 1e6 is still allowed,
        // 1000001 is not. The entries in the messages are counted from 0, so entry 2 is Z.
        if (problem is null) { Assert.True(r.Ok, string.Join("; ", r.Errors)); return; }
        var e = Assert.Single(r.Errors);
        Assert.Equal(field, e.Field);
        Assert.Equal(problem, e.Problem);
    }

    /// <summary>The moving solids' speeds, at the limit and just past it: a mover's travel over its crossing time, a
    /// gate's lift over its drop time, an arm's tip (speed in degrees × π/180 × half its length).</summary>
    [Theory]
    [InlineData("movers", """{ "position": [0, 0.5, 4], "travel": [6, 0, 0], "moveDuration": 0.5 }""", null)]
    [InlineData("movers", """{ "position": [0, 0.5, 4], "travel": [6, 0, 0], "moveDuration": 0.49 }""", "movers[0].travel")]
    [InlineData("movers", """{ "position": [0, 0.5, 4], "travel": [0, 0, -7.2], "moveDuration": 0.6 }""", null)]
    [InlineData("movers", """{ "position": [0, 0.5, 4], "travel": [0, 0, -7.3], "moveDuration": 0.6 }""", "movers[0].travel")]
    [InlineData("gates", """{ "position": [0, 0.5, 4], "lift": 1.2, "moveDuration": 0.1 }""", null)]
    [InlineData("gates", """{ "position": [0, 0.5, 4], "lift": 1.3, "moveDuration": 0.1 }""", "gates[0].lift")]
    [InlineData("spinners", """{ "position": [0, 0.3, 4], "length": 4, "speed": -343 }""", null)]
    [InlineData("spinners", """{ "position": [0, 0.3, 4], "length": 4, "speed": -344 }""", "spinners[0].speed")]
    [InlineData("spinners", """{ "position": [0, 0.3, 4], "length": 30, "speed": 1 }""", null)]
    [InlineData("spinners", """{ "position": [0, 0.3, 4], "length": 30.1, "speed": 1 }""", "spinners[0].length")]
    public void A_moving_solid_faster_than_the_body_can_be_pushed_is_refused_naming_the_field(string list, string piece, string? field)
    {
        // The cases lie around a speed of 12, which is itself allowed. A travel of 6 in 0.5 s is
        // 12, in 0.49 s about 12.24; a lift of 1.2 in 0.1 s is 12. An arm of length 4 at 343° a
        // second has a tip speed of 343 × π/180 × 2, about 11.97, and at 344° about 12.01. The arm
        // of 30.1 is far slower than that and is refused for its length alone.
        var r = LevelReader.Read(Level(extra: $$""", "{{list}}": [ {{piece}} ]"""), "levels/Fast.json", "Fast");
        if (field is null) { Assert.True(r.Ok, string.Join("; ", r.Errors)); return; }
        var e = Assert.Single(r.Errors);
        Assert.Equal(field, e.Field);
    }

    // Particles at full length: ceil(full / spacing) + 1, the full length being maxLength plus (candyAddLength + 1) per candy.
    [Theory]
    [InlineData("""{ "spacing": 0.1, "defaultLength": 1, "maxLength": 39.9 }""", "", true)]
    [InlineData("""{ "spacing": 0.1, "defaultLength": 1, "maxLength": 40 }""", "", false)]
    [InlineData("""{ "spacing": 0.01, "defaultLength": 1, "maxLength": 99999 }""", "", false)]
    // Two candies adding 5 + 1 each bring a worm of 27.9 to the same 39.9, then one more tenth is too much.
    [InlineData("""{ "spacing": 0.1, "defaultLength": 1, "maxLength": 27.9 }""", """, "candies": [ { "position": [0,0,1] }, { "position": [0,0,2] } ]""", true)]
    [InlineData("""{ "spacing": 0.1, "defaultLength": 1, "maxLength": 28 }""", """, "candies": [ { "position": [0,0,1] }, { "position": [0,0,2] } ]""", false)]
    public void The_worm_at_its_full_length_must_fit_the_particle_limit(string worm, string candies, bool accepted)
    {
        // A length of 39.9 at a spacing of 0.1 takes 399 + 1 = 400 particles, and 40 takes 401,
        // one too many. With two candies 27.9 + 2 × 6 comes to 39.9 again, and 28 + 12 to 40.
        var r = LevelReader.Read(Level(extra: candies, worm: worm), "levels/W.json", "W");
        Assert.Equal(accepted, r.Ok);
        if (accepted) return;
        // Other errors may stand beside this one, as so long a worm can break further limits;
        // there must be just one about the spacing.
        var e = Assert.Single(r.Errors, x => x.Field == "worm.spacing");
        Assert.Contains(LevelLimits.MaxWormParticles.ToString(CultureInfo.InvariantCulture), e.Problem);
    }

    // Body segments at full length: startSegments (0.5) + lengthSegments × the full length (3 by default).
    [Theory]
    [InlineData("""{ "lengthSegments": 83.1 }""", true)]
    [InlineData("""{ "lengthSegments": 83.2 }""", false)]
    [InlineData("""{ "lengthSegments": 1000000 }""", false)]
    [InlineData("""{ "startSegments": 250 }""", false)]
    public void The_body_mesh_at_full_length_must_fit_the_segment_limit(string worm, bool accepted)
    {
        // 0.5 + 83.1 × 3 gives 249.8 segments and is accepted, 0.5 + 83.2 × 3 gives 250.1 and is
        // refused.
        var r = LevelReader.Read(Level(worm: worm), "levels/S.json", "S");
        Assert.Equal(accepted, r.Ok);
        if (accepted) return;
        var e = Assert.Single(r.Errors);
        // The error names this field even when startSegments is the value that is too high, since
        // the limit is on the sum of both.
        Assert.Equal("worm.lengthSegments", e.Field);
        Assert.Contains(LevelLimits.MaxBodySegments.ToString(CultureInfo.InvariantCulture), e.Problem);
    }

    [Fact]
    public void A_default_length_past_the_default_maximum_is_refused_as_it_would_snap_short_on_the_first_press()
    {
        // Only the default length is given, so the maximum stays at its default of 3 and 10 lies
        // past it. The same length passes at the end, where the maximum is raised to 12.
        var r = LevelReader.Read(Level(worm: """{ "defaultLength": 10 }"""), "levels/D.json", "D");
        var e = Assert.Single(r.Errors);
        Assert.Equal("worm.defaultLength", e.Field);
        Assert.Contains("snap to 3", e.Problem);
        Assert.True(LevelReader.Read(Level(worm: """{ "defaultLength": 10, "maxLength": 12 }"""), "levels/D.json", "D").Ok);
    }

    [Fact]
    public void A_file_over_the_size_cap_or_not_a_regular_file_is_refused_without_being_read_whole()
    {
        using var dir = new TempDir();
        var big = Path.Combine(dir.Path, "Big.json");
        // Valid JSON all the way: only the size is wrong.
        var text = new StringBuilder(Level()[..^1]).Append(", \"pad\": \"").Append('x', (int)LevelLimits.MaxFileBytes).Append("\" }").ToString();
        File.WriteAllText(big, text);
        var r = LevelReader.ReadFile(big);
        // The only error is about the size, and it names the path that was given.
        var e = Assert.Single(r.Errors);
        Assert.Equal(big, e.File);
        Assert.Contains("too large", e.Problem);

        if (!OperatingSystem.IsLinux()) return;
        // This device never comes to an end, so a reader that took in the whole file first would
        // hang here. It exists on Linux, hence the return above on other systems.
        var device = LevelReader.ReadFile("/dev/zero");
        Assert.Contains("not a regular file", Assert.Single(device.Errors).Problem);
    }
}
