using System.Numerics;
using Corvanel.Engine;
using RL = Raylib_cs;

namespace Corvanel.Desktop.Platform;

/// <summary>
/// Feeds the window's keys, mouse, touch and first gamepad into the engine's input queue once per frame, before the
/// engine's frame. Pointer positions are turned from the window's top-left origin into pointer coordinates (origin
/// bottom-left, y up). A touch counts as mouse button 0.
/// </summary>
internal sealed class WindowInput
{
    private readonly (Key Key, RL.KeyboardKey Raylib)[] mKeys;
    private readonly bool[] mKeyDown;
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
    }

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

        for (int i = 0; i < mKeys.Length; i++)
        {
            bool down = RL.Raylib.IsKeyDown(mKeys[i].Raylib);
            if (down != mKeyDown[i]) { input.QueueKey(mKeys[i].Key, down); mKeyDown[i] = down; }
        }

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
            input.SetJoystickButton0(RL.Raylib.IsGamepadButtonDown(0, RL.GamepadButton.RightFaceDown));
        }
        else
        {
            input.SetViewStick(Vector2.Zero);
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
