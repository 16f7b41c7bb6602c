/*
 * Shows the failure title with a pop and offers a replay. Each OnTransitionIn starts the base fade
 * and then the title animation; the button only sends ReplayLevelMessage and leaves the rest to
 * its receivers.
 */
using Wormline.Engine;
using System.Numerics;
using Core.Messaging;
using Game.Layout;
using Game.Messages;
using Game.UI;
using Wormline.Engine.Services;
using Game.Gameplay;
using Wormline.Engine.Tweening;


namespace Game.MainMenu;

/// <summary>The level-failed screen: the title pops in and the button replays the level.</summary>
public class LevelFailedLayout : BaseLayout
{
    public Button? _nextLevelButton;
    public TextLabel? _completeLevelText;

    public override void LayoutInit()
    {
        base.LayoutInit();
        _nextLevelButton?.OnClick.AddListener(OnClickPlayNextLevel);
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

    public void OnClickPlayNextLevel() => Messenger.Send<ReplayLevelMessage>();

    public void PlayCompleteAnimations()
    {
        if (_completeLevelText is not null)
        {
            var t = _completeLevelText.Transform;
            // Reset on each showing so the pop starts from nothing; OutBack carries the scale a
            // little past 1 before it settles there.
            t.LocalScale = Vector3.Zero;
            ScreenTweens.Scale(t, Vector3.One, 0.5f).SetEase(Ease.OutBack);
        }
        VibrationManager.Haptic(HapticType.Success);
    }
}
