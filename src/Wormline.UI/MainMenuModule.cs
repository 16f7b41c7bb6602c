/*
 * Wires the menu screens to one layout controller. ModuleInit creates the controller and registers
 * each assigned screen under its Layouts name, after which layouts are shown, hidden and fetched
 * by that name. GetLayout reads the same controller, and ModuleDestroy tears it down.
 */
using Wormline.Framework;
using Wormline.Messages;
using Wormline.Engine;

namespace Wormline.UI;

/// <summary>The screens module of the gameplay scene: creates the layout controller and registers the six screens.</summary>
[QualifiedName("Game.MainMenu.MainMenuModule")]
public class MainMenuModule : BaseMonoModule
{
    [NonSerialized] private MenuLayoutController? layoutsController;
    [NonSerialized] private Transform? container;
    public MainMenuLayout? mainMenu;
    public SettingsLayout? settings;
    public OptionsLayout? options;
    public DebugMenuLayout? debugMenu;
    public LevelCompleteLayout? levelComplete;
    public CreativeHandLayout? creativeHand;
    public LevelFailedLayout? levelFailed;

    public override void ModuleInit()
    {
        base.ModuleInit();
        container = SceneObject.Find(Layouts.MAIN_MENU_CONTAINER)?.Transform;
        // Must come before the Register calls, which use the controller without a null check.
        layoutsController = MenuModule.CreateLayoutController();
        Register(mainMenu, Layouts.MAIN_MENU_LAYOUT);
        Register(settings, Layouts.SETTINGS_LAYOUT);
        Register(options, Layouts.OPTIONS_LAYOUT);
        Register(debugMenu, Layouts.DEBUG_MENU_LAYOUT);
        Register(levelComplete, Layouts.LEVEL_COMPLETE_LAYOUT);
        Register(levelFailed, Layouts.LEVEL_FAILED_LAYOUT);
        Register(creativeHand, Layouts.CREATIVE_HAND_LAYOUT);
    }

    /// <summary>
    /// A screen left unassigned is skipped, so GetLayout returns null for its name. Registering
    /// runs the screen's LayoutInit at once, so its buttons and labels must already be set.
    /// </summary>
    void Register(BaseLayout? layout, string name)
    {
        if (layout is null) return;
        layoutsController!.RegisterLayout(layout, name);
    }

    public override void ModuleDestroy()
    {
        base.ModuleDestroy();
        layoutsController?.ControllerDestroy();
    }

    /// <summary>
    /// Null before ModuleInit has run, as well as for an unregistered name.
    /// </summary>
    public BaseLayout? GetLayout(string layoutName) => layoutsController?.GetLayout(layoutName);
}
