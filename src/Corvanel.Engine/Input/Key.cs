namespace Corvanel.Engine.Input;

/// <summary>Keyboard keys, named after a US keyboard (<see cref="Digit0"/> is the top-row 0, not the keypad's).
/// Other values are no keys: reading one from <see cref="InputState"/> throws, and so does the frame that applies a queued one.</summary>
public enum Key
{
    /// <summary>No key (an event that is not about a key).</summary>
    None = 0,
    /// <summary>The A key.</summary>
    A,
    /// <summary>The B key.</summary>
    B,
    /// <summary>The C key.</summary>
    C,
    /// <summary>The D key.</summary>
    D,
    /// <summary>The E key.</summary>
    E,
    /// <summary>The F key.</summary>
    F,
    /// <summary>The G key.</summary>
    G,
    /// <summary>The H key.</summary>
    H,
    /// <summary>The I key.</summary>
    I,
    /// <summary>The J key.</summary>
    J,
    /// <summary>The K key.</summary>
    K,
    /// <summary>The L key.</summary>
    L,
    /// <summary>The M key.</summary>
    M,
    /// <summary>The N key.</summary>
    N,
    /// <summary>The O key.</summary>
    O,
    /// <summary>The P key.</summary>
    P,
    /// <summary>The Q key.</summary>
    Q,
    /// <summary>The R key.</summary>
    R,
    /// <summary>The S key.</summary>
    S,
    /// <summary>The T key.</summary>
    T,
    /// <summary>The U key.</summary>
    U,
    /// <summary>The V key.</summary>
    V,
    /// <summary>The W key.</summary>
    W,
    /// <summary>The X key.</summary>
    X,
    /// <summary>The Y key.</summary>
    Y,
    /// <summary>The Z key.</summary>
    Z,
    /// <summary>The top-row 0 key.</summary>
    Digit0,
    /// <summary>The top-row 1 key.</summary>
    Digit1,
    /// <summary>The top-row 2 key.</summary>
    Digit2,
    /// <summary>The top-row 3 key.</summary>
    Digit3,
    /// <summary>The top-row 4 key.</summary>
    Digit4,
    /// <summary>The top-row 5 key.</summary>
    Digit5,
    /// <summary>The top-row 6 key.</summary>
    Digit6,
    /// <summary>The top-row 7 key.</summary>
    Digit7,
    /// <summary>The top-row 8 key.</summary>
    Digit8,
    /// <summary>The top-row 9 key.</summary>
    Digit9,
    /// <summary>The F1 function key.</summary>
    F1,
    /// <summary>The F2 function key.</summary>
    F2,
    /// <summary>The F3 function key.</summary>
    F3,
    /// <summary>The F4 function key.</summary>
    F4,
    /// <summary>The F5 function key.</summary>
    F5,
    /// <summary>The F6 function key.</summary>
    F6,
    /// <summary>The F7 function key.</summary>
    F7,
    /// <summary>The F8 function key.</summary>
    F8,
    /// <summary>The F9 function key.</summary>
    F9,
    /// <summary>The F10 function key.</summary>
    F10,
    /// <summary>The F11 function key.</summary>
    F11,
    /// <summary>The F12 function key.</summary>
    F12,
    /// <summary>The left arrow key.</summary>
    Left,
    /// <summary>The right arrow key.</summary>
    Right,
    /// <summary>The up arrow key.</summary>
    Up,
    /// <summary>The down arrow key.</summary>
    Down,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The main Enter (Return) key.</summary>
    Enter,
    /// <summary>The Escape key.</summary>
    Escape,
    /// <summary>The Tab key.</summary>
    Tab,
    /// <summary>The Backspace key.</summary>
    Backspace,
    /// <summary>The Delete key.</summary>
    Delete,
    /// <summary>The Insert key.</summary>
    Insert,
    /// <summary>The Home key.</summary>
    Home,
    /// <summary>The End key.</summary>
    End,
    /// <summary>The Page Up key.</summary>
    PageUp,
    /// <summary>The Page Down key.</summary>
    PageDown,
    /// <summary>The left Shift key.</summary>
    LeftShift,
    /// <summary>The right Shift key.</summary>
    RightShift,
    /// <summary>The left Control key.</summary>
    LeftControl,
    /// <summary>The right Control key.</summary>
    RightControl,
    /// <summary>The left Alt key.</summary>
    LeftAlt,
    /// <summary>The right Alt (AltGr) key.</summary>
    RightAlt,
    /// <summary>The - key.</summary>
    Minus,
    /// <summary>The = key.</summary>
    Equals,
    /// <summary>The , key.</summary>
    Comma,
    /// <summary>The . key.</summary>
    Period,
    /// <summary>The / key.</summary>
    Slash,
    /// <summary>The ; key.</summary>
    Semicolon,
    /// <summary>The ' key.</summary>
    Apostrophe,
    /// <summary>The [ key.</summary>
    LeftBracket,
    /// <summary>The ] key.</summary>
    RightBracket,
    /// <summary>The \ key.</summary>
    Backslash,
    /// <summary>The ` key (left of 1).</summary>
    Grave,
    /// <summary>The keypad's + key.</summary>
    KeypadPlus,
    /// <summary>The keypad's - key.</summary>
    KeypadMinus,
    /// <summary>The keypad's Enter key.</summary>
    KeypadEnter,
}

/// <summary>Kinds of input events in a frame, one GUI pass each.</summary>
public enum InputEventType
{
    /// <summary>A pointer button (<see cref="InputEvent.Button"/>) went down.</summary>
    PointerDown,
    /// <summary>A pointer button went up.</summary>
    PointerUp,
    /// <summary>The pointer moved with no button held.</summary>
    PointerMove,
    /// <summary>The pointer moved with a button held.</summary>
    PointerDrag,
    /// <summary>The wheel turned (<see cref="InputEvent.ScrollNotches"/>).</summary>
    Scroll,
    /// <summary>A key (<see cref="InputEvent.Key"/>) went down.</summary>
    KeyDown,
    /// <summary>A key went up.</summary>
    KeyUp,
}

/// <summary>One input event. Positions are pointer coordinates (origin bottom-left, y up).</summary>
/// <param name="Type">What happened.</param>
/// <param name="Position">The pointer's position (pixels) when it happened; for a move, where the pointer went.</param>
/// <param name="Button">The pointer button (0–2) of a press or release; 0 otherwise.</param>
/// <param name="Key">The key of a key event; <see cref="Key.None"/> otherwise.</param>
/// <param name="ScrollNotches">Notches of a scroll event (positive away from the player); 0 otherwise.</param>
public readonly record struct InputEvent(InputEventType Type, System.Numerics.Vector2 Position, int Button = 0, Key Key = Key.None, float ScrollNotches = 0f);
