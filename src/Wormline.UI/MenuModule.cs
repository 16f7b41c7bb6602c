/*
 * Creates a layout controller and runs ControllerInit, whose dictionary RegisterLayout needs,
 * before returning it.
 */
using Wormline.Engine;
using Wormline.Messages;
namespace Wormline.UI;

public static class MenuModule
{
    public static MenuLayoutController CreateLayoutController()
    {
        var controller = new MenuLayoutController();
        controller.ControllerInit();
        return controller;
    }
}
