using Wormline.Engine;
using Wormline.Engine.Tweening;

namespace Wormline.UI;

/// <summary>Fades each newly loaded scene in from a flat colour, so that the loader, a new level and a replay never
/// start with a hard cut. It lives outside the scenes, over every canvas, takes no input and changes no timing:
/// the new scene runs from its first frame while the veil lifts.</summary>
public sealed class SceneFade : Behaviour
{
    public const float Duration = 0.35f;
    public const int SortOrder = 1000;

    public Image? _veil;
    [NonSerialized] Tween? _tween;
    [NonSerialized] World? _world;

    public float Alpha => _veil?.Alpha ?? 0f;

    /// <summary>Builds the veil in <paramref name="world"/> and hooks it to its scene loads.</summary>
    public static SceneFade Install(World world, Color color)
    {
        var root = SceneObject.Create<RectTransform>("SceneFade");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        var veilObject = SceneObject.Create<RectTransform>("Veil", root.Transform);
        ((RectTransform)veilObject.Transform).StretchToParent();
        var veil = veilObject.AddComponent<Image>();
        veil.Color = color;
        veil.Alpha = 0f;
        veil.RaycastTarget = false;
        var fade = root.AddComponent<SceneFade>();
        fade._veil = veil;
        fade._world = world;
        SceneObject.DontDestroyOnLoad(root);
        world.Scenes.SceneLoaded += fade.OnSceneLoaded;
        return fade;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_veil is null || !IsAlive) return;
        _tween?.Kill();
        _veil.Alpha = 1f;
        _tween = ScreenTweens.Fade(_veil, 0f, Duration, unscaled: true).SetEase(Ease.OutSine);
    }

    protected override void OnDestroy()
    {
        _tween?.Kill();
        if (_world is not null) _world.Scenes.SceneLoaded -= OnSceneLoaded;
    }
}
