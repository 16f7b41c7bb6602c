/*
 * Describes a surface as plain data that other code reads when drawing. Colours and floats sit in
 * two dictionaries keyed by property name, and Color is a shortcut to the "_Color" entry that the
 * constructors put in place. SetColor, SetFloat and the two texture Set methods raise Version, so
 * a reader can compare it with a remembered number to notice those changes.
 */
using System.Numerics;

namespace Wormline.Engine;

public enum BlendMode { Opaque, Transparent }

/// <summary>Surface settings: named colour and float properties, a main texture with scale and offset.</summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, float> floats = new();

    public string Name { get; set; }
    public string Shader { get; set; } = "Lit";
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    public Texture2D? MainTexture { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; } = Vector2.Zero;
    /// <summary>Drawn without lighting (UI-like glow, effects).</summary>
    public bool Unlit { get; set; }
    public int Version { get; private set; }

    public Material(string name = "Material") { Name = name; colors[ColorProperty] = Color.White; }

    /// <summary>A copy with its own property values.</summary>
    public Material(Material source)
    {
        // Dictionary entries are copied, so later colour changes stay separate, but both materials
        // refer to the same MainTexture object. The copy's Version starts at 0, whatever the
        // source had reached.
        Name = source.Name;
        Shader = source.Shader; Blend = source.Blend; MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale; MainTextureOffset = source.MainTextureOffset; Unlit = source.Unlit;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name);
    /// <summary>
    /// A missing colour reads as black and a missing float as 0; HasProperty tells a missing entry
    /// from one that holds that value.
    /// </summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Black;
    public void SetColor(string name, Color c) { colors[name] = c; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float v) { floats[name] = v; Version++; }
    /// <summary>
    /// A live view of the dictionary, not a snapshot: later SetColor calls show through it.
    /// </summary>
    public IReadOnlyDictionary<string, Color> ColorProperties => colors;
    public void SetTextureOffset(string name, Vector2 offset) { MainTextureOffset = offset; Version++; }
    public void SetTextureScale(string name, Vector2 scale) { MainTextureScale = scale; Version++; }

    public override string ToString() => Name;
}
