namespace Wormline.Engine;

/// <summary>Settings for a widget subtree. <see cref="Alpha"/> multiplies the alpha of everything drawn below it
/// (groups nest by multiplying) and has no effect on hit testing: a fully transparent group still takes clicks
/// while it blocks raycasts. <see cref="BlocksRaycasts"/> false lets the pointer through to what lies below;
/// <see cref="Interactable"/> false disables the buttons, toggles and sliders below. A disabled group has no effect.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = Mathx.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>When set, groups above this one do not affect this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    internal bool Active => IsActiveAndEnabled;

    /// <summary>The product of the alphas of the active groups on <paramref name="t"/> and its ancestors.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (var x = t; x is not null; x = x.Parent)
        {
            var comps = x.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.Active)
                {
                    a *= g.alpha;
                    if (g.IgnoreParentGroups) return a;
                }
        }
        return a;
    }

    /// <summary>Whether the groups on <paramref name="t"/> and its ancestors allow interaction.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var comps = x.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.Active)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        }
        return true;
    }
}
