/*
 * Times one headless frame over 1,000 scene objects, built once in Setup and then stepped by the
 * benchmark until Cleanup disposes the host.
 */
using BenchmarkDotNet.Attributes;
using Wormline.Engine;

namespace Wormline.Bench;

/// <summary>The cost of the frame runner itself: an empty headless frame with 1,000 objects.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    HeadlessHost host = null!;

    sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.LocalPosition += new System.Numerics.Vector3(0, 0, Time.DeltaTime);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("o" + i);
            // Even indices only: 500 objects move in each frame and 500 are left without an added
            // component.
            if (i % 2 == 0) o.AddComponent<Spinner>();
        }
        host.Step(2);
    }

    [Benchmark]
    public void EmptyFrameWith1000Objects() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
