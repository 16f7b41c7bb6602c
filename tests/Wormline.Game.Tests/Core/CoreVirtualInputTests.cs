/*
 * Tests how the input module passes pointer, swipe and keyboard input to registered listeners.
 * InputRun sets up the module with its log channel on; a test registers probes, sets a pointer or
 * key state on the host and calls Frame, which steps the world and then updates the module. Probes
 * record the calls as text, and the captured log lines show registrations and removals. Pointer
 * removals are only queued at first, so a test has to run a frame or add a listener before the
 * list changes.
 */
using System.Numerics;
using Wormline.Framework.Logger;
using Wormline.Framework.VirtualInput;
using Wormline.Engine;

namespace Wormline.Game.Tests.Core;

/// <summary>
/// On stay and up only the drag is recorded, since the start position is already in the "down"
/// entry.
/// </summary>
class SwipeProbe : ISwipeListener
{
    public readonly List<string> Calls = new();
    public void PointerDown(Vector2 initialPosition) => Calls.Add($"down {initialPosition.X},{initialPosition.Y}");
    public void PointerStay(Vector2 initialPosition, Vector2 swipeDirection) => Calls.Add($"stay {swipeDirection.X},{swipeDirection.Y}");
    public void PointerUp(Vector2 initialPosition, Vector2 swipeDirection) => Calls.Add($"up {swipeDirection.X},{swipeDirection.Y}");
}

/// <summary>
/// Plain buttons are noted by name and axis values as name and number, so both kinds of call stay
/// in one ordered list.
/// </summary>
class KeyProbe : IKeyboardListener
{
    public readonly List<string> Calls = new();
    public void ButtonDown(string buttonName) => Calls.Add(buttonName);
    public void ValueButtonDown(string buttonName, float buttonValue) => Calls.Add($"{buttonName} {buttonValue}");
}

public class CoreVirtualInputTests
{
    sealed class InputRun : IDisposable
    {
        public readonly CoreFixture Core = new();
        public readonly InputModule Module = new();
        public InputRun()
        {
            // Switched on before any listener is added, because the tests compare the registration
            // lines exactly.
            ChannelLogger.SetChannel(LoggerChannels.CHANNEL_INPUT, true);
            Module.ModuleInit();
        }
        public HeadlessHost Host => Core.Host;
        public List<string> Lines => Core.Logger.Lines;
        /// <summary>
        /// The module is not driven by the core here, so it is updated by hand. With the step
        /// first, a press set before Frame is reported by that same Frame.
        /// </summary>
        public void Frame() { Host.Step(); Module.ModuleUpdate(); }
        public void Dispose() => Core.Dispose();
    }

    [Fact]
    public void Pointer_listeners_hear_each_touch_newest_registration_first()
    {
        using var run = new InputRun();
        var journal = new List<string>();
        var a = new PointerProbe("A", journal);
        var b = new PointerProbe("B", journal);
        run.Module.AddPointerListener(a, "a");
        run.Module.AddPointerListener(b, "b");
        run.Module.AddPointerListener(a, "a again"); // ignored, no line
        run.Host.PointerDown(5, 6); run.Frame();
        run.Frame();
        run.Host.PointerUp(); run.Frame();
        // B was registered last and hears each phase before A. The repeated registration of A
        // neither moves it nor makes it hear twice.
        Assert.Equal(new[] { "B down", "A down", "B stay", "A stay", "B up", "A up" }, journal);
        Assert.Equal(new[] { "[Input]Pointer listener added. Listener id: a", "[Input]Pointer listener added. Listener id: b" }, run.Lines);
    }

    [Fact]
    public void Removals_wait_for_the_next_update_or_registration_and_log_the_ids_of_their_own_pass()
    {
        using var run = new InputRun();
        var a = new PointerProbe(); var b = new PointerProbe();
        var pointers = run.Module.PointerController!;
        run.Module.AddPointerListener(a, "a");
        run.Module.AddPointerListener(b, "b");
        run.Lines.Clear();

        run.Module.RemovePointerListener(a, "first pass");
        // The removal is only pending, so both listeners are still listed.
        Assert.Equal(2, pointers.Listeners.Count);
        run.Module.AddPointerListener(a, "back"); // the pending removal runs first
        // A is taken out by the pending pass and then added anew, so it ends up behind B instead
        // of keeping its first place.
        Assert.Equal(new[] { b, (IPointerListener)a }, pointers.Listeners);

        run.Module.RemovePointerListener(b, "second pass");
        run.Frame();
        Assert.Equal(new[] { (IPointerListener)a }, pointers.Listeners);
        // A removal line carries the id given to the remove call, not the one used at
        // registration: "first pass", not "a". The second pass does not repeat the first id.
        Assert.Equal(new[]
        {
            "[Input]Pointer listener removed. Listener id: first pass",
            "[Input]Pointer listener added. Listener id: back",
            "[Input]Pointer listener removed. Listener id: second pass",
        }, run.Lines);
    }

    [Fact]
    public void A_listener_whose_object_is_gone_is_dropped_at_the_next_removal_pass()
    {
        using var run = new InputRun();
        var gone = new SceneObject("old scene").AddComponent<PointerComponent>();
        var stays = new PointerProbe();
        run.Module.AddPointerListener(gone, "old");
        run.Module.AddPointerListener(stays, "stays");
        // Destroys the object without removing its listener, as a scene change could.
        gone.SceneObject.DestroyImmediate();
        run.Host.PointerDown(1, 1);
        run.Frame(); // no call reaches the dead listener
        Assert.Equal(0, gone.Calls);
        run.Lines.Clear();
        // Removing a probe that was never added serves only to start a removal pass. The pass
        // drops the dead listener and logs that, with no line for the unknown probe.
        run.Module.RemovePointerListener(new PointerProbe(), "never added");
        run.Frame();
        Assert.Equal(new[] { "[Input]Remove null listener from previous scene" }, run.Lines);
        Assert.Equal(new[] { (IPointerListener)stays }, run.Module.PointerController!.Listeners);
    }

    /// <summary>
    /// A listener that is also a component, so that its life ends with its scene object while the
    /// module still holds a reference to it.
    /// </summary>
    class PointerComponent : Behaviour, IPointerListener
    {
        public int Calls;
        public void PointerDown(Vector2 position) => Calls++;
        public void PointerStay(Vector2 position) => Calls++;
        public void PointerUp(Vector2 position) => Calls++;
    }

    [Fact]
    public void While_paused_no_touch_reaches_a_listener_and_removals_wait()
    {
        using var run = new InputRun();
        var pointer = new PointerProbe(); var swipe = new SwipeProbe();
        run.Module.AddPointerListener(pointer, "p");
        run.Module.AddSwipeListener(swipe, "s");
        run.Module.PauseInput();
        run.Module.RemovePointerListener(pointer, "p");
        run.Host.PointerDown(10, 10); run.Frame();
        run.Frame();
        Assert.True(run.Module.IsPaused);
        Assert.Empty(pointer.Calls);
        Assert.Empty(swipe.Calls);
        // Two frames have passed since the removal, and the listener is still listed because the
        // pass does not run during a pause.
        Assert.Single(run.Module.PointerController!.Listeners);

        // The touch began while paused: the swipe controller has no start for it and ignores it to its end.
        run.Module.StartInput();
        run.Host.PointerMove(30, 10); run.Frame();
        run.Host.PointerUp(); run.Frame();
        Assert.Empty(swipe.Calls);
        // The removal requested during the pause has been carried out now that updates run again.
        Assert.Empty(run.Module.PointerController!.Listeners);
    }

    [Fact]
    public void A_swipe_reports_the_drag_since_the_press()
    {
        using var run = new InputRun();
        var swipe = new SwipeProbe();
        run.Module.AddSwipeListener(swipe, "s");
        run.Host.PointerDown(100, 200); run.Frame();
        run.Host.PointerMove(130, 190); run.Frame();
        run.Host.PointerUp(); run.Frame();
        // The drag is the current position minus the start: (130, 190) minus (100, 200) gives (30,
        // -10). The release did not move, so "up" repeats it.
        Assert.Equal(new[] { "down 100,200", "stay 30,-10", "up 30,-10" }, swipe.Calls);

        run.Lines.Clear();
        run.Module.RemoveSwipeListener(swipe, "s");
        run.Module.RemoveSwipeListener(swipe, "s");
        // Both remove calls write a line, even though the listener was added only once.
        Assert.Equal(2, run.Lines.Count(l => l == "[Input]Swipe listener removed. Listener id: s"));
    }

    [Fact]
    public void The_keyboard_controller_reports_buttons_escape_and_the_axis_every_frame()
    {
        using var run = new InputRun();
        var keys = new KeyProbe();
        run.Module.AddKeyboarListener(keys, "ignored before the controller exists");
        // The keyboard controller exists only from here on, so the listener has to be added again
        // to be heard.
        run.Module.EnableKeyboard();
        run.Module.AddKeyboarListener(keys, "k");
        run.Host.KeyDown(Key.R);
        run.Frame();
        run.Host.KeyUp(Key.R);
        run.Host.KeyDown(Key.Escape);
        run.Frame();
        // The first frame gives "Retry" and the axis. The second gives "Cancel" twice for the one
        // Escape press, then the axis, which is reported at 0 too.
        Assert.Equal(new[] { "Retry", "Horizontal 0", "Cancel", "Cancel", "Horizontal 0" }, keys.Calls);

        run.Lines.Clear();
        run.Module.RemoveKeyboardListener(keys, "k");
        run.Module.RemoveKeyboardListener(keys, "k");
        // Unlike the swipe case, the second removal finds nothing and writes no line.
        Assert.Equal(new[] { "[Input]Keyboard listener removed. Listener id: k" }, run.Lines);
    }
}
