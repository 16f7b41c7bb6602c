namespace Wormline.Engine;

/// <summary>Keyboard keys the game and its tools can read.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Left, Right, Up, Down, Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftAlt, RightAlt,
    /// <summary>Gamepad buttons, reported as keys so the virtual axes and buttons can bind them; the left stick
    /// pushed past half way reports as the matching pad direction.</summary>
    GamepadA, GamepadB, GamepadStart, GamepadLeft, GamepadRight, GamepadUp, GamepadDown,
    Delete, Minus, Period, Equals,
    /// <summary>The mouse's other buttons, held as keys (the left button is the pointer), and the wheel: a frame in
    /// which it turned a notch or more away from the player (up) or towards them (down) has that key tapped.</summary>
    MouseRight, MouseMiddle, WheelUp, WheelDown,
}
