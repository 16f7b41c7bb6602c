using Wormline.Framework.Logger;
using Wormline.Framework;

namespace Wormline.Framework.Events;

/// <summary>Requests to change the game state. Subscribing with += appends, -= removes the last equal callback; a firing
/// calls the list as it stood when the firing began, and an error in a callback passes to the sender.</summary>
public static class GameStateEvents
{
    public static event FSMDelegate? OnEnterSplashState;
    public static event FSMDelegate? OnEnterMenuState;
    public static event FSMDelegate? OnEnterGameplayState;
    public static event FSMDelegate? OnReloadState;

    public static void SendEnterSplashStateEvent()
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire splash state event");
        OnEnterSplashState?.Invoke();
    }

    public static void SendEnterMenuStateEvent()
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire menu state event");
        OnEnterMenuState?.Invoke();
    }

    public static void SendEnterGameplayStateEvent()
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire gampelay state event");
        OnEnterGameplayState?.Invoke();
    }

    public static void SendReloadStateEvent()
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire reload state event");
        OnReloadState?.Invoke();
    }

    /// <summary>Number of callbacks on each event (diagnostics and tests).</summary>
    public static int SplashSubscribers => OnEnterSplashState?.GetInvocationList().Length ?? 0;
    public static int MenuSubscribers => OnEnterMenuState?.GetInvocationList().Length ?? 0;
    public static int GameplaySubscribers => OnEnterGameplayState?.GetInvocationList().Length ?? 0;
    public static int ReloadSubscribers => OnReloadState?.GetInvocationList().Length ?? 0;

    /// <summary>Drops every subscription (a host that starts the game again in one process).</summary>
    public static void Reset()
    {
        OnEnterSplashState = null;
        OnEnterMenuState = null;
        OnEnterGameplayState = null;
        OnReloadState = null;
    }
}
