using System.Numerics;
using Wormline.Engine;
using Wormline.Engine.Tweening;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;

namespace Wormline.UI;

/// <summary>A "+N" that pops up where candy was eaten and floats away: the length the worm gained, told at the
/// place it was won. A few labels are kept and reused, so eating allocates no widgets.
/// <para>The "Let go!" hint takes the place it flashes in: a "+N" whose way crosses it keeps to one side of it,
/// below if it started lower than the hint's middle, above otherwise. The first over-stretch often comes as candy
/// is eaten, and the two texts on top of each other read as neither.</para></summary>
public sealed class CandyFloater : Behaviour, ICandyGainView
{
    public const string TextFormat = "+{0}";
    public const float Rise = 70f;
    public const float Life = 0.8f;

    public TextLabel[] _labels = Array.Empty<TextLabel>();
    [NonSerialized] int next;
    /// <summary>Per label: 0 while it has not met the hint, −1 kept below it, +1 kept above it.</summary>
    [NonSerialized] int[] side = Array.Empty<int>();
    [NonSerialized] StretchHint? hint;

    /// <summary>Builds the floater with its own canvas under <paramref name="parent"/>.</summary>
    public static CandyFloater Build(Transform parent)
    {
        var root = SceneObject.Create<RectTransform>("CandyFloaters", parent);
        root.AddComponent<Canvas>().SortOrder = 10;
        PlayerTextSize.Follow(root);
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
        if (side.Length != _labels.Length) side = new int[_labels.Length];
        side[next] = 0;
        if (hint is null || hint.IsDestroyed) hint = SceneObject.FindFirst<StretchHint>();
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
        ScreenTweens.Scale(t, Vector3.One, 0.3f).SetEase(ScreenTweens.Pop);
        ScreenTweens.MoveY(t, t.Position.Y + Rise * scale, Life).SetEase(Ease.OutSine);
        ScreenTweens.Fade(label, 0f, 0.3f).SetDelay(Life - 0.3f);
    }

    // After the tweens, which set each label's place afresh every frame from where they began: the nudge below never
    // adds up, and the label is drawn where it ends.
    protected override void LateUpdate()
    {
        if (hint is not { IsDestroyed: false, _label: { } hintLabel } || side.Length != _labels.Length) return;
        if (!(hintLabel.Alpha > 0f) || !hintLabel.IsActiveAndEnabled) return;
        var box = ((RectTransform)hintLabel.Transform).ScreenRect;
        for (int i = 0; i < _labels.Length; i++)
        {
            var label = _labels[i];
            if (!(label.Alpha > 0f)) continue;
            var t = (RectTransform)label.Transform;
            var r = t.ScreenRect;
            bool crosses = r.Overlaps(box);
            if (side[i] == 0)
            {
                if (!crosses) continue;
                side[i] = r.Center.Y < box.Center.Y ? -1 : 1;
            }
            float dy = side[i] < 0 ? MathF.Min(0f, box.YMin - r.YMax) : MathF.Max(0f, box.YMax - r.YMin);
            if (dy != 0f) t.Position += new Vector3(0f, dy, 0f);
        }
    }
}
