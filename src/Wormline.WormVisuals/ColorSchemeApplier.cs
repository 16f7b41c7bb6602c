using Wormline.Engine;

namespace Wormline.WormVisuals;

/// <summary>Fills its renderer's material list from the scene's colour table, one slot per material position.</summary>
public sealed class ColorSchemeApplier : Behaviour
{
    public MeshRenderer? _meshRenderer;
    public List<MaterialType> _types = new();

    protected override void Awake()
    {
        // As the editor would: the renderer on the same object unless one was set.
        _meshRenderer ??= GetComponent<MeshRenderer>();
    }

    protected override void Start() => Recolour();

    /// <summary>Takes the table's materials for its slots.</summary>
    public void Recolour()
    {
        var switcher = ColorSchemeSwitcher.Instance;
        if (switcher is null || !switcher.IsAlive || _meshRenderer is null) return;
        var materials = new Material[_types.Count];
        for (int i = 0; i < materials.Length; i++)
            materials[i] = switcher.GetMaterial(_types[i]) ?? MissingMaterial;
        _meshRenderer.SharedMaterials = materials;
    }

    /// <summary>What a slot that neither the defaults nor the scheme fill is drawn with: an empty material.</summary>
    static Material MissingMaterial => new("Empty");
}
