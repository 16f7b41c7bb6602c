/*
 * Pointer events open and close a swipe; while it is open, Update turns the change in mouse x
 * since the last reading into an offset sent through OnDrag. State is set before each event is
 * raised, so handlers read current values from the properties. The events start with empty
 * handlers and need no null check.
 */
using System.Numerics;
using Wormline.Engine;

namespace Game.Gameplay;

/// <summary>The play scene's touch surface: press, release and the finger's sideways travel per frame.</summary>
public class InputController : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public event Action OnDown = () => { };
    public event Action OnUp = () => { };
    public event Action<float> OnDrag = _ => { };

    float _xPressPoint;
    bool _isSwipeActive;
    float _lastOffset;
    [NonSerialized] float _dpi = 1f;
    public float _referenceDPI = 96f;

    public static InputController? Instance { get; private set; }

    public float LastOffset => _lastOffset;
    public bool IsSwipeActive => _isSwipeActive;

    protected override void Awake()
    {
        _dpi = 1f;
        // At 192 dpi the factor is 0.5, so 40 pixels of travel give 40 * 0.5 * 0.07 = 1.4. A
        // reported dpi of 0 keeps the factor at 1.
        if (Screen.Dpi != 0f) _dpi = _referenceDPI / Screen.Dpi;
        Instance = this;
    }

    public void OnPointerDown(PointerEventData e) => PointerDown(e.Position);
    public void OnPointerUp(PointerEventData e) => PointerUp();

    public void PointerDown(Vector2 screenPosition)
    {
        _isSwipeActive = true;
        _xPressPoint = screenPosition.X;
        _lastOffset = 0f;
        OnDown();
    }

    public void PointerUp()
    {
        _isSwipeActive = false;
        _lastOffset = 0f;
        OnUp();
    }

    protected override void Update()
    {
        if (!_isSwipeActive) return;
        float x = Input.MousePosition.X;
        _lastOffset = (x - _xPressPoint) * _dpi * 0.07f;
        // Moving the reference point makes the next offset cover one frame, not the whole press.
        _xPressPoint = x;
        OnDrag(_lastOffset);
    }
}
