using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.Tools;

public static class Utils
{
    /// <summary>Fisher–Yates shuffle in place, drawing from the engine's random generator.</summary>
    public static void Shuffle<T>(T[] array)
    {
        for (int n = array.Length; n > 1; n--)
        {
            int k = Rng.Range(0, n);
            (array[n - 1], array[k]) = (array[k], array[n - 1]);
        }
    }

    /// <summary>The same shuffle from a generator of its own: one seed and one length always give one permutation.</summary>
    public static void Shuffle<T>(T[] array, int seed)
    {
        var random = new Random(seed);
        for (int n = array.Length; n > 1; n--)
        {
            int k = random.Next(0, n);
            (array[n - 1], array[k]) = (array[k], array[n - 1]);
        }
    }
}
