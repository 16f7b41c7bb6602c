using System.Numerics;
using Wormline.Framework;

namespace Wormline.Framework.VirtualInput;

/// <summary>Press, hold and release of a touch, in screen pixels.</summary>
public interface IPointerListener
{
    void PointerDown(Vector2 position);
    void PointerStay(Vector2 position);
    void PointerUp(Vector2 position);
}

/// <summary>Press position and the drag since the press (current position minus the press position).</summary>
public interface ISwipeListener
{
    void PointerDown(Vector2 initialPosition);
    void PointerStay(Vector2 initialPosition, Vector2 swipeDirection);
    void PointerUp(Vector2 initialPosition, Vector2 swipeDirection);
}

/// <summary>Named button presses and the horizontal axis.</summary>
public interface IKeyboardListener
{
    void ButtonDown(string buttonName);
    void ValueButtonDown(string buttonName, float buttonValue);
}
