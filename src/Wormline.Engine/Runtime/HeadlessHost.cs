using System.Numerics;

namespace Wormline.Engine;

/// <summary>Runs the engine's frame loop without a window: a fixed frame time and injected input.
/// Tests and benchmarks play the game through it; the desktop host runs the same loop with a window.</summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    public InjectedInput Input { get; } = new();
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, int seed = 0, int width = 540, int height = 960)
    {
        FrameTime = frameTime;
        World = new World(seed);
        World.Screen.Width = width;
        World.Screen.Height = height;
        World.Input.Source = Input;
    }

    public int Frame => World.Time.FrameCount;

    public void Step(int frames = 1)
    {
        World.MakeCurrent();
        for (int i = 0; i < frames; i++) World.RunFrame(FrameTime);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-4);
        Step(Math.Max(0, frames));
    }

    /// <summary>Steps until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // Pointer input in screen pixels, origin bottom-left.
    public void PointerDown(float x, float y) => Input.Press(x, y);
    public void PointerMove(float x, float y) => Input.MoveTo(x, y);
    public void PointerUp() => Input.Release();
    public Vector2 PointerPosition => Input.Position;
    public void KeyDown(Key k) => Input.Keys.Add(k);
    public void KeyUp(Key k) => Input.Keys.Remove(k);

    public void Dispose() => World.Dispose();
}
