using System.Numerics;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.Engine;
using Wormline.Engine.Tweening;

namespace Wormline.UI;

/// <summary>The first time in a run that the worm is held at its full length (the tear timer running), a short
/// "Let go!" flashes over the play: the one thing a new player has to learn after holding.</summary>
public sealed class StretchHint : Behaviour
{
    public const string Text = "Let go!";
    public const float ShowFor = 1.3f;

    /// <summary>Whether the hint has been shown in this run of the game (the world's run: level reloads keep it).</summary>
    public static bool ShownThisRun
    {
        get => PerWorld<Shown>.Read?.Value ?? false;
        set => PerWorld<Shown>.Write.Value = value;
    }

    sealed class Shown { public bool Value; }

    public TextLabel? _label;
    [NonSerialized] float shownFor = -1f;

    public bool IsShowing => shownFor >= 0f;

    protected override void Awake()
    {
        if (_label is not null) _label.Alpha = 0f;
    }

    protected override void Update()
    {
        if (_label is null) return;
        if (shownFor >= 0f)
        {
            shownFor += Time.UnscaledDeltaTime;
            var worm = SnakeRunnerController.Instance;
            bool over = worm is null || worm.isTeared || shownFor >= ShowFor;
            if (over) Hide();
            return;
        }
        if (ShownThisRun) return;
        var w = SnakeRunnerController.Instance;
        if (w is null || w.isTeared || !(w.TearTimer > 0f)) return;
        ShownThisRun = true;
        Show();
    }

    void Show()
    {
        var label = _label!;
        shownFor = 0f;
        var t = label.Transform;
        ScreenTweens.KillAll(t);
        ScreenTweens.KillAll(label);
        label.Text = Text;
        label.Alpha = 1f;
        t.LocalScale = Vector3.One * 0.3f;
        var s = ScreenTweens.Sequence();
        s.Append(ScreenTweens.Scale(t, Vector3.One * 1.1f, 0.18f).SetEase(ScreenTweens.Pop));
        s.Append(ScreenTweens.Scale(t, Vector3.One * 0.95f, 0.15f));
        s.Append(ScreenTweens.Scale(t, Vector3.One * 1.08f, 0.15f));
        s.Append(ScreenTweens.Scale(t, Vector3.One, 0.15f));
    }

    void Hide()
    {
        shownFor = -1f;
        if (_label is null) return;
        ScreenTweens.Fade(_label, 0f, 0.25f);
    }
}
