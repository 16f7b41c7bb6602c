using System.Numerics;
using Wormline.Engine;
using Wormline.WormVisuals;

namespace Wormline.Game.Tests.WormVisuals;

/// <summary>The bending order of a mesh prepared again and again as it changes in place: always the one stable
/// order of the shifted keys that a sort from scratch gives, and the same length along the axis.</summary>
public sealed class WormVisualsAxisOrderTests
{
    /// <summary>The order and length a plain stable sort of the shifted keys gives.</summary>
    static (int[] order, float size) Reference(Vector3[] v, int used, int axis)
    {
        float smin = SweepMath.Get(v[0], axis), smax = smin;
        for (int i = 1; i < used; i++) { float a = SweepMath.Get(v[i], axis); if (a < smin) smin = a; if (a > smax) smax = a; }
        float ext = (smax - smin) / 2f;
        var shift = Vector3.Zero;
        SweepMath.Set(ref shift, axis, ext + 0 * (smax - smin) * 1f);
        var keys = Enumerable.Range(0, used).Select(i => SweepMath.Get(v[i] + shift, axis)).ToArray();
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (var k in keys) { if (k < lo) lo = k; if (k > hi) hi = k; }
        return (Enumerable.Range(0, used).OrderBy(i => keys[i]).ToArray(), hi - lo);
    }

    static void AssertPrepared(SweepBuffers b, Mesh mesh, int used, int axis, string step)
    {
        b.Prepare(mesh, used, axis, 1, 1f, new Mesh());
        var (order, size) = Reference(mesh.Vertices, used, axis);
        Assert.True(order.SequenceEqual(b.Ordered.Take(b.OrderedCount)), $"{step}: order differs");
        Assert.Equal(BitConverter.SingleToInt32Bits(size), BitConverter.SingleToInt32Bits(b.SizeAlongAxis));
    }

    /// <summary>A worm-like layout: a head of rings, a tail placed after N segments, and overlapping segments, all
    /// rings sharing their z (ties), written in place as N changes; now and then a head vertex jumps, or a key turns
    /// into a negative zero.</summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    public void ChangingInPlaceKeepsTheOrderASortFromScratchGives(int seed, int axis)
    {
        const int Ring = 6, HeadRings = 4, TailRings = 4, SegmentRings = 3, Room = 30;
        int head = HeadRings * Ring, tail = TailRings * Ring, segment = SegmentRings * Ring;
        var v = new Vector3[head + tail + Room * segment];
        var mesh = new Mesh { Vertices = v };
        var rng = new Random(seed);
        Vector3 At(float along, int k)
        {
            var p = new Vector3(MathF.Cos(k), MathF.Sin(k), 0f);
            SweepMath.Set(ref p, axis, along);
            return p;
        }
        for (int i = 0; i < head; i++) v[i] = At(-0.3f + (i / Ring) * 0.1f, i);
        var b = new SweepBuffers();
        for (int step = 0; step < 60; step++)
        {
            int n = step % 7 == 6 ? 0 : rng.Next(Room + 1);
            for (int k = 0; k < n; k++)
                for (int i = 0; i < segment; i++) v[head + tail + k * segment + i] = At((k + 1) * 0.3f + (i / Ring) * 0.15f - 0.15f, i);
            for (int i = 0; i < tail; i++) v[head + i] = At(n * 0.3f + 0.1f + (i / Ring) * 0.1f, i);
            if (step % 5 == 4) v[rng.Next(head)] = At((float)rng.NextDouble() * n * 0.3f, 1);
            if (step % 9 == 8) v[rng.Next(head)] = At(-0f, 2);
            AssertPrepared(b, mesh, head + tail + n * segment, axis, $"step {step}, {n} segments");
        }
    }

    [Fact]
    public void KeysThatTheShiftMakesEqualGoByIndex()
    {
        // Far from the origin the half-length shift rounds 0.5 and the next float up to the same key.
        var v = new[] { new Vector3(0, 0, 1e6f), new Vector3(0, 0, MathF.BitIncrement(0.5f)), new Vector3(0, 0, 0.5f), new Vector3(0, 0, 0f) };
        var mesh = new Mesh { Vertices = v };
        var b = new SweepBuffers();
        AssertPrepared(b, mesh, 4, 2, "first");
        v[3] = new Vector3(0, 0, -1f);
        AssertPrepared(b, mesh, 4, 2, "again");
    }

    /// <summary>A NaN coordinate once kept the sort merging for ever; such vertices now go last, in their order.</summary>
    [Fact]
    public void NotANumberKeysGoLastAndTheOrderRecoversWhenTheyAreFiniteAgain()
    {
        var v = Enumerable.Range(0, 40).Select(i => new Vector3(0, 0, (i * 7 % 40) * 0.1f)).ToArray();
        var mesh = new Mesh { Vertices = v };
        var b = new SweepBuffers();
        AssertPrepared(b, mesh, 40, 2, "finite");
        v[5] = new Vector3(0, 0, float.NaN);
        v[30] = new Vector3(0, 0, float.NaN);
        b.Prepare(mesh, 40, 2, 1, 1f, new Mesh());
        var finite = Enumerable.Range(0, 40).Where(i => i != 5 && i != 30).OrderBy(i => v[i].Z);
        Assert.Equal(finite.Append(5).Append(30), b.Ordered.Take(40));
        v[5] = new Vector3(0, 0, 0.55f);
        v[30] = new Vector3(0, 0, 0.05f);
        AssertPrepared(b, mesh, 40, 2, "finite again");
    }

    [Theory]
    [InlineData(new[] { float.NaN, 1f })]
    [InlineData(new[] { 2f, float.NaN, 1f, float.NaN, 0f })]
    [InlineData(new[] { float.NaN, float.NaN })]
    public void SortingKeysWithNaNsEnds(float[] keys)
    {
        var items = Enumerable.Range(0, keys.Length).ToArray();
        var expected = items.Where(i => !float.IsNaN(keys[i])).OrderBy(i => keys[i]).Concat(items.Where(i => float.IsNaN(keys[i]))).ToArray();
        var sorted = (float[])keys.Clone();
        SweepMath.SortByKey(sorted, items);
        Assert.Equal(expected, items);
    }
}
