/*
 * Times two parts of the UI work on one tree that Setup builds: listing what to draw, and a frame
 * with a moving pointer. Setup leaves the pointer pressed and steps the host before measuring.
 * Both benchmarks share that host, so the routing one depends on the press made there.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wormline.Engine;

namespace Wormline.Bench;

/// <summary>The UI layer per frame on a screen-sized tree (six screens of ten widgets, a slider, a full-screen touch
/// surface): building the draw list, and routing a held, moving pointer.</summary>
[MemoryDiagnoser]
public class UiBench
{
    HeadlessHost host = null!;
    UiSystem ui = null!;
    readonly List<UiDrawItem> items = new();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        UiFactory.CreateStretched("Surface", canvas.Transform).SceneObject.AddComponent<Image>().Color = Color.Clear;
        for (int s = 0; s < 6; s++)
        {
            var screen = UiFactory.CreateStretched("Screen" + s, canvas.Transform);
            screen.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            // The buttons sit at y = -300, -180, -60 and 60.
            for (int i = 0; i < 4; i++)
                UiFactory.CreateButton("Button" + i, screen, new Vector2(300, 90), "Button", Color.Blue).Transform.LocalPosition = new Vector3(0, i * 120 - 300, 0);
            UiFactory.CreateText("Title", screen, new Vector2(600, 80), "Level 1", 60);
            UiFactory.CreateImage("Icon", screen, new Vector2(80, 80), Color.White, ImageShape.Ellipse);
        }
        UiFactory.CreateSlider("Slider", canvas.Transform, new Vector2(400, 40), Color.Gray, Color.Green);
        ui = UiSystem.For(host.World);
        host.PointerDown(270, 480);
        host.Step(2);
        UiDrawList.Build(host.World, items);
    }

    [Benchmark]
    public int BuildDrawList()
    {
        UiDrawList.Build(host.World, items);
        // Returning the count gives the benchmark a used result, so the work can't be optimised
        // away.
        return items.Count;
    }

    [Benchmark]
    public void RouteHeldMovingPointer()
    {
        // The mask keeps x between 200 and 263: frame 63 gives 263 and frame 64 starts again at
        // 200, so the pointer moves on every call.
        host.PointerMove(200 + (frame++ & 63), 480);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
