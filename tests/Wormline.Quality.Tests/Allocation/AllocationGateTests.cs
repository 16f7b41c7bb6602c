using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Messaging;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.Engine.Tweening;
using Wormline.Game;
using Wormline.Game.Art;
using Wormline.Game.Levels;
using Wormline.LevelFlow;
using Wormline.WormVisuals;
using Xunit.Abstractions;

namespace Wormline.Quality.Tests.Allocation;

/// <summary>Bytes allocated on the main thread in steady play, counted by the GC (not timed). A steady frame may
/// allocate nothing but the progress message the worm sends in each held frame.</summary>
// Counts the bytes this thread allocates. Beside other tests one bend once counted some (never alone, cause not yet
// found), so it runs alone.
[Collection(SerialTests.Name)]
public sealed class AllocationGateTests(ITestOutputHelper output) : IDisposable
{
    public void Dispose() => CoreStatics.ResetAll();

    static long Allocated(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The size of one progress message on the heap: the share a held frame may allocate.</summary>
    static long ProgressMessageBytes()
    {
        StageProgressMessage? keep = null;
        // Warm the constructor first so the count holds the object only.
        keep = new StageProgressMessage(0.5f);
        long bytes = Allocated(() => keep = new StageProgressMessage(0.25f));
        GC.KeepAlive(keep);
        return bytes;
    }

    [Fact]
    public void RopeStepsWithContactsAndCurvesAllocateNothing()
    {
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        RopeSolver solver;
        Rope rope;
        using (host.World.BeginBatch())
        {
            var root = new SceneObject("Level");
            solver = root.AddComponent<RopeSolver>();
            var floor = new SceneObject("Floor", root.Transform);
            floor.Transform.Position = new Vector3(0, -0.5f, 10);
            floor.AddComponent<BoxCollider>().Size = new Vector3(12, 1, 40);
            for (int i = 0; i < 8; i++)
            {
                var post = new SceneObject("Post" + i, root.Transform);
                post.Transform.Position = new Vector3(i % 2 == 0 ? -0.5f : 0.5f, 0.3f, -8 + i * 2f);
                if (i % 2 == 0) post.AddComponent<SphereCollider>().Radius = 0.25f;
                else post.AddComponent<CapsuleCollider>().IsTrigger = true;
            }
            var worm = new SceneObject("Worm", root.Transform);
            rope = worm.AddComponent<Rope>();
            rope.RestSpacing = 0.1f;
            rope.SelfCollisions = true;
            rope.PathPoints = new List<Vector3> { new(0, 0.1f, 0), new(0, 0.1f, -9.9f) };
            worm.AddComponent<PathSmoother>();
            worm.AddComponent<RopeCursor>();
        }
        int contacts = 0;
        solver.OnCollision += (_, c) => contacts = c.Count;
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                // The head swings as a steering worm's does, so contacts come and go.
                solver.SetVelocity(rope.HeadParticle, new Vector3(MathF.Sin(host.Frame * 0.1f) * 3f, 0, 1f));
                host.Step();
            }
        }
        Frames(120);
        long bytes = Allocated(() => Frames(600));
        output.WriteLine($"600 frames of a {rope.ParticleCount}-particle rope with {contacts} contacts: {bytes} bytes allocated");
        Assert.True(contacts > 0, "the rope touched nothing, so contacts went untested");
        Assert.Equal(0, bytes);
    }

    /// <summary>A worm body on a rope snaking from side to side over 14 units, its mesh built for <paramref name="segments"/>.</summary>
    static (WormBodyRig Rig, Rope Rope) WormBody(HeadlessHost host, int segments)
    {
        using (host.World.BeginBatch())
        {
            var root = new SceneObject("Level");
            root.AddComponent<RopeSolver>();
            var worm = new SceneObject("Worm", root.Transform);
            var rope = worm.AddComponent<Rope>();
            var path = new List<Vector3>();
            for (int i = 0; i <= 28; i++) path.Add(new Vector3(2f * MathF.Sin(i * 0.35f), 0.3f, -0.5f * i));
            rope.PathPoints = path;
            rope.RestSpacing = 0.35f;
            rope.ParticleRadius = 0.25f;
            worm.AddComponent<RopeCursor>();
            worm.AddComponent<PathSmoother>();
            var rig = WormArt.CreateWormBody(worm);
            rig.Generator._segmentCount = segments;
            return (rig, rope);
        }
    }

    /// <summary>Points the mesh generator's worm look-up at this rig until disposed.</summary>
    static IDisposable LinkedTo(RopeMeshRenderer renderer, Rope rope)
    {
        var link = new WormBodyLink(renderer, rope);
        var previous = SnkeMeshGenerator.FindWorm;
        SnkeMeshGenerator.FindWorm = () => link;
        return new Restore(() => SnkeMeshGenerator.FindWorm = previous);
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [Fact]
    public void BendingAGrownWormMeshAllocatesNothing()
    {
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        var (rig, rope) = WormBody(host, segments: 33);
        var renderer = rig.Renderer;
        using (LinkedTo(renderer, rope))
        {
            host.Step(5);
            renderer.CandyEated(1f); // a bulge travels down the body while we count
            host.Step(10);
            long bytes = Allocated(() =>
            {
                for (int i = 0; i < 600; i++) renderer.UpdateRenderer(rope);
            });
            output.WriteLine($"600 bends of a {renderer.DeformedMesh!.VertexCount}-vertex worm: {bytes} bytes allocated");
            Assert.True(renderer.DeformedMesh!.VertexCount > 3000);
            Assert.Equal(0, bytes);
        }
    }

    [Fact]
    public void FramesInWhichTheWormGainsOrLosesSegmentsAllocateNothing()
    {
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        var (rig, rope) = WormBody(host, segments: 20);
        var renderer = rig.Renderer;
        using (LinkedTo(renderer, rope))
        {
            host.Step(5);
            // Past the first room once, so the measured changes all fall within the grown one.
            rig.Generator._segmentCount = rig.Generator.SegmentCapacity + 1;
            host.Step();
            int room = rig.Generator.SegmentCapacity;
            // Up one, down one, and jumps across the whole room, as a worm stretching and letting go does.
            int[] counts = { 21, 20, 19, 25, 8, room, 0, 12, 13, room - 1, 3 };
            void Frames(int n)
            {
                for (int f = 0; f < n; f++)
                {
                    rig.Generator._segmentCount = counts[f % counts.Length];
                    host.Step();
                }
            }
            Frames(counts.Length);
            int bends = renderer.DeformCount, topology = renderer.DeformedMesh!.TopologyVersion;
            long bytes = Allocated(() => Frames(600));
            output.WriteLine($"600 frames changing a worm of up to {room} segments ({renderer.DeformedMesh!.VertexCount} vertices with the room): {bytes} bytes allocated");
            Assert.Equal(counts[599 % counts.Length], rig.Generator.GeneratedSegmentCount);
            Assert.True(renderer.DeformCount - bends >= 600, "the worm was not bent in every frame");
            Assert.Equal(topology, renderer.DeformedMesh!.TopologyVersion);
            Assert.Equal(room, rig.Generator.SegmentCapacity);
            Assert.Equal(0, bytes);
        }
    }

    /// <summary>Counts the progress messages the HUD receives.</summary>
    sealed class ProgressCounter : IMessageListener<StageProgressMessage>
    {
        public int Count;
        public void OnMessage(StageProgressMessage message) => Count++;
    }

    /// <summary>600 frames of the seventh level in play (booted from the loader as the program boots), the pointer pressed
    /// and lifted in bursts with a little steering. The share of a held frame is what one progress message costs
    /// where it lands: the message, and the HUD's answer to it (its percent text and the fades and tweens it restarts
    /// for every message). A frame in which the finger goes down or up, a candy is eaten, a checkpoint's roll-back starts
    /// or ends or a pin is taken or let go starts timed routines and tweens; the rope's first growth to a new length, and
    /// the body mesh's growth past the segments it has room for, make room once: such frames are counted and reported
    /// apart, and every other frame must stay within its share, frames in which the worm gains or loses a segment
    /// among them.</summary>
    const int TapEvery = 15, TapFrames = 2;

    [Fact]
    public void SteadyFramesOfALevelInPlayAllocateOnlyTheirProgressMessages()
    {
        // A long level (Lagoon_7: pads, an arm turning, a pillar, candy and a gate), so that short presses keep it in
        // play through every measured frame and the moving solids step in it; on shorter ones the taps climb the pads to
        // the finish, and in the finale the sliding block stops a worm crept forward in taps until it tears.
        using var data = new TempFolder();
        FilePrefsStore.InFolder(data.Path).SetInt("CurrentLevel", 22);
        using var run = new GameRun(data.Path);
        Assert.True(run.RunUntil(() => SnakeRunnerController.Instance is { IsAlive: true } && SnkeMeshGenerator.Instance is not null, 900),
            "the game never reached a level");
        var counter = new ProgressCounter();
        Messenger.Subscribe(counter);
        // How many tweens the HUD starts for one progress message, to tell them from tweens that mark an event.
        long created = TweenManager.For(run.World).CreatedCount;
        for (int i = 0; i < 10; i++) Messenger.Send(new StageProgressMessage(0.2f + i * 0.01f));
        long tweensPerMessage = (TweenManager.For(run.World).CreatedCount - created) / 10;
        Assert.True(tweensPerMessage > 0);
        var input = run.Input;
        int frame = 0;
        long steadyBytes = 0, rebuildBytes = 0, eventBytes = 0, growthBytes = 0;
        int steadyHeld = 0, rebuildFrames = 0, heldFrames = 0, eventFrames = 0, growthFrames = 0, mostParticles = 0, mostFrames = 0;
        int steadyRebuilds = 0;
        void Play(int frames, bool count)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                // Taps: bursts of a few frames or more carry the worm up the pads to the finish within the measured
                // frames; a two-frame tap every quarter second keeps it in play.
                int phase = frame % TapEvery;
                if (phase == 0) input.Press(270, 480);
                else if (phase < TapFrames) input.MoveTo(270 + MathF.Sin(frame * 0.2f) * 12f, 480);
                else if (phase == TapFrames) input.Release();
                int built = SnkeMeshGenerator.Instance!.GeneratedSegmentCount, room = SnkeMeshGenerator.Instance.SegmentCapacity;
                var w = SnakeRunnerController.Instance!;
                float boost = w.CandyBoostLeft;
                bool rollback = w.IsRollback;
                long tweens = TweenManager.For(run.World).CreatedCount;
                bool pins = w._attachmentStart!.Enabled, tailPin = w._attachmentEnd!.Enabled;
                int messages = counter.Count;
                long before = GC.GetAllocatedBytesForCurrentThread();
                run.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (!count) continue;
                int sent = counter.Count - messages;
                heldFrames += sent;
                bool rebuilt = built != SnkeMeshGenerator.Instance!.GeneratedSegmentCount;
                bool roomGrew = room != SnkeMeshGenerator.Instance.SegmentCapacity;
                // The rope longer than ever before makes room for its new particles and curve frames once.
                var chunks = w.Rope.GetComponent<PathSmoother>()!.SmoothChunks;
                int curve = 0;
                for (int k = 0; k < chunks.Count; k++) curve += chunks[k].Count;
                bool grew = w.Rope.ParticleCount > mostParticles || curve > mostFrames;
                mostParticles = Math.Max(mostParticles, w.Rope.ParticleCount);
                mostFrames = Math.Max(mostFrames, curve);
                // A press or lift, a candy eaten, a checkpoint's roll-back starting or ending, a pin let go or taken, or any tween started beyond
                // the HUD's own for its messages begins timed routines and tweens.
                bool started = phase == 0 || phase == TapFrames || w.CandyBoostLeft > boost || w.IsRollback != rollback
                    || w._attachmentStart.Enabled != pins || w._attachmentEnd.Enabled != tailPin
                    || TweenManager.For(run.World).CreatedCount - tweens > sent * tweensPerMessage;
                if (roomGrew) { rebuildFrames++; rebuildBytes += bytes; }
                else if (started) { eventFrames++; eventBytes += bytes; }
                else if (grew) { growthFrames++; growthBytes += bytes; }
                else
                {
                    steadyBytes += bytes;
                    steadyHeld += sent;
                    if (rebuilt) steadyRebuilds++;
                }
            }
        }
        // A first play of the same 720 frames wakes what is made once per process (caches, first-use paths); then the
        // level is replayed, as the settings screen's home button does, and measured with the same input.
        Play(720, count: false);
        var first = SnakeRunnerController.Instance!;
        Messenger.Send<ReplayLevelMessage>();
        Assert.True(run.RunUntil(() => SnakeRunnerController.Instance is { IsAlive: true } w && w != first
            && GlobalManager.NonUpdateableModules.OfType<Wormline.LevelFlow.GameProcessModule>().SingleOrDefault() is { mapModule.Level: not null }, 900),
            "the level did not come back after the replay");
        frame = 0;
        Play(120, count: false);
        var worm = SnakeRunnerController.Instance!;
        Assert.False(worm.isTeared, "the worm tore in the warm-up");
        // Settle the heap first: a full collection falling inside the measured frames empties the runtime's shared
        // array pools, and the next rent on this thread then allocates, which is the runtime's cost, not the game's.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Play(600, count: true);
        Assert.False(worm.isTeared, "the worm tore, so the frames were not steady play");
        Assert.True(heldFrames > 60, $"only {heldFrames} progress messages: the worm was hardly held");

        // What one progress message costs in this scene, averaged over a few sends.
        var progress = new StageProgressMessage(0.3f);
        Messenger.Send(progress);
        long shareTotal = Allocated(() =>
        {
            for (int i = 0; i < 20; i++) Messenger.Send(new StageProgressMessage(0.3f + i * 0.01f));
        });
        long share = (shareTotal + 19) / 20;
        long allowed = steadyHeld * share;
        int steady = 600 - rebuildFrames - eventFrames - growthFrames;
        output.WriteLine($"600 frames of the seventh level: {heldFrames} held frames; {steady} steady frames allocated {steadyBytes} bytes " +
            $"({steadyBytes / (double)steady:0.#} per frame) for {steadyHeld} progress messages of {share} bytes each (allowed {allowed}); " +
            $"{eventFrames} frames of a press, lift, candy, roll-back, pin or new tween: {eventBytes} bytes; {growthFrames} frames of the rope's first growth to a new length: {growthBytes} bytes; " +
            $"{rebuildFrames} frames grew the body mesh's room, {rebuildBytes} bytes; {steadyRebuilds} of the steady frames changed its segment count; " +
            $"the message object alone is {ProgressMessageBytes()} bytes");
        // Most frames must count as steady, held ones among them, or the gate would prove little.
        Assert.True(steady >= 400 && steadyHeld >= 30, $"only {steady} steady frames ({steadyHeld} held) of 600");
        Assert.True(steadyRebuilds > 0, "the worm's segment count never changed in a steady frame, so growth went untested");
        Assert.True(steadyBytes <= allowed, $"steady frames allocated {steadyBytes} bytes, more than their {steadyHeld} progress messages' {allowed}");
    }
}
