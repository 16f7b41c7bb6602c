namespace Wormline.Engine;

/// <summary>A seedable random generator (xoshiro128**), identical on every platform and runtime. Each world has
/// its own, seeded from the world's seed, so one world's draws never shift another's.</summary>
public sealed class RandomGenerator
{
    uint s0, s1, s2, s3;

    public RandomGenerator(int seed = 0) => Seed(seed);

    public void Seed(int seed)
    {
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = (uint)SplitMix(ref x); s1 = (uint)SplitMix(ref x); s2 = (uint)SplitMix(ref x); s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>The generator's whole state (for the play-state hash).</summary>
    internal void CopyState(Span<uint> into)
    {
        into[0] = s0; into[1] = s1; into[2] = s2; into[3] = s3;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = (x += 0x9E3779B97F4A7C15UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = RotL(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3; s2 ^= t; s3 = RotL(s3, 11);
        return result;
    }

    static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A float in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextUInt() % (uint)(max - min));
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}

/// <summary>Static access to the current world's random generator (code outside any world draws from one of its own).</summary>
public static class Rng
{
    static readonly RandomGenerator Fallback = new();
    static RandomGenerator G => World.Current?.Random ?? Fallback;

    public static void Seed(int seed) =>
        (World.Current?.Random ?? throw new InvalidOperationException("Rng: seeded outside a world (make a world current first)")).Seed(seed);
    public static uint NextUInt() => G.NextUInt();
    /// <summary>A float in [0, 1].</summary>
    public static float Value => G.Value;
    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public static int Range(int min, int max) => G.Range(min, max);
    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => G.Range(min, max);
}
