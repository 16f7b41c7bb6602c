using Wormline.Framework;
using Wormline.Framework.Logger;
using Wormline.Engine;
using Wormline.Engine.Tweening;
using Wormline.Messages;


namespace Wormline.UI;

/// <summary>A screen. Shown and hidden only by the layout controller; both fades run on unscaled time so that a
/// screen still animates while the game's time is frozen.</summary>
[QualifiedName("Game.Layout.BaseLayout")]
public abstract class BaseLayout : BaseMonoController
{
    public bool addSafeArea;
    [NonSerialized] protected bool layoutIsActive;
    protected const int appearPositionX = 0;
    protected const int endPositionX = 60;
    [NonSerialized] protected CanvasGroup? layoutGroup;
    [NonSerialized] private SafeAreaController? safeAreaController;
    [NonSerialized] private Tween? fadeTween;
    /// <summary>Real seconds a screen waits before it fades in; it takes no input until then.</summary>
    [NonSerialized] protected float appearDelay;
    /// <summary>Real seconds a screen stays as it is before it fades out.</summary>
    [NonSerialized] protected float leaveDelay;

    [NonSerialized] private FocusScope? focusScope;

    public CanvasGroup? LayoutGroup => layoutGroup;

    /// <summary>Where the keys and a gamepad move on this screen while it is shown: every button, switch and slider
    /// on it, with nothing to register (null for a screen that takes no focus).</summary>
    public FocusScope? Focus => focusScope;

    /// <summary>Whether the screen takes the keys while shown. The HUD does not: in play the arrows and Space steer
    /// and stretch the worm.</summary>
    protected virtual bool TakesFocus => true;

    public virtual void LayoutInit()
    {
        layoutIsActive = SceneObject.ActiveSelf;
        layoutGroup = SceneObject.AddComponent<CanvasGroup>();
        if (TakesFocus)
        {
            focusScope = SceneObject.AddComponent<FocusScope>();
            focusScope.Enabled = layoutIsActive;
        }
        if (addSafeArea)
        {
            safeAreaController = SceneObject.AddComponent<SafeAreaController>();
            safeAreaController.ControllerInit();
        }
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, "Layout init: " + QualifiedNames.Of(this));
    }

    public virtual void OnTransitionIn()
    {
        layoutIsActive = true;
        if (focusScope is not null) focusScope.Enabled = true;
        if (layoutGroup is null) return;
        // A fade still running from an earlier hide would otherwise finish later and hide the screen again.
        fadeTween?.Kill();
        layoutGroup.Alpha = 0f;
        var group = layoutGroup;
        group.Interactable = appearDelay <= 0f;
        fadeTween = ScreenTweens.Fade(group, 1f, Layouts.TRANSITION_BETWEEN_LAYOUTS, unscaled: true);
        if (appearDelay > 0f) fadeTween.SetDelay(appearDelay).OnStart(() => group.Interactable = true);
    }

    public virtual void OnTransitionOut(Action<bool>? request)
    {
        layoutIsActive = false;
        // A screen fading out has been left: the keys go back to what lies under it.
        if (focusScope is not null) focusScope.Enabled = false;
        if (layoutGroup is null) { request?.Invoke(true); return; }
        fadeTween?.Kill();
        layoutGroup.Interactable = true;
        fadeTween = ScreenTweens.Fade(layoutGroup, 0f, Layouts.TRANSITION_BETWEEN_LAYOUTS, unscaled: true);
        if (leaveDelay > 0f) fadeTween.SetDelay(leaveDelay);
        fadeTween.OnComplete(() => request?.Invoke(true));
    }

    public void SetActiveStateSync(Action<bool>? response, bool newActiveState)
    {
        if (layoutIsActive == newActiveState) return;
        if (newActiveState)
        {
            layoutIsActive = true;
            SceneObject.SetActive(true);
            OnTransitionIn();
            return;
        }
        OnTransitionOut(_ =>
        {
            layoutIsActive = false;
            SceneObject.SetActive(false);
            response?.Invoke(true);
        });
    }

    public bool GetActiveState() => layoutIsActive;
}
