/*
 * Checks that a level is built only when it is wanted, and that alike pieces share their art. The
 * first test puts a recording source behind MapModule and reads which names were built. The second
 * points GameplayLevels at a temporary folder of level files, and the third reads one level text
 * and builds its template directly. The last two take their text from the Level helper and extend
 * it.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.LevelFlow;
using Wormline.Engine;
using Wormline.Engine.Services;
using Wormline.Game;
using Wormline.Game.Art;
using Wormline.Game.Levels;

namespace Wormline.Game.Tests.LevelFlow;

public class LevelsBuiltWhenPlayedTests
{
    /// <summary>
    /// Offers its names without building anything and notes each Build call in order, repeats
    /// included, so the list shows exactly what the map asked for.
    /// </summary>
    sealed class RecordingSource(params string[] names) : ILevelTemplateSource
    {
        public readonly List<string> Built = new();
        public IReadOnlyList<string> Names => names;
        public Level? Build(string name)
        {
            Built.Add(name);
            return FlowFixture.Templates(name)[0];
        }
    }

    static MapModule MakeMap(ILevelTemplateSource source)
    {
        var map = new SceneObject("Map").AddComponent<MapModule>();
        map.Source = source;
        GlobalManager.GetInstance().AddModule(map, true, true);
        return map;
    }

    [Fact]
    public void The_map_builds_only_the_level_it_plays_and_a_fallback_builds_only_its_choice()
    {
        using (var f = new FlowFixture(new MarloGameConfig { levelsList = "B" }))
        {
            var source = new RecordingSource("A", "B", "C");
            var map = MakeMap(source);
            map.ConstructMap();
            Assert.Equal(new[] { "B" }, source.Built);
            Assert.Equal("B", map.Level!.SceneObject.Name);
        }
        // Names match by case, so "b" finds nothing and the map falls back. The test does not fix
        // which level is chosen, only that a single one is built and that it is the one played.
        using (var f = new FlowFixture(new MarloGameConfig { levelsList = "b" }))
        {
            using var log = Log.CaptureThread();
            var source = new RecordingSource("A", "B", "C");
            var map = MakeMap(source);
            map.ConstructMap();
            Assert.Contains("Can't load level \"b\", falling back to default", log.Errors);
            var built = Assert.Single(source.Built);
            Assert.Equal(built, map.Level!.SceneObject.Name);
        }
    }

    /// <summary>
    /// The extra text lands right after the finish object, so it has to begin with a comma to keep
    /// the JSON valid.
    /// </summary>
    static string Level(string extra = "") =>
        $$"""{ "track": [ { "position": [0, -0.5, 0], "size": [6, 1, 20] } ], "finish": { "position": [0, 0.5, 8] } {{extra}} }""";

    [Fact]
    public void The_library_reads_every_file_but_builds_one_template_and_leaves_out_an_oversized_file()
    {
        using var f = new FlowFixture();
        using var log = Log.CaptureThread();
        // The random name keeps runs at the same time out of each other's folder; the finally
        // block deletes it even when a check fails.
        var assets = Path.Combine(Path.GetTempPath(), "wormline-assets-" + Guid.NewGuid().ToString("N"));
        var levels = Directory.CreateDirectory(Path.Combine(assets, "levels")).FullName;
        try
        {
            File.WriteAllText(Path.Combine(levels, "A.json"), Level());
            File.WriteAllText(Path.Combine(levels, "B.json"), Level(", \"candies\": [ { \"position\": [0, 0.3, 2] } ]"));
            // The note alone is as long as the limit, so the JSON around it pushes the file over,
            // whatever the limit is.
            File.WriteAllText(Path.Combine(levels, "Huge.json"), Level(", \"note\": \"" + new string('x', (int)LevelLimits.MaxFileBytes) + "\""));
            var library = GameplayLevels.For(f.Host.World, assets);
            Assert.Equal(new[] { "A", "B" }, library.Names);
            Assert.Contains(log.Errors, e => e.Contains("Huge.json") && e.Contains("too large"));

            var a = library.Build("A")!;
            // A second Build of the same name returns the same template, so it is made once and
            // kept.
            Assert.Same(a, library.Build("A"));
            var b = library.Build("B")!;
            Assert.NotSame(a, b);
            Assert.Single(b.GetComponentsInChildren<Wormline.Gameplay.Candy>(true));
            // The oversized file is missing from Names, and asking for it by name gives null
            // rather than an exception.
            Assert.Null(library.Build("Huge"));
        }
        finally { Directory.Delete(assets, true); }
    }

    [Fact]
    public void Alike_pieces_share_their_meshes_and_materials()
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost();
        // The Replace swaps the one track piece for two, because sharing can only be seen with at
        // least two floors. Its search text has to match the helper's track entry exactly, or the
        // level keeps a single piece.
        var level = LevelReader.Read(Level("""
            , "candies": [ { "position": [0, 0.3, 2] }, { "position": [0, 0.3, 4] } ],
              "saws": [ { "position": [0, 0.5, 5] }, { "position": [1, 0.5, 6] } ]
            """).Replace("""{ "position": [0, -0.5, 0], "size": [6, 1, 20] }""",
                """{ "position": [0, -0.5, 0], "size": [6, 1, 20] }, { "position": [0, -0.5, 30], "size": [6, 1, 20] }"""), "S.json", "S");
        Assert.True(level.Ok, string.Join("; ", level.Errors));
        var root = LevelBuilder.BuildTemplate(level.Level!);
        // Checks the count first, since a lone renderer would pass the mesh check without proving
        // anything. The meshes of all the renderers are compared, the materials of the first two.
        void Shared(string name)
        {
            var renderers = root.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.SceneObject.Name == name).ToArray();
            Assert.True(renderers.Length >= 2, name);
            var meshes = renderers.Select(r => r.GetComponent<MeshHolder>()!.Mesh).Distinct().ToArray();
            Assert.Single(meshes);
            Assert.Equal(renderers[0].SharedMaterials, renderers[1].SharedMaterials);
        }
        Shared("Floor");
        Shared("CandyBonbon");
        Shared("SawBlade");
        // The worm's own materials change during play and stay its own.
        Assert.NotSame(ColorSchemes.DefaultMaterial(Wormline.WormVisuals.MaterialType.MATERIAL_WORM),
            ColorSchemes.DefaultMaterial(Wormline.WormVisuals.MaterialType.MATERIAL_WORM));
    }
}
