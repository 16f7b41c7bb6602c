/*
 * Checks how layouts show, hide, swap and fit the safe area, by running the components in a
 * FlowFixture and stepping its host by hand. MakeLayout builds a panel under a shared canvas, and
 * a controller from MenuModule registers it under a name. A test then drives the panel directly
 * through SetActiveStateSync, or by name through LayoutEvents. Fades need frames to run, so a test
 * checks the state right after the request, advances the host and checks again: 0.25 s lands
 * inside a fade, 0.55 s or more lies past its end.
 */
using System.Numerics;
using Wormline.Framework.Events;
using Wormline.Messages;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

public class LayoutSystemTests
{
    sealed class PlainLayout : BaseLayout
    {
        public int Inits;
        /// <summary>
        /// Counts first and then calls the base, so registration still does its normal set-up while
        /// a test can tell how often it ran.
        /// </summary>
        public override void LayoutInit() { Inits++; base.LayoutInit(); }
    }

    /// <summary>
    /// Looks the canvas up by name before making one, so two layouts in the same test share a
    /// parent. The caller still has to register the layout with a controller.
    /// </summary>
    static PlainLayout MakeLayout(string name, bool active, bool safeArea = false)
    {
        var canvas = SceneObject.Find("Canvas") ?? MakeCanvas();
        var obj = SceneObject.Create<RectTransform>(name, canvas.Transform);
        ((RectTransform)obj.Transform).StretchToParent();
        // Deactivated before the component is added, so a hidden layout has never been on an
        // active object when it is registered.
        if (!active) obj.SetActive(false);
        var layout = obj.AddComponent<PlainLayout>();
        // Has to be set before RegisterLayout: the safe area test reads the anchors straight after
        // registration, with no frame in between.
        layout.addSafeArea = safeArea;
        return layout;

        static SceneObject MakeCanvas()
        {
            var c = SceneObject.Create<RectTransform>("Canvas");
            c.AddComponent<Canvas>();
            return c;
        }
    }

    [Fact]
    public void Hiding_fades_on_unscaled_time_then_deactivates_then_answers()
    {
        using var f = new FlowFixture();
        var layout = MakeLayout("A", active: true);
        var controller = MenuModule.CreateLayoutController();
        controller.RegisterLayout(layout, "A");
        Assert.True(layout.GetActiveState());
        Assert.Equal(1f, layout.LayoutGroup!.Alpha);

        // With scaled time frozen, the fade below can only advance if it runs on unscaled time.
        Time.TimeScale = 0f;
        int answers = 0;
        bool activeWhenAnswered = true;
        // Samples ActiveSelf at the moment of the answer, which shows that the object was switched
        // off first. The flag starts as true, so it cannot pass without the callback having run.
        layout.SetActiveStateSync(ok => { answers++; activeWhenAnswered = layout.SceneObject.ActiveSelf; Assert.True(ok); }, false);
        // The reported state flips with the request, while the object itself stays active until
        // the fade has ended.
        Assert.False(layout.GetActiveState());

        f.Host.RunFor(0.25f);
        float mid = layout.LayoutGroup.Alpha;
        // The wide range only rules out a fade that has not started or has already finished; it
        // does not tie the test to an easing curve or a frame length.
        Assert.InRange(mid, 0.05f, 0.95f);
        Assert.True(layout.SceneObject.ActiveSelf);
        Assert.Equal(0, answers);

        // Brings the total to 0.55 s, past the end of the fade.
        f.Host.RunFor(0.3f);
        Assert.Equal(0f, layout.LayoutGroup.Alpha);
        Assert.False(layout.SceneObject.ActiveSelf);
        Assert.Equal(1, answers);
        Assert.False(activeWhenAnswered);
    }

    [Fact]
    public void Showing_activates_at_once_and_fades_in_while_time_is_frozen()
    {
        using var f = new FlowFixture();
        var layout = MakeLayout("A", active: false);
        MenuModule.CreateLayoutController().RegisterLayout(layout, "A");
        Assert.False(layout.GetActiveState());

        Time.TimeScale = 0f;
        layout.SetActiveStateSync(null, true);
        Assert.True(layout.SceneObject.ActiveSelf);
        Assert.True(layout.GetActiveState());
        // Activation is immediate but the alpha starts from 0, so the panel does not flash up at
        // full strength before its first frame.
        Assert.Equal(0f, layout.LayoutGroup!.Alpha);
        f.Host.RunFor(0.25f);
        Assert.InRange(layout.LayoutGroup.Alpha, 0.05f, 0.95f);
        f.Host.RunFor(0.3f);
        Assert.Equal(1f, layout.LayoutGroup.Alpha);
    }

    [Fact]
    public void Same_state_requests_do_nothing_and_never_answer()
    {
        using var f = new FlowFixture();
        var shown = MakeLayout("Shown", active: true);
        var hidden = MakeLayout("Hidden", active: false);
        var controller = MenuModule.CreateLayoutController();
        controller.RegisterLayout(shown, "Shown");
        controller.RegisterLayout(hidden, "Hidden");

        shown.SetActiveStateSync(null, true);
        f.Host.Step();
        Assert.Equal(1f, shown.LayoutGroup!.Alpha);

        // A request for the state a layout already has drops its callback, even after a full
        // second, so a caller must not wait for an answer to it.
        bool answered = false;
        hidden.SetActiveStateSync(_ => answered = true, false);
        f.Host.RunFor(1f);
        Assert.False(answered);
        Assert.False(hidden.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Showing_again_during_a_hide_keeps_the_screen()
    {
        using var f = new FlowFixture();
        var layout = MakeLayout("A", active: true);
        MenuModule.CreateLayoutController().RegisterLayout(layout, "A");
        layout.SetActiveStateSync(null, false);
        // Stops part way through the hide. The full second after the new request is long enough
        // for a hide that was still running to switch the object off, which the active check would
        // catch.
        f.Host.RunFor(0.2f);
        layout.SetActiveStateSync(null, true);
        f.Host.RunFor(1f);
        Assert.True(layout.SceneObject.ActiveSelf);
        Assert.Equal(1f, layout.LayoutGroup!.Alpha);
    }

    [Fact]
    public void Registering_under_a_used_name_replaces_and_inits_both()
    {
        using var f = new FlowFixture();
        var first = MakeLayout("First", active: true);
        var second = MakeLayout("Second", active: true);
        var controller = MenuModule.CreateLayoutController();
        controller.RegisterLayout(first, "Same");
        controller.RegisterLayout(second, "Same");
        // The name now leads to the second layout only. The counts below show that the replaced
        // one was initialised by its own registration and not again by the second.
        Assert.Same(second, controller.GetLayout("Same"));
        Assert.Equal(1, first.Inits);
        Assert.Equal(1, second.Inits);
        Assert.Null(controller.GetLayout("Other"));
    }

    [Fact]
    public void Set_active_events_reach_the_layout_and_log_the_transition_line()
    {
        using var f = new FlowFixture();
        using var log = Log.CaptureThread();
        var layout = MakeLayout(Layouts.SETTINGS_LAYOUT, active: true);
        MenuModule.CreateLayoutController().RegisterLayout(layout, Layouts.SETTINGS_LAYOUT);

        LayoutEvents.SendSetLayoutActiveEvent(Layouts.SETTINGS_LAYOUT, false);
        // No frame is stepped between sending the event and this check, so the event has to reach
        // the layout synchronously.
        Assert.False(layout.GetActiveState());
        Assert.Contains("[Layouts transition] Enable layout SettingsLayout", log.Texts);

        // An unknown name is reported and changes nothing.
        LayoutEvents.SendSetLayoutActiveEvent("NoSuchLayout", true);
        Assert.DoesNotContain("[Layouts transition] Enable layout NoSuchLayout", log.Texts);
    }

    [Fact]
    public void Swap_hides_the_active_layout_before_showing_the_next_one()
    {
        using var f = new FlowFixture();
        using var log = Log.CaptureThread();
        var a = MakeLayout("A", active: false);
        var b = MakeLayout("B", active: false);
        var controller = MenuModule.CreateLayoutController();
        controller.RegisterLayout(a, "A");
        controller.RegisterLayout(b, "B");

        // With no active layout yet, the first swap shows at once.
        LayoutEvents.SendSwapLayoutsEvent("A");
        Assert.True(a.GetActiveState());
        Assert.Contains("[Layouts transition] Transition to A", log.Texts);
        // Lets A finish fading in, so the swap to B starts from a settled screen.
        f.Host.RunFor(0.6f);

        LayoutEvents.SendSwapLayoutsEvent("B");
        // The swap starts hiding A at once but leaves B inactive until that hide is over; after
        // 0.6 s the two have changed places.
        Assert.False(a.GetActiveState());
        Assert.False(b.SceneObject.ActiveSelf);
        f.Host.RunFor(0.6f);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.True(b.SceneObject.ActiveSelf);

        // Going back follows the same order, with B hidden first, so it needs the same wait before
        // A is checked.
        LayoutEvents.SendTransitionToPreviousLayoutEvent();
        f.Host.RunFor(0.6f);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.False(b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Safe_area_sets_anchors_from_the_screen_once()
    {
        using var f = new FlowFixture();
        f.Host.World.Screen.Width = 1080;
        f.Host.World.Screen.Height = 2340;
        f.Host.World.Screen.SafeArea = new Rect(0, 102, 1080, 2142);
        var layout = MakeLayout("A", active: true, safeArea: true);
        MenuModule.CreateLayoutController().RegisterLayout(layout, "A");
        var rect = (RectTransform)layout.Transform;
        // The anchors are the safe rectangle divided by the screen size: the bottom is 102 / 2340,
        // about 0.044, and the top is (102 + 2142) / 2340 = 2244 / 2340, about 0.959. The width is
        // fully safe, so x runs from 0 to 1.
        Assert.Equal(new Vector2(0f, 102f / 2340f), rect.AnchorMin);
        Assert.Equal(new Vector2(1f, 2244f / 2340f), rect.AnchorMax);

        // Without debug nothing follows a later change of the screen.
        f.Host.World.Screen.SafeArea = new Rect(0, 0, 1080, 2340);
        // Two frames give anything that polls the screen the chance to move the anchors, which
        // must stay as they were.
        f.Host.Step(2);
        Assert.Equal(new Vector2(0f, 102f / 2340f), rect.AnchorMin);
    }

    [Fact]
    public void Debug_safe_area_is_95_percent_high_and_follows_a_resize()
    {
        using var f = new FlowFixture();
        f.Host.World.Screen.Width = 1080;
        f.Host.World.Screen.Height = 2340;
        var obj = SceneObject.Create<RectTransform>("Panel");
        var fitter = obj.AddComponent<SafeAreaController>();
        // Set before ControllerInit, which applies the debug anchors at once; the checks below run
        // without a frame.
        fitter.debug = true;
        fitter.ControllerInit();
        var rect = (RectTransform)obj.Transform;
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(new Vector2(1f, 0.95f), rect.AnchorMax);

        f.Host.World.Screen.Width = 800;
        f.Host.World.Screen.Height = 1000;
        // The debug anchors are the same fractions for both screen sizes, so the resize alone
        // would show nothing. Spoiling the value first means that 0.95 can only return if the
        // controller applied it again.
        rect.AnchorMax = Vector2.One;
        f.Host.Step(2);
        Assert.Equal(new Vector2(1f, 0.95f), rect.AnchorMax);
    }
}
