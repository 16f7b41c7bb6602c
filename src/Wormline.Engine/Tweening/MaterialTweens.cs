namespace Wormline.Engine.Tweening;

/// <summary>Tweens of a material's named colour property (the main colour "_Color" unless named);
/// the material is their target.</summary>
public static class MaterialTweens
{
    public static Tweener<Color> TweenColor(this Material m, Color to, float duration, string property = Material.ColorProperty)
        => Tweens.To(() => m.GetColor(property), c => m.SetColor(property, c), to, duration).SetTarget(m);

    /// <summary>Tweens only the alpha of the colour property.</summary>
    public static Tweener<float> TweenFade(this Material m, float alpha, float duration, string property = Material.ColorProperty)
        => Tweens.ToAlpha(() => m.GetColor(property), c => m.SetColor(property, c), alpha, duration).SetTarget(m);
}
