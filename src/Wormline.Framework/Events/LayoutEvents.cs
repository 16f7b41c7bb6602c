/*
 * Carries layout requests from any sender to whoever has subscribed in the current world, so
 * neither side needs a reference to the other. Each event is a delegate field in that world's
 * State: subscribing goes through Write, while unsubscribing, sending and counting go through Read
 * and accept that there may be no state yet. A request is not stored, so a callback subscribed
 * after the send does not hear it.
 */
using Wormline.Engine;
using Wormline.Framework.Logger;
using Wormline.Framework;

namespace Wormline.Framework.Events;

/// <summary>Requests to the layout system, with the same subscription rules as <see cref="GameStateEvents"/>.</summary>
public static class LayoutEvents
{
    /// <summary>One world's subscriptions: each world's framework hears its own requests.</summary>
    sealed class State
    {
        /// <summary>
        /// Null while no callback is subscribed, which is why both the senders and Count use
        /// null-conditional access.
        /// </summary>
        public FSMDelegate<string, bool>? OnSetLayoutActive;
        public FSMDelegate<string>? OnSwapLayouts;
        public FSMDelegate? OnTransitionToPreviousLayout;
        public FSMDelegate<bool>? OnLayoutSystemChangeActive;
    }

    public static event FSMDelegate<string, bool>? OnSetLayoutActive
    {
        add => PerWorld<State>.Write.OnSetLayoutActive += value;
        // With no state there is nothing to remove, so this goes through Read and leaves Write
        // alone.
        remove { if (PerWorld<State>.Read is { } s) s.OnSetLayoutActive -= value; }
    }
    public static event FSMDelegate<string>? OnSwapLayouts
    {
        add => PerWorld<State>.Write.OnSwapLayouts += value;
        remove { if (PerWorld<State>.Read is { } s) s.OnSwapLayouts -= value; }
    }
    public static event FSMDelegate? OnTransitionToPreviousLayout
    {
        add => PerWorld<State>.Write.OnTransitionToPreviousLayout += value;
        remove { if (PerWorld<State>.Read is { } s) s.OnTransitionToPreviousLayout -= value; }
    }
    public static event FSMDelegate<bool>? OnLayoutSystemChangeActive
    {
        add => PerWorld<State>.Write.OnLayoutSystemChangeActive += value;
        remove { if (PerWorld<State>.Read is { } s) s.OnLayoutSystemChangeActive -= value; }
    }

    public static void SendSetLayoutActiveEvent(string layoutName, bool layoutActiveState)
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire set layout active event");
        // Callbacks run one after another in subscription order, before this method returns. The
        // log call comes first, so it is made even when nobody is subscribed.
        PerWorld<State>.Read?.OnSetLayoutActive?.Invoke(layoutName, layoutActiveState);
    }

    public static void SendSwapLayoutsEvent(string layoutName)
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire swap layouts event");
        PerWorld<State>.Read?.OnSwapLayouts?.Invoke(layoutName);
    }

    public static void SendTransitionToPreviousLayoutEvent()
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire transition to previous layout event");
        PerWorld<State>.Read?.OnTransitionToPreviousLayout?.Invoke();
    }

    public static void SendLayoutSystemChangeActiveEvent(bool activeState)
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire set event system state event");
        PerWorld<State>.Read?.OnLayoutSystemChangeActive?.Invoke(activeState);
    }

    /// <summary>Every event of the hub with its callback count in the current world (diagnostics and tests).</summary>
    public static IEnumerable<(string Event, int Callbacks)> Subscriptions()
    {
        // Read once, so the four counts come from the same state; when it is null, each count is
        // 0.
        var s = PerWorld<State>.Read;
        return
        [
            (nameof(OnSetLayoutActive), Count(s?.OnSetLayoutActive)), (nameof(OnSwapLayouts), Count(s?.OnSwapLayouts)),
            (nameof(OnTransitionToPreviousLayout), Count(s?.OnTransitionToPreviousLayout)),
            (nameof(OnLayoutSystemChangeActive), Count(s?.OnLayoutSystemChangeActive)),
        ];
    }

    /// <summary>
    /// A callback subscribed twice counts as 2, because the invocation list holds one entry per
    /// subscription.
    /// </summary>
    static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

}
