using Wormline.Engine;
using Wormline.WormVisuals;
using Wormline.Game;

namespace Wormline.Game.Art;

/// <summary>The game's colour content: the switcher's defaults for every slot and the schemes the debug menu steps
/// through. Bright, saturated, friendly colours; each scheme repaints the worm, the track and the props.</summary>
public static class ColorSchemes
{
    /// <summary>One palette: the worm's two stripe colours and a colour per slot.</summary>
    public sealed record Palette(string Name, Color WormMain, Color WormStripe, Color Eye, IReadOnlyDictionary<MaterialType, Color> Slots)
    {
        /// <summary>The sky: the top of the view fading to the horizon, which is also the fog colour.</summary>
        public Color SkyTop { get; init; } = Hex("#5AAEF5");
        public Color SkyHorizon { get; init; } = Hex("#9ED6FF");
        /// <summary>The world whose floor and wall art the scheme lays under its colours.</summary>
        public TrackStyle Track { get; init; }
    }

    static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    static Dictionary<MaterialType, Color> Slots(
        string candy, string floor1, string floor2, string walls, string pillar1, string pillar2, string saw1, string saw2,
        string sawPlatform, string axe, string axePlatform, string candyParticle, string conveer1, string conveer2,
        string conveer3, string conveerWorms, string check1, string check2, string check3, string checkFloor,
        string gearSmall, string gearMedium1, string gearMedium2, string gearBig1, string gearBig2) => new()
    {
        [MaterialType.MATERIAL_CANDY] = Hex(candy),
        [MaterialType.MATERIAL_FLOOR1] = Hex(floor1),
        [MaterialType.MATERIAL_FLOOR2] = Hex(floor2),
        [MaterialType.MATERIAL_WALLS] = Hex(walls),
        [MaterialType.MATERIAL_PILLAR1] = Hex(pillar1),
        [MaterialType.MATERIAL_PILLAR2] = Hex(pillar2),
        [MaterialType.MATERIAL_SAW1] = Hex(saw1),
        [MaterialType.MATERIAL_SAW2] = Hex(saw2),
        [MaterialType.MATERIAL_SAWPLATFORM] = Hex(sawPlatform),
        [MaterialType.MATERIAL_AXE] = Hex(axe),
        [MaterialType.MATERIAL_AXE_PLATFORM] = Hex(axePlatform),
        [MaterialType.MATERIAL_CANDY_PARTICLE] = Hex(candyParticle),
        [MaterialType.MATERIAL_CONVEER1] = Hex(conveer1),
        [MaterialType.MATERIAL_CONVEER2] = Hex(conveer2),
        [MaterialType.MATERIAL_CONVEER3] = Hex(conveer3),
        [MaterialType.MATERIAL_CONVEER_WORMS] = Hex(conveerWorms),
        [MaterialType.MATERIAL_CHECKPOINT1] = Hex(check1),
        [MaterialType.MATERIAL_CHECKPOINT2] = Hex(check2),
        [MaterialType.MATERIAL_CHECKPOINT3] = Hex(check3),
        [MaterialType.MATERIAL_CHECKPOINT_FLOOR] = Hex(checkFloor),
        [MaterialType.MATERIAL_GEAR_SMALL] = Hex(gearSmall),
        [MaterialType.MATERIAL_GEAR_MEDIUM1] = Hex(gearMedium1),
        [MaterialType.MATERIAL_GEAR_MEDIUM2] = Hex(gearMedium2),
        [MaterialType.MATERIAL_GEAR_BIG1] = Hex(gearBig1),
        [MaterialType.MATERIAL_GEAR_BIG2] = Hex(gearBig2),
    };

    /// <summary>The switcher's defaults: a lime worm on a sky-blue track with coral pillars and pink candy.</summary>
    public static readonly Palette Default = new("Candyland", Hex("#7BD83A"), Hex("#F4E04D"), Color.White, Slots(
        candy: "#FF4F9A", floor1: "#9CC8FF", floor2: "#5C7FE0", walls: "#FFB870", pillar1: "#FF7A59", pillar2: "#FFD36B",
        saw1: "#E3E7EE", saw2: "#8E1428", sawPlatform: "#7A6FD0", axe: "#D9DEE6", axePlatform: "#6E5BC4",
        candyParticle: "#FFE04A", conveer1: "#4E5A78", conveer2: "#F2C14E", conveer3: "#2E3550", conveerWorms: "#FF8FB8",
        check1: "#3FE0B0", check2: "#FFFFFF", check3: "#2FA8FF", checkFloor: "#5BF0C0",
        gearSmall: "#FFC83D", gearMedium1: "#FF8A3D", gearMedium2: "#FFB347", gearBig1: "#8C7BFF", gearBig2: "#B0A4FF"));

    // Which slots turn with the track (floors, walls, the checkpoint floor) and which with the props; candy, saw
    // blades and the checkpoint's white keep their colours, so what to eat and what to avoid read the same everywhere.
    static readonly MaterialType[] TrackSlots =
    {
        MaterialType.MATERIAL_FLOOR1, MaterialType.MATERIAL_FLOOR2, MaterialType.MATERIAL_WALLS, MaterialType.MATERIAL_CHECKPOINT_FLOOR,
    };

    static readonly MaterialType[] PropSlots =
    {
        MaterialType.MATERIAL_PILLAR1, MaterialType.MATERIAL_PILLAR2, MaterialType.MATERIAL_SAWPLATFORM, MaterialType.MATERIAL_AXE_PLATFORM,
        MaterialType.MATERIAL_CONVEER1, MaterialType.MATERIAL_CONVEER2, MaterialType.MATERIAL_CONVEER3, MaterialType.MATERIAL_CONVEER_WORMS,
        MaterialType.MATERIAL_GEAR_SMALL, MaterialType.MATERIAL_GEAR_MEDIUM1, MaterialType.MATERIAL_GEAR_MEDIUM2,
        MaterialType.MATERIAL_GEAR_BIG1, MaterialType.MATERIAL_GEAR_BIG2,
    };

    static readonly Palette SunsetBase = new("Sunset", Hex("#FF9A2E"), Hex("#FFE066"), Hex("#FFF8EC"), Slots(
        candy: "#2FD3FF", floor1: "#FFC4A8", floor2: "#E0708A", walls: "#8E5BD8", pillar1: "#6B4FD8", pillar2: "#FFB3C7",
        saw1: "#F0F0F5", saw2: "#3A2E5C", sawPlatform: "#C04A7A", axe: "#EDE6F5", axePlatform: "#5A3C99",
        candyParticle: "#8AF0FF", conveer1: "#5A3C70", conveer2: "#FFB36B", conveer3: "#3A2448", conveerWorms: "#FFD36B",
        check1: "#FFE066", check2: "#FFFFFF", check3: "#FF7AA8", checkFloor: "#FFD86B",
        gearSmall: "#FF6B8A", gearMedium1: "#FFB36B", gearMedium2: "#FF8FA3", gearBig1: "#7A5BD8", gearBig2: "#A78BFA")) { SkyTop = Hex("#8E7BE0"), SkyHorizon = Hex("#FFCFA6"), Track = TrackStyle.Sunset };

    static readonly Palette BubblegumBase = new("Bubblegum", Hex("#FF6FD0"), Hex("#B57BFF"), Color.White, Slots(
        candy: "#FFD23F", floor1: "#A8F0D8", floor2: "#3FBF9F", walls: "#FF9ECF", pillar1: "#6FC8FF", pillar2: "#FFFFFF",
        saw1: "#F5F7FA", saw2: "#8E1428", sawPlatform: "#3FA7A0", axe: "#F0F0F0", axePlatform: "#2F8F8A",
        candyParticle: "#FF8AD8", conveer1: "#3F6F78", conveer2: "#FFD23F", conveer3: "#28464C", conveerWorms: "#FF6FB5",
        check1: "#FFD23F", check2: "#FFFFFF", check3: "#6FC8FF", checkFloor: "#FFE27A",
        gearSmall: "#FF6FB5", gearMedium1: "#6FC8FF", gearMedium2: "#A8F0D8", gearBig1: "#FFD23F", gearBig2: "#FFE98A")) { SkyTop = Hex("#B79BFF"), SkyHorizon = Hex("#FFD9EE") };

    static readonly Palette LagoonBase = new("Lagoon", Hex("#2FC9E8"), Hex("#D7F75B"), Color.White, Slots(
        candy: "#FF7A3D", floor1: "#FFE7A8", floor2: "#E0A95C", walls: "#3FA0FF", pillar1: "#2F6FE0", pillar2: "#9FE0FF",
        saw1: "#EEF2F6", saw2: "#8E1428", sawPlatform: "#2F4FA0", axe: "#E6EEF6", axePlatform: "#24407A",
        candyParticle: "#FFB36B", conveer1: "#2E4E6E", conveer2: "#FFD36B", conveer3: "#1C3048", conveerWorms: "#7AF0D8",
        check1: "#7AF0A0", check2: "#FFFFFF", check3: "#FFD36B", checkFloor: "#8AF5B0",
        gearSmall: "#FF7A3D", gearMedium1: "#3FA0FF", gearMedium2: "#9FE0FF", gearBig1: "#2FC9E8", gearBig2: "#8AE8F5")) { SkyTop = Hex("#1F8FE0"), SkyHorizon = Hex("#BDF2FF"), Track = TrackStyle.Lagoon };

    /// <summary>The look for players who need the pieces to stand apart: a near-black worm with yellow stripes on a
    /// white and grey track, yellow saw blades with black teeth, deep blue pillars and cyan candy, a pale sky.</summary>
    public static readonly Palette HighContrast = new("HighContrast", Hex("#1C1A33"), Hex("#FFD400"), Color.White, Slots(
        candy: "#00B8F0", floor1: "#F4F4F4", floor2: "#A8A8A8", walls: "#5A5A66", pillar1: "#0A3FA8", pillar2: "#FFFFFF",
        saw1: "#FFD400", saw2: "#141414", sawPlatform: "#3A3A44", axe: "#141414", axePlatform: "#3A3A44",
        candyParticle: "#00B8F0", conveer1: "#3A3A44", conveer2: "#FFD400", conveer3: "#1C1C24", conveerWorms: "#00B8F0",
        check1: "#00A878", check2: "#FFFFFF", check3: "#0A3FA8", checkFloor: "#7FE0C0",
        gearSmall: "#FFD400", gearMedium1: "#0A3FA8", gearMedium2: "#5A5A66", gearBig1: "#1C1C24", gearBig2: "#A8A8A8"))
    { SkyTop = Hex("#D8E4F0"), SkyHorizon = Hex("#FFFFFF") };

    /// <summary>The over-stretch warning turns the worm this red; no scheme's worm is within
    /// <see cref="WarningHueDistance"/> degrees of its hue, so the warning never looks like the worm's own colour.</summary>
    public const float WarningHueDistance = 30f;

    /// <summary>The schemes the debug menu steps through, one per level of the shipped order (eight for each world, in
    /// its order), then one of no world. Each world's eight are turns of one palette (the worm's hue moves most, the track and the props a
    /// little, the sky with the track), so a world reads as one place while no two of its levels look alike. Index 0
    /// is the defaults, so stepping can come back to them.</summary>
    public static readonly Palette[] Schemes =
    {
        Default,
        Variant(Default, "Mint", worm: 45f, track: -22f, props: 25f, light: 0.03f),
        Variant(Default, "Lemon", worm: -35f, track: 18f, props: -30f, light: 0.02f),
        Variant(Default, "Berry", worm: -140f, track: 28f, props: 60f, light: -0.02f),
        Variant(Default, "Grape", worm: 175f, track: 22f, props: -60f, light: -0.05f),
        Variant(Default, "Toffee", worm: 20f, track: -12f, props: -15f, light: 0.0f),
        Variant(Default, "Sherbet", worm: 85f, track: -35f, props: 40f, light: 0.04f),
        Variant(Default, "Cotton", worm: 65f, track: -15f, props: 30f, light: 0.05f),
        SunsetBase,
        Variant(SunsetBase, "Ember", worm: 60f, track: -10f, props: 15f, light: -0.03f),
        Variant(SunsetBase, "Marigold", worm: 18f, track: 12f, props: -20f, light: 0.03f),
        Variant(SunsetBase, "Dusk", worm: 270f, track: -22f, props: 30f, light: -0.06f),
        Variant(SunsetBase, "Lilac", worm: 240f, track: 20f, props: -35f, light: 0.05f),
        Variant(SunsetBase, "Rosewood", worm: -135f, track: -30f, props: 45f, light: -0.04f),
        Variant(SunsetBase, "Saffron", worm: 44f, track: 6f, props: 20f, light: 0.0f),
        Variant(SunsetBase, "Twilight", worm: 200f, track: -40f, props: -45f, light: -0.07f),
        LagoonBase,
        Variant(LagoonBase, "Reef", worm: -65f, track: -12f, props: 20f, light: 0.0f),
        Variant(LagoonBase, "Shallows", worm: 30f, track: 10f, props: -18f, light: 0.04f),
        Variant(LagoonBase, "Kelp", worm: -45f, track: 10f, props: -35f, light: -0.03f),
        Variant(LagoonBase, "Pearl", worm: 95f, track: -20f, props: 30f, light: 0.05f),
        Variant(LagoonBase, "Atoll", worm: -25f, track: 18f, props: 12f, light: 0.02f),
        Variant(LagoonBase, "Tide", worm: 125f, track: -8f, props: -25f, light: -0.05f),
        Variant(LagoonBase, "Deep", worm: 75f, track: -16f, props: 40f, light: -0.08f),
        // Of no world: a pink worm on a mint track under a rose sky, for a level that wants to stand apart.
        BubblegumBase,
    };

    /// <summary>A turn of <paramref name="basis"/>: hues turned by the given degrees for the worm, the track and the
    /// props, the track and the sky lightened (or darkened) by <paramref name="light"/>.</summary>
    static Palette Variant(Palette basis, string name, float worm, float track, float props, float light)
    {
        var slots = new Dictionary<MaterialType, Color>(basis.Slots);
        foreach (var slot in TrackSlots) slots[slot] = Turn(basis.Slots[slot], track, light);
        foreach (var slot in PropSlots) slots[slot] = Turn(basis.Slots[slot], props, 0f);
        return new Palette(name, Turn(basis.WormMain, worm, 0f), Turn(basis.WormStripe, worm * 0.6f, 0f), basis.Eye, slots)
        {
            SkyTop = Turn(basis.SkyTop, track * 0.7f, light),
            SkyHorizon = Turn(basis.SkyHorizon, track * 0.7f, light),
            Track = basis.Track,
        };
    }

    /// <summary><paramref name="c"/> with its hue turned by <paramref name="degrees"/> and its lightness moved by
    /// <paramref name="light"/> (in HSL, so greys and whites stay as they are).</summary>
    public static Color Turn(Color c, float degrees, float light)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float l = (max + min) * 0.5f, d = max - min;
        float h = 0f, s = 0f;
        if (d > 1e-6f)
        {
            s = d / (1f - MathF.Abs(2f * l - 1f));
            if (max == c.R) h = 60f * (((c.G - c.B) / d % 6f + 6f) % 6f);
            else if (max == c.G) h = 60f * ((c.B - c.R) / d + 2f);
            else h = 60f * ((c.R - c.G) / d + 4f);
        }
        h = ((h + degrees) % 360f + 360f) % 360f;
        l = Mathx.Clamp01(l + light);
        float chroma = (1f - MathF.Abs(2f * l - 1f)) * Mathx.Clamp01(s);
        float x = chroma * (1f - MathF.Abs(h / 60f % 2f - 1f));
        float m = l - chroma * 0.5f;
        var (r, g, b) = (int)(h / 60f) switch
        {
            0 => (chroma, x, 0f), 1 => (x, chroma, 0f), 2 => (0f, chroma, x),
            3 => (0f, x, chroma), 4 => (x, 0f, chroma), _ => (chroma, 0f, x),
        };
        return new Color(r + m, g + m, b + m, c.A);
    }

    /// <summary>A plain lit material of one colour.</summary>
    public static Material Solid(Color color, string name)
    {
        var m = new Material(name);
        m.SetColor(Material.ColorProperty, color);
        return m;
    }

    /// <summary>The material of one slot in a palette (the worm gets its striped texture, the eyes their tint colour).</summary>
    public static Material MaterialFor(Palette palette, MaterialType slot)
    {
        string name = palette.Name + "." + slot;
        switch (slot)
        {
            case MaterialType.MATERIAL_WORM: return WormArt.CreateBodyMaterial(palette.WormMain, palette.WormStripe, name);
            case MaterialType.MATERIAL_WORM_EYE: return WormArt.CreateEyeMaterial(palette.Eye, name);
            case MaterialType.MATERIAL_FLOOR1:
            case MaterialType.MATERIAL_FLOOR2:
            {
                var m = Solid(palette.Slots[slot], name);
                m.MainTexture = slot == MaterialType.MATERIAL_FLOOR1 ? TrackArt.Floor(palette.Track) : TrackArt.FloorSides(palette.Track);
                return m;
            }
            case MaterialType.MATERIAL_WALLS:
            {
                var m = Solid(palette.Slots[slot], name);
                m.MainTexture = TrackArt.Wall(palette.Track);
                return m;
            }
            case MaterialType.MATERIAL_CHECKPOINT_FLOOR:
            {
                var m = Solid(palette.Slots[slot], name);
                m.MainTexture = SharedArt.Texture("CheckpointChevrons", () => TextureArt.Chevrons(Color.White, new Color(0.82f, 0.95f, 0.9f, 1f)));
                return m;
            }
            case MaterialType.MATERIAL_CANDY_PARTICLE:
            {
                var m = Solid(palette.Slots[slot], name);
                m.Unlit = true;
                return m;
            }
            default: return Solid(palette.Slots[slot], name);
        }
    }

    public static Material DefaultWormMaterial() => MaterialFor(Default, MaterialType.MATERIAL_WORM);
    /// <summary>The default scheme's material of a slot, shared by every piece of a world that starts with it; the
    /// worm's own slots get fresh ones, as their highlight and eye animation change them.</summary>
    public static Material DefaultMaterial(MaterialType slot) =>
        slot is MaterialType.MATERIAL_WORM or MaterialType.MATERIAL_WORM_EYE
            ? MaterialFor(Default, slot)
            : SharedArt.Material(slot, s => MaterialFor(Default, s));

    /// <summary>A scheme asset holding a material for every slot of the palette.</summary>
    /// <summary>The index in <see cref="Schemes"/> of the palette with this name (any case), or -1.</summary>
    public static int IndexOf(string name) =>
        Array.FindIndex(Schemes, p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    public static ColorScheme CreateScheme(Palette palette)
    {
        var scheme = new ColorScheme { name = palette.Name, skyTop = palette.SkyTop, skyHorizon = palette.SkyHorizon };
        foreach (var r in scheme.References())
            r.material = MaterialFor(palette, r.materialType);
        return scheme;
    }

    /// <summary>Fills the switcher's 28 default references from <see cref="Default"/> and gives it every scheme.</summary>
    public static void SetUp(ColorSchemeSwitcher switcher)
    {
        // One material per slot, so the two names of slot 21 share it as the table would.
        var bySlot = new Dictionary<MaterialType, Material>();
        foreach (var r in switcher.defaults.References())
        {
            if (!bySlot.TryGetValue(r.materialType, out var m)) bySlot[r.materialType] = m = MaterialFor(Default, r.materialType);
            r.material = m;
        }
        switcher.schemes = Schemes.Select(CreateScheme).ToArray<ColorScheme?>();
        switcher.highContrast = CreateScheme(HighContrast);
    }
}
