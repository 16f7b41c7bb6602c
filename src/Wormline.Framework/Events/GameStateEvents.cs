using Wormline.Engine;
using Wormline.Framework.Logger;
using Wormline.Framework;

namespace Wormline.Framework.Events;

/// <summary>Requests to change the game state. Subscribing with += appends, -= removes the last equal callback; a firing
/// calls the list as it stood when the firing began, and an error in a callback passes to the sender.</summary>
public static class GameStateEvents
{
    /// <summary>One world's subscriptions: each world's framework hears its own requests.</summary>
    sealed class State
    {
        public FSMDelegate? OnEnterSplashState;
        public FSMDelegate? OnEnterMenuState;
        public FSMDelegate? OnEnterGameplayState;
        public FSMDelegate? OnReloadState;
    }

    public static event FSMDelegate? OnEnterSplashState
    {
        add => PerWorld<State>.Write.OnEnterSplashState += value;
        remove { if (PerWorld<State>.Read is { } s) s.OnEnterSplashState -= value; }
    }
    public static event FSMDelegate? OnEnterMenuState
    {
        add => PerWorld<State>.Write.OnEnterMenuState += value;
        remove { if (PerWorld<State>.Read is { } s) s.OnEnterMenuState -= value; }
    }
    public static event FSMDelegate? OnEnterGameplayState
    {
        add => PerWorld<State>.Write.OnEnterGameplayState += value;
        remove { if (PerWorld<State>.Read is { } s) s.OnEnterGameplayState -= value; }
    }
    public static event FSMDelegate? OnReloadState
    {
        add => PerWorld<State>.Write.OnReloadState += value;
        remove { if (PerWorld<State>.Read is { } s) s.OnReloadState -= value; }
    }

    public static void SendEnterSplashStateEvent()
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire splash state event");
        PerWorld<State>.Read?.OnEnterSplashState?.Invoke();
    }

    public static void SendEnterMenuStateEvent()
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire menu state event");
        PerWorld<State>.Read?.OnEnterMenuState?.Invoke();
    }

    public static void SendEnterGameplayStateEvent()
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire gampelay state event");
        PerWorld<State>.Read?.OnEnterGameplayState?.Invoke();
    }

    public static void SendReloadStateEvent()
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire reload state event");
        PerWorld<State>.Read?.OnReloadState?.Invoke();
    }

    /// <summary>Every event of the hub with its callback count in the current world (diagnostics and tests).</summary>
    public static IEnumerable<(string Event, int Callbacks)> Subscriptions() =>
    [
        (nameof(OnEnterSplashState), SplashSubscribers), (nameof(OnEnterMenuState), MenuSubscribers),
        (nameof(OnEnterGameplayState), GameplaySubscribers), (nameof(OnReloadState), ReloadSubscribers),
    ];

    /// <summary>Number of callbacks on each event (diagnostics and tests).</summary>
    public static int SplashSubscribers => PerWorld<State>.Read?.OnEnterSplashState?.GetInvocationList().Length ?? 0;
    public static int MenuSubscribers => PerWorld<State>.Read?.OnEnterMenuState?.GetInvocationList().Length ?? 0;
    public static int GameplaySubscribers => PerWorld<State>.Read?.OnEnterGameplayState?.GetInvocationList().Length ?? 0;
    public static int ReloadSubscribers => PerWorld<State>.Read?.OnReloadState?.GetInvocationList().Length ?? 0;

}
