using Wormline.Framework;
using Wormline.Framework.Save;
using Wormline.Framework.Events;
using Wormline.Framework.Messaging;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.Engine.Tweening;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.WormVisuals;


namespace Wormline.UI;

/// <summary>The pause screen: sound and vibration switches, resume and home. Game time stands still while it is shown.</summary>
[QualifiedName("Game.MainMenu.SettingsLayout")]
public class SettingsLayout : BaseLayout, IMessageListener<LevelFailedMessage>
{
    public const string SoundOnKey = "SoundOn";
    /// <summary>The music and effects sliders' keys: whole percentages, 100 when absent.</summary>
    public const string MusicVolumeKey = "MusicVolume", EffectsVolumeKey = "EffectsVolume";

    public Toggle? SoundsToggle;
    public Toggle? VibroToggle;
    public Button? HomeButton;
    public Button? ResumeButton;
    public Button? OptionsButton;
    /// <summary>The options card it opens; it closes with the pause screen.</summary>
    public OptionsLayout? Options;
    /// <summary>The HUD's teaching lines, hidden while the game is paused: the card is what to read then.</summary>
    public CanvasGroup? _playHints;
    [NonSerialized] private float savedTimeScale = 1f;
    [NonSerialized] private Tween? hintsFade;

    public override void LayoutInit()
    {
        if (SoundsToggle is not null) SoundsToggle.IsOn = Prefs.GetInt(SoundOnKey, 1) == 1;
        bool vibro = UserPrefsModule.Instance is null || UserPrefsModule.VibroEnabled;
        if (VibroToggle is not null) VibroToggle.IsOn = vibro;
        // The result screens' success pulse follows the player's vibration switch.
        VibrationManager.IsHapticOn = vibro;
        SoundsToggle?.OnValueChanged.AddListener(SoundToggled);
        VibroToggle?.OnValueChanged.AddListener(VibroToggled);
        HomeButton?.OnClick.AddListener(HomeClicked);
        ResumeButton?.OnClick.AddListener(ResumeClicked);
        Messenger.Subscribe<LevelFailedMessage>(this);
        base.LayoutInit();
        if (Focus is not null)
        {
            Focus.FirstSelected = ResumeButton;
            Focus.BackButton = ResumeButton;
        }
    }

    public override void ControllerDestroy()
    {
        base.ControllerDestroy();
        Messenger.Unsubscribe<LevelFailedMessage>(this);
    }

    public void OnMessage(LevelFailedMessage message) => Hide();

    public void Hide() => LayoutEvents.SendSetLayoutActiveEvent(Layouts.SETTINGS_LAYOUT, false);

    public void ResumeClicked() => Hide();

    public void HomeClicked()
    {
        Time.TimeScale = savedTimeScale;
        Messenger.Send<ReplayLevelMessage>();
    }

    public void SoundToggled(bool isOn) => Prefs.SetInt(SoundOnKey, isOn ? 1 : 0);

    public void VibroToggled(bool isOn)
    {
        UserPrefsModule.VibroEnabled = isOn;
        VibrationManager.IsHapticOn = isOn;
    }

    public override void OnTransitionIn()
    {
        savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        FadePlayHints(0f);
        base.OnTransitionIn();
    }

    void FadePlayHints(float alpha)
    {
        if (_playHints is null || _playHints.IsDestroyed) return;
        hintsFade?.Kill();
        hintsFade = ScreenTweens.Fade(_playHints, alpha, Layouts.TRANSITION_BETWEEN_LAYOUTS, unscaled: true);
    }

    public override void OnTransitionOut(Action<bool>? request)
    {
        if (Options is not null && Options.GetActiveState()) Options.Close();
        Time.TimeScale = savedTimeScale;
        FadePlayHints(1f);
        base.OnTransitionOut(request);
    }
}
