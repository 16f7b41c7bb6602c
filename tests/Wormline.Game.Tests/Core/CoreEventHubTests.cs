/*
 * Tests the static event hubs GameStateEvents and LayoutEvents: what each send writes to the log,
 * which subscribers it reaches, and in what order. Each test opens a CoreFixture before it
 * subscribes, then sends and compares the recorded calls with the full expected list. The later
 * tests cover the delegate rules callers rely on, such as double subscription, unsubscribing
 * during a firing, and errors thrown by a callback.
 */
using Wormline.Framework.Events;

namespace Wormline.Game.Tests.Core;

public class CoreEventHubTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this list starts empty every
    /// time.
    /// </summary>
    readonly List<string> calls = new();
    void First() => calls.Add("first");
    void Second() => calls.Add("second");

    [Theory]
    [InlineData("splash", "[Events]Fire splash state event")]
    [InlineData("menu", "[Events]Fire menu state event")]
    [InlineData("gameplay", "[Events]Fire gampelay state event")]
    [InlineData("reload", "[Events]Fire reload state event")]
    [InlineData("setLayout", "[Events]Fire set layout active event")]
    [InlineData("swap", "[Events]Fire swap layouts event")]
    [InlineData("previous", "[Events]Fire transition to previous layout event")]
    [InlineData("system", "[Events]Fire set event system state event")]
    public void Every_send_writes_its_line_then_calls_its_subscribers(string which, string line)
    {
        using var f = new CoreFixture();
        var got = new List<string>();
        // All eight events get a subscriber although only one is sent, so a send that fired the
        // wrong event, or a second one, would show up in the list.
        GameStateEvents.OnEnterSplashState += () => got.Add("splash");
        GameStateEvents.OnEnterMenuState += () => got.Add("menu");
        GameStateEvents.OnEnterGameplayState += () => got.Add("gameplay");
        GameStateEvents.OnReloadState += () => got.Add("reload");
        LayoutEvents.OnSetLayoutActive += (name, on) => got.Add($"setLayout {name} {on}");
        LayoutEvents.OnSwapLayouts += name => got.Add($"swap {name}");
        LayoutEvents.OnTransitionToPreviousLayout += () => got.Add("previous");
        LayoutEvents.OnLayoutSystemChangeActive += on => got.Add($"system {on}");
        Action send = which switch
        {
            "splash" => GameStateEvents.SendEnterSplashStateEvent,
            "menu" => GameStateEvents.SendEnterMenuStateEvent,
            "gameplay" => GameStateEvents.SendEnterGameplayStateEvent,
            "reload" => GameStateEvents.SendReloadStateEvent,
            "setLayout" => () => LayoutEvents.SendSetLayoutActiveEvent("MainMenuLayout", true),
            "swap" => () => LayoutEvents.SendSwapLayoutsEvent("SettingsLayout"),
            "previous" => LayoutEvents.SendTransitionToPreviousLayoutEvent,
            _ => () => LayoutEvents.SendLayoutSystemChangeActiveEvent(false),
        };
        send();
        Assert.Equal(new[] { line }, f.Logger.Lines);
        // Events with arguments record them too, which checks that they arrive unchanged; a bool
        // prints as "True" or "False".
        string expected = which switch
        {
            "setLayout" => "setLayout MainMenuLayout True",
            "swap" => "swap SettingsLayout",
            "system" => "system False",
            _ => which,
        };
        Assert.Equal(new[] { expected }, got);
    }

    [Fact]
    public void Subscribers_run_in_order_a_double_subscription_runs_twice_and_a_rebuilt_callback_unsubscribes()
    {
        using var f = new CoreFixture();
        GameStateEvents.OnReloadState += First;
        GameStateEvents.OnReloadState += Second;
        GameStateEvents.OnReloadState += First;
        GameStateEvents.SendReloadStateEvent();
        Assert.Equal(new[] { "first", "second", "first" }, calls);

        calls.Clear();
        // Delegates are equal when target and method are equal, so a new one removes an old one.
        // The last match goes: first, second, first becomes first, second, where dropping the
        // earliest would leave second, first.
        GameStateEvents.OnReloadState -= new FSMDelegate(First); // built anew from the same target and method
        GameStateEvents.SendReloadStateEvent();
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void A_callback_that_unsubscribes_itself_during_a_firing_runs_once_in_it_and_not_in_the_next()
    {
        using var f = new CoreFixture();
        FSMDelegate? self = null;
        // The variable is captured, not its value, so by the time the callback runs it holds the
        // delegate to remove.
        self = () => { calls.Add("self"); GameStateEvents.OnEnterGameplayState -= self; };
        GameStateEvents.OnEnterGameplayState += self;
        GameStateEvents.OnEnterGameplayState += Second;
        // Removal builds a new delegate list and leaves the running one alone, so Second still
        // gets its turn here. The next send reaches Second only.
        GameStateEvents.SendEnterGameplayStateEvent();
        GameStateEvents.SendEnterGameplayStateEvent();
        Assert.Equal(new[] { "self", "second", "second" }, calls);
    }

    [Fact]
    public void An_error_in_a_callback_reaches_the_sender_and_stops_the_firing()
    {
        using var f = new CoreFixture();
        GameStateEvents.OnReloadState += () => throw new InvalidOperationException("boom");
        GameStateEvents.OnReloadState += Second;
        // The sender gets the exception itself, and the subscribers after the failing one are not
        // called, so the order of subscription decides who misses out.
        Assert.Throws<InvalidOperationException>(GameStateEvents.SendReloadStateEvent);
        Assert.Empty(calls);
    }
}
