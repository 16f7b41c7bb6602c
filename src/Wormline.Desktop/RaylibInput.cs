using System.Numerics;
using Raylib_cs;
using Wormline.Engine;

namespace Wormline.Desktop;

/// <summary>The window's mouse, touch points and keyboard as an engine input source. The left mouse button is
/// finger 0 and the primary pointer; further touch points, where the system reports them, are fingers 1, 2, …
/// The engine derives phases and this-frame edges from successive polls. Positions reach the engine in the
/// framebuffer's pixels, the space the game draws in, whatever the desktop's scale.</summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (Key key, KeyboardKey raylib)[] Map = BuildMap();

    static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Delete, KeyboardKey.Delete), (Key.Minus, KeyboardKey.Minus), (Key.Minus, KeyboardKey.KpSubtract),
            (Key.Period, KeyboardKey.Period), (Key.Period, KeyboardKey.KpDecimal), (Key.Equals, KeyboardKey.Equal),
            (Key.Equals, KeyboardKey.KpAdd),
        });
        return list.ToArray();
    }

    /// <summary>Report only keys (a script drives the pointer).</summary>
    public bool KeysOnly { get; set; }

    // What happened between frames. raylib keeps only the state at each event poll, so a press and release between
    // two polls would vanish: key presses are read from its queue of pressed keys, and button presses from the X
    // connection as they arrive (XButtonWatch). Where that watch is not there, the window polls events while it
    // waits for the next frame (Collect), so that a click shorter than a frame is still seen down if it falls in
    // the wait.
    readonly HashSet<Key> keysPressed = new();
    bool pointerPressed, pointerWasDown;
    int pressesSeen = XButtonWatch.Presses;
    Vector2 pressedAt;

    /// <summary>Takes in the events of the last event poll: called after every poll of raylib's events.</summary>
    public void Collect()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (key, rk) in Map) if ((int)rk == k) keysPressed.Add(key);
        if (XButtonWatch.Active)
        {
            int presses = XButtonWatch.Presses;
            if (presses != pressesSeen)
            {
                pointerPressed = true;
                // The event's position is in the units GLFW hands raylib for the cursor.
                var (x, y) = XButtonWatch.LastPress;
                pressedAt = ToPixels(new Vector2(x, y));
            }
            pressesSeen = presses;
            return;
        }
        // Only a press counts: a button held since an earlier poll is the held state's to report.
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !pointerWasDown)
        {
            pointerPressed = true;
            pressedAt = ToPixels(Raylib.GetMousePosition());
        }
        pointerWasDown = down;
    }

    public void PollTaps(List<RawContact> taps, HashSet<Key> keysTapped)
    {
        Collect();
        foreach (var k in keysPressed) keysTapped.Add(k);
        keysPressed.Clear();
        if (pointerPressed && !KeysOnly) taps.Add(new RawContact(0, pressedAt));
        pointerPressed = false;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel > 0f) keysTapped.Add(Key.WheelUp);
        else if (wheel < 0f) keysTapped.Add(Key.WheelDown);
    }

    public void Poll(List<RawContact> contacts, HashSet<Key> keysHeld, out Vector2 pointerPosition)
    {
        foreach (var (key, rk) in Map) if (Raylib.IsKeyDown(rk)) keysHeld.Add(key);
        PollGamepad(keysHeld);
        if (!KeysOnly && Raylib.IsMouseButtonDown(MouseButton.Right)) keysHeld.Add(Key.MouseRight);
        if (!KeysOnly && Raylib.IsMouseButtonDown(MouseButton.Middle)) keysHeld.Add(Key.MouseMiddle);
        pointerPosition = ToPixels(Raylib.GetMousePosition());
        if (KeysOnly) return;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) contacts.Add(new RawContact(0, pointerPosition));
        // On the desktop raylib reports the mouse as touch point 0 as well; only the others are extra fingers.
        int touches = Raylib.GetTouchPointCount();
        for (int i = 1; i < touches; i++)
        {
            contacts.Add(new RawContact(i, ToPixels(Raylib.GetTouchPosition(i))));
        }
    }

    static readonly (Key key, GamepadButton button)[] PadMap =
    {
        (Key.GamepadA, GamepadButton.RightFaceDown), (Key.GamepadB, GamepadButton.RightFaceRight),
        (Key.GamepadStart, GamepadButton.MiddleRight),
        (Key.GamepadLeft, GamepadButton.LeftFaceLeft), (Key.GamepadRight, GamepadButton.LeftFaceRight),
        (Key.GamepadUp, GamepadButton.LeftFaceUp), (Key.GamepadDown, GamepadButton.LeftFaceDown),
    };

    /// <summary>The first gamepad's buttons as keys; its left stick past half way counts as the pad direction.</summary>
    static void PollGamepad(HashSet<Key> keysHeld)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        foreach (var (key, button) in PadMap) if (Raylib.IsGamepadButtonDown(0, button)) keysHeld.Add(key);
        float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), y = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        if (x < -0.5f) keysHeld.Add(Key.GamepadLeft);
        if (x > 0.5f) keysHeld.Add(Key.GamepadRight);
        // The stick's y grows downwards.
        if (y < -0.5f) keysHeld.Add(Key.GamepadUp);
        if (y > 0.5f) keysHeld.Add(Key.GamepadDown);
    }

    /// <summary>Makes raylib report the pointer in the window's own coordinates. On a scaled desktop raylib scales
    /// the mouse down to its logical screen size, but that size goes stale at the first resize (it is then set to
    /// the window's pixels) while the mouse scale stays; raw coordinates are the framebuffer's pixels on Windows and
    /// X11, and the system's points on macOS, where the window is measured in points.</summary>
    public static void UseWindowCoordinates()
    {
        Raylib.SetMouseScale(1f, 1f);
        Raylib.SetMouseOffset(0, 0);
    }

    /// <summary>Framebuffer pixels per unit of the window system's coordinates (the pointer's, window sizes and
    /// positions): 1 on Windows and X11, the display scale on macOS.</summary>
    public static float PixelsPerWindowUnit => OperatingSystem.IsMacOS() ? DisplayScale() : 1f;

    /// <summary>A pointer position from raylib (window coordinates, top-left origin) in framebuffer pixels from
    /// the bottom-left, the engine's screen space.</summary>
    static Vector2 ToPixels(Vector2 window)
    {
        float s = PixelsPerWindowUnit;
        return new Vector2(window.X * s, Raylib.GetRenderHeight() - window.Y * s);
    }

    /// <summary>The system's display scale for the window: framebuffer pixels per logical pixel (1 where the
    /// system does not scale or does not say).</summary>
    public static float DisplayScale() => SaneScale(Raylib.GetWindowScaleDPI().X);

    /// <summary>A scale the system reports, or 1 for one it does not (0, NaN, absurd).</summary>
    public static float SaneScale(float scale) => float.IsFinite(scale) && scale is >= 0.25f and <= 8f ? scale : 1f;

    /// <summary>The density the input measures drags in: a mouse moves in the desktop's logical pixels, so this is
    /// 96 dots per inch times the system's display scale for the window, whatever the monitor's physical size.</summary>
    public static float WindowDpi() => LogicalDpi(Raylib.GetWindowScaleDPI().X);

    /// <summary>96 × the display scale; a scale the system does not report (0, NaN, absurd) counts as 1.</summary>
    public static float LogicalDpi(float scale) => 96f * SaneScale(scale);
}
