using Wormline.Framework;
using Wormline.Framework.Events;
using Wormline.Framework.Save;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.WormVisuals;

namespace Wormline.UI;

/// <summary>The options card, opened from the pause screen and shown over it (the game stays paused): stretch by
/// holding or by toggling, reduced motion, text size, the high-contrast look, and the keys. Every choice is stored at
/// once and takes effect on the next frame. A key button waits for the next key pressed and puts its action on it,
/// unless that key would clash (the card says why); Escape stops the wait, except for Pause, which it may take.</summary>
[QualifiedName("Game.MainMenu.OptionsLayout")]
public sealed class OptionsLayout : BaseLayout
{
    public const string Title = "Options";
    public const string WaitingText = "Press a key…";

    public Button? StretchModeButton;
    public Toggle? ReducedMotionToggle;
    public Button? TextSizeButton;
    public Toggle? HighContrastToggle;
    public Button? ResetKeysButton;
    public Button? BackButton;
    public TextLabel? StatusText;
    public readonly Dictionary<GameAction, Button> KeyButtons = new();

    [NonSerialized] GameAction? waitingFor;
    [NonSerialized] int keysConsumedFrame = -1;
    [NonSerialized] int awaitFrame = -1;

    public GameAction? WaitingFor => waitingFor;

    /// <summary>True while a key button waits, and in the frame the awaited key was taken: the menus' own keys
    /// (Escape, Enter) must not act on that press too.</summary>
    public bool ConsumesKeys => waitingFor is not null || keysConsumedFrame == Time.FrameCount;

    public override void LayoutInit()
    {
        StretchModeButton?.OnClick.AddListener(CycleStretchMode);
        ReducedMotionToggle?.OnValueChanged.AddListener(on => PlayerOptions.ReducedMotion = on);
        TextSizeButton?.OnClick.AddListener(CycleTextSize);
        HighContrastToggle?.OnValueChanged.AddListener(SetHighContrast);
        ResetKeysButton?.OnClick.AddListener(ResetKeys);
        BackButton?.OnClick.AddListener(Close);
        foreach (var (action, button) in KeyButtons) button.OnClick.AddListener(() => Await(action));
        base.LayoutInit();
        if (Focus is not null)
        {
            Focus.FirstSelected = StretchModeButton;
            Focus.BackButton = BackButton;
            Focus.KeysTaken = () => waitingFor is not null;
        }
    }

    public void Open() => LayoutEvents.SendSetLayoutActiveEvent(Layouts.OPTIONS_LAYOUT, true);

    public void Close()
    {
        waitingFor = null;
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.OPTIONS_LAYOUT, false);
    }

    public override void OnTransitionIn()
    {
        waitingFor = null;
        Say("");
        Refresh();
        base.OnTransitionIn();
    }

    public void CycleStretchMode()
    {
        PlayerOptions.StretchMode = PlayerOptions.StretchMode == StretchMode.Hold ? StretchMode.Toggle : StretchMode.Hold;
        Refresh();
    }

    public void CycleTextSize()
    {
        int i = Array.IndexOf(PlayerOptions.TextScales, PlayerOptions.TextScale);
        PlayerOptions.TextScale = PlayerOptions.TextScales[(i + 1) % PlayerOptions.TextScales.Length];
        Refresh();
    }

    void SetHighContrast(bool on)
    {
        PlayerOptions.HighContrast = on;
        ColorSchemeSwitcher.Instance?.SetHighContrast(on);
    }

    public void ResetKeys()
    {
        waitingFor = null;
        KeyMap.Store(KeyMap.Default);
        Say("Keys back to their defaults");
        Refresh();
    }

    /// <summary>Makes the key button of <paramref name="action"/> wait for the next key.</summary>
    public void Await(GameAction action)
    {
        waitingFor = action;
        // Pressed from the keys (Enter on the button), the press's own key is not the answer.
        awaitFrame = Time.FrameCount;
        Say($"{KeyMap.ActionName(action)}: press a key (Escape to keep {KeyMap.Current.NameOf(action)})");
        Refresh();
    }

    /// <summary>Puts the awaited action on <paramref name="key"/>, or says why not; the wait ends either way.</summary>
    public void Take(Key key)
    {
        if (waitingFor is not GameAction action) return;
        waitingFor = null;
        keysConsumedFrame = Time.FrameCount;
        if (key == Key.Escape && action != GameAction.Pause) { Say(""); Refresh(); return; }
        var map = KeyMap.Current;
        var problem = map.Conflict(action, key);
        if (problem is null)
        {
            KeyMap.Store(map.With(action, key));
            Say($"{KeyMap.ActionName(action)}: {KeyMap.KeyName(key)}");
        }
        else Say($"Not changed: {problem}");
        Refresh();
    }

    protected override void Update()
    {
        if (waitingFor is null || awaitFrame == Time.FrameCount) return;
        foreach (var key in AllKeys)
            if (Input.GetKeyDown(key)) { Take(key); return; }
    }

    static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k is not Key.None and < Key.GamepadA).ToArray();

    void Say(string text)
    {
        if (StatusText is not null) StatusText.Text = text;
    }

    /// <summary>Shows every choice as it is stored.</summary>
    public void Refresh()
    {
        SetCaption(StretchModeButton, PlayerOptions.StretchMode == StretchMode.Toggle ? "Toggle" : "Hold");
        SetCaption(TextSizeButton, PlayerOptions.TextScale + "%");
        ReducedMotionToggle?.SetIsOnWithoutNotify(PlayerOptions.ReducedMotion);
        HighContrastToggle?.SetIsOnWithoutNotify(PlayerOptions.HighContrast);
        var map = KeyMap.Current;
        foreach (var (action, button) in KeyButtons)
            SetCaption(button, waitingFor == action ? WaitingText : string.Join(" / ", map.KeysOf(action).Select(KeyMap.KeyName)));
    }

    static void SetCaption(Button? button, string text)
    {
        if (button?.SceneObject.GetComponentInChildren<TextLabel>() is { } label) label.Text = text;
    }
}
