/*
 * Owns the input controllers and drives them from the module's own life cycle. ModuleInit creates
 * the pointer and swipe controllers, ModuleUpdate ticks them, and the listener methods hand
 * registrations to the controller concerned. A controller that does not exist yet is skipped
 * without an error, so listeners must be added after ModuleInit, and keyboard listeners after
 * EnableKeyboard too.
 */
using Wormline.Framework;
namespace Wormline.Framework.VirtualInput;

/// <summary>Turns touches into calls on pointer and swipe listeners each frame. The keyboard controller exists only
/// when asked for (<see cref="EnableKeyboard"/>); the game itself registers no listener.</summary>
[QualifiedName("Core.VirtualInput.InputModule")]
public class InputModule : BaseModule
{
    /// <summary>
    /// Stays null until EnableKeyboard, which makes the keyboard tick and listener calls do nothing
    /// before then.
    /// </summary>
    private VirtualKeyboardController? virtualKeyboardController;
    private VirtualPointerController? virtualPointerController;
    private SwipeController? swipeController;

    /// <summary>
    /// Records the last pause or start call; ModuleUpdate does not read it and ticks the
    /// controllers either way.
    /// </summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Null until ModuleInit has run.
    /// </summary>
    public VirtualPointerController? PointerController => virtualPointerController;

    public override void ModuleInit()
    {
        base.ModuleInit();
        virtualPointerController = new VirtualPointerController();
        virtualPointerController.ControllerInit();
        swipeController = new SwipeController();
        swipeController.ControllerInit();
    }

    public override void ModuleUpdate()
    {
        virtualPointerController?.ControllerUpdate();
        swipeController?.ControllerUpdate();
        virtualKeyboardController?.ControllerUpdate();
    }

    /// <summary>Creates the keyboard controller, ticked after the touch controllers from then on.</summary>
    public void EnableKeyboard()
    {
        // A repeated call keeps the existing controller, and with it the listeners already
        // registered there.
        if (virtualKeyboardController is not null) return;
        virtualKeyboardController = new VirtualKeyboardController();
        virtualKeyboardController.ControllerInit();
    }

    public void PauseInput()
    {
        // Pausing is passed on to the pointer and swipe controllers, which stay in place, so
        // StartInput resumes the same instances.
        virtualPointerController?.PauseInputController();
        swipeController?.PauseInputController();
        IsPaused = true;
    }

    public void StartInput()
    {
        virtualPointerController?.ResumeInputController();
        swipeController?.ResumeInputController();
        IsPaused = false;
    }

    /// <summary>
    /// A listener given before EnableKeyboard is dropped, not queued for later.
    /// </summary>
    public void AddKeyboarListener(IKeyboardListener listener, string id) => virtualKeyboardController?.AddKeyboardListener(listener, id);
    public void RemoveKeyboardListener(IKeyboardListener listener, string id) => virtualKeyboardController?.RemoveKeyboardListener(listener, id);
    public void AddPointerListener(IPointerListener listener, string id) => virtualPointerController?.AddPointerEventListener(listener, id);
    public void RemovePointerListener(IPointerListener listener, string id) => virtualPointerController?.RemovePointerListener(listener, id);
    public void AddSwipeListener(ISwipeListener listener, string id) => swipeController?.AddSwipeListener(listener, id);
    public void RemoveSwipeListener(ISwipeListener listener, string id) => swipeController?.RemoveSwipeListener(listener, id);
}
