using System.Numerics;
using Wormline.Framework.Events;
using Wormline.Framework.Messaging;
using Wormline.LevelFlow;
using Wormline.Messages;
using Wormline.Framework;
using Wormline.Engine;
using Wormline.Engine.Tweening;
using Wormline.Gameplay;


namespace Wormline.UI;

/// <summary>The in-game HUD: level number, progress as a percentage and a bar, the tutorial line and the settings
/// button whose gear turns into a pause sign while the level is under way.</summary>
[QualifiedName("Game.MainMenu.MainMenuLayout")]
public class MainMenuLayout : BaseLayout, IMessageListener<LevelCompleteMessage>, IMessageListener<StageProgressMessage>
{
    protected override bool TakesFocus => false;

    public const string LevelTextFormat = "Level {0}";
    public const string ProgressTextFormat = "{0}%";

    public TutorTextAnimator? _tutorTextAnimator;
    public Button? _settingsButton;
    public Image? _settingsIcon;
    public Image? _settingsPauseIcon;
    public TextLabel? _levelText;
    /// <summary>The world's name and the level's place in the list, under the level number.</summary>
    public TextLabel? _worldText;
    public TextLabel? _progressText;
    public TextLabel? _tutorText;
    /// <summary>The group of the lines and the hand that teach the play (the prompt, "Let go!", the drag lesson).</summary>
    public CanvasGroup? _playHints;
    public Image? _progressBarFillImage;
    private readonly float _progressMin = 0.0001f;
    [NonSerialized] private float _progress;
    [NonSerialized] private Tween? _progressRectTween;
    [NonSerialized] private Tween? _progressColorTween;
    [NonSerialized] private bool? _iconsUnderWay;
    [NonSerialized] private int _shownPercent = -1;
    [NonSerialized] private Action? _showFill;
    // Every text the label can show, made with the layout: while the bar fills, the label changes on frames that
    // must not allocate.
    [NonSerialized] private readonly string[] _percentTexts = PercentTexts();

    public float Progress => _progress;

    /// <summary>At a tear the HUD stays, readable, through the tear's moment, and gives way as the fail card comes
    /// (fading out half-way under the tearing worm, its words went faint over the scene).</summary>
    public override void OnTransitionOut(Action<bool>? request)
    {
        leaveDelay = SnakeRunnerController.Instance is { IsAlive: true, HasTorn: true } ? TearMoment.CardDelay : 0f;
        base.OnTransitionOut(request);
    }

    public override void LayoutInit()
    {
        var data = GlobalManager.GetModule<DataModule>()?.GetLevelsData();
        if (_levelText is not null) _levelText.Text = string.Format(LevelTextFormat, (data?.CurrentLevel ?? 0) + 1);
        ShowPlace();
        Messenger.Subscribe<LevelCompleteMessage>(this);
        Messenger.Subscribe<StageProgressMessage>(this);
        _settingsButton?.OnClick.AddListener(OnClickSettingsButton);
        base.LayoutInit();
    }

    public override void ControllerDestroy()
    {
        Messenger.Unsubscribe<LevelCompleteMessage>(this);
        Messenger.Unsubscribe<StageProgressMessage>(this);
        base.ControllerDestroy();
    }

    public void OnMessage(LevelCompleteMessage message) => Log.Info("LevelComplete");

    public void OnMessage(StageProgressMessage message) => UpdateLevelProgress(message.CurrentProgress, message.Message);

    void ShowPlace()
    {
        if (_worldText is not null) _worldText.Text = LevelPlace.Current();
    }

    public void OnClickSettingsButton() => LayoutEvents.SendSetLayoutActiveEvent(Layouts.SETTINGS_LAYOUT, true);

    public void UpdateLevelProgress(float currentProgress, string tutorMessage)
    {
        // NaN would print as a garbage percentage and poison the bar's anchors; it reads as no progress.
        if (float.IsNaN(currentProgress)) currentProgress = 0f;
        _progress = (int)MathF.Floor(currentProgress * 100f);

        if (currentProgress < 1f && currentProgress > _progressMin) ShowReplayButton();
        else HideReplayButton();

        // The level's own first message (it carries the tutorial line) comes once the level is built.
        if (!string.IsNullOrEmpty(tutorMessage)) ShowPlace();

        if (string.IsNullOrEmpty(tutorMessage))
        {
            _tutorTextAnimator?.HideTutorText();
        }
        else
        {
            if (_tutorText is not null) _tutorText.Text = Wormline.Gameplay.InputController.PromptFor(tutorMessage);
            _tutorTextAnimator?.ShowTutorText();
        }
        UpdateLevelProgressBar(currentProgress);
    }

    void ShowReplayButton() => SetUnderWay(true);

    void HideReplayButton() => SetUnderWay(false);

    // The icons fade only when the state flips: a progress message arrives every held frame, and restarting the
    // same fades each frame would only churn tweens (each fade still ends at the same alpha).
    void SetUnderWay(bool underWay)
    {
        if (_iconsUnderWay == underWay) return;
        _iconsUnderWay = underWay;
        FadeIcon(_settingsPauseIcon, underWay ? 1f : 0f);
        FadeIcon(_settingsIcon, underWay ? 0f : 1f);
    }

    static void FadeIcon(Image? icon, float alpha)
    {
        if (icon is null) return;
        ScreenTweens.KillAll(icon);
        ScreenTweens.Fade(icon, alpha, 0.5f);
    }

    /// <summary>The label tells what the bar shows, not where it is heading: a label ahead of its bar reads as a
    /// fault. The text changes only when the whole percent does.</summary>
    void ShowFill()
    {
        var rect = _progressBarFillImage?.RectTransform;
        if (_progressText is null || rect is null) return;
        float fill = rect.AnchorMax.X <= _progressMin ? 0f : rect.AnchorMax.X;
        int percent = Math.Clamp((int)MathF.Floor(fill * 100f + 1e-3f), 0, 100);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        _progressText.Text = _percentTexts[percent];
    }

    static string[] PercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i < texts.Length; i++) texts[i] = string.Format(ProgressTextFormat, i);
        return texts;
    }

    /// <summary>The percentage the label shows.</summary>
    public int ShownPercent => _shownPercent;

    void UpdateLevelProgressBar(float progress)
    {
        _progressRectTween?.Kill();
        _progressColorTween?.Kill();
        progress = Math.Clamp(progress, _progressMin, 1f);
        _progress = progress;
        var rect = _progressBarFillImage?.RectTransform;
        if (_progressBarFillImage is null || rect is null)
        {
            // No bar to follow: the label shows the progress itself.
            _shownPercent = -1;
            if (_progressText is not null) _progressText.Text = _percentTexts[Math.Clamp((int)MathF.Floor(progress * 100f), 0, 100)];
            return;
        }
        if (progress == _progressMin)
        {
            // The bar empties at once rather than on the next tween step.
            rect.AnchorMax = new Vector2(progress, 1f);
            _progressRectTween = null;
        }
        else
        {
            _showFill ??= ShowFill;
            _progressRectTween = ScreenTweens.AnchorMax(rect, new Vector2(progress, 1f), 0.4f).OnUpdate(_showFill);
        }
        ShowFill();
        if (progress >= 1f)
            _progressColorTween = ScreenTweens.Color(_progressBarFillImage, new Color(0f, 1f, 0f, 1f), 0.2f);
    }
}
