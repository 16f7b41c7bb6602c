/*
 * Checks which floor and wall textures the levels get, comparing object references rather than
 * contents. One test loads the levels named in the asset config in their listed order, takes each
 * level's material from its colour scheme and groups the textures by world. The other installs the
 * whole game in a headless host, loads the level scene a second time and looks at the textures on
 * the new scene objects. Static game state outlives a test, so it is reset in Dispose, which xUnit
 * calls after each test.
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

public sealed class TrackArtTests : IDisposable
{
    readonly string assets = AssetPaths.AssetsDir;

    public void Dispose()
    {
        CoreStatics.ResetAll();
    }

    /// <summary>
    /// Splits the comma-separated level list, trimming names and dropping empty ones, so "a, b,,c"
    /// yields a, b, c in that order.
    /// </summary>
    List<LevelData> ShippedOrder()
    {
        // System.Text.Json throws on comments by default, so they have to be skipped explicitly.
        using var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "remote-config.json")),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
        var order = config.RootElement.GetProperty("game_settings").GetProperty("levelsList").GetString()!
            .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        return order.Select(name => LevelLibrary.Load(assets, name)!).ToList();
    }

    [Fact]
    public void Every_world_of_the_shipped_order_has_floor_and_wall_art_of_its_own_shared_by_all_its_levels()
    {
        using var world = new World();
        var levels = ShippedOrder();
        // The number is pinned: a shipped order that gains or loses a world must change it too.
        Assert.Equal(3, levels.Select(l => l.World).Distinct().Count());
        foreach (var slot in new[] { MaterialType.MATERIAL_FLOOR1, MaterialType.MATERIAL_FLOOR2, MaterialType.MATERIAL_WALLS })
        {
            var byWorld = new Dictionary<string, Texture2D>();
            foreach (var level in levels)
            {
                // A level that names no scheme uses the first one, index 0.
                var palette = ColorSchemes.Schemes[level.ColorScheme ?? 0];
                var tex = ColorSchemes.MaterialFor(palette, slot).MainTexture;
                Assert.NotNull(tex);
                // Below 64 a side the renderer makes no mipmaps and so no anisotropic filtering.
                Assert.True(tex!.Width >= 64 && tex.Height >= 64, $"{level.Name}: {slot} is {tex.Width} x {tex.Height}");
                Assert.Equal(TextureWrap.Repeat, tex.Wrap);
                Assert.NotEqual(TextureFilter.Point, tex.Filter);
                // Floors are seen at a grazing angle, where only anisotropic filtering keeps far tiles sharp.
                if (slot == MaterialType.MATERIAL_FLOOR1) Assert.True(tex.Anisotropic, $"{level.Name}: the floor is not filtered anisotropically");
                // The first level of a world sets the reference texture; a later level with an
                // identical copy still fails.
                if (!byWorld.TryGetValue(level.World, out var first)) byWorld[level.World] = tex;
                else Assert.True(ReferenceEquals(first, tex), $"{level.Name} ({palette.Name}) lays another {slot} texture than the rest of {level.World}");
            }
            // Counts distinct objects: three worlds need three textures, and two worlds sharing
            // one would give 2.
            Assert.Equal(byWorld.Count, byWorld.Values.Distinct(ReferenceEqualityComparer.Instance).Count());
        }
    }

    /// <summary>
    /// A missing object or renderer throws here; only a material without a texture comes back as
    /// null.
    /// </summary>
    static Texture2D? TextureOn(string objectName) =>
        SceneObject.Find(objectName)!.GetComponentInChildren<MeshRenderer>(true)!.SharedMaterials[0].MainTexture;

    [Fact]
    public void A_level_built_again_lays_its_worlds_art_with_the_same_textures()
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost();
        var data = Directory.CreateTempSubdirectory("wormline-trackart-data-").FullName;
        try
        {
            GameSetup.Install(host.World, new GameSetupOptions { StartLevel = "Lagoon_1", AssetsDir = assets, DataDir = data });
            host.Step(3);
            var floor = TextureOn("FloorA");
            var wall = TextureOn("WallAL");
            Assert.Equal("WetTiles", floor?.Name);
            Assert.Equal("Mosaic", wall?.Name);

            // A replay builds the whole scene again, its colour schemes and their materials with it.
            host.World.Scenes.LoadSceneNow(LevelLab.SceneName);
            host.Step(3);
            // The lookup by name runs again and reaches the rebuilt scene, while the two locals
            // still hold the textures from before it.
            Assert.Same(floor, TextureOn("FloorA"));
            Assert.Same(wall, TextureOn("WallAL"));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }
}
