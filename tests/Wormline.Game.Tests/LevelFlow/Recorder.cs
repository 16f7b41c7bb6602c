using Wormline.Framework.Messaging;

namespace Wormline.Game.Tests.LevelFlow;

/// <summary>Subscribes to one message type and notes a value taken at each delivery.</summary>
sealed class Recorder<T> : IMessageListener<T> where T : IMessage
{
    readonly Func<T, object?> take;
    public readonly List<object?> Seen = new();
    public readonly List<T> Messages = new();

    public Recorder(Func<object?>? take = null) : this(_ => take?.Invoke()) { }

    public Recorder(Func<T, object?> take)
    {
        this.take = take;
        Messenger.Subscribe<T>(this);
    }

    public void OnMessage(T message)
    {
        Messages.Add(message);
        Seen.Add(take(message));
    }
}
