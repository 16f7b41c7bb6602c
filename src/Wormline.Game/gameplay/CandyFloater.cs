using System.Numerics;
using Game.UI;
using Wormline.Engine;
using Wormline.Engine.Tweening;

namespace Game.Gameplay;

/// <summary>A "+N" that pops up where candy was eaten and floats away: the length the worm gained, told at the
/// place it was won. A few labels are kept and reused, so eating allocates no widgets.</summary>
public sealed class CandyFloater : Behaviour
{
    public const string TextFormat = "+{0}";
    public const float Rise = 70f;
    public const float Life = 0.8f;

    public TextLabel[] _labels = Array.Empty<TextLabel>();
    [NonSerialized] int next;

    /// <summary>Builds the floater with its own canvas under <paramref name="parent"/>.</summary>
    public static CandyFloater Build(Transform parent)
    {
        var root = SceneObject.Create<RectTransform>("CandyFloaters", parent);
        root.AddComponent<Canvas>().SortOrder = 10;
        var floater = root.AddComponent<CandyFloater>();
        var labels = new TextLabel[4];
        for (int i = 0; i < labels.Length; i++)
        {
            var o = SceneObject.Create<RectTransform>("Floater" + i, root.Transform);
            var rt = (RectTransform)o.Transform;
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.SizeDelta = new Vector2(220f, 90f);
            var label = o.AddComponent<TextLabel>();
            label.FontSize = 64f;
            label.Bold = true;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = Color.FromBytes(255, 236, 90);
            label.OutlineWidth = 4f;
            label.OutlineColor = new Color(0.45f, 0.1f, 0.3f, 0.9f);
            label.Alpha = 0f;
            label.RaycastTarget = false;
            labels[i] = label;
        }
        floater._labels = labels;
        return floater;
    }

    /// <summary>Shows "+<paramref name="amount"/>" over <paramref name="worldPosition"/>.</summary>
    public void Show(Vector3 worldPosition, int amount)
    {
        if (_labels.Length == 0) return;
        var camera = Camera.Main;
        if (camera is null || !camera.WorldToScreenPoint(worldPosition, Screen.Width, Screen.Height, out var at)) return;
        var label = _labels[next];
        next = (next + 1) % _labels.Length;
        var t = label.Transform;
        ScreenTweens.KillAll(t);
        ScreenTweens.KillAll(label);
        label.Text = string.Format(TextFormat, amount);
        float scale = SceneObject.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        t.Position = new Vector3(at.X, at.Y + 40f * scale, 0f);
        t.LocalScale = Vector3.One * 0.4f;
        label.Alpha = 1f;
        ScreenTweens.Scale(t, Vector3.One, 0.3f).SetEase(Ease.OutBack);
        ScreenTweens.MoveY(t, t.Position.Y + Rise * scale, Life).SetEase(Ease.OutSine);
        ScreenTweens.Fade(label, 0f, 0.3f).SetDelay(Life - 0.3f);
    }
}
