using BenchmarkDotNet.Attributes;

namespace Wormline.Bench;

/// <summary>The machine's scalar limit for the rope step: as many single floating-point operations as the step
/// does (about 67,000 for 100 particles, 4 substeps, 20 colliders), one multiply and one add per operation pair,
/// in sixteen independent chains so that the processor's floating-point units are never left waiting. Nothing
/// scalar can do that work faster; run it beside the rope benchmarks and read the step against it.</summary>
[MinColumn, MedianColumn]
public class ScalarLimit
{
    /// <summary>Floating-point operations in one rope step of the reference workload.</summary>
    public const int StepOperations = 67_000;

    float m = 0.999f, c = 1e-4f;

    [Benchmark]
    public float ScalarOperations()
    {
        float a0 = 1, a1 = 2, a2 = 3, a3 = 4, a4 = 5, a5 = 6, a6 = 7, a7 = 8;
        float a8 = 9, a9 = 10, a10 = 11, a11 = 12, a12 = 13, a13 = 14, a14 = 15, a15 = 16;
        float mm = m, cc = c;
        // 32 operations a round.
        for (int r = 0; r < StepOperations / 32; r++)
        {
            a0 = a0 * mm + cc; a1 = a1 * mm + cc; a2 = a2 * mm + cc; a3 = a3 * mm + cc;
            a4 = a4 * mm + cc; a5 = a5 * mm + cc; a6 = a6 * mm + cc; a7 = a7 * mm + cc;
            a8 = a8 * mm + cc; a9 = a9 * mm + cc; a10 = a10 * mm + cc; a11 = a11 * mm + cc;
            a12 = a12 * mm + cc; a13 = a13 * mm + cc; a14 = a14 * mm + cc; a15 = a15 * mm + cc;
        }
        return a0 + a1 + a2 + a3 + a4 + a5 + a6 + a7 + a8 + a9 + a10 + a11 + a12 + a13 + a14 + a15;
    }
}
