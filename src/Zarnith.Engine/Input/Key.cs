using System.Numerics;

namespace Zarnith.Engine.Input;

/// <summary>Keyboard keys, independent of any host's key codes (the host maps its own).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Backslash, Semicolon, Quote, LeftBracket, RightBracket, Backquote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

/// <summary>Gamepad buttons; the triggers count as buttons once pulled past half way.</summary>
public enum GamepadButton
{
    A, B, X, Y,
    LeftShoulder, RightShoulder,
    LeftTrigger, RightTrigger,
    Back, Start,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>Continuous inputs an axis can follow besides its keys.</summary>
public enum AnalogSource
{
    None,
    LeftStickX,
    LeftStickY,
    RightStickX,
    RightStickY,
    /// <summary>Pointer movement this frame in pixels, right positive.</summary>
    PointerX,
    /// <summary>Pointer movement this frame in pixels, up positive.</summary>
    PointerY,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger on the screen this frame; the position is in screen pixels (y down).</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);
