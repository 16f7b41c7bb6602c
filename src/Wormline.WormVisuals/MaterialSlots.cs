using Wormline.Engine;

namespace Wormline.WormVisuals;

/// <summary>One material reference for each of the 28 slot names, in their declared order: a switcher's default
/// materials, and what a colour scheme lays over them. Each reference carries its own slot
/// (<see cref="MaterialReference.materialType"/>); the field's name is only what people call it.</summary>
[Serializable]
public class MaterialSlots
{
    public MaterialReference worm = new(MaterialType.MATERIAL_WORM);
    public MaterialReference wormEye = new(MaterialType.MATERIAL_WORM_EYE);
    public MaterialReference candy = new(MaterialType.MATERIAL_CANDY);
    public MaterialReference floor1 = new(MaterialType.MATERIAL_FLOOR1);
    public MaterialReference floor2 = new(MaterialType.MATERIAL_FLOOR2);
    public MaterialReference walls = new(MaterialType.MATERIAL_WALLS);
    public MaterialReference pillar1 = new(MaterialType.MATERIAL_PILLAR1);
    public MaterialReference pillar2 = new(MaterialType.MATERIAL_PILLAR2);
    public MaterialReference saw1 = new(MaterialType.MATERIAL_SAW1);
    public MaterialReference saw2 = new(MaterialType.MATERIAL_SAW2);
    public MaterialReference sawPlatform = new(MaterialType.MATERIAL_SAWPLATFORM);
    public MaterialReference axe = new(MaterialType.MATERIAL_AXE);
    public MaterialReference axePlatform = new(MaterialType.MATERIAL_AXE_PLATFORM);
    public MaterialReference candyParticle = new(MaterialType.MATERIAL_CANDY_PARTICLE);
    public MaterialReference conveer1 = new(MaterialType.MATERIAL_CONVEER1);
    public MaterialReference conveer2 = new(MaterialType.MATERIAL_CONVEER2);
    public MaterialReference conveer3 = new(MaterialType.MATERIAL_CONVEER3);
    public MaterialReference conveerGate = new(MaterialType.MATERIAL_CONVEER_GATE);
    public MaterialReference conveerWorms = new(MaterialType.MATERIAL_CONVEER_WORMS);
    public MaterialReference checkPoint1 = new(MaterialType.MATERIAL_CHECKPOINT1);
    public MaterialReference checkPoint2 = new(MaterialType.MATERIAL_CHECKPOINT2);
    public MaterialReference checkPoint3 = new(MaterialType.MATERIAL_CHECKPOINT3);
    public MaterialReference checlPointFloor = new(MaterialType.MATERIAL_CHECKPOINT_FLOOR);
    public MaterialReference gearSmall = new(MaterialType.MATERIAL_GEAR_SMALL);
    public MaterialReference gearMedium1 = new(MaterialType.MATERIAL_GEAR_MEDIUM1);
    public MaterialReference gearMedium2 = new(MaterialType.MATERIAL_GEAR_MEDIUM2);
    public MaterialReference gearBig1 = new(MaterialType.MATERIAL_GEAR_BIG1);
    public MaterialReference gearBig2 = new(MaterialType.MATERIAL_GEAR_BIG2);

    /// <summary>The references in the order they are inserted into a table: the conveyor worms before the
    /// checkpoints and the conveyor gate after the checkpoint floor, so on slot 21 the gate's material wins.</summary>
    internal MaterialReference[] References() => new[]
    {
        worm, wormEye, candy, floor1, floor2, walls, pillar1, pillar2, saw1, saw2, sawPlatform, axe, axePlatform,
        candyParticle, conveer1, conveer2, conveer3, conveerWorms, checkPoint1, checkPoint2, checkPoint3,
        checlPointFloor, conveerGate, gearSmall, gearMedium1, gearMedium2, gearBig1, gearBig2,
    };
}
