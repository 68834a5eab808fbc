using System.Numerics;
using RL = Raylib_cs;

namespace Corvanel.Desktop.Platform;

/// <summary>
/// Feeds the window's keys, mouse, touch and first gamepad into the engine's input queue once per frame, before the
/// engine's frame. Every press and release reaches the engine in order, however short: keys from raylib's queue of
/// presses (a key that is up again was released within the frame), mouse buttons from the window's own events
/// (<see cref="PointerButtonEvents"/>), each with the pointer where it happened; the polled states then correct
/// anything the events missed. Pointer positions are turned from the window's top-left origin into pointer
/// coordinates (origin bottom-left, y up). A touch counts as mouse button 0.
/// </summary>
internal sealed class WindowInput
{
    private readonly (Key Key, RL.KeyboardKey Raylib)[] mKeys;
    private readonly bool[] mKeyDown;
    private readonly int[] mIndexOfRaylibKey = new int[512];
    private readonly bool[] mButtonDown = new bool[3];
    private Vector2 mLastPointer = new(float.NaN);
    private bool mCursorShown = true;

    public WindowInput()
    {
        var list = new List<(Key, RL.KeyboardKey)>();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            if (Enum.TryParse<RL.KeyboardKey>(RaylibName(k), out var rk)) list.Add((k, rk));
            else Log.Error($"Input: the key {k} has no window key");
        }
        mKeys = list.ToArray();
        mKeyDown = new bool[mKeys.Length];
        Array.Fill(mIndexOfRaylibKey, -1);
        for (int i = 0; i < mKeys.Length; i++) mIndexOfRaylibKey[(int)mKeys[i].Raylib] = i;
        if (!PointerButtonEvents.Attach())
            Log.Info("Input: mouse buttons are read once per frame here; a click shorter than a frame can be missed");
    }

    /// <summary>F12 presses of the last poll (each saves a screenshot).</summary>
    public int ScreenshotPresses { get; private set; }

    /// <summary>Keys of the engine that have a window key (all of them on a normal keyboard).</summary>
    public int MappedKeys => mKeys.Length;

    private static string RaylibName(Key k)
    {
        var n = k.ToString();
        if (n.StartsWith("Digit", StringComparison.Ordinal))
            return new[] { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" }[n[5] - '0'];
        return k switch
        {
            Key.Equals => "Equal",
            Key.KeypadPlus => "KpAdd",
            Key.KeypadMinus => "KpSubtract",
            Key.KeypadEnter => "KpEnter",
            _ => n,
        };
    }

    /// <summary>Queues what changed since the last call.</summary>
    public void Poll(GameEngine engine)
    {
        var input = engine.Input;
        int h = engine.ScreenHeight;
        ScreenshotPresses = 0;

        // presses in order; a key pressed again in the same poll was released in between
        for (int rk; (rk = RL.Raylib.GetKeyPressed()) > 0;)
        {
            int i = rk < mIndexOfRaylibKey.Length ? mIndexOfRaylibKey[rk] : -1;
            if (i < 0) continue;
            if (mKeyDown[i]) input.QueueKey(mKeys[i].Key, false);
            input.QueueKey(mKeys[i].Key, true);
            mKeyDown[i] = true;
            if (mKeys[i].Key == Key.F12) ScreenshotPresses++;
        }
        // releases, and presses the queue had no room for
        for (int i = 0; i < mKeys.Length; i++)
        {
            bool down = RL.Raylib.IsKeyDown(mKeys[i].Raylib);
            if (down == mKeyDown[i]) continue;
            input.QueueKey(mKeys[i].Key, down);
            mKeyDown[i] = down;
            if (down && mKeys[i].Key == Key.F12) ScreenshotPresses++;
        }

        // button events where they happened
        while (PointerButtonEvents.TryTake(out var e))
        {
            var at = new Vector2(e.X, h - e.Y);
            if (at != mLastPointer) { input.QueuePointer(at); mLastPointer = at; }
            if (e.Down == mButtonDown[e.Button])
            {
                if (!e.Down) continue;
                input.QueueButton(e.Button, false); // its release was lost
            }
            input.QueueButton(e.Button, e.Down);
            mButtonDown[e.Button] = e.Down;
        }
        PointerButtonEvents.TakeOverflow();

        // pointer: the first touch if there is one, else the mouse
        int touches = RL.Raylib.GetTouchPointCount();
        var pos = touches > 0 ? RL.Raylib.GetTouchPosition(0) : RL.Raylib.GetMousePosition();
        var pointer = new Vector2(pos.X, h - pos.Y);
        if (pointer != mLastPointer) { input.QueuePointer(pointer); mLastPointer = pointer; }

        for (int b = 0; b < 3; b++)
        {
            var mb = b switch { 0 => RL.MouseButton.Left, 1 => RL.MouseButton.Right, _ => RL.MouseButton.Middle };
            bool down = RL.Raylib.IsMouseButtonDown(mb) || (b == 0 && touches > 0);
            if (down != mButtonDown[b]) { input.QueueButton(b, down); mButtonDown[b] = down; }
        }

        float wheel = RL.Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.QueueScroll(wheel);

        if (RL.Raylib.IsGamepadAvailable(0))
        {
            float x = RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightX);
            float y = -RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.RightY);
            input.SetViewStick(new Vector2(Dead(x), Dead(y)));
            float lx = RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX);
            float ly = -RL.Raylib.GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY);
            input.SetMoveStick(new Vector2(Dead(lx), Dead(ly)));
            input.SetJoystickButton0(RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.RightFaceDown));
        }
        else
        {
            input.SetViewStick(Vector2.Zero);
            input.SetMoveStick(Vector2.Zero);
            input.SetJoystickButton0(false);
        }

        if (input.CursorVisible != mCursorShown)
        {
            if (input.CursorVisible) RL.Raylib.ShowCursor(); else RL.Raylib.HideCursor();
            mCursorShown = input.CursorVisible;
        }
    }

    private static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}
