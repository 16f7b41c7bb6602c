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
}
