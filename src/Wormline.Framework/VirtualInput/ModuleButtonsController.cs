/*
 * Supplies the button names that VirtualKeyboardController polls; ControllerInit builds the list
 * and has to run before GetButtonsId, which asserts that it exists.
 */
using Wormline.Framework.Logger;
using Wormline.Framework;

namespace Wormline.Framework.VirtualInput;

/// <summary>The virtual button names the keyboard controller watches.</summary>
[QualifiedName("Core.VirtualInput.ModuleButtonsController")]
public class ModuleButtonsController : BaseController
{
    public readonly string BUTTON_CANCEL;
    public readonly string BUTTON_RETRY;
    public readonly string BUTTON_SUBMIT;
    private List<string>? buttonsId;

    public ModuleButtonsController()
    {
        BUTTON_CANCEL = "Cancel";
        BUTTON_RETRY = "Retry";
        BUTTON_SUBMIT = "Submit";
    }

    public override void ControllerInit()
    {
        base.ControllerInit();
        buttonsId = new List<string> { BUTTON_CANCEL, BUTTON_RETRY, BUTTON_SUBMIT };
    }

    /// <summary>
    /// Returns the list itself, not a copy, so a caller that edits it also changes the names held
    /// here.
    /// </summary>
    public List<string> GetButtonsId()
    {
        ChannelLogger.Assert(buttonsId is not null);
        return buttonsId ?? new List<string>();
    }
}
