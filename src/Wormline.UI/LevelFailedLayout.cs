using Wormline.Framework;
using Wormline.LevelFlow;
using Wormline.Engine;
using System.Numerics;
using Wormline.Framework.Messaging;
using Wormline.Messages;
using Wormline.Engine.Services;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.Engine.Tweening;


namespace Wormline.UI;

/// <summary>The level-failed screen: it waits for the tear's moment to play out, names what tore the worm, the
/// title pops in and the button replays the level.</summary>
[QualifiedName("Game.MainMenu.LevelFailedLayout")]
public class LevelFailedLayout : BaseLayout
{
    public const string DefaultSubtitle = "The worm was torn in two.";
    public const string DefaultHint = "Let go in time, mind the saws!";
    public const string SawSubtitle = "A saw cut the worm in two.";
    public const string SawHint = "Steer round the saws!";
    public const string OverStretchSubtitle = "Stretched too far: it snapped!";
    public const string OverStretchHint = "Let go when the worm turns red!";
    public const string CrushSubtitle = "A falling gate caught the worm.";
    public const string CrushHint = "Slip under a gate while it is up!";

    public Button? _nextLevelButton;
    public TextLabel? _completeLevelText;
    public TextLabel? _subtitleText;
    public TextLabel? _hintText;
    public TextLabel? _worldText;

    public override void LayoutInit()
    {
        base.LayoutInit();
        _nextLevelButton?.OnClick.AddListener(OnClickPlayNextLevel);
        if (Focus is not null) Focus.FirstSelected = _nextLevelButton;
    }

    /// <summary>The subtitle and hint for what tore the worm.</summary>
    public static (string Subtitle, string Hint) TextsFor(TearCause cause) => cause switch
    {
        TearCause.Saw => (SawSubtitle, SawHint),
        TearCause.OverStretch => (OverStretchSubtitle, OverStretchHint),
        TearCause.Crush => (CrushSubtitle, CrushHint),
        _ => (DefaultSubtitle, DefaultHint),
    };

    public override void ControllerDestroy()
    {
        _nextLevelButton?.OnClick.RemoveAllListeners();
        base.ControllerDestroy();
    }

    public override void OnTransitionIn()
    {
        var worm = SnakeRunnerController.Instance;
        var cause = worm is not null && worm.IsAlive ? worm.TornBy : TearCause.None;
        // A tear gets its moment (hit-stop, slow motion, the halves popping) before the card covers it.
        appearDelay = cause == TearCause.None ? 0f : TearMoment.CardDelay;
        var (subtitle, hint) = TextsFor(cause);
        if (_subtitleText is not null) _subtitleText.Text = subtitle;
        if (_hintText is not null) _hintText.Text = hint;
        if (_worldText is not null) _worldText.Text = LevelPlace.Current();
        base.OnTransitionIn();
        PlayCompleteAnimations();
    }

    /// <summary>Try Again: from the checkpoint the worm last rode, else from the start.</summary>
    public void OnClickPlayNextLevel() => Messenger.Send(new ReplayLevelMessage { AtRiddenCheckpoint = true });

    public void PlayCompleteAnimations()
    {
        if (_completeLevelText is not null)
        {
            var t = _completeLevelText.Transform;
            t.LocalScale = Vector3.Zero;
            ScreenTweens.Scale(t, Vector3.One, 0.5f).SetEase(ScreenTweens.Pop).SetDelay(appearDelay).SetUpdate(true);
        }
        VibrationManager.Haptic(HapticType.Success);
    }
}
