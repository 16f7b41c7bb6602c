namespace Wormline.Quality.Tests;

/// <summary>Environment switches of the long-running checks, so CI can turn them up in a step of its own.</summary>
static class Knobs
{
    /// <summary>Variants per fuzzed reader (WORMLINE_FUZZ_CASES, default 3000).</summary>
    public static int FuzzCases => Int("WORMLINE_FUZZ_CASES", 3000);

    /// <summary>The fuzz generator's seed (WORMLINE_FUZZ_SEED, default 8); a failure message names it.</summary>
    public static int FuzzSeed => Int("WORMLINE_FUZZ_SEED", 8);

    /// <summary>Level changes of the soak (WORMLINE_SOAK_CHANGES, default 100).</summary>
    public static int SoakChanges => Int("WORMLINE_SOAK_CHANGES", 100);

    static int Int(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;
}
