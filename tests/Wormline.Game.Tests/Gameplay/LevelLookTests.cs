/*
 * Follows a level's colour scheme and sky from their JSON fields to what a running game shows.
 * Read only parses text, while Play writes that text as a level file in a temporary folder,
 * installs the game on a headless host and lets it run, so the tests can look at the floor's
 * material and the main camera. The running game keeps its state in statics, which Play resets
 * before it starts a host and Dispose resets after each test. The last test leaves the host out
 * and compares the palettes of the shipped levels by hue and by colour distance.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Art;
using Wormline.Game.Levels;
using Wormline.LevelFlow;
using Wormline.WormVisuals;

namespace Wormline.Game.Tests.Gameplay;

public sealed class LevelLookTests : IDisposable
{
    /// <summary>
    /// LOOK is replaced by extra fields that bring their own leading comma, so an empty replacement
    /// still leaves valid JSON. The piece is named because FloorTopMaterial looks it up as "Floor".
    /// </summary>
    const string Minimal = """
        { "track": [ { "name": "Floor", "position": [0, -0.5, 5], "size": [6, 1, 16] } ], "finish": { "position": [0, 0.5, 12] } LOOK }
        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder or the
    /// Look.json in it.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("wormline-look-").FullName;

    /// <summary>
    /// The real assets, for the shipped levels; Play passes root as its assets folder instead.
    /// </summary>
    readonly string assets = AssetPaths.AssetsDir;

    public void Dispose()
    {
        CoreStatics.ResetAll();
        // A file still held open must not fail a test that has passed, so an IOException only
        // leaves the folder behind.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static LevelReadResult Read(string look) => LevelReader.Read(Minimal.Replace("LOOK", look), "Look.json", "Look");

    /// <summary>
    /// A row without a warning must read with none. The rows show that a scheme is given by name in
    /// any letter case or by index, and that a wrong value leaves the field null while the level
    /// stays playable. The text "from 0 to 24" depends on the number of schemes, so adding one
    /// changes those rows.
    /// </summary>
    [Theory]
    [InlineData("", null, null)]
    [InlineData(""", "colorScheme": "Lagoon" """, 16, null)]
    [InlineData(""", "colorScheme": "sunset" """, 8, null)]
    [InlineData(""", "colorScheme": "Deep" """, 23, null)]
    [InlineData(""", "colorScheme": 2 """, 2, null)]
    [InlineData(""", "colorScheme": "Neon" """, null, "\"Neon\", which is not a colour scheme")]
    [InlineData(""", "colorScheme": 25 """, null, "from 0 to 24")]
    [InlineData(""", "colorScheme": 1.5 """, null, "from 0 to 24")]
    [InlineData(""", "sky": { "top": "blue" } """, null, "must be a colour")]
    [InlineData(""", "sky": [1, 2] """, null, "must be an object")]
    public void A_levels_look_is_read_and_a_wrong_one_is_a_warning_that_keeps_the_default(string look, int? scheme, string? warning)
    {
        var r = Read(look);
        Assert.True(r.Ok, string.Join("; ", r.Errors));
        Assert.Equal(scheme, r.Level!.ColorScheme);
        if (warning is null) Assert.Empty(r.Warnings);
        else Assert.Contains(r.Warnings, w => w.File == "Look.json" && w.Problem.Contains(warning));
    }

    [Fact]
    public void A_sky_takes_hex_colours_and_leaves_an_unset_one_to_the_scheme()
    {
        var l = Read(""", "sky": { "top": "#112233" } """).Level!;
        Assert.Equal(Color.FromBytes(0x11, 0x22, 0x33), l.SkyTop);
        // Null means that the level did not choose, which is what lets the scheme's own horizon be
        // used later.
        Assert.Null(l.SkyHorizon);
    }

    /// <summary>
    /// The level file has to exist before Install is told to start at "Look", and the file name
    /// must match that name. The caller owns the returned host and disposes it. A debugSchemeIndex
    /// of 0 means no shift, so the level is then built only once.
    /// </summary>
    HeadlessHost Play(string look, int debugSchemeIndex = 0)
    {
        Directory.CreateDirectory(Path.Combine(root, LevelLibrary.LevelsFolder));
        File.WriteAllText(Path.Combine(root, LevelLibrary.LevelsFolder, "Look.json"), Minimal.Replace("LOOK", look));
        CoreStatics.ResetAll();
        var host = new HeadlessHost();
        var data = Directory.CreateTempSubdirectory("wormline-look-data-").FullName;
        GameSetup.Install(host.World, new GameSetupOptions { StartLevel = "Look", AssetsDir = root, DataDir = data });
        if (debugSchemeIndex != 0)
        {
            // Installing starts from reset statics; the debug menu shifts the index in play and the level is built again.
            ColorSchemeSwitcher.activeColorSchemeIndex = debugSchemeIndex;
            host.World.Scenes.LoadSceneNow(LevelLab.SceneName);
        }
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Material names are the scheme, a dot and the slot, as in "Lagoon.MATERIAL_FLOOR1", so one
    /// string shows both which scheme was applied and to which slot.
    /// </summary>
    static string FloorTopMaterial() =>
        SceneObject.Find("Floor")!.GetComponentInChildren<MeshRenderer>(true)!.SharedMaterials[0].Name;

    [Fact]
    public void The_level_paints_itself_and_the_sky_with_its_scheme()
    {
        using var host = Play(""", "colorScheme": "Lagoon", "sky": { "top": "#112233" } """);
        Assert.Equal(ColorSchemes.IndexOf("Lagoon"), ColorSchemeSwitcher.Instance!.CurrentSchemeIndex);
        Assert.Equal("Lagoon.MATERIAL_FLOOR1", FloorTopMaterial());
        var camera = Camera.Main!;
        // The level sets only the top colour, so the top must come from the level and the horizon
        // below from Lagoon.
        Assert.Equal(Color.FromBytes(0x11, 0x22, 0x33), camera.BackgroundTopColor);
        Assert.Equal(ColorSchemes.Schemes[ColorSchemes.IndexOf("Lagoon")].SkyHorizon, camera.BackgroundColor);
    }

    [Fact]
    public void The_debug_index_shifts_the_levels_scheme_and_wraps()
    {
        // Bubblegum has to be the last scheme for this to hold: with indices 0 to 24, 24 + 1 = 25
        // wraps to 0. A scheme added after it changes the expected values.
        using var host = Play(""", "colorScheme": "Bubblegum" """, debugSchemeIndex: 1);
        Assert.Equal(0, ColorSchemeSwitcher.Instance!.CurrentSchemeIndex);
        Assert.Equal("Candyland.MATERIAL_FLOOR1", FloorTopMaterial());
        Assert.Equal(ColorSchemes.Schemes[0].SkyTop, Camera.Main!.BackgroundTopColor);
    }

    [Fact]
    public void A_level_that_says_nothing_gets_the_first_scheme_and_its_sky()
    {
        using var host = Play("");
        Assert.Equal(0, ColorSchemeSwitcher.Instance!.CurrentSchemeIndex);
        Assert.Equal("Candyland.MATERIAL_FLOOR1", FloorTopMaterial());
        Assert.Equal(ColorSchemes.Default.SkyHorizon, Camera.Main!.BackgroundColor);
    }

    /// <summary>
    /// Hue in degrees from 0 up to 360; a grey has none and returns 0. The remainder keeps its sign
    /// in C#, hence the added 360: for (1, 0, 0.5) h is -0.5, which gives -30 and then 330.
    /// </summary>
    static float Hue(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        if (d < 1e-6f) return 0f;
        float h = max == c.R ? (c.G - c.B) / d % 6f : max == c.G ? (c.B - c.R) / d + 2f : (c.R - c.G) / d + 4f;
        return (h * 60f + 360f) % 360f;
    }

    /// <summary>
    /// Takes the shorter way round the colour circle: 350 and 10 differ by 340, which becomes 20.
    /// </summary>
    static float HueApart(float a, float b) { float d = MathF.Abs(a - b) % 360f; return d > 180f ? 360f - d : d; }

    /// <summary>
    /// Straight-line distance over red, green and blue, without alpha. A difference of 0.1 in each
    /// channel gives about 0.17 and passes the 0.15 limit below; 0.08 in each gives about 0.14 and
    /// does not.
    /// </summary>
    static float Apart(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Fact]
    public void Every_level_of_the_shipped_order_has_its_own_scheme_and_a_world_keeps_its_sky_and_track_family()
    {
        // The parser rejects comments by default, so they have to be skipped explicitly for a
        // config that contains them.
        using var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "remote-config.json")),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        // The order is one comma-separated string inside the JSON; "A, B,," yields A and B.
        var order = config.RootElement.GetProperty("game_settings").GetProperty("levelsList").GetString()!
            .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var levels = order.Select(name => LevelLibrary.Load(assets, name)!).ToList();
        // Must come before the next line, which would throw on a level without a scheme.
        Assert.All(levels, l => Assert.NotNull(l.ColorScheme));
        var picked = levels.Select(l => l.ColorScheme!.Value).ToList();
        Assert.Equal(picked.Count, picked.Distinct().Count());
        // Stepping the debug index from any level walks through every scheme: there are as many as levels, or more.
        Assert.True(ColorSchemes.Schemes.Length >= levels.Count);

        foreach (var world in levels.GroupBy(l => l.World))
        {
            var palettes = world.Select(l => ColorSchemes.Schemes[l.ColorScheme!.Value]).ToList();
            var first = palettes[0];
            // Each palette is measured against the world's first level, not against its neighbour,
            // so small steps cannot add up to a drift across a long world.
            foreach (var p in palettes)
            {
                Assert.True(HueApart(Hue(p.SkyHorizon), Hue(first.SkyHorizon)) <= 30f, $"{world.Key}: {p.Name}'s sky leaves the world's");
                var floor = p.Slots[MaterialType.MATERIAL_FLOOR1];
                Assert.True(HueApart(Hue(floor), Hue(first.Slots[MaterialType.MATERIAL_FLOOR1])) <= 45f, $"{world.Key}: {p.Name}'s floor leaves the world's");
                // What to eat and what to avoid look the same all through a world.
                Assert.Equal(first.Slots[MaterialType.MATERIAL_CANDY], p.Slots[MaterialType.MATERIAL_CANDY]);
                Assert.Equal(first.Slots[MaterialType.MATERIAL_SAW2], p.Slots[MaterialType.MATERIAL_SAW2]);
            }
            // Starting b at a + 1 visits each pair once and never compares a palette with itself.
            for (int a = 0; a < palettes.Count; a++)
                for (int b = a + 1; b < palettes.Count; b++)
                    Assert.True(Apart(palettes[a].WormMain, palettes[b].WormMain) > 0.15f, $"{world.Key}: {palettes[a].Name} and {palettes[b].Name} have much the same worm");
        }
    }
}
