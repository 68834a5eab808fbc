namespace Corvanel.Engine.Input;

/// <summary>Keyboard keys.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Left, Right, Up, Down,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    KeypadPlus, KeypadMinus, KeypadEnter,
}

/// <summary>Kinds of input events in a frame, one GUI pass each.</summary>
public enum InputEventType { PointerDown, PointerUp, PointerMove, PointerDrag, Scroll, KeyDown, KeyUp }

/// <summary>One input event. Positions are pointer coordinates (origin bottom-left, y up).</summary>
public readonly record struct InputEvent(InputEventType Type, System.Numerics.Vector2 Position, int Button = 0, Key Key = Key.None, float ScrollNotches = 0f);
