using Wormline.Engine;
using Wormline.Game.WormVisuals;

namespace Wormline.Game.Content.Art;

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

    /// <summary>
    /// A string that does not parse gives white instead of an exception, so a typing mistake in a
    /// palette shows up as a white part in the game and does not break the class's static
    /// initialisation.
    /// </summary>
    static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    /// <summary>
    /// Every parameter is required, so adding a slot here makes each palette fail to compile until
    /// it supplies a colour. All of them are strings, so the compiler cannot notice two swapped
    /// values; keep naming the arguments at the call. The worm and eye slots have no entry, because
    /// their colours are separate members of Palette. The index form of the initialiser overwrites
    /// a repeated key, where Add would throw, so enum names that share a value do not fail here.
    /// </summary>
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
        saw1: "#E3E7EE", saw2: "#E8364F", sawPlatform: "#7A6FD0", axe: "#D9DEE6", axePlatform: "#6E5BC4",
        candyParticle: "#FFE04A", conveer1: "#4E5A78", conveer2: "#F2C14E", conveer3: "#2E3550", conveerWorms: "#FF8FB8",
        check1: "#3FE0B0", check2: "#FFFFFF", check3: "#2FA8FF", checkFloor: "#5BF0C0",
        gearSmall: "#FFC83D", gearMedium1: "#FF8A3D", gearMedium2: "#FFB347", gearBig1: "#8C7BFF", gearBig2: "#B0A4FF"));

    /// <summary>The schemes the debug menu steps through (index 0 repeats the defaults so stepping can come back to them).</summary>
    public static readonly Palette[] Schemes =
    {
        Default,
        new("Sunset", Hex("#FF9A2E"), Hex("#FFE066"), Hex("#FFF8EC"), Slots(
            candy: "#2FD3FF", floor1: "#FFC4A8", floor2: "#E0708A", walls: "#8E5BD8", pillar1: "#6B4FD8", pillar2: "#FFB3C7",
            saw1: "#F0F0F5", saw2: "#3A2E5C", sawPlatform: "#C04A7A", axe: "#EDE6F5", axePlatform: "#5A3C99",
            candyParticle: "#8AF0FF", conveer1: "#5A3C70", conveer2: "#FFB36B", conveer3: "#3A2448", conveerWorms: "#FFD36B",
            check1: "#FFE066", check2: "#FFFFFF", check3: "#FF7AA8", checkFloor: "#FFD86B",
            gearSmall: "#FF6B8A", gearMedium1: "#FFB36B", gearMedium2: "#FF8FA3", gearBig1: "#7A5BD8", gearBig2: "#A78BFA")) { SkyTop = Hex("#8E7BE0"), SkyHorizon = Hex("#FFCFA6"), Track = TrackStyle.Sunset },
        new("Bubblegum", Hex("#FF6FB5"), Hex("#B57BFF"), Color.White, Slots(
            candy: "#FFD23F", floor1: "#A8F0D8", floor2: "#3FBF9F", walls: "#FF9ECF", pillar1: "#6FC8FF", pillar2: "#FFFFFF",
            saw1: "#F5F7FA", saw2: "#FF4F7B", sawPlatform: "#3FA7A0", axe: "#F0F0F0", axePlatform: "#2F8F8A",
            candyParticle: "#FF8AD8", conveer1: "#3F6F78", conveer2: "#FFD23F", conveer3: "#28464C", conveerWorms: "#FF6FB5",
            check1: "#FFD23F", check2: "#FFFFFF", check3: "#6FC8FF", checkFloor: "#FFE27A",
            gearSmall: "#FF6FB5", gearMedium1: "#6FC8FF", gearMedium2: "#A8F0D8", gearBig1: "#FFD23F", gearBig2: "#FFE98A")) { SkyTop = Hex("#B79BFF"), SkyHorizon = Hex("#FFD9EE") },
        new("Lagoon", Hex("#2FC9E8"), Hex("#D7F75B"), Color.White, Slots(
            candy: "#FF7A3D", floor1: "#FFE7A8", floor2: "#E0A95C", walls: "#3FA0FF", pillar1: "#2F6FE0", pillar2: "#9FE0FF",
            saw1: "#EEF2F6", saw2: "#FF3D5A", sawPlatform: "#2F4FA0", axe: "#E6EEF6", axePlatform: "#24407A",
            candyParticle: "#FFB36B", conveer1: "#2E4E6E", conveer2: "#FFD36B", conveer3: "#1C3048", conveerWorms: "#7AF0D8",
            check1: "#7AF0A0", check2: "#FFFFFF", check3: "#FFD36B", checkFloor: "#8AF5B0",
            gearSmall: "#FF7A3D", gearMedium1: "#3FA0FF", gearMedium2: "#9FE0FF", gearBig1: "#2FC9E8", gearBig2: "#8AE8F5")) { SkyTop = Hex("#1F8FE0"), SkyHorizon = Hex("#BDF2FF"), Track = TrackStyle.Lagoon },
    };

    /// <summary>A plain lit material of one colour.</summary>
    public static Material Solid(Color color, string name)
    {
        // Each call creates a new material, so a caller may change the result, as MaterialFor does
        // with textures and lighting, without repainting another slot.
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
                m.MainTexture = TrackArt.Floor(palette.Track);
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
                m.MainTexture = TextureArt.Chevrons(Color.White, new Color(0.82f, 0.95f, 0.9f, 1f));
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
        // Replaces whatever material a reference held before. Calling SetUp again builds a fresh
        // set instead of reusing the earlier one.
        foreach (var r in switcher.References())
        {
            // The first reference of a type builds the material and stores it; a later one with an
            // equal type finds it and skips the build. Changing that shared material afterwards
            // therefore shows on both references.
            if (!bySlot.TryGetValue(r.materialType, out var m)) bySlot[r.materialType] = m = MaterialFor(Default, r.materialType);
            r.material = m;
        }
        // Array order is the stepping order, and any schemes already on the switcher are replaced.
        // Entry 0 has the same colours as the default references but its own materials, since
        // CreateScheme builds them separately, so editing one set leaves the other as it was.
        switcher.schemes = Schemes.Select(CreateScheme).ToArray<ColorScheme?>();
    }
}
