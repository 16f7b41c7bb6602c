using Wormline.Framework.Messaging;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.Game;
using Wormline.LevelFlow;

namespace Wormline.Game.Levels;

/// <summary>The lab's own small overlay: the level's name and progress, the hint, the result, and a replay on
/// a click once the level is over (the real screens belong to the game's play scene).</summary>
public sealed class LevelLabStatus : Behaviour,
    IMessageListener<LevelCompleteMessage>, IMessageListener<LevelFailedMessage>, IMessageListener<StageProgressMessage>
{
    public string LevelName = "";
    public string? Problem;
    /// <summary>While true the lab's lines step aside (a run is being watched over the level).</summary>
    [NonSerialized] public Func<bool>? StepAside;
    [NonSerialized] internal GameController? Controller;
    [NonSerialized] internal SceneObject? Level;
    [NonSerialized] float progress;
    [NonSerialized] string result = "";
    [NonSerialized] float endedAt = -1f;
    [NonSerialized] bool everPressed;

    // Sizes in logical pixels, scaled to the screen's density when drawn.
    [NonSerialized] readonly GuiStyle title = new() { Alignment = TextAnchor.UpperCenter, TextColor = Color.White };
    [NonSerialized] readonly GuiStyle big = new() { Alignment = TextAnchor.MiddleCenter, TextColor = Color.White };
    [NonSerialized] readonly GuiStyle hint = new() { Alignment = TextAnchor.MiddleCenter, TextColor = Color.White };

    public float Progress => progress;
    public string Result => result;

    protected override void OnEnable()
    {
        Messenger.Subscribe<LevelCompleteMessage>(this);
        Messenger.Subscribe<LevelFailedMessage>(this);
        Messenger.Subscribe<StageProgressMessage>(this);
    }

    protected override void OnDisable()
    {
        Messenger.Unsubscribe<LevelCompleteMessage>(this);
        Messenger.Unsubscribe<LevelFailedMessage>(this);
        Messenger.Unsubscribe<StageProgressMessage>(this);
    }

    public void OnMessage(LevelCompleteMessage message) { result = "Level complete!"; endedAt = Time.UnscaledTime; }
    public void OnMessage(LevelFailedMessage message) { result = "Torn in two!"; endedAt = Time.UnscaledTime; }
    public void OnMessage(StageProgressMessage message) => progress = message.CurrentProgress;

    // The scene is built inside one batch, so the worm wakes after the builder returns: hand the level's
    // solver to the dispatcher on the first frame, as the game process does once its level is built.
    protected override void Start()
    {
        if (Controller is not null && Level?.GetComponent<RopeSolver>() is { } solver) Controller.Init(solver);
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) everPressed = true;
        bool over = endedAt >= 0f && Time.UnscaledTime - endedAt > 1f;
        if (over && (Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.R)))
            World.Current?.Scenes.LoadSceneAsync(LevelLab.SceneName);
    }

    protected override void OnGui()
    {
        if (StepAside?.Invoke() == true) return;
        float w = Screen.Width, h = Screen.Height, u = Screen.PixelsPerPoint;
        title.FontSize = (int)MathF.Round(22 * u);
        big.FontSize = (int)MathF.Round(40 * u);
        hint.FontSize = (int)MathF.Round(28 * u);
        if (Problem is not null)
        {
            Gui.Label(new Rect(20 * u, h * 0.4f, w - 40 * u, 80 * u), Problem, hint);
            return;
        }
        // A level being edited is not being played: no progress, no prompt to press.
        bool editing = World.Current is { } world && Editing.LevelEditor.Of(world) is { Playing: false };
        if (!editing)
        {
            Gui.Box(new Rect(w * 0.15f, 46 * u, w * 0.7f, 14 * u), new Color(0f, 0f, 0f, 0.25f));
            Gui.Box(new Rect(w * 0.15f, 46 * u, w * 0.7f * progress, 14 * u), new Color(1f, 0.55f, 0.25f, 1f));
        }
        Backed(new Rect(0, 12 * u, w, 30 * u), LevelName, title);
        if (!editing && !everPressed && result.Length == 0) Backed(new Rect(0, h * 0.72f, w, 60 * u), Wormline.Gameplay.InputController.PromptFor(Wormline.LevelFlow.Level.StartMessage), hint);
        if (result.Length > 0)
        {
            Backed(new Rect(0, h * 0.35f, w, 80 * u), result, big);
            if (Time.UnscaledTime - endedAt > 1f) Backed(new Rect(0, h * 0.45f, w, 60 * u), "Click to play again", hint);
        }
    }

    /// <summary>The backing under the lab's words: they lie over the scene, whose floor is as pale as they are.</summary>
    public static readonly Color Backing = new(0.08f, 0.05f, 0.14f, 0.78f);

    /// <summary>A centred label on a dark band about as wide as its text.</summary>
    static void Backed(Rect row, string text, GuiStyle style)
    {
        float width = MathF.Min(row.Width, text.Length * style.FontSize * 0.62f + style.FontSize * 1.2f);
        Gui.Box(new Rect(row.X + (row.Width - width) / 2f, row.Y, width, row.Height), Backing);
        Gui.Label(row, text, style);
    }
}
