using Wormline.Framework.Events;
using Wormline.Framework.Logger;
using Wormline.Framework;

namespace Wormline.Framework.FSM;

/// <summary>A state machine with one current state. It hands out one switch callback per state; its owner
/// subscribes them to events.</summary>
[QualifiedName("Core.FSM.FSMController")]
public class FSMController : BaseController
{
    private FSMStateBase? currentState;
    private Dictionary<int, FSMDelegate>? statesActions;
    private int FSMId;

    public FSMStateBase? CurrentState => currentState;

    public override void ControllerInit()
    {
        base.ControllerInit();
        statesActions = new Dictionary<int, FSMDelegate>();
    }

    public override void ControllerDestroy()
    {
        base.ControllerDestroy();
        currentState = null;
        statesActions = null;
    }

    public FSMDelegate CreateStateAction(FSMStateBase state)
    {
        state.StateInit();
        // Entries are never removed, so the count keeps ids distinct.
        state.SetStateId(statesActions!.Count);
        FSMDelegate action = () => OnStateChanged(state);
        statesActions[state.GetStateId()] = action;
        return action;
    }

    public FSMDelegate? DestroyStateAction(FSMStateBase state)
    {
        FSMDelegate? action = null;
        bool found = statesActions is not null && statesActions.TryGetValue(state.GetStateId(), out action);
        ChannelLogger.Assert(found);
        return action;
    }

    public void ForceReloadState()
    {
        // Only fired from inside a state; without one there is nothing to reload.
        if (currentState is null) return;
        var state = currentState;
        state.StateTransitionOut();
        state.StateTransitionIn();
    }

    public void SetFSMId(int id) => FSMId = id;
    public int GetFSMId() => FSMId;

    private void OnStateChanged(FSMStateBase newState)
    {
        if (currentState is not null)
        {
            if (currentState.GetStateId() == newState.GetStateId()) return;
            currentState.StateTransitionOut();
        }
        currentState = newState;
        newState.StateTransitionIn();
    }
}
