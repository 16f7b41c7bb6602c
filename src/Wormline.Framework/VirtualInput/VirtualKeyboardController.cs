/*
 * Polls the named buttons, the Escape key and the horizontal axis on each ControllerUpdate and
 * passes the results to the registered listeners. The names come from a ModuleButtonsController
 * that ControllerInit creates for itself. ControllerInit also starts an empty listener list, so
 * listeners have to register after it.
 */
using Wormline.Framework.Logger;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.VirtualInput;

/// <summary>Hands virtual button presses and the horizontal axis to the keyboard listeners, first registered first.</summary>
[QualifiedName("Core.VirtualInput.VirtualKeyboardController")]
public class VirtualKeyboardController : VirtualInputController
{
    private List<IKeyboardListener> kbListeners = new();
    private List<string> buttonsId = new();
    private ModuleButtonsController? buttonsController;

    public IReadOnlyList<IKeyboardListener> Listeners => kbListeners;

    public override void ControllerInit()
    {
        base.ControllerInit();
        buttonsController = new ModuleButtonsController();
        // Needed before GetButtonsId, because the name list is only built here.
        buttonsController.ControllerInit();
        buttonsId = buttonsController.GetButtonsId();
        kbListeners = new List<IKeyboardListener>();
    }

    public override void ControllerUpdate()
    {
        foreach (var name in buttonsId)
            if (Input.GetButtonDown(name) && kbListeners.Count > 0)
                foreach (var l in kbListeners.ToArray()) l.ButtonDown(name);
        // Escape is passed on under the name "Cancel", so listeners handle one name for both
        // sources.
        if (Input.GetKeyDown(Key.Escape) && kbListeners.Count > 0)
            foreach (var l in kbListeners.ToArray()) l.ButtonDown("Cancel");
        // The axis value goes out on every update, zero included, so a listener also sees it
        // return to rest.
        float value = Input.GetAxis("Horizontal");
        if (kbListeners.Count > 0)
            foreach (var l in kbListeners.ToArray()) l.ValueButtonDown("Horizontal", value);
    }

    public void AddKeyboardListener(IKeyboardListener listener, string id)
    {
        if (kbListeners.Contains(listener)) return;
        kbListeners.Add(listener);
        ChannelLogger.Log(LoggerChannels.CHANNEL_INPUT, string.Format("Keyboard listener added. Listener id: {0}", id));
    }

    public void RemoveKeyboardListener(IKeyboardListener listener, string id)
    {
        // Remove returns false for a listener that is not registered, and then nothing is logged.
        if (!kbListeners.Remove(listener)) return;
        ChannelLogger.Log(LoggerChannels.CHANNEL_INPUT, string.Format("Keyboard listener removed. Listener id: {0}", id));
    }
}
