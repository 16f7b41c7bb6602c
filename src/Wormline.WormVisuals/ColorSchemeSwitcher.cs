using Wormline.Engine;

namespace Wormline.WormVisuals;

/// <summary>Builds the scene's material table from its defaults with the active scheme laid over it;
/// every <see cref="ColorSchemeApplier"/> colours its renderer from that table when it starts.</summary>
public sealed class ColorSchemeSwitcher : Behaviour
{
    /// <summary>The default material of every slot, under the same names as a scheme's; a scheme's materials replace
    /// them slot by slot.</summary>
    public MaterialSlots defaults = new();

    public ColorScheme?[] schemes = Array.Empty<ColorScheme?>();
    /// <summary>The look a player may choose over every level's own (the options card's "High contrast").</summary>
    public ColorScheme? highContrast;
    /// <summary>What <see cref="CurrentSchemeIndex"/> reads while the high-contrast look is in use.</summary>
    public const int HighContrastIndex = -2;
    /// <summary>Whether the high-contrast look stands in for the level's scheme (the player's option, set by the
    /// level as it is built, or live by <see cref="SetHighContrast"/>).</summary>
    public bool HighContrast { get; set; }
    [NonSerialized] int lastLevelScheme;
    /// <summary>Raised after the look changed in play, for what reads the scheme once (the level's sky).</summary>
    public event Action? LookChanged;

    /// <summary>Switches the high-contrast look on or off in play: the table is rebuilt for the level's scheme and every
    /// started piece coloured afresh.</summary>
    public void SetHighContrast(bool on)
    {
        if (on == HighContrast) return;
        HighContrast = on;
        UseLevelScheme(lastLevelScheme);
        RecolourScene();
        LookChanged?.Invoke();
    }

    [NonSerialized] Dictionary<MaterialType, Material?> _materials = new();

    /// <summary>The current world's latest one (each world keeps its own).</summary>
    public static ColorSchemeSwitcher? Instance { get => WorldInstance<ColorSchemeSwitcher>.Get(); internal set => WorldInstance<ColorSchemeSwitcher>.Set(value); }
    /// <summary>Index into <see cref="schemes"/>; kept by the world and takes effect at the next start-up.</summary>
    public static int activeColorSchemeIndex
    {
        get => PerWorld<ActiveScheme>.Read?.Index ?? 0;
        set => PerWorld<ActiveScheme>.Write.Index = value;
    }

    sealed class ActiveScheme { public int Index; }

    /// <summary>The entry of <see cref="schemes"/> the table was built with; -1 when none was.</summary>
    public int CurrentSchemeIndex { get; private set; } = -1;
    public ColorScheme? CurrentScheme => CurrentSchemeIndex == HighContrastIndex ? highContrast
        : CurrentSchemeIndex >= 0 && CurrentSchemeIndex < schemes.Length ? schemes[CurrentSchemeIndex] : null;

    protected override void Awake()
    {
        Instance = this;
        Build(activeColorSchemeIndex);
    }

    void Build(int index)
    {
        _materials = new Dictionary<MaterialType, Material?>();
        foreach (var reference in defaults.References()) SetMaterial(reference);
        bool inRange = index >= 0 && index < schemes.Length;
        CurrentSchemeIndex = inRange ? index : -1;
        Apply(inRange ? schemes[index] : null, index);
    }

    /// <summary>Rebuilds the table for a level that picks its own scheme. The debug menu's index shifts every
    /// level's pick by the same amount (wrapping), so stepping it still walks through all schemes.
    /// Call before the level's appliers start; an applier that has started keeps its materials.</summary>
    public void UseLevelScheme(int levelScheme)
    {
        lastLevelScheme = levelScheme;
        if (HighContrast && highContrast is not null)
        {
            if (CurrentSchemeIndex == HighContrastIndex) return;
            _materials = new Dictionary<MaterialType, Material?>();
            foreach (var reference in defaults.References()) SetMaterial(reference);
            CurrentSchemeIndex = HighContrastIndex;
            Apply(highContrast, HighContrastIndex);
            return;
        }
        if (schemes.Length == 0) return;
        int n = schemes.Length;
        int index = ((levelScheme + activeColorSchemeIndex) % n + n) % n;
        if (index != CurrentSchemeIndex) Build(index);
    }

    void SetMaterial(MaterialReference? reference)
    {
        // An empty default still claims its slot, so the slot exists and hands out no material.
        if (reference is null) return;
        _materials[reference.materialType] = reference.material;
    }

    public void SetColorScheme(ColorScheme? scheme) => Apply(scheme, activeColorSchemeIndex);

    void Apply(ColorScheme? scheme, int index)
    {
        Log.Info("Current color scheme: " + index);
        if (scheme is null) return;
        scheme.Init();
        var map = scheme.GetMaterials();
        if (map.Count > 0) ApplyMaterials(map);
    }

    void ApplyMaterials(Dictionary<MaterialType, Material> materials)
    {
        foreach (var slot in MaterialTypes.Listing)
        {
            if (!materials.TryGetValue(slot, out var material)) continue;
            if (material is not null) ApplyMaterial(slot, material);
        }
    }

    void ApplyMaterial(MaterialType type, Material newMaterial) => _materials[type] = newMaterial;

    /// <summary>Colours every started piece of the scene afresh from the table (after the look changed in play).</summary>
    public static void RecolourScene()
    {
        foreach (var applier in SceneObject.FindAll<ColorSchemeApplier>()) applier.Recolour();
    }

    public Material? GetMaterial(MaterialType type) => _materials.TryGetValue(type, out var m) ? m : null;
}
