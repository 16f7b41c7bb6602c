using System.Numerics;
using Wormline.Framework;

using Wormline.Gameplay;
using Wormline.Engine;

namespace Wormline.LevelFlow;

/// <summary>Records a level as it is played, from its first frame, so that a win can be kept as the level's best:
/// every frame's time step and input, as a replay of the level started straight in it would see them, and the worm's
/// path for the ghost. What the level alone would not see is left out: frames of a paused game (no game time passes
/// in them) and presses that went to a button instead of the play surface. All of it goes into arrays made with
/// the scene, so a frame of play allocates nothing unless a run outgrows them.</summary>
public sealed class RunRecorder : Behaviour
{
    public RunClock? clock;
    /// <summary>The scene's map: the level it built is the one recorded.</summary>
    public MapModule? map;
    [NonSerialized] string? levelName;

    struct Frame
    {
        public float Dt;
        public Vector2 Pointer;
        public int ContactStart, ContactCount;
        public ulong KeysLow, KeysHigh;
    }

    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    [NonSerialized] Frame[] frames = new Frame[4096];
    [NonSerialized] int frameCount;
    [NonSerialized] RawContact[] contacts = new RawContact[4096];
    [NonSerialized] int contactCount;
    [NonSerialized] readonly GhostTrack.Builder ghost = new();
    [NonSerialized] bool pointerOffPlay;
    [NonSerialized] bool done;
    [NonSerialized] bool overflow;
    [NonSerialized] int width, height;
    [NonSerialized] float dpi;

    /// <summary>The won run weighed against the best; null until the worm reaches the finish.</summary>
    public RunVerdict? Verdict { get; private set; }
    public event Action<RunVerdict>? Won;

    public int RecordedFrames => frameCount;
    public MapModule? Map => map;

    protected override void Start()
    {
        var screen = World.Current!.Screen;
        width = screen.Width;
        height = screen.Height;
        dpi = screen.Dpi;
        levelName = map?.LevelName;
    }

    protected override void Update()
    {
        if (done) return;
        var world = World.Current!;
        // A paused game lets no game time pass: nothing of the level happens in such a frame.
        if (world.Time.DeltaTime > 0f) RecordFrame(world);
        if (clock is { Won: true }) Finish(world);
    }

    void RecordFrame(World world)
    {
        if (frameCount >= BestRuns.MaxFrames) { overflow = true; return; }
        var input = world.Input;
        if (input.PointerDownThisFrame)
        {
            var play = InputController.Instance?.SceneObject;
            var pressed = UiSystem.For(world).PointerData.PointerPress;
            pointerOffPlay = play is null || pressed != play;
        }
        if (!input.PointerHeld) pointerOffPlay = false;

        if (frameCount == frames.Length) Array.Resize(ref frames, frames.Length * 2);
        ref var f = ref frames[frameCount++];
        f.Dt = world.Time.UnscaledDeltaTime;
        f.Pointer = input.PointerPosition;
        f.ContactStart = contactCount;
        var raw = input.RawContacts;
        for (int i = 0; i < raw.Count; i++)
        {
            if (raw[i].FingerId == 0 && pointerOffPlay) continue;
            if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
            contacts[contactCount++] = raw[i];
        }
        f.ContactCount = contactCount - f.ContactStart;
        f.KeysLow = f.KeysHigh = 0;
        foreach (var k in input.KeysHeld)
        {
            int b = (int)k;
            if (b < 64) f.KeysLow |= 1UL << b; else f.KeysHigh |= 1UL << (b - 64);
        }

        if (clock is { Started: true } && SnakeRunnerController.Instance is { IsAlive: true } worm && worm._rope is { } rope)
            SampleBody(worm, rope, ghost.Add((float)clock.Seconds));
    }

    /// <summary>The body now, as <see cref="GhostTrack.Points"/> points from head to tail.</summary>
    public static void SampleBody(SnakeRunnerController worm, Rope rope, Span<Vector3> into)
    {
        var solver = worm._solver;
        var indices = rope.SolverIndices;
        if (solver is null || indices.Count == 0) { into.Clear(); return; }
        int last = indices.Count - 1;
        for (int p = 0; p < into.Length; p++)
        {
            int at = into.Length == 1 ? 0 : (int)((long)last * p / (into.Length - 1));
            var q = solver.Positions[indices[at]];
            into[p] = new Vector3(q.X, q.Y, q.Z);
        }
    }

    void Finish(World world)
    {
        done = true;
        var c = clock!;
        var data = GlobalManager.GetModule<DataModule>()?.GetLevelsData();
        // The win counts at once: a relaunch from here on goes on to the next level.
        data?.MarkWon();
        // A run that began at a checkpoint is not the level's whole run: it wins the level, never a best.
        if (CheckpointRestart.Of(world).StartedThere) return;
        var store = world.FindService<BestRuns>();
        if (store is null || levelName is null) return;
        var track = ghost.Count > 0 ? ghost.Build() : null;
        Verdict = store.Record(levelName, c.Centiseconds, c.CandyEaten, c.CandyTotal, _ => overflow ? null : BuildReplay(store), track);
        Won?.Invoke(Verdict);
    }

    /// <summary>The recorded frames as a replay of the level started straight in it.</summary>
    Replay BuildReplay(BestRuns store)
    {
        var replay = store.NewReplay(levelName!, width, height, dpi);
        for (int i = 0; i < frameCount; i++)
        {
            ref var f = ref frames[i];
            var cs = new RawContact[f.ContactCount];
            Array.Copy(contacts, f.ContactStart, cs, 0, f.ContactCount);
            var keys = new List<Key>();
            for (int b = 0; b < KeyCount; b++)
                if (((b < 64 ? f.KeysLow >> b : f.KeysHigh >> (b - 64)) & 1UL) != 0) keys.Add((Key)b);
            replay.Frames.Add(new ReplayFrame(f.Dt, f.Pointer, cs, keys.ToArray()));
        }
        return replay;
    }
}
