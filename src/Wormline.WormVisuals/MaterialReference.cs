using Wormline.Engine;

namespace Wormline.WormVisuals;

/// <summary>A material and the slot it goes to. The slot comes from <see cref="materialType"/>, never from the
/// name of the field that holds the reference.</summary>
[Serializable]
public sealed class MaterialReference
{
    public Material? material;
    public MaterialType materialType;

    public MaterialReference() { }
    public MaterialReference(MaterialType type, Material? material = null) { materialType = type; this.material = material; }
}
