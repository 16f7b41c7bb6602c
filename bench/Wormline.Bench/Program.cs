/*
 * Picks the runner from the first argument; unmatched arguments go to BenchmarkDotNet, whose path
 * returns 0.
 */
using BenchmarkDotNet.Running;

namespace Wormline.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "steps") return StepLoop.Run(args);
        if (args.Length > 0 && args[0] == "loudness") return LoudnessTable.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
