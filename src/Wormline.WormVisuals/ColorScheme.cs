using Wormline.Engine;

namespace Wormline.WormVisuals;

/// <summary>A stored set of materials, one reference per slot (<see cref="MaterialSlots"/>), overlaid on the switcher's
/// defaults.</summary>
public sealed class ColorScheme : MaterialSlots
{
    public string name = "ColorScheme";
    /// <summary>The sky this scheme is drawn under: top of the view and horizon (fog); none keeps the camera's.</summary>
    public Color? skyTop;
    public Color? skyHorizon;

    Dictionary<MaterialType, Material> _materials = new();

    public void Init()
    {
        _materials = new Dictionary<MaterialType, Material>();
        foreach (var reference in References()) SetMaterial(reference);
    }

    void SetMaterial(MaterialReference? reference)
    {
        // References without a material leave the slot to the defaults.
        if (reference?.material is null) return;
        _materials[reference.materialType] = reference.material;
    }

    public Material? GetMaterial(MaterialType type) => _materials.TryGetValue(type, out var m) ? m : null;

    public Dictionary<MaterialType, Material> GetMaterials() => _materials;
}
