using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>Shows the strain: shifts the body texture onto its red band and tints the eyes red.</summary>
public sealed class TearMaterialHighlight : Behaviour
{
    public const string EyeColorProperty = "_Diffuse";

    public Color _defaultColor = Color.White;
    public Color _redColor = new(1, 0, 0, 1);
    public MeshRenderer? _meshRenderer;
    public List<MeshRenderer> _eyes = new();

    protected override void Start()
    {
        if (_eyes.Count > 0 && _eyes[0]?.Material is { } m) _defaultColor = m.GetColor(EyeColorProperty);
    }

    public void SetTearColor(float value)
    {
        if (_meshRenderer?.Material is { } m)
        {
            var scale = m.MainTextureScale;
            var offset = m.MainTextureOffset;
            m.MainTextureScale = new Vector2(scale.X, Mathx.Lerp(1f, 0.01f, value));
            m.MainTextureOffset = new Vector2(offset.X, Mathx.Lerp(0f, -1f, value));
            // Handing back the same instance would only copy the material list every frame.
            if (!ReferenceEquals(_meshRenderer.Material, m)) _meshRenderer.Material = m;
        }
        var c = Color.Lerp(_defaultColor, _redColor, value);
        for (int i = 0; i < _eyes.Count; i++)
            _eyes[i]?.Material?.SetColor(EyeColorProperty, c);
    }
}
