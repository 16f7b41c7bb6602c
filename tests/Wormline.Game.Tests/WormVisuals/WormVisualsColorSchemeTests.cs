/*
 * Checks how materials reach renderers: a ColorSchemeSwitcher merges its defaults with the active
 * scheme, and a ColorSchemeApplier copies the result into its renderer's slots. Tests set the
 * active index if they need one, then build the switcher with Switcher, then call Applied, which
 * adds an applier and steps the host. That order matters, because the applier takes its materials
 * from a switcher that already exists. The active index is static and is shared by all switchers.
 */
using Wormline.Engine;
using Wormline.Game.Art;
using Wormline.WormVisuals;

namespace Wormline.Game.Tests.WormVisuals;

public sealed class WormVisualsColorSchemeTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// The static index outlives a test, so it is reset here as well as in Dispose; neither an
    /// earlier test nor this one can then choose a scheme for the next.
    /// </summary>
    public WormVisualsColorSchemeTests() => ColorSchemeSwitcher.activeColorSchemeIndex = 0;

    public void Dispose()
    {
        ColorSchemeSwitcher.activeColorSchemeIndex = 0;
        host.Dispose();
    }

    static Material M(string name) => new(name);

    /// <summary>A switcher built inside a batch so that it starts before the appliers, as level content does.</summary>
    ColorSchemeSwitcher Switcher(Action<ColorSchemeSwitcher> fill)
    {
        // The fill action runs on the template's component, so the defaults and schemes are in
        // place before the live copy exists. The component returned is the copy's, not the one
        // that was filled.
        var template = SceneObject.CreateTemplate("Switcher");
        fill(template.AddComponent<ColorSchemeSwitcher>());
        return SceneObject.Instantiate(template).GetComponent<ColorSchemeSwitcher>()!;
    }

    /// <summary>
    /// Entry i of types decides SharedMaterials[i]. The single "authored" material marks a renderer
    /// that no applier has changed.
    /// </summary>
    MeshRenderer Applied(params MaterialType[] types)
    {
        var o = new SceneObject("Coloured");
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = new[] { M("authored") };
        var a = o.AddComponent<ColorSchemeApplier>();
        // The types are set before the step, since it is during the step that the applier does its
        // work.
        a._types = types.ToList();
        host.Step();
        return r;
    }

    [Fact]
    public void SlotTwentyOneHasTwoNamesAndIsListedTwice()
    {
        Assert.Equal(21, (int)MaterialType.MATERIAL_CHECKPOINT_FLOOR);
        Assert.Equal(MaterialType.MATERIAL_CHECKPOINT_FLOOR, MaterialType.MATERIAL_CONVEER_GATE);
        // Values 0 to 26 make 27 slots, and slot 21 appears under both names, which gives 28
        // entries.
        Assert.Equal(28, MaterialTypes.Listing.Length);
        Assert.Equal(2, MaterialTypes.Listing.Count(t => (int)t == 21));
        Assert.Equal(Enumerable.Range(0, 27), MaterialTypes.Listing.Select(t => (int)t).Distinct());
        // The listing never steps down; equal neighbours are allowed because of the repeated 21.
        Assert.True(MaterialTypes.Listing.Zip(MaterialTypes.Listing.Skip(1)).All(p => p.First <= p.Second));
        Assert.Equal(22, (int)MaterialType.MATERIAL_GEAR_SMALL);
        Assert.Equal(26, (int)MaterialType.MATERIAL_GEAR_BIG2);
    }

    [Fact]
    public void GateAndCheckpointFloorAppliersReceiveTheGatesMaterial()
    {
        var floor = M("floor"); var gate = M("gate");
        // Both defaults fill slot 21, so only one can remain, and it must be the gate's whichever
        // name the applier uses.
        Switcher(s => { s.defaults.checlPointFloor.material = floor; s.defaults.conveerGate.material = gate; });
        var byGate = Applied(MaterialType.MATERIAL_CONVEER_GATE);
        var byFloor = Applied(MaterialType.MATERIAL_CHECKPOINT_FLOOR);
        Assert.Same(gate, byGate.SharedMaterials[0]);
        Assert.Same(gate, byFloor.SharedMaterials[0]);
    }

    [Fact]
    public void SchemeWithoutGateMaterialGivesSlotTwentyOneTheCheckpointFloors()
    {
        var schemeFloor = M("scheme floor");
        var scheme = new ColorScheme();
        scheme.checlPointFloor.material = schemeFloor;
        // The scheme's own gate is left empty. That must neither wipe out the scheme's floor in
        // the shared slot nor let the default gate win over it.
        Switcher(s => { s.defaults.conveerGate.material = M("default gate"); s.schemes = new ColorScheme?[] { scheme }; });
        Assert.Same(schemeFloor, Applied(MaterialType.MATERIAL_CONVEER_GATE).SharedMaterials[0]);
    }

    [Fact]
    public void SlotsMissingFromTheSchemeKeepTheDefaultsAndLaterSlotsStillApply()
    {
        var defaultFloor1 = M("default floor1"); var defaultWalls = M("default walls");
        var schemeCandy = M("scheme candy"); var schemeGear = M("scheme gear");
        var scheme = new ColorScheme();
        // One early and one late slot are filled, so the empty slots between them show that the
        // merge skips gaps and does not stop at the first.
        scheme.candy.material = schemeCandy;
        scheme.gearBig2.material = schemeGear;
        Switcher(s =>
        {
            s.defaults.floor1.material = defaultFloor1; s.defaults.walls.material = defaultWalls; s.defaults.candy.material = M("default candy");
            s.schemes = new ColorScheme?[] { scheme };
        });
        // Candy is asked for twice and the types are out of slot order, so the result must follow
        // the applier's list and not the slot numbers.
        var r = Applied(MaterialType.MATERIAL_CANDY, MaterialType.MATERIAL_FLOOR1, MaterialType.MATERIAL_WALLS,
            MaterialType.MATERIAL_GEAR_BIG2, MaterialType.MATERIAL_CANDY);
        Assert.Equal(new[] { schemeCandy, defaultFloor1, defaultWalls, schemeGear, schemeCandy }, r.SharedMaterials);
    }

    [Fact]
    public void SlotComesFromTheReferenceNotFromItsField()
    {
        // A scheme whose "walls" field points at the candy slot colours candy, not walls.
        var moved = M("moved");
        var scheme = new ColorScheme();
        // The reference carries its own slot, and that decides where the material lands. Walls
        // then has nothing from the scheme and falls back to the default.
        scheme.walls = new MaterialReference(MaterialType.MATERIAL_CANDY, moved);
        var defaultWalls = M("default walls");
        Switcher(s => { s.defaults.walls.material = defaultWalls; s.schemes = new ColorScheme?[] { scheme }; });
        var r = Applied(MaterialType.MATERIAL_CANDY, MaterialType.MATERIAL_WALLS);
        Assert.Same(moved, r.SharedMaterials[0]);
        Assert.Same(defaultWalls, r.SharedMaterials[1]);
    }

    [Theory]
    [InlineData(2, "scheme 2")]
    [InlineData(0, "scheme 0")]
    [InlineData(3, "default")]
    [InlineData(-1, "default")]
    public void ActiveIndexPicksTheSchemeAndIsLogged(int index, string expected)
    {
        // Three schemes make 0 to 2 valid; 3 and −1 fall just outside either end and must give the
        // defaults without throwing.
        var schemes = Enumerable.Range(0, 3).Select(i =>
        {
            var s = new ColorScheme();
            s.worm.material = M("scheme " + i);
            return (ColorScheme?)s;
        }).ToArray();
        // The index has to be set and the log capture opened before the switcher is built, because
        // the line is expected as soon as Switcher returns, with no step between.
        ColorSchemeSwitcher.activeColorSchemeIndex = index;
        using var log = Log.CaptureThread();
        Switcher(s => { s.defaults.worm.material = M("default"); s.schemes = schemes; });
        Assert.Contains("Current color scheme: " + index, log.Texts);
        Assert.Equal(expected, Applied(MaterialType.MATERIAL_WORM).SharedMaterials[0].Name);
    }

    [Fact]
    public void EmptySchemeAndUnfilledSlotsLeaveDefaultsAndEmptyMaterials()
    {
        var defaultWorm = M("default worm");
        Switcher(s => { s.defaults.worm.material = defaultWorm; s.schemes = new ColorScheme?[] { new ColorScheme() }; });
        // The axe slot is filled by neither the scheme nor the defaults. The applier still writes
        // an entry for it, so the array keeps one material per type and the authored one is gone.
        var r = Applied(MaterialType.MATERIAL_WORM, MaterialType.MATERIAL_AXE);
        Assert.Same(defaultWorm, r.SharedMaterials[0]);
        Assert.Equal(2, r.SharedMaterials.Length);
        Assert.NotEqual("authored", r.SharedMaterials[1].Name);
    }

    [Fact]
    public void WithoutASwitcherTheRendererKeepsItsMaterials()
    {
        // A switcher from an earlier scene that has been destroyed does not count.
        var old = Switcher(s => s.defaults.worm.material = M("old"));
        // Destroyed at once and not at the end of a step, so the applier cannot find it when it
        // looks.
        old.SceneObject.DestroyImmediate();
        var r = Applied(MaterialType.MATERIAL_WORM);
        Assert.Equal("authored", r.SharedMaterials[0].Name);
    }

    [Fact]
    public void EachSwitcherMadeFromATemplateHasDefaultsOfItsOwn()
    {
        // Two levels built from one template: repainting one's default does not repaint the other's.
        var template = SceneObject.CreateTemplate("Switcher");
        template.AddComponent<ColorSchemeSwitcher>().defaults.walls.material = M("walls");
        var a = SceneObject.Instantiate(template).GetComponent<ColorSchemeSwitcher>()!;
        var b = SceneObject.Instantiate(template).GetComponent<ColorSchemeSwitcher>()!;
        // Done after both copies exist, so a reference object shared between them or with the
        // template would show the new name in the checks below.
        a.defaults.walls.material = M("repainted");
        Assert.Equal("walls", b.defaults.walls.material!.Name);
        Assert.Equal("walls", template.GetComponent<ColorSchemeSwitcher>()!.defaults.walls.material!.Name);
    }

    [Fact]
    public void ContentFillsEverySlotAndEverySchemeRepaintsTheWorm()
    {
        // Uses the game's real content in place of materials made up for a test.
        var switcher = Switcher(ColorSchemes.SetUp);
        foreach (var slot in MaterialTypes.Listing) Assert.NotNull(switcher.GetMaterial(slot));
        Assert.True(switcher.schemes.Length >= 3);
        var wormTextures = new HashSet<Texture2D>();
        foreach (var scheme in switcher.schemes)
        {
            // Each scheme is initialised here before its slots are read, so the check covers all
            // of them and not just the active one.
            scheme!.Init();
            Assert.Equal(MaterialTypes.SlotCount, scheme.GetMaterials().Count);
            wormTextures.Add(scheme.GetMaterial(MaterialType.MATERIAL_WORM)!.MainTexture!);
            Assert.True(scheme.GetMaterial(MaterialType.MATERIAL_WORM_EYE)!.HasProperty("_Diffuse"));
        }
        // The set drops repeats, so equal counts mean that no two schemes share a worm texture.
        Assert.Equal(switcher.schemes.Length, wormTextures.Count);
    }
}
