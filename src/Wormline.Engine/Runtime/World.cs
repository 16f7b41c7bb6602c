
namespace Wormline.Engine;

/// <summary>A physics system advanced in whole fixed steps (the rope solvers).</summary>
public interface IFixedStepper
{
    /// <summary>Advance by one fixed step of <paramref name="dt"/> seconds of game time.</summary>
    void FixedStep(float dt);
}

/// <summary>A system the frame runner calls at one stage of the frame (UI routing after input, tweens, drawing).</summary>
public interface IFrameSystem
{
    void Run(World world);
}

/// <summary>The engine instance: the objects of the loaded scenes, time, input, screen and the frame runner.
/// One world is current at a time on a thread; hosts (desktop and headless) create it and run its frames.</summary>
public sealed class World : IDisposable
{
    /// <summary>The world whose frame runs on this thread (set by its constructor, <see cref="MakeCurrent"/> and every
    /// frame). Per thread, so that worlds on different threads, as in tests run side by side, never see each other.</summary>
    public static World? Current { get => current; private set => current = value; }
    [ThreadStatic] static World? current;

    public Clock Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    /// <summary>This world's random generator, seeded with the world's seed.</summary>
    public RandomGenerator Random { get; }
    public SceneManager Scenes { get; }
    /// <summary>The timed routines and delayed calls of this world's behaviours.</summary>
    public Scheduler Scheduler { get; }
    /// <summary>Who wakes, starts, updates and is destroyed when: the bookkeeping behind scene objects and components.</summary>
    internal ObjectLifecycle Objects { get; }
    // Objects and values that hosts and layers hang on the world (the tween manager, the UI router, the renderer's
    // caches), one per type.
    readonly Dictionary<Type, object> services = new();

    /// <summary>
    /// Called in list order within each fixed step, so every stepper finishes a step before any of
    /// them begins the next.
    /// </summary>
    public readonly List<IFixedStepper> FixedSteppers = new();
    /// <summary>Run after input is sampled (pointer routing to widgets).</summary>
    public readonly List<IFrameSystem> InputSystems = new();
    /// <summary>Run after timed routines (tweens).</summary>
    public readonly List<IFrameSystem> TweenSystems = new();
    /// <summary>Draw the frame (3D scene, UI canvas, then the immediate GUI commands).</summary>
    public readonly List<IFrameSystem> DrawSystems = new();

    internal readonly List<GuiCommand> guiCommands = new();
    public IReadOnlyList<GuiCommand> GuiCommands => guiCommands;

    double fixedAccumulator;
    bool disposed;

    public World(int seed = 0)
    {
        Current = this;
        Random = new RandomGenerator(seed);
        Scenes = new SceneManager(this);
        Scheduler = new Scheduler(Time);
        Objects = new ObjectLifecycle(Scheduler);
    }

    /// <summary>Makes this world the current one (for hosts that keep several, one at a time).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetService<T>(Func<World, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when none has been set or made.</summary>
    public T? FindService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Sets (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public int LiveObjectCount => Objects.LiveObjectCount;
    public IEnumerable<SceneObject> LiveObjects => Objects.LiveObjects;
    public int BehaviourCount => Objects.BehaviourCount;

    /// <summary>Objects and components created inside a batch wake together when the batch ends,
    /// so a component's Awake can find every other component created with it.</summary>
    public IDisposable BeginBatch() => Objects.BeginBatch();

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="rawDelta"/> seconds of real time, in the engine's fixed order.</summary>
    public void RunFrame(float rawDelta)
    {
        Current = this;
        Time.Advance(rawDelta);

        // 1. Input, then pointer routing to widgets.
        Input.Sample(Time.UnscaledDeltaTime);
        RunSystems(InputSystems);

        // 2. First-frame set-up.
        Objects.RunStarts();

        // 3. Physics in whole fixed steps.
        fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (fixedAccumulator >= Clock.FixedDeltaTime - 1e-7 && steps < 32)
        {
            fixedAccumulator -= Clock.FixedDeltaTime;
            steps++;
            for (int i = 0; i < FixedSteppers.Count; i++)
            {
                try { FixedSteppers[i].FixedStep(Clock.FixedDeltaTime); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        if (fixedAccumulator < 0) fixedAccumulator = 0;
        PhysicsStepsLastFrame = steps;

        // 4. Per-frame updates in creation order.
        Objects.RunUpdates();

        // 5. Timed routines and delayed calls that are due.
        Scheduler.RunDue();

        // 6. Tweens.
        RunSystems(TweenSystems);

        // 7. After-all-updates updates.
        Objects.RunLateUpdates();

        // 8. Drawing: the immediate GUI pass records commands, then the host draws 3D, UI and those commands.
        guiCommands.Clear();
        Objects.RunGui();
        RunSystems(DrawSystems);

        // 9. End of frame: destruction, then scene swaps.
        Objects.FlushDestroyQueue();
        Scenes.CompleteDueLoads();
        Objects.FlushDestroyQueue();
        Objects.Compact();
        Scheduler.Compact();
    }

    /// <summary>
    /// Set before the updates run, so they see the count of their own frame, from 0 to 32.
    /// </summary>
    public int PhysicsStepsLastFrame { get; private set; }

    void RunSystems(List<IFrameSystem> systems)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].Run(this); } catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var prev = Current;
        // Destruction callbacks must see this world as current. Afterwards the previous world is
        // restored, or null if it was this one.
        Current = this;
        // Works on a copy of the scene list and destroys objects directly, since no later frame
        // would flush the queue.
        foreach (var s in Scenes.AllScenes().ToArray())
            foreach (var root in s.GetRootObjects()) root.DestroyImmediate();
        Current = prev == this ? null : prev;
    }
}
