/*
 * Drives a headless world frame by frame and checks the order in which objects wake, start, update
 * and die, how scenes replace each other, how routines and delayed calls wait, what a template
 * copy shares with its source, and which input edges a frame sees. Tests act between calls to Step
 * and then compare logs or object state. Recorder writes to one static list, so the classes that
 * use it empty it before and after a test, and all the test classes join one collection so that
 * they never run side by side.
 */
using System.Numerics;
using Wormline.Engine.Tweening;

namespace Wormline.Engine.Tests;

/// <summary>Writes every lifecycle callback to a shared log, tagged with the object's name.</summary>
sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static, so that callbacks from different objects land in one sequence and their relative
    /// order can be asserted. The price is that it outlives a test and has to be cleared by hand.
    /// </summary>
    public static readonly List<string> Events = new();
    public Recorder? Partner;
    /// <summary>
    /// True only if the partner had already woken when this object's Awake ran. Of two recorders
    /// pointing at each other, only the later one to wake can set it, which shows the order within
    /// a batch.
    /// </summary>
    [NonSerialized] public bool SawPartnerAwakeInAwake;
    [NonSerialized] public bool Awoken;

    void Add(string what) => Events.Add($"{Name}.{what}");
    /// <summary>
    /// Awoken is set before the partner is looked at, so the second of a pair finds the first
    /// already marked. With no partner the pattern fails to match and the flag stays false.
    /// </summary>
    protected override void Awake() { Awoken = true; SawPartnerAwakeInAwake = Partner is { Awoken: true }; Add("Awake"); }
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnGui() => Add("OnGui");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

[Collection(SerialTests.Name)]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// A fresh host for each test, since xUnit constructs the class anew for every case. Tests
    /// create objects without passing a world and expect this host to step them.
    /// </summary>
    readonly HeadlessHost host = new();

    public LifecycleTests() => Recorder.Events.Clear();
    /// <summary>
    /// The host goes first, so that any callbacks its shutdown sets off are cleared as well and
    /// don't leak into the next test's log.
    /// </summary>
    public void Dispose() { host.Dispose(); Recorder.Events.Clear(); }

    /// <summary>
    /// The dot is part of the prefix, so asking for "t" gives "t.Awake" but not "tail.Awake".
    /// </summary>
    static List<string> Of(string name) => Recorder.Events.Where(e => e.StartsWith(name + ".")).ToList();

    [Fact]
    public void ObjectsCreatedTogetherAllWakeBeforeAnyStartAndStartPrecedesUpdate()
    {
        // Leaving the using block ends the batch and releases the wake calls. The empty log inside
        // it shows that AddComponent alone wakes nothing while a batch is open.
        using (host.World.BeginBatch())
        {
            new SceneObject("a").AddComponent<Recorder>();
            var b = new SceneObject("b");
            b.AddComponent<Recorder>();
            new SceneObject("c", b.Transform).AddComponent<Recorder>();
            Assert.Empty(Recorder.Events);
        }
        // Awake and OnEnable run as a pair for one object before the next object wakes, in
        // creation order; "c" comes last here, being both the newest and a child of "b".
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable" }, Recorder.Events);
        Recorder.Events.Clear();
        host.Step();
        // The frame goes stage by stage, not object by object: all three finish Start before any
        // Update, and all finish Update before any LateUpdate.
        Assert.Equal(new[]
        {
            "a.Start", "b.Start", "c.Start",
            "a.Update", "b.Update", "c.Update",
            "a.LateUpdate", "b.LateUpdate", "c.LateUpdate",
            "a.OnGui", "b.OnGui", "c.OnGui",
        }, Recorder.Events);
        Recorder.Events.Clear();
        // A second frame shows that Start isn't repeated while the object lives on.
        host.Step();
        Assert.DoesNotContain(Recorder.Events, e => e.EndsWith(".Start"));
    }

    [Fact]
    public void TemplateCopyWakesAsOneBatchWithItsReferencesPointingIntoTheCopy()
    {
        var template = SceneObject.CreateTemplate("t");
        var head = template.AddComponent<Recorder>();
        var tail = new SceneObject("tail", template.Transform).AddComponent<Recorder>();
        // The references form a cycle, head to tail and back, so the copy has to map both
        // directions and can't rely on one object being finished before the other.
        head.Partner = tail;
        tail.Partner = head;
        host.Step();
        Assert.Empty(Recorder.Events); // a template never wakes

        var copy = SceneObject.Instantiate(template);
        var copyHead = copy.GetComponent<Recorder>()!;
        var copyTail = copy.Transform.Find("tail")!.SceneObject.GetComponent<Recorder>()!;
        // Same, not Equal: a copy that still pointed at the template's recorders would hold valid
        // objects, but the wrong ones.
        Assert.Same(copyTail, copyHead.Partner);
        Assert.Same(copyHead, copyTail.Partner);
        Assert.True(copyTail.SawPartnerAwakeInAwake, "the tail wakes after the head of the same copy");
        Assert.Equal(new[] { "t.Awake", "t.OnEnable", "tail.Awake", "tail.OnEnable" }, Recorder.Events);
        host.Step();
        // The first four entries are the wake calls already checked above; the next four are the
        // start and update stages. LateUpdate and OnGui follow them and are left out of the
        // comparison.
        Assert.Equal(new[] { "t.Start", "tail.Start", "t.Update", "tail.Update" }, Recorder.Events.Skip(4).Take(4));
        // Instantiating woke only the copy; the template's own component is still asleep.
        Assert.False(head.Awoken);
    }

    /// <summary>
    /// The log is read only after the step, so this fixes the order of the callbacks and that all
    /// of them have run by the end of that frame, not the moment at which Awake came.
    /// </summary>
    [Fact]
    public void ObjectCreatedBetweenFramesRunsItsWholeLifecycleOnTheNextFrame()
    {
        var o = new SceneObject("late");
        o.AddComponent<Recorder>();
        host.Step();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate", "late.OnGui" }, Recorder.Events);
    }

    [Fact]
    public void ActivatingObjectsInsideABatchWakesOrReEnablesThem()
    {
        // A scene builder (which runs in a batch) switching on an object that already exists.
        var sleeper = new SceneObject("sleeper");
        // Switched off before the component is added, so this recorder has never woken and
        // activation must give it a first Awake. The other object wakes, is then switched off, and
        // needs only OnEnable.
        sleeper.SetActive(false);
        sleeper.AddComponent<Recorder>();
        var paused = new SceneObject("paused");
        paused.AddComponent<Recorder>();
        paused.SetActive(false);
        // Clearing here matters for "paused", whose first OnEnable would otherwise satisfy the
        // check below without any re-enabling.
        Recorder.Events.Clear();
        using (host.World.BeginBatch())
        {
            sleeper.SetActive(true);
            paused.SetActive(true);
        }
        Assert.Contains("sleeper.Awake", Recorder.Events);
        Assert.Contains("paused.OnEnable", Recorder.Events);
        Recorder.Events.Clear();
        host.Step();
        Assert.Contains("sleeper.Update", Recorder.Events);
        Assert.Contains("paused.Update", Recorder.Events);
    }

    /// <summary>
    /// The victim is created before the killer and so updates first; its later LateUpdate and OnGui
    /// are the ones that show a marked object finishing its frame.
    /// </summary>
    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var victim = new SceneObject("victim");
        var r = victim.AddComponent<Recorder>();
        var killer = new SceneObject("killer").AddComponent<Killer>();
        killer.Victim = victim;
        host.Step();
        // The victim still ran its late update and GUI pass in the frame it was marked.
        Assert.Equal(new[] { "victim.Update", "victim.LateUpdate", "victim.OnGui", "victim.OnDisable", "victim.OnDestroy" },
            Of("victim").Where(e => !e.EndsWith("Awake") && !e.EndsWith("OnEnable") && !e.EndsWith("Start")));
        Assert.True(killer.VictimAliveAfterDestroyCall);
        Assert.True(victim.IsDestroyed);
        Assert.Null(SceneObject.Find("victim"));
        Recorder.Events.Clear();
        host.Step();
        // The killer is still alive and still updating, but it isn't a Recorder, so an empty log
        // means that nothing more reached the victim.
        Assert.Empty(Recorder.Events);
        _ = r;
    }

    sealed class Killer : Behaviour
    {
        public SceneObject? Victim;
        [NonSerialized] public bool VictimAliveAfterDestroyCall;
        protected override void Update()
        {
            // On the frame after the kill this returns early, so the flag keeps the answer taken
            // right after the Destroy call.
            if (Victim is null || Victim.IsDestroyed) return;
            Victim.Destroy();
            // Checks two things straight after the call: the object isn't flagged as destroyed
            // yet, and a lookup by name still finds it.
            VictimAliveAfterDestroyCall = !Victim.IsDestroyed && SceneObject.Find("victim") == Victim;
        }
    }

    [Fact]
    public void DisabledComponentsAndInactiveObjectsGetNoPerFrameCalls()
    {
        var off = new SceneObject("off").AddComponent<Recorder>();
        var parent = new SceneObject("parent");
        new SceneObject("child", parent.Transform).AddComponent<Recorder>();
        Recorder.Events.Clear();
        // Both are switched off before any frame has run, so their Start is still owed. The second
        // half shows it waits through the three idle frames and runs on the first frame after they
        // are switched on again.
        off.Enabled = false;
        parent.SetActive(false);
        host.Step(3);
        Assert.Equal(new[] { "off.OnDisable", "child.OnDisable" }, Recorder.Events);

        Recorder.Events.Clear();
        off.Enabled = true;
        parent.SetActive(true);
        host.Step();
        // Only the first six entries are compared: the two OnEnable calls made between frames,
        // then Start and Update from the step.
        Assert.Equal(new[] { "off.OnEnable", "child.OnEnable", "off.Start", "child.Start", "off.Update", "child.Update" },
            Recorder.Events.Take(6));
    }

    [Fact]
    public void FrameStagesRunInTheirOrder()
    {
        var order = new List<string>();
        host.World.InputSystems.Add(new Stage(order, "input"));
        host.World.FixedSteppers.Add(new Stepper(order));
        host.World.TweenSystems.Add(new Stage(order, "tweens"));
        host.World.DrawSystems.Add(new Stage(order, "draw"));
        host.World.Scenes.Register("Next", _ => order.Add("scene built"));
        host.World.Scenes.SceneLoaded += (_, _) => order.Add("scene loaded");
        var probe = new SceneObject("probe").AddComponent<StageProbe>();
        probe.Order = order;
        // Requested before the step, so that the load falls at the end of the same frame, and its
        // place after the destroy stage can be read from the one list.
        host.World.Scenes.LoadSceneAsync("Next");
        host.Step();
        Assert.Equal(new[]
        {
            "input", "start", "physics", "update", "routine", "tweens", "late", "gui", "draw", "destroy", "scene built", "scene loaded",
        }, order);
    }

    [Theory]
    [InlineData(2f, 1f / 3f, 20)]
    [InlineData(0.5f, 1f / 3f, 20)]
    [InlineData(0.25f, 0.25f, 15)]
    public void ALongFrameAdvancesGameTimeByAtMostAThirdOfASecond(float frame, float gameTime, int physicsSteps)
    {
        // The expected counts come from 60 physics steps a second: a third of a second gives 20
        // and a quarter gives 15. A 2 s frame is cut to a third and so gives 20 steps, not 120.
        int steps = 0;
        host.World.FixedSteppers.Add(new Counter(() => steps++));
        host.FrameTime = frame;
        host.Step();
        Assert.Equal(gameTime, host.World.Time.DeltaTime);
        Assert.Equal((double)gameTime, host.World.Time.TimeAsDouble);
        // Unscaled time takes the whole frame, so after a 2 s frame it reads 2 while game time
        // reads a third of a second.
        Assert.Equal((double)frame, host.World.Time.UnscaledTimeAsDouble);
        Assert.Equal(physicsSteps, steps);
    }

    sealed class Counter(Action step) : IFixedStepper
    {
        public void FixedStep(float dt) => step();
    }

    sealed class Stage(List<string> order, string name) : IFrameSystem
    {
        public void Run(World world) => order.Add(name);
    }

    sealed class Stepper(List<string> order) : IFixedStepper
    {
        /// <summary>
        /// One frame may hold several fixed steps; only the first is logged, so the expected order
        /// has a single "physics" however many there are.
        /// </summary>
        bool once;
        public void FixedStep(float dt) { if (!once) order.Add("physics"); once = true; }
    }

    sealed class StageProbe : Behaviour
    {
        [NonSerialized] public List<string> Order = new();
        protected override void Awake() => StartRoutine(Body());
        protected override void Start() => Order.Add("start");
        /// <summary>
        /// Runs to the yield when Awake starts it, and logs only on resuming. Order is read after
        /// the yield, by which time the test has swapped in the shared list.
        /// </summary>
        System.Collections.IEnumerator Body() { yield return null; Order.Add("routine"); }
        protected override void Update() { Order.Add("update"); }
        protected override void LateUpdate() => Order.Add("late");
        /// <summary>
        /// Destroying itself here, before the draw stage, lets the log show that "destroy" still
        /// comes after "draw".
        /// </summary>
        protected override void OnGui() { Order.Add("gui"); Destroy(SceneObject); }
        protected override void OnDestroy() => Order.Add("destroy");
    }
}

/// <summary>
/// Scene loading seen from outside: builders are registered by name, then loads are requested and
/// the host is stepped until they take effect.
/// </summary>
[Collection(SerialTests.Name)]
public sealed class SceneLoadTests : IDisposable
{
    readonly HeadlessHost host = new();

    public SceneLoadTests() => Recorder.Events.Clear();
    public void Dispose() { host.Dispose(); Recorder.Events.Clear(); }

    [Fact]
    public void SurvivorsOutliveALoadAndTheRestAreDestroyedBeforeTheNewSceneIsBuilt()
    {
        var scenes = host.World.Scenes;
        scenes.Register("Gameplay", _ => new SceneObject("fresh").AddComponent<Recorder>());
        // Loads the first "fresh" object at once, so that the later load of the same scene has
        // something to destroy.
        scenes.LoadSceneNow("Gameplay");
        var keeper = new SceneObject("AppController");
        keeper.AddComponent<Recorder>();
        SceneObject.DontDestroyOnLoad(keeper);
        var keeperChild = new SceneObject("keeperChild", keeper.Transform);
        host.Step();
        Recorder.Events.Clear();

        var op = scenes.LoadSceneAsync("Gameplay");
        host.Step();
        Assert.True(op.IsDone);
        // The log was cleared after the first load, so the OnDestroy belongs to the old "fresh"
        // and the Awake to the new one, although both carry the same name.
        int destroyed = Recorder.Events.IndexOf("fresh.OnDestroy");
        int built = Recorder.Events.LastIndexOf("fresh.Awake");
        Assert.True(destroyed >= 0 && built > destroyed, string.Join(", ", Recorder.Events));
        // The keeper survives because it was marked, and its child survives with it without being
        // marked itself.
        Assert.DoesNotContain("AppController.OnDestroy", Recorder.Events);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keeperChild.IsDestroyed);
        Assert.Same(keeper, SceneObject.Find("AppController"));
        // Both generations share a name, so exactly one match means the old one is gone and the
        // new one is there.
        Assert.Single(SceneObject.FindAll<Recorder>(), r => r.Name == "fresh");
    }

    [Fact]
    public void AsyncLoadCompletesOnALaterFrameAndNotifiesOnce()
    {
        var scenes = host.World.Scenes;
        scenes.Register("Gameplay", _ => new SceneObject("level"));
        int notified = 0, completed = 0;
        string? loadedName = null;
        scenes.SceneLoaded += (s, mode) => { notified++; loadedName = s.Name; Assert.Equal(LoadSceneMode.Single, mode); };
        host.Step();
        var op = scenes.LoadSceneAsync("Gameplay");
        op.Completed += _ => completed++;
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("level"));
        int frame = host.Frame;
        Assert.True(host.RunUntil(() => op.IsDone, 10));
        Assert.True(host.Frame > frame);
        // Extra frames after completion, so that a second notification would show up in the
        // counts.
        host.Step(5);
        Assert.Equal(1, notified);
        Assert.Equal(1, completed);
        Assert.Equal("Gameplay", loadedName);
        Assert.Equal("Gameplay", scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("level"));
        int late = 0;
        // A handler added after completion runs inside the subscription itself; no step separates
        // it from the check.
        op.Completed += _ => late++;   // subscribing after the fact runs at once
        Assert.Equal(1, late);
    }

    [Fact]
    public void LoadingAnUnknownSceneIsReportedAndChangesNothing()
    {
        var keep = new SceneObject("stays");
        // Capture starts before the request, so the error is caught whether the call or a later
        // frame reports it. The operation stays undone, so IsDone alone can't tell a failed load
        // from a pending one.
        using var log = Log.Capture();
        var op = host.World.Scenes.LoadSceneAsync("Nope");
        host.Step(3);
        Assert.Contains(log.Errors, e => e.Contains("Nope"));
        Assert.False(keep.IsDestroyed);
        Assert.False(op.IsDone);
    }
}

[Collection(SerialTests.Name)]
public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Frames of 0.1 s make waits countable: 0.5 s is five frames.
    /// </summary>
    readonly HeadlessHost host = new(frameTime: 0.1f);
    public void Dispose() => host.Dispose();

    sealed class Runner : Behaviour
    {
        [NonSerialized] public readonly List<string> Log = new();
        [NonSerialized] public int Calls;
        public void Ping() => Calls++;
    }

    /// <summary>
    /// The log's length tells the state: one entry means still waiting, two mean the wait is over.
    /// </summary>
    static System.Collections.IEnumerator Steps(List<string> log, object wait)
    {
        log.Add("before");
        yield return wait;
        log.Add("after");
    }

    [Fact]
    public void FrameWaitResumesOnTheNextFrame()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        host.Step();
        r.StartRoutine(Steps(r.Log, Wait.Frame));
        // StartRoutine runs the body up to its first yield at once, without waiting for a frame.
        Assert.Equal(new[] { "before" }, r.Log);
        host.Step();
        Assert.Equal(new[] { "before", "after" }, r.Log);
    }

    [Fact]
    public void GameTimeWaitStandsStillAtTimeScaleZeroAndRealTimeWaitDoesNot()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        var game = new List<string>();
        var real = new List<string>();
        r.StartRoutine(Steps(game, new WaitSeconds(0.5f)));
        r.StartRoutine(Steps(real, new WaitRealtime(0.5f)));
        // Set after both waits have begun. Four frames bring real time to 0.4 s, and the fifth
        // reaches 0.5 s and resumes the real-time routine. The game-time one stands still for all
        // 25 frames, then needs its own five once the scale is back at 1.
        host.World.Time.TimeScale = 0;
        host.Step(4);
        Assert.Single(real);
        host.Step(1);
        Assert.Equal(2, real.Count);
        host.Step(20);
        Assert.Single(game);
        host.World.Time.TimeScale = 1;
        host.Step(4);
        Assert.Single(game);
        host.Step(1);
        Assert.Equal(2, game.Count);
    }

    [Fact]
    public void StoppedRoutinesDoNotResume()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        var a = new List<string>();
        var b = new List<string>();
        var ra = r.StartRoutine(Steps(a, Wait.Frame));
        r.StartRoutine(Steps(b, Wait.Frame));
        r.StopRoutine(ra);
        host.Step();
        Assert.Single(a);
        Assert.Equal(2, b.Count);
        var c = new List<string>();
        r.StartRoutine(Steps(c, new WaitSeconds(1)));
        r.StopAllRoutines();
        // Twenty frames are 2 s, well past the 1 s wait, so a routine that was still alive would
        // have resumed.
        host.Step(20);
        Assert.Single(c);
    }

    [Fact]
    public void DelayedCallByNameRunsOnceAfterItsDelay()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        // 0.35 s falls between two frames: after three steps 0.3 s have passed and nothing runs,
        // and the fourth, at 0.4 s, makes the call.
        r.Invoke(nameof(Runner.Ping), 0.35f);
        Assert.True(r.IsInvoking(nameof(Runner.Ping)));
        host.Step(3);
        Assert.Equal(0, r.Calls);
        host.Step(1);
        Assert.Equal(1, r.Calls);
        host.Step(20);
        Assert.Equal(1, r.Calls);
        Assert.False(r.IsInvoking(nameof(Runner.Ping)));
    }

    [Fact]
    public void DelayedCallOfAnUnknownNameIsReported()
    {
        var r = new SceneObject("r").AddComponent<Runner>();
        using var log = Log.Capture();
        r.Invoke("NoSuchMethod", 0.1f);
        host.Step(3);
        Assert.Contains(log.Errors, e => e.Contains("NoSuchMethod"));
    }
}

[Collection(SerialTests.Name)]
public sealed class TemplateTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Serializable]
    public sealed class Settings { public float Speed; public List<int> Marks = new(); }

    /// <summary>
    /// Holds one field for each case the copy must tell apart: references into the template, a
    /// reference outside it, plain data, an array, a list of references and a mesh.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public Transform? Inside;
        public Transform? Outside;
        public Holder? Sibling;
        public Settings Settings = new();
        public int[] Numbers = Array.Empty<int>();
        public List<Transform> Points = new();
        public Mesh? SharedMesh;
    }

    [Fact]
    public void CopyIsIndependentAndInnerReferencesPointIntoTheCopy()
    {
        var outside = new SceneObject("world anchor").Transform;
        var template = SceneObject.CreateTemplate("Level");
        var root = template.AddComponent<Holder>();
        var child = new SceneObject("spawn", template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 5);
        var other = child.AddComponent<Holder>();
        var mesh = new Mesh();
        root.Inside = child.Transform;
        root.Outside = outside;
        root.Sibling = other;
        root.Settings.Speed = 2;
        root.Settings.Marks.Add(1);
        root.Numbers = new[] { 1, 2 };
        root.Points.Add(child.Transform);
        root.SharedMesh = mesh;

        var copy = SceneObject.Instantiate(template);
        var c = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.Find("spawn")!;
        Assert.Same(copyChild, c.Inside);
        Assert.Same(copyChild.SceneObject.GetComponent<Holder>(), c.Sibling);
        Assert.Same(copyChild, c.Points[0]);
        // The anchor isn't part of the template, so the copy keeps pointing at the very same
        // object; the mesh is likewise shared and not duplicated.
        Assert.Same(outside, c.Outside);
        Assert.Same(mesh, c.SharedMesh);
        Assert.Equal(new Vector3(0, 0, 5), copyChild.LocalPosition);

        // Every change from here is made to the copy, and the template is then read back: a shared
        // Settings, list or array would show 9, a second mark or 100.
        c.Settings.Speed = 9;
        c.Settings.Marks.Add(2);
        c.Numbers[0] = 100;
        copyChild.LocalPosition = Vector3.Zero;
        copy.Name = "renamed";
        Assert.Equal(2, root.Settings.Speed);
        Assert.Equal(new[] { 1 }, root.Settings.Marks);
        Assert.Equal(1, root.Numbers[0]);
        Assert.Equal(new Vector3(0, 0, 5), child.Transform.LocalPosition);
        Assert.Equal("Level", template.Name);

        // Taken after the first copy was altered, so a speed of 2 shows that the values come from
        // the template.
        var second = SceneObject.Instantiate(template);
        Assert.Equal(2, second.GetComponent<Holder>()!.Settings.Speed);
        Assert.NotSame(c.Settings, second.GetComponent<Holder>()!.Settings);
    }

    [Fact]
    public void CopyKeepsInactiveChildrenAndDisabledComponents()
    {
        var template = SceneObject.CreateTemplate("t");
        var hidden = new SceneObject("hidden", template.Transform);
        hidden.SetActive(false);
        template.AddComponent<Holder>().Enabled = false;
        var copy = SceneObject.Instantiate(template);
        Assert.False(copy.Transform.Find("hidden")!.SceneObject.ActiveSelf);
        Assert.False(copy.GetComponent<Holder>()!.Enabled);
        // Transform.Find reaches the inactive child, but the search by name over the world finds
        // neither the template's "hidden" nor the copy's.
        Assert.Null(SceneObject.Find("hidden"));
    }

    [Fact]
    public void TweensOnTheTemplateDoNotTouchTheCopy()
    {
        var template = SceneObject.CreateTemplate("t");
        var copy = SceneObject.Instantiate(template);
        // Started after the copy was made. Ten steps are enough for it to end at 4 on the
        // template, which tweens although it never wakes, while the copy stays at 0.
        template.Transform.TweenLocalPositionX(4, 0.1f);
        host.Step(10);
        Assert.Equal(4f, template.Transform.LocalPosition.X);
        Assert.Equal(0f, copy.Transform.LocalPosition.X);
    }
}

[Collection(SerialTests.Name)]
public sealed class HeadlessInputTests
{
    sealed class InputLog : Behaviour
    {
        [NonSerialized] public readonly List<string> Lines = new();
        protected override void Update()
        {
            // Puts the frame's whole input state into one string, so that two runs can be compared
            // line by line.
            var touches = string.Join(";", Input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}"));
            Lines.Add($"{Time.FrameCount} down={Input.GetMouseButtonDown(0)} held={Input.GetMouseButton(0)} up={Input.GetMouseButtonUp(0)} " +
                      $"pos={Input.MousePosition.X},{Input.MousePosition.Y} space={Input.GetKeyDown(Key.Space)} axis={Input.GetAxisRaw("Horizontal")} [{touches}]");
        }
    }

    /// <summary>
    /// Makes its own host on each call, so that two runs share no input state. Steps are numbered
    /// from 1: press before frame 2, moves before 4, 5 and 6, keys before 7, and release before 9.
    /// The right arrow is never let go.
    /// </summary>
    static List<string> Play()
    {
        using var host = new HeadlessHost();
        var log = new SceneObject("log").AddComponent<InputLog>();
        host.Step();
        host.PointerDown(270, 100);
        host.Step(2);
        for (int i = 1; i <= 3; i++) { host.PointerMove(270 + 10 * i, 100); host.Step(); }
        host.KeyDown(Key.Space);
        host.KeyDown(Key.Right);
        host.Step(2);
        host.KeyUp(Key.Space);
        host.PointerUp();
        host.Step(2);
        return log.Lines;
    }

    [Fact]
    public void InjectedInputReplaysIdenticallyAndGivesTheExpectedEdges()
    {
        var first = Play();
        var second = Play();
        Assert.Equal(first, second);

        // Index n holds frame n + 1. Down and Began last one frame, and the touch is Stationary in
        // a held frame without movement.
        Assert.Equal("2 down=True held=True up=False pos=270,100 space=False axis=0 [0:Began@270,100]", first[1]);
        Assert.Equal("3 down=False held=True up=False pos=270,100 space=False axis=0 [0:Stationary@270,100]", first[2]);
        Assert.Equal("4 down=False held=True up=False pos=280,100 space=False axis=0 [0:Moved@280,100]", first[3]);
        Assert.Equal("7 down=False held=True up=False pos=300,100 space=True axis=1 [0:Stationary@300,100]", first[6]);
        // Space is still held here, but GetKeyDown is true only in the frame of the press.
        Assert.Equal("8 down=False held=True up=False pos=300,100 space=False axis=1 [0:Stationary@300,100]", first[7]);
        Assert.Equal("9 down=False held=False up=True pos=300,100 space=False axis=1 [0:Ended@300,100]", first[8]);
        // The ended touch is listed for one frame and then dropped, while the pointer stays where
        // it was lifted and the axis stays at 1.
        Assert.Equal("10 down=False held=False up=False pos=300,100 space=False axis=1 []", first[9]);
    }
}
