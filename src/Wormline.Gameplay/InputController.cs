using System.Numerics;
using Wormline.Framework.Save;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

using Wormline.Messages;

namespace Wormline.Gameplay;

/// <summary>The control the player used last, for prompts that name it.</summary>
public enum ControlKind { Pointer, Keyboard, Gamepad }

/// <summary>The play scene's touch surface: press, release and the finger's sideways travel per frame. On a desktop
/// the "Stretch" button (Space, Up, W, a gamepad's A) holds as a press does and the "Horizontal" axis steers.
/// In the toggle stretch mode a press starts stretching and the next press stops it; letting go does not, and a
/// finger held down still steers by its drag.
/// It reads its frame in the input stage, right after the pointer is routed and before the physics steps, so a press,
/// a let-go or a drag moves the worm in the same frame's physics at any frame rate.</summary>
public class InputController : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string StretchButton = "Stretch";
    public const string SteerAxis = "Horizontal";
    public const string KeyboardStartMessage = "Hold Space to Stretch";
    public const string GamepadStartMessage = "Hold A to Stretch";
    public const string ToggleStartMessage = "Tap to Stretch";
    public const string GamepadToggleMessage = "Press A to Stretch";

    public event Action OnDown = () => { };
    public event Action OnUp = () => { };
    public event Action<float> OnDrag = _ => { };

    float _xPressPoint;
    bool _isSwipeActive;
    float _lastOffset;
    [NonSerialized] float _dpi = 1f;
    public float _referenceDPI = 96f;
    /// <summary>Steering units per second while a steering key is held: the whole ±5 range in under a second, about
    /// as fast as the drags the levels were made with. The raw axis, not the smoothed one: a ramp made short taps
    /// do almost nothing and a swing late, and a level's quick swings could not be played.</summary>
    public float _keySteerSpeed = 12f;
    [NonSerialized] bool _heldByButton;
    /// <summary>The finger is down and steering (toggle mode: it may have let go while the stretch goes on).</summary>
    [NonSerialized] bool _pointerSteering;

    /// <summary>Kept by the world, so the next level's prompt names the same control; every world starts with the pointer.</summary>
    public static ControlKind LastControl
    {
        get => PerWorld<Last>.Read?.Control ?? ControlKind.Pointer;
        set => PerWorld<Last>.Write.Control = value;
    }

    sealed class Last { public ControlKind Control = ControlKind.Pointer; }

    /// <summary>The start prompt in the words of the control used last, the stretch mode and the key the player put
    /// stretching on; other messages pass through.</summary>
    public static string PromptFor(string message)
    {
        if (message != StageProgressMessage.StartPrompt) return message;
        bool toggle = PlayerOptions.StretchMode == StretchMode.Toggle;
        return LastControl switch
        {
            ControlKind.Keyboard => KeyMap.Current.StretchPrompt(toggle),
            ControlKind.Gamepad => toggle ? GamepadToggleMessage : GamepadStartMessage,
            _ => toggle ? ToggleStartMessage : message,
        };
    }


    /// <summary>The current world's latest one (each world keeps its own).</summary>
    public static InputController? Instance { get => WorldInstance<InputController>.Get(); internal set => WorldInstance<InputController>.Set(value); }

    public float LastOffset => _lastOffset;
    public bool IsSwipeActive => _isSwipeActive;

    protected override void Awake()
    {
        _dpi = 1f;
        if (Screen.Dpi != 0f) _dpi = _referenceDPI / Screen.Dpi;
        Instance = this;
    }

    [NonSerialized] ReadStage? _stage;

    sealed class ReadStage(InputController input) : IFrameSystem
    {
        public void Run(World world)
        {
            if (input.IsActiveAndEnabled) input.ReadFrame();
        }
    }

    protected override void OnEnable()
    {
        if (World.Current is not { } world) return;
        // After the router, which raises this frame's pointer presses and let-gos.
        UiSystem.Install(world);
        _stage ??= new ReadStage(this);
        if (!world.InputSystems.Contains(_stage)) world.InputSystems.Add(_stage);
    }

    protected override void OnDisable()
    {
        if (_stage is not null) World.Current?.InputSystems.Remove(_stage);
    }

    public void OnPointerDown(PointerEventData e) => PointerDown(e.Position);
    public void OnPointerUp(PointerEventData e) => PointerUp();

    static bool Toggles => PlayerOptions.StretchMode == StretchMode.Toggle;

    public void PointerDown(Vector2 screenPosition)
    {
        LastControl = ControlKind.Pointer;
        _xPressPoint = screenPosition.X;
        _lastOffset = 0f;
        if (Toggles && _isSwipeActive) { Stop(); return; }
        _heldByButton = false;
        _pointerSteering = true;
        _isSwipeActive = true;
        OnDown();
    }

    public void PointerUp()
    {
        _pointerSteering = false;
        // Letting go never stops a toggled stretch; only the next press does.
        if (Toggles) { _lastOffset = 0f; return; }
        Stop();
    }

    void Stop()
    {
        _heldByButton = false;
        _pointerSteering = false;
        _isSwipeActive = false;
        _lastOffset = 0f;
        OnUp();
    }

    void ReadFrame()
    {
        if (Toggles)
        {
            if (Input.GetButtonDown(StretchButton))
            {
                if (_isSwipeActive) { LastControl = ButtonControl(); Stop(); return; }
                HoldByButton();
            }
        }
        else if (!_isSwipeActive && Input.GetButtonDown(StretchButton)) HoldByButton();
        else if (_heldByButton && !Input.GetButton(StretchButton)) { Stop(); return; }
        // Switched from toggle to hold mid-stretch with nothing held: the stretch ends as a let-go would end it.
        else if (_isSwipeActive && !_heldByButton && !_pointerSteering) { Stop(); return; }
        if (!_isSwipeActive) return;
        float steer = Input.GetAxisRaw(SteerAxis) * _keySteerSpeed * Time.DeltaTime;
        if (!_pointerSteering) _lastOffset = steer;
        else
        {
            float x = Input.MousePosition.X;
            _lastOffset = (x - _xPressPoint) * _dpi * 0.07f + steer;
            _xPressPoint = x;
        }
        OnDrag(_lastOffset);
    }

    static ControlKind ButtonControl() => Input.GetKey(Key.GamepadA) ? ControlKind.Gamepad : ControlKind.Keyboard;

    void HoldByButton()
    {
        LastControl = ButtonControl();
        _heldByButton = true;
        _pointerSteering = false;
        _isSwipeActive = true;
        _lastOffset = 0f;
        OnDown();
    }
}
