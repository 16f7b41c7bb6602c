namespace Wormline.Messages;

/// <summary>The names of the screens and the one fade time every screen uses.</summary>
public static class Layouts
{
    public const float TRANSITION_BETWEEN_LAYOUTS = 0.5f;
    public const string MAIN_MENU_CONTAINER = "MainMenu";
    public const string MAIN_MENU_LAYOUT = "MainMenuLayout";
    public const string SETTINGS_LAYOUT = "SettingsLayout";
    public const string OPTIONS_LAYOUT = "OptionsLayout";
    public const string DEBUG_MENU_LAYOUT = "DebugMenuLayout";
    public const string LEVEL_COMPLETE_LAYOUT = "LevelCompleteLayout";
    public const string LEVEL_FAILED_LAYOUT = "LevelFailedLayout";
    public const string CREATIVE_HAND_LAYOUT = "CreativeHandLayout";
}
