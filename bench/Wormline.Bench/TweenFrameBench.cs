/*
 * Times a headless frame while 1,000 tweens run. Setup creates them on 850 objects, and since
 * their loops have no end, they are still running however many iterations the benchmark makes.
 */
using BenchmarkDotNet.Attributes;
using Wormline.Engine;
using Wormline.Engine.Tweening;

namespace Wormline.Bench;

/// <summary>A headless frame with 1,000 tweens running: 800 transform tweens that loop forever and
/// 200 more inside 50 looping sequences of four steps.</summary>
[MemoryDiagnoser]
public class TweenFrameBench
{
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        for (int i = 0; i < 800; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            // Targets run from 1 to 7 and durations from 0.5 to 1.5 seconds, so the tweens do not
            // turn round together.
            t.TweenLocalPositionX(1 + i % 7, 0.5f + i % 5 * 0.25f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 50; i++)
        {
            var t = new SceneObject("s" + i).Transform;
            // Join runs the rotation alongside the first scale, so a cycle lasts 0.2 + 0.2 + 0.4 +
            // 0.2 = 1 second.
            Tweens.Sequence()
                .Append(t.TweenScale(1.1f, 0.2f))
                .Join(t.TweenLocalRotation(new System.Numerics.Vector3(0, 0, 20), 0.2f))
                .Append(t.TweenScale(0.9f, 0.2f))
                .Append(t.TweenLocalPositionY(2, 0.4f).SetEase(Ease.OutBack))
                .AppendInterval(0.2f)
                .SetLoops(-1);
        }
        host.Step(2);
    }

    [Benchmark]
    public void FrameWith1000RunningTweens() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
