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
/// the back, so the oldest subscriber hears a message first.</summary>
public static class Messenger
{
    private static readonly Dictionary<Type, List<object>> _listeners = new();
    private static readonly Dictionary<Type, IMessage> _messages = new();

    public static void Subscribe<T>(IMessageListener<T> listener) where T : IMessage
    {
        if (_listeners.TryGetValue(typeof(T), out var list)) list.Insert(0, listener);
        else _listeners[typeof(T)] = new List<object> { listener };
    }

    public static void Unsubscribe<T>(IMessageListener<T> listener) where T : IMessage
    {
        if (!_listeners.TryGetValue(typeof(T), out var list)) return;
        int at = list.FindIndex(l => ReferenceEquals(l, listener));
        if (at >= 0) list.RemoveAt(at);
    }

    // One guard around the whole walk: a failing listener ends this delivery, and the send returns normally.
    // Walking towards the front lets a listener unsubscribe itself without disturbing the newer ones after it.
    public static void Send<T>(T message) where T : IMessage
    {
        if (!_listeners.TryGetValue(typeof(T), out var list)) return;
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
        if (!_messages.TryGetValue(typeof(T), out var cached))
        {
            cached = new T();
            _messages[typeof(T)] = cached;
        }
        Send((T)cached);
    }

    public static void Clear()
    {
        _listeners.Clear();
        _messages.Clear();
    }

    /// <summary>How many listeners are subscribed for <typeparamref name="T"/> (diagnostics and tests).</summary>
    public static int ListenerCount<T>() where T : IMessage =>
        _listeners.TryGetValue(typeof(T), out var list) ? list.Count : 0;
}
