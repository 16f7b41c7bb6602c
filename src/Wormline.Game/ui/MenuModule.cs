/*
 * Builds a MenuLayoutController and initialises it, because registering needs the dictionary made
 * in ControllerInit.
 */
using Wormline.Engine;
namespace Game.Layout;

public static class MenuModule
{
    public static MenuLayoutController CreateLayoutController()
    {
        var controller = new MenuLayoutController();
        controller.ControllerInit();
        return controller;
    }
}
