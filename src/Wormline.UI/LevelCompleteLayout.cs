using System.Collections;
using System.Numerics;
using Wormline.Framework;
using Wormline.Framework.Messaging;
using Wormline.LevelFlow;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.Engine.Services;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.Engine.Tweening;


namespace Wormline.UI;

/// <summary>The level-complete screen: the title pops in and floats, stars burst from the badge, praise words pop
/// in their own places down both sides and drift outwards, and the button goes on to the next level. Nothing
/// moves into another piece's place or off the screen.</summary>
[QualifiedName("Game.MainMenu.LevelCompleteLayout")]
public class LevelCompleteLayout : BaseLayout
{
    public const string TitleFormat = "Level {0} Complete!";
    public const string DefaultSubtitle = "Well stretched!";
    public const int BurstStars = 10;
    /// <summary>How far a praise word drifts outwards while shown, in reference units.</summary>
    public const float PraiseDrift = 24f;

    public Button? _nextLevelButton;
    public TextLabel? _completeLevelText;
    public TextLabel? _subtitleText;
    public TextLabel? _worldText;
    public TextLabel[] _completeLeftText = Array.Empty<TextLabel>();
    public TextLabel[] _completeRightText = Array.Empty<TextLabel>();
    public Image[] _burstStars = Array.Empty<Image>();
    /// <summary>The moment for the last level of a world, the first time it is won.</summary>
    public WorldCelebration? _worldCelebration;
    [NonSerialized] Vector2[] _praiseHome = Array.Empty<Vector2>();
    [NonSerialized] Vector2 _titleHome;
    [NonSerialized] bool _homesKept;

    public override void LayoutInit()
    {
        base.LayoutInit();
        _nextLevelButton?.OnClick.AddListener(OnClickPlayNextLevel);
        if (Focus is not null) Focus.FirstSelected = _nextLevelButton;
    }

    public override void ControllerDestroy()
    {
        _nextLevelButton?.OnClick.RemoveAllListeners();
        base.ControllerDestroy();
    }

    public override void OnTransitionIn()
    {
        base.OnTransitionIn();
        PlayCompleteAnimations();
    }

    public void OnClickPlayNextLevel() => Messenger.Send<LoadNextLevelMessage>();

    public void PlayCompleteAnimations()
    {
        KeepHomes();
        var data = GlobalManager.GetModule<DataModule>()?.GetLevelsData();
        if (_completeLevelText is not null)
        {
            var title = _completeLevelText;
            title.Text = string.Format(TitleFormat, (data?.CurrentLevel ?? 0) + 1);
            var t = title.Transform;
            ScreenTweens.KillAll(t);
            var home = Home(t, _titleHome);
            Place(t, home);
            t.LocalScale = Vector3.Zero;
            title.Alpha = 1f;
            // A small float upwards: the title stays readable and inside the screen.
            var s = ScreenTweens.Sequence();
            s.Append(ScreenTweens.Scale(t, Vector3.One, 0.45f).SetEase(ScreenTweens.Pop));
            s.Join(ScreenTweens.MoveY(t, WorldAt(t, home + new Vector2(0f, 20f)).Y, 3f).SetEase(Ease.OutSine));
        }
        BurstFromBadge();
        // After the last level of the list, the player is told once that play goes round again.
        var loop = LevelPlace.TakeLoopNotice(data);
        if (_worldText is not null) _worldText.Text = loop?.Next ?? LevelPlace.Current();
        if (_subtitleText is not null) _subtitleText.Text = loop?.Headline ?? DefaultSubtitle;
        if (_worldCelebration is not null && World.Current?.FindService<BestRuns>() is { } store
            && LevelPlace.TakeWorldFinished(data, LevelPlace.CurrentWorld(), store.Options.WorldOf) is { } finished)
            _worldCelebration.Show(finished);
        StartRoutine(ComplementRoutine(_completeLeftText, -1f, 0));
        StartRoutine(ComplementRoutine(_completeRightText, 1f, _completeLeftText.Length));
        VibrationManager.Haptic(HapticType.Success);
    }

    /// <summary>Where each animated piece rests (its anchored position), taken once: a second showing starts from
    /// the same places. In a screen laid out for both shapes, the arrangement in use says (<see cref="Home"/>).</summary>
    void KeepHomes()
    {
        if (_homesKept) return;
        _homesKept = true;
        if (_completeLevelText?.Transform is RectTransform title) _titleHome = title.AnchoredPosition;
        var all = _completeLeftText.Concat(_completeRightText).ToArray();
        _praiseHome = all.Select(l => l?.Transform is RectTransform rt ? rt.AnchoredPosition : Vector2.Zero).ToArray();
    }

    /// <summary>The piece's resting place now: the landscape or portrait one of its screen's arrangement, else the
    /// one kept at the first showing.</summary>
    Vector2 Home(Transform t, Vector2 kept)
    {
        if (t is not RectTransform rt || GetComponent<ShapeLayout>() is not { } shape) return kept;
        // Shown before the arrangement's first frame: arranged now, so the pieces start from their places.
        shape.Arrange();
        return shape.HomeOf(rt) ?? kept;
    }

    static void Place(Transform t, Vector2 anchored) { if (t is RectTransform rt) rt.AnchoredPosition = anchored; }

    /// <summary>Where a piece would stand, in the world, at <paramref name="anchored"/>.</summary>
    static Vector3 WorldAt(Transform t, Vector2 anchored)
    {
        if (t is not RectTransform rt) return t.Position;
        var was = rt.AnchoredPosition;
        rt.AnchoredPosition = anchored;
        var at = rt.Position;
        rt.AnchoredPosition = was;
        return at;
    }

    float CanvasScale() => SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    /// <summary>Stars thrown out of the badge in a ring, spinning and fading.</summary>
    void BurstFromBadge()
    {
        int n = _burstStars.Length;
        float scale = CanvasScale();
        for (int i = 0; i < n; i++)
        {
            var star = _burstStars[i];
            if (star is null) continue;
            var t = star.Transform;
            ScreenTweens.KillAll(t);
            ScreenTweens.KillAll(star);
            var parent = t.Parent?.Position ?? t.Position;
            t.Position = parent;
            t.LocalScale = Vector3.One * 0.3f;
            star.Alpha = 1f;
            // Even angles with a little stagger in reach, so the ring looks thrown rather than stamped.
            float angle = MathF.PI * 2f * i / n + 0.3f;
            float reach = (170f + 40f * (i % 3)) * scale;
            var to = parent + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * reach;
            float delay = 0.15f + 0.03f * i;
            ScreenTweens.Move(t, to, 0.7f).SetEase(Ease.OutQuad).SetDelay(delay);
            ScreenTweens.Scale(t, Vector3.One, 0.35f).SetEase(ScreenTweens.Pop).SetDelay(delay);
            ScreenTweens.LocalRotate(t, new Vector3(0, 0, i % 2 == 0 ? 160f : -160f), 0.9f).SetDelay(delay);
            ScreenTweens.Fade(star, 0f, 0.45f).SetDelay(delay + 0.45f);
        }
    }

    /// <summary>Pops the words of one side in turn, each in its own place, shown for about a second while it
    /// drifts a little outwards.</summary>
    IEnumerator ComplementRoutine(TextLabel[] labels, float side, int homeOffset)
    {
        foreach (var label in labels) if (label is not null) label.Alpha = 0f;
        yield return new WaitSeconds(1f);
        for (int i = 0; i < labels.Length; i++)
        {
            var l = labels[i];
            if (l is null) continue;
            var t = l.Transform;
            var home = Home(t, homeOffset + i < _praiseHome.Length ? _praiseHome[homeOffset + i] : Vector2.Zero);
            ScreenTweens.KillAll(t);
            ScreenTweens.KillAll(l);
            Place(t, home);
            t.LocalScale = Vector3.One * 0.6f;
            ScreenTweens.Fade(l, 1f, 0.25f).OnComplete(() => ScreenTweens.Fade(l, 0f, 0.3f).SetDelay(0.5f));
            ScreenTweens.Scale(t, Vector3.One, 0.3f).SetEase(ScreenTweens.Pop);
            ScreenTweens.Move(t, WorldAt(t, home + new Vector2(side * PraiseDrift, 0f)), 1.05f).SetEase(Ease.OutSine);
            yield return new WaitSeconds(0.2f);
        }
    }
}
