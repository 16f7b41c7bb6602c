/*
 * Tallies level messages as they are sent and offers the tally, with a snapshot of the worm, to
 * the world's report sections. Install puts one instance on a persistent object and registers a
 * callback for each section. Once enabled, the instance receives messages through its OnMessage
 * overloads, which all go through Count into one dictionary that the messages callback reads. The
 * worm callback is static and looks up the current worm when called, so it keeps no reference to
 * one from an earlier scene.
 */
using System.Runtime.InteropServices;
using Wormline.Framework.Messaging;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.Game;
using Wormline.LevelFlow;

namespace Wormline.Game.Levels;

/// <summary>Adds to the run report a count of each level message sent and the worm's state at the end.
/// Lives across scene reloads so that the counts cover the whole run.</summary>
public sealed class LevelLabReport : Behaviour,
    IMessageListener<LevelCompleteMessage>, IMessageListener<LevelFailedMessage>, IMessageListener<StageProgressMessage>,
    IMessageListener<ReplayLevelMessage>, IMessageListener<LoadLevelMessage>, IMessageListener<LoadNextLevelMessage>,
    IMessageListener<LoadPreviousLevelMessage>
{
    public const string MessagesSection = "messages";
    public const string WormSection = "worm";

    public static LevelLabReport Install(World world)
    {
        // The lab calls this on each scene build, and the object survives scene loads, so a later
        // call must find it here. A second instance would subscribe too and start its own tally
        // from 0.
        var existing = SceneObject.FindFirst<LevelLabReport>();
        if (existing is not null) return existing;
        var o = new SceneObject("LevelLabReport");
        SceneObject.DontDestroyOnLoad(o);
        var report = o.AddComponent<LevelLabReport>();
        var sections = ReportSections.Of(world);
        // A function is registered, not a dictionary: each call copies the tally as it stands
        // then, sorted ordinally so that the keys keep a fixed order.
        sections.Set(MessagesSection, () => new SortedDictionary<string, int>(report.counts, StringComparer.Ordinal));
        sections.Set(WormSection, WormState);
        return report;
    }

    /// <summary>
    /// A further message type needs its listener interface, a line here and in OnDisable, an
    /// OnMessage overload and a zero entry in counts.
    /// </summary>
    protected override void OnEnable()
    {
        Messenger.Subscribe<LevelCompleteMessage>(this);
        Messenger.Subscribe<LevelFailedMessage>(this);
        Messenger.Subscribe<StageProgressMessage>(this);
        Messenger.Subscribe<ReplayLevelMessage>(this);
        Messenger.Subscribe<LoadLevelMessage>(this);
        Messenger.Subscribe<LoadNextLevelMessage>(this);
        Messenger.Subscribe<LoadPreviousLevelMessage>(this);
    }

    protected override void OnDisable()
    {
        Messenger.Unsubscribe<LevelCompleteMessage>(this);
        Messenger.Unsubscribe<LevelFailedMessage>(this);
        Messenger.Unsubscribe<StageProgressMessage>(this);
        Messenger.Unsubscribe<ReplayLevelMessage>(this);
        Messenger.Unsubscribe<LoadLevelMessage>(this);
        Messenger.Unsubscribe<LoadNextLevelMessage>(this);
        Messenger.Unsubscribe<LoadPreviousLevelMessage>(this);
    }

    // Counted here and copied out when the report is written, so that a counted message costs no allocation.
    // Every type starts at 0, so the report lists the ones never sent too.
    [NonSerialized] readonly Dictionary<string, int> counts = new(StringComparer.Ordinal)
    {
        [nameof(LevelCompleteMessage)] = 0, [nameof(LevelFailedMessage)] = 0, [nameof(StageProgressMessage)] = 0,
        [nameof(ReplayLevelMessage)] = 0, [nameof(LoadLevelMessage)] = 0, [nameof(LoadNextLevelMessage)] = 0,
        [nameof(LoadPreviousLevelMessage)] = 0,
    };

    /// <summary>
    /// A live view, not a copy: messages counted later show through it.
    /// </summary>
    public IReadOnlyDictionary<string, int> Counts => counts;

    /// <summary>
    /// The call returns a reference to the stored number, so the increment changes it in place with
    /// one lookup; an absent name is added at 0 and becomes 1.
    /// </summary>
    void Count(string name) => CollectionsMarshal.GetValueRefOrAddDefault(counts, name, out _)++;

    public void OnMessage(LevelCompleteMessage message) => Count(nameof(LevelCompleteMessage));
    public void OnMessage(LevelFailedMessage message) => Count(nameof(LevelFailedMessage));
    public void OnMessage(StageProgressMessage message) => Count(nameof(StageProgressMessage));
    public void OnMessage(ReplayLevelMessage message) => Count(nameof(ReplayLevelMessage));
    public void OnMessage(LoadLevelMessage message) => Count(nameof(LoadLevelMessage));
    public void OnMessage(LoadNextLevelMessage message) => Count(nameof(LoadNextLevelMessage));
    public void OnMessage(LoadPreviousLevelMessage message) => Count(nameof(LoadPreviousLevelMessage));

    /// <summary>The worm's state for the report, or null when no worm is playing.</summary>
    public static object? WormState()
    {
        var w = SnakeRunnerController.Instance;
        // The order matters: each test relies on the one before, and the rope is measured below
        // only once it is loaded.
        if (w is null || !w.IsAlive || w._rope is null || !w._rope.IsLoaded) return null;
        var h = w.HeadPosition;
        return new Dictionary<string, object>
        {
            ["currentLength"] = Round(w.Rope.CalculateLength()),
            ["restLength"] = Round(w.Rope.RestLength),
            ["maxHeight"] = Round(w.MaxHeight),
            ["isTeared"] = w.isTeared,
            ["headPosition"] = new[] { Round(h.X), Round(h.Y), Round(h.Z) },
            ["tearTimer"] = Round(w.TearTimer),
            ["streached"] = Round(w._streached),
            ["particles"] = w.Rope.ParticleCount,
        };
    }

    /// <summary>
    /// Rounding after widening to double drops float noise: 0.1f widens to about 0.1000000015 and
    /// comes out as 0.1.
    /// </summary>
    static double Round(float v) => Math.Round(v, 4);
}
