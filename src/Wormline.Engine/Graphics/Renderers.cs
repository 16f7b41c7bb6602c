namespace Wormline.Engine;

/// <summary>Holds the mesh that a renderer on the same object draws.</summary>
public sealed class MeshHolder : Component
{
    public Mesh? Mesh { get; set; }
    /// <summary>The same mesh (kept for code that distinguishes shared and own meshes).</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshHolder"/> with one material per submesh.
/// Reading or writing <see cref="Material"/> gives this renderer its own material instances on first use,
/// so changing it does not change other renderers that share the original.</summary>
public class MeshRenderer : Behaviour
{
    Material[] sharedMaterials = Array.Empty<Material>();
    [NonSerialized] bool ownsMaterials;

    public bool CastShadows { get; set; } = true;
    /// <summary>Extra sort key for transparent drawing.</summary>
    public int SortingOrder { get; set; }
    /// <summary>When set, an outline of this colour and <see cref="OutlinePixels"/> wide on the screen (at any
    /// distance) round the mesh's silhouette, so it stands out from whatever lies behind it.</summary>
    public Color? Outline { get; set; }
    public float OutlinePixels { get; set; } = 4f;

    public Material[] SharedMaterials { get => sharedMaterials; set { sharedMaterials = value ?? Array.Empty<Material>(); ownsMaterials = false; } }
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set { if (value is null) sharedMaterials = Array.Empty<Material>(); else if (sharedMaterials.Length == 0) sharedMaterials = new[] { value }; else { sharedMaterials = (Material[])sharedMaterials.Clone(); sharedMaterials[0] = value; } ownsMaterials = false; }
    }

    /// <summary>This renderer's own material instances (copied from the shared ones on first access).</summary>
    public Material[] Materials
    {
        get { EnsureOwn(); return sharedMaterials; }
        set { sharedMaterials = value ?? Array.Empty<Material>(); ownsMaterials = true; }
    }

    public Material? Material
    {
        get { EnsureOwn(); return sharedMaterials.Length > 0 ? sharedMaterials[0] : null; }
        set { SharedMaterial = value; ownsMaterials = true; }
    }

    void EnsureOwn()
    {
        if (ownsMaterials) return;
        var own = new Material[sharedMaterials.Length];
        for (int i = 0; i < own.Length; i++) own[i] = new Material(sharedMaterials[i]) { Name = sharedMaterials[i].Name + " (Instance)" };
        sharedMaterials = own;
        ownsMaterials = true;
    }

    protected internal override void OnCloned(Component original) => ownsMaterials = false;
}
