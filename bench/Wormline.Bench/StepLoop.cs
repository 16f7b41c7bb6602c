namespace Wormline.Bench;

/// <summary>Runs one benchmark's workload a given number of times outside BenchmarkDotNet, for a profiler or
/// callgrind to watch: <c>dotnet Wormline.Bench.dll steps rope 2000</c>. Instruction counts from two lengths of run,
/// subtracted, give the cost of the steady step without the start-up.</summary>
static class StepLoop
{
    public static int Run(string[] args)
    {
        string what = args.Length > 1 ? args[1] : "rope";
        int n = args.Length > 2 && int.TryParse(args[2], out var v) ? v : 1000;
        Action step;
        Action cleanup;
        Action finish = () => { };
        switch (what)
        {
            case "rope":
            {
                var b = new RopeBench();
                b.Setup();
                step = b.SolverStep;
                var solverField = typeof(RopeBench).GetField("solver", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                finish = () => Console.WriteLine($"state {State((Wormline.Engine.RopeSolver)solverField.GetValue(b)!):x16}");
                if (Environment.GetEnvironmentVariable("STEPLOOP_COUNTS") == "1")
                {
                    var f = typeof(Wormline.Engine.RopeSolver).GetField("candCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                    var s = (Wormline.Engine.RopeSolver)typeof(RopeBench).GetField("solver", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(b)!;
                    for (int i = 0; i < 400; i++) { b.SolverStep(); if (i % 40 == 0) Console.WriteLine($"cand {f.GetValue(s)} contacts {s.Contacts.Count}"); }
                }
                cleanup = b.Cleanup;
                break;
            }
            case "ours" or "peer" or "plain":
            {
                var b = new PeerBench { Particles = args.Length > 3 && int.TryParse(args[3], out var p) ? p : 100 };
                b.Setup();
                step = what == "ours" ? b.OurStep : what == "peer" ? b.PeerStep : b.PlainStep;
                var solverField = typeof(PeerBench).GetField("solver", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
                if (what == "ours") finish = () => Console.WriteLine($"state {State((Wormline.Engine.RopeSolver)solverField.GetValue(b)!):x16}");
                cleanup = b.Cleanup;
                break;
            }
            case "grow" or "steady":
            {
                var b = new MeshBendBench { Segments = 25 };
                b.Setup();
                step = what == "grow" ? b.FrameWithSegmentChange : b.FrameWithoutSegmentChange;
                cleanup = b.Cleanup;
                break;
            }
            default:
                Console.Error.WriteLine($"steps: unknown workload '{what}' (rope, ours, peer, plain, grow, steady)");
                return 2;
        }
        // Timed in batches of 500: the fastest batch is the least disturbed by the other work on a shared machine.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var batches = new List<double>();
        for (int i = 0; i < n;)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            int m = Math.Min(500, n - i);
            for (int j = 0; j < m; j++) step();
            i += m;
            if (m == 500) batches.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / m);
        }
        batches.Sort();
        string fastest = batches.Count > 0 ? $", fastest batch {batches[0]:0.00} us, median {batches[batches.Count / 2]:0.00} us" : "";
        Console.WriteLine($"{what}: {n} runs, {clock.Elapsed.TotalMilliseconds * 1000 / n:0.00} us each (wall time, all runs){fastest}");
        finish();
        cleanup();
        return 0;
    }

    /// <summary>A hash of every bit of the particles' state and the last contacts, to see that a change to the
    /// solver plays exactly the same.</summary>
    static ulong State(Wormline.Engine.RopeSolver s)
    {
        ulong h = 1469598103934665603;
        void Mix(float f) { h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211; }
        for (int i = 0; i < s.IndexCount; i++)
        {
            var p = s.Positions[i]; var v = s.Velocities[i];
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(p.W); Mix(v.X); Mix(v.Y); Mix(v.Z); Mix(v.W);
        }
        foreach (var c in s.Contacts)
        {
            Mix(c.Particle); Mix(c.ColliderIndex); Mix(c.Distance);
            Mix(c.Normal.X); Mix(c.Normal.Y); Mix(c.Normal.Z); Mix(c.Point.X); Mix(c.Point.Y); Mix(c.Point.Z);
        }
        return h;
    }
}
