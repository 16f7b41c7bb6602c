using System.Numerics;

namespace Wormline.Engine;

/// <summary>The frame loop without a window: a fixed frame time and injected input (or a script). The headless
/// program, tests and benchmarks play the game through it.</summary>
public class HeadlessHost : Host
{
    public InjectedInput Input { get; }
    /// <summary>Seconds each frame stands for.</summary>
    public float FrameTime { get; set; }

    public HeadlessHost(float frameTime = 1f / 60f, int seed = 0, int width = 540, int height = 960)
        : this(NewWorld(seed, width, height), frameTime) { }

    /// <summary>Runs an existing world (its screen size as it is).</summary>
    public HeadlessHost(World world, float frameTime = 1f / 60f) : this(world, new InjectedInput(), frameTime) { }

    HeadlessHost(World world, InjectedInput input, float frameTime) : base(world, input)
    {
        Input = input;
        FrameTime = frameTime;
    }

    static World NewWorld(int seed, int width, int height)
    {
        var world = new World(seed);
        world.Screen.Width = width;
        world.Screen.Height = height;
        return world;
    }

    protected override float NextFrameTime() => FrameTime;

    public int Frame => World.Time.FrameCount;

    /// <summary>Runs <paramref name="frames"/> frames (fewer if the frame limit is reached first).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepFrame();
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
}
