/*
 * Gives the worm tests a small playable level and a log of the messages it sends. The fixture
 * resets the static state, creates a host stepping at 60 frames a second, builds the rig and level
 * from editable data, and plays one frame before a test takes over. Tests then set pointer input,
 * step the host, and read the worm, the solver or the log. Because the worm and messenger are
 * reached through statics, one fixture must be disposed before the next is created.
 */
using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Messaging;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Messages;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Engine.Services;
using Wormline.Game.Levels;
using Wormline.LevelFlow;

namespace Wormline.Game.Tests.Gameplay;

/// <summary>Records the level messages with the game time at which each arrived.</summary>
sealed class MessageLog : IMessageListener<LevelCompleteMessage>, IMessageListener<LevelFailedMessage>, IMessageListener<StageProgressMessage>
{
    /// <summary>
    /// Kept in arrival order, so the last entry is the newest message.
    /// </summary>
    public readonly List<(string Kind, double Time, float Progress)> Entries = new();

    public MessageLog()
    {
        Messenger.Subscribe<LevelCompleteMessage>(this);
        Messenger.Subscribe<LevelFailedMessage>(this);
        Messenger.Subscribe<StageProgressMessage>(this);
    }

    /// <summary>
    /// Complete and failed entries carry a progress of 0; only "progress" entries hold a real
    /// value.
    /// </summary>
    public void OnMessage(LevelCompleteMessage message) => Entries.Add(("complete", Time.TimeAsDouble, 0));
    public void OnMessage(LevelFailedMessage message) => Entries.Add(("failed", Time.TimeAsDouble, 0));
    public void OnMessage(StageProgressMessage message) => Entries.Add(("progress", Time.TimeAsDouble, message.CurrentProgress));

    public int Count(string kind) => Entries.Count(e => e.Kind == kind);
    /// <summary>
    /// Time of the first such message; throws when none has arrived, so check the count beforehand.
    /// </summary>
    public double TimeOf(string kind) => Entries.First(e => e.Kind == kind).Time;
}

/// <summary>A worm on a flat floor inside the gameplay rig, in its own headless world. With <c>frozen</c> the
/// solver stops after the first frame, so the controller's per-frame rules can be watched on a rope that holds still.</summary>
sealed class WormFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingHaptics Haptics = new();
    public readonly GameplayRig Rig;
    public readonly SceneObject Level;
    public readonly SnakeRunnerController Worm;
    public readonly RopeSolver Solver;
    public readonly MessageLog Messages;

    public const float Dt = 1f / 60f;

    /// <summary>
    /// The order matters: the log subscribes before the level exists, so messages sent while it is
    /// set up are recorded too, and the edit runs before the rig and template are built from the
    /// data. The worm's static instance is read only after the level is instantiated.
    /// </summary>
    public WormFixture(Action<LevelData>? edit = null, bool frozen = false)
    {
        CoreStatics.ResetAll();
        Host = new HeadlessHost(Dt);
        GamePlatform.Install(Host.World, new RecordingPublisherKit(), Haptics);
        Messages = new MessageLog();
        var data = FlatLevel();
        edit?.Invoke(data);
        Rig = LevelLab.BuildGameplayRig(Host.World.Scenes.ActiveScene, data.Camera);
        Level = SceneObject.Instantiate(LevelBuilder.BuildTemplate(data));
        Worm = SnakeRunnerController.Instance!;
        Solver = Level.GetComponent<RopeSolver>()!;
        Rig.GameController.Init(Solver);
        Host.Step(1);
        if (frozen) Solver.Enabled = false;
    }

    /// <summary>
    /// The floor is centred at y -0.5 and is 1 high, so its top lies at y 0; along z it runs from
    /// -10 to 30, past the finish at 20.
    /// </summary>
    public static LevelData FlatLevel()
    {
        var level = new LevelData { Name = "Flat" };
        level.Track.Add(new PropData { Name = "Floor", Position = new Vector3(0, -0.5f, 10), Size = new Vector3(10, 1, 40) });
        level.Finish = new FinishData { Position = new Vector3(0, 0.5f, 20) };
        level.Worm.Spacing = 0.4f;
        level.Worm.DensityTest = 0.22f;
        level.Worm.StretchCompliance = 0.005f;
        level.Worm.HeadAttachment = new AttachmentData { Enabled = true, Target = level.Worm.Start };
        // The tail is held one unit behind the head's start.
        level.Worm.TailAttachment = new AttachmentData { Enabled = true, Target = level.Worm.Start - new Vector3(0, 0, 1) };
        return level;
    }

    /// <summary>
    /// Only sets the pointer; the worm reacts to it on the next host step.
    /// </summary>
    public void Press(float x = 270, float y = 480) => Host.PointerDown(x, y);
    public void Release() => Host.PointerUp();

    /// <summary>Puts the head particle at <paramref name="p"/> (keeping its fourth component).</summary>
    public void SetHead(Vector3 p) => Solver.SetPosition(Worm.Rope.HeadParticle, p);

    public Vector3 HeadVelocity
    {
        get { var v = Solver.Velocities[Worm.Rope.HeadParticle]; return new Vector3(v.X, v.Y, v.Z); }
    }

    public void Dispose()
    {
        Host.Dispose();
        CoreStatics.ResetAll();
    }
}
