/*
 * Pins down what LevelReader accepts, which defaults it fills in and how it reports trouble. Most
 * tests hand it JSON text with a file label and a level name, so nothing is read from disk. The
 * rule behind them is that an error leaves the result without a level, while a warning keeps the
 * level playable. The tests of shipped levels go through LevelLibrary instead, and those that
 * build scene objects or capture the log first reset the statics and create a headless host.
 */
using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.LevelFlow;
using Wormline.Engine;
using Wormline.Game.Levels;

namespace Wormline.Game.Tests.Gameplay;

public class LevelReaderTests
{
    /// <summary>
    /// One track piece and a finish are all that a level must have. Tests add fields by replacing
    /// the quoted "finish" key, which occurs once, with the new fields followed by that key again,
    /// so the replacement has to end with it.
    /// </summary>
    const string Minimal = """
        { "track": [ { "position": [0, -0.5, 5], "size": [6, 1, 16] } ], "finish": { "position": [0, 0.5, 12] } }
        """;

    [Fact]
    public void A_minimal_level_takes_the_documented_defaults()
    {
        // The text has no name field, so the level takes its name from the last argument.
        var r = LevelReader.Read(Minimal, "Mini.json", "Mini");
        Assert.True(r.Ok, string.Join("; ", r.Errors));
        Assert.Empty(r.Warnings);
        var l = r.Level!;
        Assert.Equal("Mini", l.Name);
        Assert.Equal(PropShape.Box, l.Track[0].Shape);
        Assert.Equal("floor", l.Track[0].Kind);
        // Spacing is compared with a fresh WormData, so its default can change in one place; the
        // speed and length below are fixed numbers and have to be changed here too.
        Assert.Equal(new WormData().Spacing, l.Worm.Spacing);
        Assert.Equal(10f, l.Worm.Speed);
        Assert.Equal(3f, l.Worm.MaxLength);
        Assert.Equal(new Vector3(6, 2, 1), l.Finish.Size);
        // A list that the file leaves out is empty and not null, so code that walks the lists
        // needs no null check.
        Assert.Empty(l.Candies);
        Assert.Empty(l.Movers);
        Assert.Empty(l.Spinners);
        Assert.Empty(l.Gates);
        Assert.Null(l.LightDirection);
    }

    [Fact]
    public void The_moving_kinds_take_their_documented_defaults()
    {
        // Each entry gives only its position, the one field it cannot do without, so every other
        // value compared below is a default.
        var json = Minimal.Replace("\"finish\"", """ "movers": [ { "position": [1, 0.5, 3] } ], "spinners": [ { "position": [0, 0.3, 6] } ], "gates": [ { "position": [0, 0.5, 9] } ], "finish" """);
        var r = LevelReader.Read(json, "Mini.json", "Mini");
        Assert.True(r.Ok, string.Join("; ", r.Errors));
        Assert.Empty(r.Warnings);
        var m = Assert.Single(r.Level!.Movers);
        // Tuples compare value by value in order, so both sides must list the fields in the same
        // sequence: position, size, travel, then the three times.
        Assert.Equal((new Vector3(1, 0.5f, 3), Vector3.One, new Vector3(3, 0, 0), 2f, 1f, 0f), (m.Position, m.Size, m.Travel, m.MoveDuration, m.MoveDelay, m.DelayToStart));
        var s = Assert.Single(r.Level!.Spinners);
        Assert.Equal((4f, 0.4f, 0.6f, 90f, 0f), (s.Length, s.Width, s.Height, s.Speed, s.Angle));
        var g = Assert.Single(r.Level!.Gates);
        // The gate's position is left out of the comparison; the values are its size, then lift,
        // open time, closed time, move duration and start delay.
        Assert.Equal((new Vector3(6, 1, 0.4f), 1.2f, 2f, 1f, 0.3f, 1f), (g.Size, g.Lift, g.OpenTime, g.ClosedTime, g.MoveDuration, g.DelayToStart));
    }

    /// <summary>
    /// The level keeps the vector as written, (0, -2, 0), and the sun receives it at unit length:
    /// divided by its length of 2 it becomes (0, -1, 0). A zero vector has no direction to scale,
    /// so the reader refuses it as an error and not as a warning.
    /// </summary>
    [Fact]
    public void A_level_light_turns_the_sun_when_its_camera_is_placed()
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost();
        var r = LevelReader.Read(Minimal.Replace("\"finish\"", "\"light\": [0, -2, 0], \"finish\""), "L.json", "L");
        Assert.Equal(new Vector3(0, -2, 0), r.Level!.LightDirection);
        // The rig has to exist first, because PlaceCamera works on it and is also the step that
        // passes the level's light to the scene.
        var rig = LevelLab.BuildGameplayRig(host.World.Scenes.ActiveScene);
        LevelLab.PlaceCamera(rig, r.Level);
        Assert.Equal(new Vector3(0, -1, 0), SceneLighting.Of(host.World).SunDirection);
        Assert.False(LevelReader.Read(Minimal.Replace("\"finish\"", "\"light\": [0, 0, 0], \"finish\""), "L.json", "L").Ok);
    }

    /// <summary>
    /// Each row breaks one thing and gives the path under which it must be reported, with list
    /// indices from zero, as in "track[0].position". An empty path stands for the document as a
    /// whole, used when the root is not an object. The problem is matched as a part of the message,
    /// so the wording around it may change but these fragments may not.
    /// </summary>
    [Theory]
    [InlineData("""{ "finish": { "position": [0,0,0] } }""", "track", "is missing")]
    [InlineData("""{ "track": [], "finish": { "position": [0,0,0] } }""", "track", "at least 1")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ] }""", "finish", "is missing")]
    [InlineData("""{ "track": [ { "position": [0,0] } ], "finish": { "position": [0,0,0] } }""", "track[0].position", "three numbers")]
    [InlineData("""{ "track": [ { "position": [0,0,0], "size": [1,0,1] } ], "finish": { "position": [0,0,0] } }""", "track[0].size", "greater than 0")]
    [InlineData("""{ "track": [ { "position": [0,0,0], "shape": "cone" } ], "finish": { "position": [0,0,0] } }""", "track[0].shape", "\"cone\"")]
    [InlineData("""{ "track": [ { "position": [0,0,0], "materials": ["MATERIAL_NOPE"] } ], "finish": { "position": [0,0,0] } }""", "track[0].materials[0]", "not a material slot")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "saws": [ { "position": [0,0,0], "moveDuration": 0 } ] }""", "saws[0].moveDuration", "at least 0.05")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "candies": [ { "position": [0,0,0], "candyAddLength": "big" } ] }""", "candies[0].candyAddLength", "must be a number")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "worm": { "substeps": 2.5 } }""", "worm.substeps", "whole number")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "worm": { "maxLength": 0.5 } }""", "worm.maxLength", "never stretch")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "checkpoints": [ { "trigger": { "position": [0,0,0] }, "startPoint": [0,0,0], "endPoint": [0,0,0], "tailFix": [0,0,0], "path": [[0,0,0]] } ] }""", "checkpoints[0].path", "at least 2")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "checkpoints": [ { "trigger": { "position": [0,0,0] }, "startPoint": [0,0,0], "endPoint": [0,0,0], "path": [[0,0,0],[0,0,0]] } ] }""", "checkpoints[0].tailFix", "is missing")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "movers": [ { "size": [1,1,1] } ] }""", "movers[0].position", "is missing")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "movers": [ { "position": [0,0,0], "size": [1,-1,1] } ] }""", "movers[0].size", "greater than 0")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "movers": [ { "position": [0,0,0], "moveDuration": 0 } ] }""", "movers[0].moveDuration", "at least 0.05")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "spinners": [ { "position": [0,0,0], "width": 0 } ] }""", "spinners[0].width", "at least 0.05")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "spinners": [ { "position": [0,0,0], "speed": "fast" } ] }""", "spinners[0].speed", "must be a number")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "gates": [ { "position": [0,0,0], "closedTime": -1 } ] }""", "gates[0].closedTime", "at least 0")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "gates": [ { "position": [0,0,0], "lift": 0 } ] }""", "gates[0].lift", "at least 0.1")]
    [InlineData("""{ "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] }, "gates": {} }""", "gates", "must be a list")]
    [InlineData("""{ "name": "Other", "track": [ { "position": [0,0,0] } ], "finish": { "position": [0,0,0] } }""", "name", "file is named \"Bad\"")]
    [InlineData("""[1, 2]""", "", "one JSON object")]
    public void A_bad_field_is_named_with_its_problem_and_the_level_is_not_played(string json, string field, string problem)
    {
        // The path is only a label for messages, since the text is passed in directly. "Bad" is
        // the name that the row with "Other" must disagree with.
        var r = LevelReader.Read(json, "levels/Bad.json", "Bad");
        Assert.False(r.Ok);
        Assert.Null(r.Level);
        // Exactly one error may carry this path, so a field reported twice fails; errors on other
        // fields are not counted.
        var e = Assert.Single(r.Errors, x => x.Field == field);
        Assert.Contains(problem, e.Problem);
        Assert.Equal("levels/Bad.json", e.File);
        Assert.Contains("levels/Bad.json", e.ToString());
        // An error about the whole document has no field to quote, so the check is skipped for the
        // empty path.
        if (field.Length > 0) Assert.Contains($"'{field}'", e.ToString());
    }

    [Fact]
    public void Broken_json_names_the_line_and_an_unknown_field_is_a_warning_only()
    {
        var broken = LevelReader.Read("{\n \"track\": [\n  { \"position\": [0,0,0] ]\n}", "B.json", "B");
        Assert.False(broken.Ok);
        Assert.Contains("line 3", broken.Errors[0].Problem);

        // A misspelt field does not stop the level, but it has to be named so that the author of
        // the level notices it.
        var typo = LevelReader.Read(Minimal.Replace("\"finish\"", "\"colour\": 1, \"finish\""), "T.json", "T");
        Assert.True(typo.Ok);
        var w = Assert.Single(typo.Warnings);
        Assert.Equal("colour", w.Field);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent contains assets/levels, so the
    /// tests do not depend on the working directory. It returns the assets folder itself, not the
    /// levels folder in it, because LevelLibrary takes the former. Without a match the climb ends
    /// at the drive's root and throws.
    /// </summary>
    static string AssetsDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "assets", "levels"))) return Path.Combine(d.FullName, "assets");
        throw new DirectoryNotFoundException("assets/levels");
    }

    [Fact]
    public void The_shipped_levels_read_without_problems_and_build_the_expected_tree()
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost();
        using var log = Log.CaptureThread();
        var templates = LevelLibrary.LoadAllTemplates(AssetsDir());
        // Anything logged above or below Info fails the test, so a shipped level that merely gives
        // a warning is caught here too.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        var sandbox = Assert.Single(templates, t => t.Name == "Sandbox");
        Assert.NotNull(sandbox.GetComponent<Level>());
        Assert.NotNull(sandbox.GetComponent<RopeSolver>());
        var worm = sandbox.GetComponentInChildren<SnakeRunnerController>(true)!;
        // These references are filled in by the code that builds the tree, so a part that was
        // built but never connected shows up here and not later in play.
        Assert.NotNull(worm._rope); Assert.NotNull(worm._ropeCursor); Assert.NotNull(worm._renderer);
        Assert.NotNull(worm._attachmentStart); Assert.NotNull(worm._attachmentEnd); Assert.NotNull(worm._eyes);
        Assert.NotNull(worm._animatorEyes); Assert.NotEmpty(worm._normalEyes); Assert.NotEmpty(worm._deadEyes);
        Assert.NotNull(worm._materialHighlight); Assert.NotNull(worm._tearEffect);
        // The counts are those of the shipped Sandbox level; editing its candies, saws,
        // checkpoints or finish means changing them here.
        Assert.Equal(3, sandbox.GetComponentsInChildren<Candy>(true).Length);
        Assert.Single(sandbox.GetComponentsInChildren<SawMovement>(true));
        Assert.Single(sandbox.GetComponentsInChildren<CheckPoint>(true));
        Assert.Single(sandbox.GetComponentsInChildren<FinishLevel>(true));
        // Pieces are picked by scene object name, any that starts with "Floor" or is exactly
        // "Pillar", and each must carry the component that recolours it with the scheme.
        Assert.All(sandbox.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.SceneObject.Name.StartsWith("Floor") || r.SceneObject.Name == "Pillar"),
            r => Assert.NotNull(r.GetComponent<Wormline.WormVisuals.ColorSchemeApplier>()));
    }

    /// <summary>
    /// Surrounding spaces are trimmed but inner ones stay. A number, an empty text, a line break or
    /// an overlong name gives an empty world and a warning, and the level is still played.
    /// </summary>
    [Theory]
    [InlineData("\"Sunset\"", "Sunset", false)]
    [InlineData("\"  Lagoon Deep \"", "Lagoon Deep", false)]
    [InlineData("3", "", true)]
    [InlineData("\"\"", "", true)]
    [InlineData("\"two\\nlines\"", "", true)]
    [InlineData("\"a name far longer than any HUD pill could show\"", "", true)]
    public void A_world_name_is_read_trimmed_and_a_wrong_one_is_a_warning_that_plays_the_level_without_it(string json, string world, bool warned)
    {
        // Cuts off the closing brace, appends the field and closes the object again. This works
        // only while the brace is the last character of Minimal.
        var r = LevelReader.Read(Minimal.TrimEnd()[..^1] + ", \"world\": " + json + " }", "Mini.json", "Mini");
        Assert.True(r.Ok, string.Join("; ", r.Errors));
        Assert.Equal(world, r.Level!.World);
        // The field may be named in the problem or only in the full message, so either counts.
        // Rows with a good name must produce neither.
        Assert.Equal(warned, r.Warnings.Any(w => w.Problem.Contains("world") || w.ToString().Contains("'world'")));
    }

    /// <summary>
    /// The first two names would lead out of or below the levels folder, the third is empty, and
    /// the last is a plain name without a file. All four must end in null and a logged error and
    /// not in an exception.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("sub/Level")]
    [InlineData("")]
    [InlineData("Missing")]
    public void Names_that_are_not_a_plain_existing_file_are_refused_with_a_message(string name)
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost();
        // Capturing has to start before Load, or the error it logs would be missed.
        using var log = Log.CaptureThread();
        Assert.Null(LevelLibrary.Load(AssetsDir(), name));
        Assert.NotEmpty(log.Errors);
    }
}
