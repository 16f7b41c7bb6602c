using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.Messaging;

/// <summary>Marker of every message class.</summary>
public interface IMessage { }

/// <summary>Receives every message of exactly class <typeparamref name="T"/>.</summary>
public interface IMessageListener<T> where T : IMessage
{
    void OnMessage(T message);
}

/// <summary>Typed publish/subscribe. The newest subscriber stands at the front of its list and the send walks from
/// the back, so the oldest subscriber hears a message first. Each world has its own subscribers.</summary>
public static class Messenger
{
    sealed class State
    {
        public readonly Dictionary<Type, List<object>> Listeners = new();
        public readonly Dictionary<Type, IMessage> Messages = new();
    }

    public static void Subscribe<T>(IMessageListener<T> listener) where T : IMessage
    {
        var _listeners = PerWorld<State>.Write.Listeners;
        if (_listeners.TryGetValue(typeof(T), out var list)) list.Insert(0, listener);
        else _listeners[typeof(T)] = new List<object> { listener };
    }

    public static void Unsubscribe<T>(IMessageListener<T> listener) where T : IMessage
    {
        if (PerWorld<State>.Read is not { } state || !state.Listeners.TryGetValue(typeof(T), out var list)) return;
        int at = list.FindIndex(l => ReferenceEquals(l, listener));
        if (at >= 0) list.RemoveAt(at);
    }

    // One guard around the whole walk: a failing listener ends this delivery, and the send returns normally.
    // Walking towards the front lets a listener unsubscribe itself without disturbing the newer ones after it.
    public static void Send<T>(T message) where T : IMessage
    {
        if (PerWorld<State>.Read is not { } state || !state.Listeners.TryGetValue(typeof(T), out var list)) return;
        try
        {
            int count = list.Count;
            for (int i = count - 1; i >= 0; i--)
                ((IMessageListener<T>)list[i]).OnMessage(message);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Sends the one cached instance of a data-less message class.</summary>
    public static void Send<T>() where T : IMessage, new()
    {
        // No world, no listeners: nothing to send to.
        if (PerWorld<State>.Read is not { } state) return;
        if (!state.Messages.TryGetValue(typeof(T), out var cached))
        {
            cached = new T();
            state.Messages[typeof(T)] = cached;
        }
        Send((T)cached);
    }

    /// <summary>Drops the current world's subscriptions.</summary>
    public static void Clear()
    {
        if (PerWorld<State>.Read is not { } state) return;
        state.Listeners.Clear();
        state.Messages.Clear();
    }

    /// <summary>Every message class the current world has a list for, with its listener count (diagnostics and tests).</summary>
    public static IEnumerable<(Type Message, int Listeners)> Subscriptions() =>
        PerWorld<State>.Read is { } state ? state.Listeners.Select(e => (e.Key, e.Value.Count)).ToList() : [];

    /// <summary>How many listeners are subscribed for <typeparamref name="T"/> (diagnostics and tests).</summary>
    public static int ListenerCount<T>() where T : IMessage =>
        PerWorld<State>.Read is { } state && state.Listeners.TryGetValue(typeof(T), out var list) ? list.Count : 0;
}
