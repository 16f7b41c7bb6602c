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
}
