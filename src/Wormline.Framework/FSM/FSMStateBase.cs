using Wormline.Framework;
namespace Wormline.Framework.FSM;

/// <summary>A state of an <see cref="FSMController"/>; its id is given when it is added to a machine.</summary>
public abstract class FSMStateBase
{
    private int stateId;

    protected FSMStateBase() { }

    public void SetStateId(int id) => stateId = id;
    public int GetStateId() => stateId;

    public abstract void StateInit();
    public virtual void StateTransitionIn() { }
    public abstract void StateTransitionOut();
}
