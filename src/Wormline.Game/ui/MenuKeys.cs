using Game.MainMenu;
using Wormline.Engine;

namespace Game.UI;

/// <summary>The screens' keys: "Cancel" (Escape, a gamepad's Start) opens the pause screen in play and resumes from
/// it; "Submit" (Enter, Space, a gamepad's A) presses a result screen's main button. One place decides, so the key
/// that opens the pause screen cannot also close it in the same frame.</summary>
public sealed class MenuKeys : Behaviour
{
    public const string CancelButton = "Cancel";
    public const string SubmitButton = "Submit";

    public MainMenuLayout? hud;
    public SettingsLayout? settings;
    public OptionsLayout? options;
    public LevelCompleteLayout? levelComplete;
    public LevelFailedLayout? levelFailed;

    protected override void Update()
    {
        // A key button of the options card is waiting for this key: it is the card's, not the menus'.
        if (options is not null && options.GetActiveState() && options.ConsumesKeys) return;
        if (Input.GetButtonDown(CancelButton))
        {
            if (options is not null && options.GetActiveState()) options.Close();
            else if (settings is not null && settings.GetActiveState()) settings.ResumeButton?.Press();
            else if (hud is not null && hud.GetActiveState() && !ResultShowing()) hud._settingsButton?.Press();
        }
        // Alt+Enter is the window's fullscreen switch, not a press.
        else if (Input.GetButtonDown(SubmitButton) && !Input.GetKey(Key.LeftAlt) && !Input.GetKey(Key.RightAlt))
        {
            if (levelComplete is not null && levelComplete.GetActiveState()) levelComplete._nextLevelButton?.Press();
            else if (levelFailed is not null && levelFailed.GetActiveState()) levelFailed._nextLevelButton?.Press();
        }
    }

    bool ResultShowing() => levelComplete?.GetActiveState() == true || levelFailed?.GetActiveState() == true;
}
