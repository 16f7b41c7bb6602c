namespace Wormline.WormVisuals;

/// <summary>Numbered material slots shared by colour schemes and scene data (the numbers are what files store).
/// The checkpoint floor and the conveyor gate share slot 21.</summary>
public enum MaterialType
{
    MATERIAL_WORM = 0,
    MATERIAL_WORM_EYE = 1,
    MATERIAL_CANDY = 2,
    MATERIAL_FLOOR1 = 3,
    MATERIAL_FLOOR2 = 4,
    MATERIAL_WALLS = 5,
    MATERIAL_PILLAR1 = 6,
    MATERIAL_PILLAR2 = 7,
    MATERIAL_SAW1 = 8,
    MATERIAL_SAW2 = 9,
    MATERIAL_SAWPLATFORM = 10,
    MATERIAL_AXE = 11,
    MATERIAL_AXE_PLATFORM = 12,
    MATERIAL_CANDY_PARTICLE = 13,
    MATERIAL_CONVEER1 = 14,
    MATERIAL_CONVEER2 = 15,
    MATERIAL_CONVEER3 = 16,
    MATERIAL_CONVEER_WORMS = 17,
    MATERIAL_CHECKPOINT1 = 18,
    MATERIAL_CHECKPOINT2 = 19,
    MATERIAL_CHECKPOINT3 = 20,
    MATERIAL_CHECKPOINT_FLOOR = 21,
    MATERIAL_CONVEER_GATE = 21,
    MATERIAL_GEAR_SMALL = 22,
    MATERIAL_GEAR_MEDIUM1 = 23,
    MATERIAL_GEAR_MEDIUM2 = 24,
    MATERIAL_GEAR_BIG1 = 25,
    MATERIAL_GEAR_BIG2 = 26,
}

public static class MaterialTypes
{
    /// <summary>Every slot in ascending order, one entry per name: slot 21 appears twice.</summary>
    public static readonly MaterialType[] Listing = BuildListing();

    /// <summary>Number of distinct slots.</summary>
    public const int SlotCount = 27;

    static MaterialType[] BuildListing()
    {
        // One entry per declared name; Enum.GetValues would also give 28 entries, but reading the names
        // makes the "one per name" rule explicit rather than relying on how duplicates are enumerated.
        var names = Enum.GetNames<MaterialType>();
        var list = new MaterialType[names.Length];
        for (int i = 0; i < names.Length; i++) list[i] = Enum.Parse<MaterialType>(names[i]);
        Array.Sort(list);
        return list;
    }
}
