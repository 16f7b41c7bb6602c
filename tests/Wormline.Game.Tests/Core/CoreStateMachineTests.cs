/*
 * Tests the state machine through states that write their callbacks to a shared journal. A test
 * initializes an FSMModule, asks it for a controller and adds states; CreateStateAction returns
 * the delegate that switches to the added state. The journal then shows which callbacks ran and in
 * what order, while ids and the machine list are read directly. The test framework makes a new
 * instance of the class per test, so each journal starts empty.
 */
using Wormline.Framework.FSM;

namespace Wormline.Game.Tests.Core;

/// <summary>
/// The three callbacks share one list with the other states, so leaving one state and entering the
/// next can be compared in order.
/// </summary>
class JournalState(string name, List<string> journal) : FSMStateBase
{
    public override void StateInit() => journal.Add(name + " init");
    public override void StateTransitionIn() => journal.Add(name + " in");
    public override void StateTransitionOut() => journal.Add(name + " out");
}

public class CoreStateMachineTests
{
    readonly List<string> journal = new();

    FSMModule NewModule()
    {
        var m = new FSMModule();
        m.ModuleInit();
        return m;
    }

    [Fact]
    public void States_get_ids_in_order_of_addition_and_their_init_runs_then()
    {
        using var f = new CoreFixture();
        var fsm = NewModule().CreateFSMController();
        var a = new JournalState("A", journal);
        var b = new JournalState("B", journal);
        fsm.CreateStateAction(a);
        fsm.CreateStateAction(b);
        Assert.Equal((0, 1), (a.GetStateId(), b.GetStateId()));
        // Both lines are there before any switch, so the init belongs to adding a state, not to
        // entering it.
        Assert.Equal(new[] { "A init", "B init" }, journal);
        Assert.Null(fsm.CurrentState);
    }

    [Fact]
    public void Switching_to_the_current_state_does_nothing_others_leave_then_enter_and_reload_replays()
    {
        using var f = new CoreFixture();
        var fsm = NewModule().CreateFSMController();
        var toA = fsm.CreateStateAction(new JournalState("A", journal));
        var toB = fsm.CreateStateAction(new JournalState("B", journal));
        // Removes the two init lines, leaving only transitions.
        journal.Clear();

        toA();
        toA();
        toB();
        fsm.ForceReloadState();
        // The first toA gives "A in" and the second nothing. toB gives "A out", "B in", and the
        // reload leaves and enters B again.
        Assert.Equal(new[] { "A in", "A out", "B in", "B out", "B in" }, journal);
    }

    [Fact]
    public void Reload_without_a_current_state_is_ignored()
    {
        using var f = new CoreFixture();
        var fsm = NewModule().CreateFSMController();
        fsm.ForceReloadState();
        Assert.Null(fsm.CurrentState);
    }

    [Fact]
    public void Machine_ids_keep_counting_after_a_destroy_and_an_unlisted_machine_is_left_alone()
    {
        using var f = new CoreFixture();
        var module = NewModule();
        var first = module.CreateFSMController();
        module.DestroyFSMController(first);
        var second = module.CreateFSMController();
        // The second machine gets 1 although 0 is free again, so an id is not reused within a
        // module.
        Assert.Equal((0, 1), (first.GetFSMId(), second.GetFSMId()));
        Assert.Equal(new[] { second }, module.Controllers);

        module.DestroyFSMController(first); // not listed any more
        Assert.Equal(new[] { second }, module.Controllers);
    }

    [Fact]
    public void A_state_added_after_a_destroyed_action_gets_a_fresh_id_and_an_unknown_state_fails_the_assertion()
    {
        using var f = new CoreFixture();
        var fsm = NewModule().CreateFSMController();
        var a = new JournalState("A", journal);
        var action = fsm.CreateStateAction(a);
        Assert.Same(action, fsm.DestroyStateAction(a));
        var b = new JournalState("B", journal);
        fsm.CreateStateAction(b);
        // State A had id 0 and is gone, yet B gets 1. An id taken from the number of remaining
        // states would be 0 and fail here.
        Assert.Equal(1, b.GetStateId());

        var other = new JournalState("never added", journal);
        // The id 5 was never given out by this machine, so the lookup finds no action, returns
        // null and fails one assertion.
        other.SetStateId(5);
        Assert.Null(fsm.DestroyStateAction(other));
        Assert.Equal(1, f.Logger.FailedAssertions);
    }
}
