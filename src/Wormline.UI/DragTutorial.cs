using System.Numerics;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.Engine;
using Wormline.LevelFlow;

namespace Wormline.UI;

/// <summary>In a level that teaches steering, the tutorial hand shows the drag: once the player has held for the
/// first time, a pressed hand sweeps from side to side under the worm with "Drag to steer" beneath it ("Left/Right to
/// steer" for a player on the keyboard), until the player has steered far enough themselves or the level is half done.</summary>
public sealed class DragTutorial : Behaviour
{
    public const string Text = "Drag to steer";
    public const string GamepadText = "Tilt the stick to steer";

    /// <summary>The lesson's line for the control the player used last: the keyboard's names its steering keys.</summary>
    public static string TextFor(ControlKind control) => control switch
    {
        ControlKind.Keyboard => Wormline.Framework.Save.KeyMap.Current.SteerPrompt,
        ControlKind.Gamepad => GamepadText,
        _ => Text,
    };
    /// <summary>Steering the player has done themselves (world units sideways) after which the lesson is learnt.</summary>
    public const float LearntAfter = 1.5f;
    public const float Sweep = 130f;

    public RectTransform? _hand;
    public Image? _handImage;
    public TextLabel? _label;

    [NonSerialized] bool resolved;
    [NonSerialized] bool teaching;
    [NonSerialized] bool done;
    [NonSerialized] float dragged;
    [NonSerialized] float clock;
    [NonSerialized] float alpha;
    [NonSerialized] int lookups;
    [NonSerialized] Vector2? home;

    public bool IsTeaching => teaching && !done;
    public float Alpha => alpha;

    protected override void Update()
    {
        if (!resolved)
        {
            // The level is built after the HUD; a few frames are enough to find out whether it teaches.
            if (SceneObject.FindFirst<LevelTutorial>() is { Kind: LevelTutorial.Drag }) { resolved = true; teaching = true; }
            else if (++lookups > 10) resolved = true;
            return;
        }
        if (!teaching || done)
        {
            if (alpha > 0f) SetAlpha(MathF.Max(0f, alpha - 4f * Time.UnscaledDeltaTime));
            return;
        }
        var worm = SnakeRunnerController.Instance;
        var input = InputController.Instance;
        if (worm is null) return;
        if (worm.IsPressed && input is not null) dragged += MathF.Abs(input.LastOffset);
        bool started = worm.IsPressed || clock > 0f;
        if (!started) return;
        if (dragged >= LearntAfter || worm.isTeared || LevelProgress() > 0.5f) { done = true; return; }
        clock += Time.UnscaledDeltaTime;
        if (_label is not null)
        {
            var text = TextFor(InputController.LastControl);
            if (!ReferenceEquals(_label.Text, text)) _label.Text = text;
        }
        SetAlpha(MathF.Min(1f, alpha + 3f * Time.UnscaledDeltaTime));
        if (_hand is not null)
        {
            home ??= _hand.AnchoredPosition;
            float x = MathF.Sin(clock * 2.6f) * Sweep;
            _hand.AnchoredPosition = home.Value + new Vector2(x, 0f);
            _hand.LocalRotation = Mathx.Euler(0f, 0f, -x * 0.05f);
        }
    }

    static float LevelProgress()
    {
        var hud = SceneObject.FindFirst<Wormline.UI.MainMenuLayout>();
        return hud is null ? 0f : hud.ShownPercent / 100f;
    }

    void SetAlpha(float a)
    {
        alpha = a;
        if (_handImage is not null) _handImage.Alpha = a;
        if (_label is not null) _label.Alpha = a;
    }
}
