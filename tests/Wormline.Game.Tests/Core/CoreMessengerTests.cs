/*
 * Checks the static messenger: delivery order, listeners that throw or unsubscribe during a
 * delivery, the cached message of the argument-less send, and which class a subscription matches.
 * Listeners write their names into one journal per test, which shows who was called and in what
 * order, and their During and Throw settings cause the special cases in the middle of a send. Each
 * test first makes a CoreFixture, because subscriptions are static and could otherwise carry over.
 */
using Wormline.Framework.Messaging;
using Wormline.Messages;
using Wormline.Engine;

namespace Wormline.Game.Tests.Core;

class PingMessage : IMessage { }
class DerivedPing : PingMessage { }

class Listener(string name, List<string> journal) : IMessageListener<PingMessage>, IMessageListener<LevelFailedMessage>
{
    public readonly List<object> Received = new();
    public Action? During;
    public bool Throw;
    /// <summary>
    /// The call is recorded before During and Throw take effect, so a listener that fails still
    /// shows in the journal.
    /// </summary>
    public void OnMessage(PingMessage message) { journal.Add(name); Received.Add(message); During?.Invoke(); if (Throw) throw new InvalidOperationException(name + " failed"); }
    public void OnMessage(LevelFailedMessage message) { journal.Add(name); Received.Add(message); }
}

public class CoreMessengerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the journal starts empty.
    /// </summary>
    readonly List<string> journal = new();

    [Fact]
    public void Delivery_is_oldest_first_and_a_send_nobody_listens_to_does_nothing()
    {
        using var f = new CoreFixture();
        Messenger.Send(new PingMessage()); // never subscribed
        var a = new Listener("A", journal); var b = new Listener("B", journal); var c = new Listener("C", journal);
        Messenger.Subscribe<PingMessage>(a); Messenger.Subscribe<PingMessage>(b); Messenger.Subscribe<PingMessage>(c);
        Messenger.Send(new PingMessage());
        Assert.Equal(new[] { "A", "B", "C" }, journal);
    }

    [Fact]
    public void A_throwing_listener_ends_the_walk_the_error_is_logged_and_the_next_send_starts_again()
    {
        using var f = new CoreFixture();
        using var console = Log.CaptureThread();
        var a = new Listener("A", journal); var b = new Listener("B", journal) { Throw = true }; var c = new Listener("C", journal);
        Messenger.Subscribe<PingMessage>(a); Messenger.Subscribe<PingMessage>(b); Messenger.Subscribe<PingMessage>(c);

        // The listener's exception does not reach the sender; it ends up in the log, and C is not
        // called in this send.
        Messenger.Send(new PingMessage());
        Assert.Equal(new[] { "A", "B" }, journal);
        Assert.Contains(console.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("B failed"));

        b.Throw = false;
        Messenger.Send(new PingMessage());
        // B is called again, so a failure does not cost a listener its subscription.
        Assert.Equal(new[] { "A", "B", "A", "B", "C" }, journal);
    }

    [Fact]
    public void A_listener_unsubscribing_itself_does_not_disturb_the_newer_ones()
    {
        using var f = new CoreFixture();
        var a = new Listener("A", journal); var b = new Listener("B", journal); var c = new Listener("C", journal);
        // B removes itself while the send is still walking the listeners. C must still be called
        // in that same send, and B must be missing from the next.
        b.During = () => Messenger.Unsubscribe<PingMessage>(b);
        Messenger.Subscribe<PingMessage>(a); Messenger.Subscribe<PingMessage>(b); Messenger.Subscribe<PingMessage>(c);
        Messenger.Send(new PingMessage());
        Messenger.Send(new PingMessage());
        Assert.Equal(new[] { "A", "B", "C", "A", "C" }, journal);
    }

    [Fact]
    public void The_argument_less_send_hands_out_one_cached_object_until_Clear()
    {
        using var f = new CoreFixture();
        var a = new Listener("A", journal);
        Messenger.Subscribe<LevelFailedMessage>(a);
        Messenger.Send<LevelFailedMessage>();
        Messenger.Send<LevelFailedMessage>();
        Assert.Equal(2, a.Received.Count);
        Assert.Same(a.Received[0], a.Received[1]);

        Messenger.Clear();
        Messenger.Send<LevelFailedMessage>();
        Assert.Equal(2, a.Received.Count); // nobody listens after Clear
        Messenger.Subscribe<LevelFailedMessage>(a);
        Messenger.Send<LevelFailedMessage>();
        // Clear drops the cached object along with the subscriptions, so the third message
        // received is a new one.
        Assert.NotSame(a.Received[0], a.Received[2]);
    }

    [Fact]
    public void The_key_is_the_class_named_by_the_send_and_a_double_subscription_hears_twice()
    {
        using var f = new CoreFixture();
        var a = new Listener("A", journal);
        Messenger.Subscribe<PingMessage>(a);
        Messenger.Send<PingMessage>(new DerivedPing()); // sent as PingMessage: the named class decides
        Messenger.Send<DerivedPing>(new DerivedPing()); // nobody listens for DerivedPing
        Assert.Single(journal);

        Messenger.Subscribe<PingMessage>(a);
        Messenger.Send(new PingMessage());
        // One entry from before plus two from this send, as the listener is now subscribed twice.
        Assert.Equal(3, journal.Count);
        // This removes one of the two subscriptions, and removing a listener that was never
        // subscribed changes nothing, so the next send adds one entry and makes four.
        Messenger.Unsubscribe<PingMessage>(a);
        Messenger.Unsubscribe<PingMessage>(new Listener("never", journal));
        Messenger.Send(new PingMessage());
        Assert.Equal(4, journal.Count);
    }
}
