using Wormline.Engine;

namespace Wormline.UI;

/// <summary>The pause key: "Cancel" (Escape, a gamepad's Start) opens the pause screen in play, closes the options
/// card over it and resumes from it.
/// Moving and pressing on a shown screen is the UI focus's (<see cref="UiFocus"/>); a key it acted on this frame
/// (Escape closing a card) is left alone here, so the key that closes a screen cannot open the pause again.</summary>
public sealed class MenuKeys : Behaviour
{
    public const string CancelButton = "Cancel";

    public MainMenuLayout? hud;
    public SettingsLayout? settings;
    public OptionsLayout? options;
    public LevelCompleteLayout? levelComplete;
    public LevelFailedLayout? levelFailed;

    protected override void Update()
    {
        // A key button of the options card is waiting for this key: it is the card's, not the menus'.
        if (options is not null && options.GetActiveState() && options.ConsumesKeys) return;
        if (!Input.GetButtonDown(CancelButton)) return;
        if (World.Current?.FindService<UiSystem>() is { Focus.HandledThisFrame: true }) return;
        if (options is not null && options.GetActiveState()) options.Close();
        else if (settings is not null && settings.GetActiveState()) settings.ResumeButton?.Press();
        else if (hud is not null && hud.GetActiveState() && !ResultShowing()) hud._settingsButton?.Press();
    }

    bool ResultShowing() => levelComplete?.GetActiveState() == true || levelFailed?.GetActiveState() == true;
}
