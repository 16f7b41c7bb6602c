/*
 * Owns the machines it creates: each is initialised, numbered and listed here, and is torn down
 * either singly or together with the module.
 */
using Wormline.Framework;
namespace Wormline.Framework.FSM;

/// <summary>Makes and destroys state machines, each with an id unique within this module.</summary>
[QualifiedName("Core.FSM.FSMModule")]
public class FSMModule : BaseModule
{
    private List<FSMController> fsmControllers = new();
    private int controllersCounter;

    public IReadOnlyList<FSMController> Controllers => fsmControllers;

    public override void ModuleInit()
    {
        base.ModuleInit();
        fsmControllers = new List<FSMController>();
        controllersCounter = 0;
    }

    public override void ModuleDestroy()
    {
        base.ModuleDestroy();
        foreach (var c in fsmControllers.ToArray()) c.ControllerDestroy();
    }

    public FSMController CreateFSMController()
    {
        var controller = new FSMController();
        controller.ControllerInit();
        // The id comes from a counter, not the list's size: after creating 0 and 1 and destroying
        // 0, the next is 2, where the size would repeat 1.
        controller.SetFSMId(controllersCounter);
        controllersCounter++;
        fsmControllers.Add(controller);
        return controller;
    }

    public void DestroyFSMController(FSMController controller)
    {
        // A controller already removed is not found, so a second call does nothing.
        int at = fsmControllers.FindIndex(c => c.GetFSMId() == controller.GetFSMId());
        if (at < 0) return;
        fsmControllers.RemoveAt(at);
        controller.ControllerDestroy();
    }
}
