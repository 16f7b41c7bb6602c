using Wormline.Framework.Logger;
using Wormline.Framework;

namespace Wormline.Framework.Events;

/// <summary>Requests to the layout system, with the same subscription rules as <see cref="GameStateEvents"/>.</summary>
public static class LayoutEvents
{
    public static event FSMDelegate<string, bool>? OnSetLayoutActive;
    public static event FSMDelegate<string>? OnSwapLayouts;
    public static event FSMDelegate? OnTransitionToPreviousLayout;
    public static event FSMDelegate<bool>? OnLayoutSystemChangeActive;

    public static void SendSetLayoutActiveEvent(string layoutName, bool layoutActiveState)
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire set layout active event");
        OnSetLayoutActive?.Invoke(layoutName, layoutActiveState);
    }

    public static void SendSwapLayoutsEvent(string layoutName)
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire swap layouts event");
        OnSwapLayouts?.Invoke(layoutName);
    }

    public static void SendTransitionToPreviousLayoutEvent()
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire transition to previous layout event");
        OnTransitionToPreviousLayout?.Invoke();
    }

    public static void SendLayoutSystemChangeActiveEvent(bool activeState)
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire set event system state event");
        OnLayoutSystemChangeActive?.Invoke(activeState);
    }

    public static int SetLayoutActiveSubscribers => OnSetLayoutActive?.GetInvocationList().Length ?? 0;

    /// <summary>Drops every subscription (a host that starts the game again in one process).</summary>
    public static void Reset()
    {
        OnSetLayoutActive = null;
        OnSwapLayouts = null;
        OnTransitionToPreviousLayout = null;
        OnLayoutSystemChangeActive = null;
    }
}
