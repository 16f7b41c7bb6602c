using Wormline.Engine;

namespace Wormline.Engine.Tests;

/// <summary>State a world owns stays with that world when another one runs in between.</summary>
public class WorldStateTests
{
    static uint[] Draw(int n)
    {
        var v = new uint[n];
        for (int i = 0; i < n; i++) v[i] = Rng.NextUInt();
        return v;
    }

    [Fact]
    public void AnotherWorldsDrawsDoNotShiftThisWorldsSequence()
    {
        uint[] alone;
        using (var solo = new HeadlessHost(seed: 7)) alone = Draw(6);

        using var a = new HeadlessHost(seed: 7);
        var first = Draw(3);
        using (var b = new HeadlessHost(seed: 7))
        {
            // The second world starts its own sequence from the same seed, whatever the first one drew.
            Assert.Equal(alone[..4], Draw(4));
        }
        a.World.MakeCurrent();
        Assert.Equal(alone, first.Concat(Draw(3)).ToArray());
    }

    [Fact]
    public void WorldsRunningOnTwoThreadsAtOnceEachDrawTheirOwnSequence()
    {
        uint[] alone;
        using (var solo = new HeadlessHost(seed: 11)) alone = Draw(200);

        // Both threads build their world, then draw in lockstep, so a shared current world would mix the sequences.
        using var bothBuilt = new Barrier(2);
        uint[] RunOnItsOwnThread()
        {
            using var host = new HeadlessHost(seed: 11);
            bothBuilt.SignalAndWait();
            var v = new uint[200];
            for (int i = 0; i < v.Length; i++) { host.Step(); v[i] = Rng.NextUInt(); }
            return v;
        }
        var a = Task.Factory.StartNew(RunOnItsOwnThread, TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(RunOnItsOwnThread, TaskCreationOptions.LongRunning);
        Assert.True(Task.WaitAll(new Task[] { a, b }, TimeSpan.FromSeconds(30)));
        Assert.Equal(alone, a.Result);
        Assert.Equal(alone, b.Result);
    }

    sealed class Counter : Behaviour
    {
        public int Calls;
        public void Tick() => Calls++;
    }

    /// <summary>An object keeps the world it was made in: its delayed calls, destruction and children go there even
    /// while another world is current.</summary>
    [Fact]
    public void AnObjectActsInItsOwnWorldWhileAnotherIsCurrent()
    {
        using var a = new HeadlessHost(1f / 60f);
        var holder = new SceneObject("holder");
        var counter = holder.AddComponent<Counter>();
        var child = new SceneObject("child", holder.Transform);
        using var b = new HeadlessHost(1f / 60f);
        Assert.Same(a.World, counter.World);
        Assert.Same(a.World, child.World);

        // Asked for with b current, both still belong to a.
        counter.Invoke(counter.Tick, 0.05f);
        counter.Invoke(nameof(Counter.Tick), 0.05f);
        Assert.True(counter.IsInvoking(nameof(Counter.Tick)));
        b.Step(10);
        Assert.Equal(0, counter.Calls);
        a.World.MakeCurrent();
        a.Step(10);
        Assert.Equal(2, counter.Calls);

        b.World.MakeCurrent();
        holder.Destroy();
        b.Step(1);
        Assert.False(holder.IsDestroyed);
        a.Step(1);
        Assert.True(holder.IsDestroyed && child.IsDestroyed);
    }

    [Fact]
    public void TheClockAndTheGeneratorAreChangedOnlyInsideAWorld()
    {
        // A fresh thread has no current world until it makes one.
        Exception? failure = null;
        var thread = new Thread(() => { try { OnThread(); } catch (Exception e) { failure = e; } });
        thread.Start();
        thread.Join();
        Assert.Null(failure);

        static void OnThread()
        {
            Assert.Throws<InvalidOperationException>(() => Time.TimeScale = 0f);
            Assert.Throws<InvalidOperationException>(() => Time.TargetFrameRate = 30);
            Assert.Throws<InvalidOperationException>(() => Rng.Seed(3));
            using var host = new HeadlessHost();
            Time.TimeScale = 0f;
            Assert.Equal(0f, host.World.Time.TimeScale);
        }
    }
}
