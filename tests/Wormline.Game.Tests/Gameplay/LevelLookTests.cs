using Core;
using Game.Platform;
using Wormline.Engine;
using Wormline.Game.Content;
using Wormline.Game.Content.Art;
using Wormline.Game.Content.Levels;
using Wormline.Game.WormVisuals;

namespace Wormline.Game.Tests.Gameplay;

public sealed class LevelLookTests : IDisposable
{
    const string Minimal = """
        { "track": [ { "name": "Floor", "position": [0, -0.5, 5], "size": [6, 1, 16] } ], "finish": { "position": [0, 0.5, 12] } LOOK }
        """;

    readonly string root = Directory.CreateTempSubdirectory("wormline-look-").FullName;

    // The game keeps the assets folder it was started with for the process; later tests need the real one back.
    readonly string assets = AssetPaths.AssetsDir;

    public LevelLookTests() => ColorSchemeSwitcher.activeColorSchemeIndex = 0;

    public void Dispose()
    {
        ColorSchemeSwitcher.activeColorSchemeIndex = 0;
        AssetPaths.AssetsDir = assets;
        CoreStatics.ResetAll();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static LevelReadResult Read(string look) => LevelReader.Read(Minimal.Replace("LOOK", look), "Look.json", "Look");

    [Theory]
    [InlineData("", null, null)]
    [InlineData(""", "colorScheme": "Lagoon" """, 3, null)]
    [InlineData(""", "colorScheme": "sunset" """, 1, null)]
    [InlineData(""", "colorScheme": 2 """, 2, null)]
    [InlineData(""", "colorScheme": "Neon" """, null, "\"Neon\", which is not a colour scheme")]
    [InlineData(""", "colorScheme": 4 """, null, "from 0 to 3")]
    [InlineData(""", "colorScheme": 1.5 """, null, "from 0 to 3")]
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
        Assert.Null(l.SkyHorizon);
    }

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

    static string FloorTopMaterial() =>
        SceneObject.Find("Floor")!.GetComponentInChildren<MeshRenderer>(true)!.SharedMaterials[0].Name;

    [Fact]
    public void The_level_paints_itself_and_the_sky_with_its_scheme()
    {
        using var host = Play(""", "colorScheme": "Lagoon", "sky": { "top": "#112233" } """);
        Assert.Equal(3, ColorSchemeSwitcher.Instance!.CurrentSchemeIndex);
        Assert.Equal("Lagoon.MATERIAL_FLOOR1", FloorTopMaterial());
        var camera = Camera.Main!;
        Assert.Equal(Color.FromBytes(0x11, 0x22, 0x33), camera.BackgroundTopColor);
        Assert.Equal(ColorSchemes.Schemes[3].SkyHorizon, camera.BackgroundColor);
    }

    [Fact]
    public void The_debug_index_shifts_the_levels_scheme_and_wraps()
    {
        using var host = Play(""", "colorScheme": "Lagoon" """, debugSchemeIndex: 1);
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
}
