using System.Numerics;

namespace Corvanel.Engine.Input;

/// <summary>
/// Input of the running frame, one per engine (<see cref="GameEngine.Input"/>). A source (the window, or a test
/// script) queues raw events between frames; at the start of each frame they are applied in order, so a press and
/// release in one frame are both seen, and what the frame reads stays fixed until the next one. Not thread-safe: queue
/// and read on the engine's thread. Queueing and reading allocate nothing once the queue has grown to a frame's events.
/// Buttons are 0 (left, or the first touch), 1 (right) and 2 (middle); other numbers are ignored.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.KeypadEnter + 1;
    private readonly bool[] mHeld = new bool[KeyCount];
    private readonly bool[] mDown = new bool[KeyCount];
    private readonly bool[] mUp = new bool[KeyCount];
    private readonly bool[] mButtonHeld = new bool[3];
    private readonly bool[] mButtonDown = new bool[3];
    private readonly bool[] mButtonUp = new bool[3];
    private bool mJoyHeld, mJoyDown, mJoyUp;
    private readonly List<InputEvent> mQueue = new(64);
    private readonly List<InputEvent> mEvents = new(64);
    private Vector2 mPointer;
    private Vector2 mPointerAtFrameStart;
    private Vector2 mPointerDelta;
    private float mScroll;
    private float mHorizontal, mVertical;
    private Vector2 mViewStick;
    private Vector2 mMoveStick;
    private readonly Dictionary<string, float> mVirtualAxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> mReportedAxes = [];

    /// <summary>Units per second at which the "Horizontal" and "Vertical" axes move.</summary>
    public const float AxisSpeed = 3f;

    // ---- queueing (the input source) ----

    /// <summary>Queues a key going down or up. A press of a key already held, or a release of one not held, is
    /// dropped when applied. The key must be a named <see cref="Key"/>: another value makes the next frame throw.</summary>
    public void QueueKey(Key key, bool down) => mQueue.Add(new InputEvent(down ? InputEventType.KeyDown : InputEventType.KeyUp, mPointer, 0, key));
    /// <summary>Queues a pointer button going down or up at the pointer's position as it is when the event is applied
    /// (so queue the move first). Buttons outside 0–2, presses of held buttons and releases of free ones are dropped.</summary>
    public void QueueButton(int button, bool down) => mQueue.Add(new InputEvent(down ? InputEventType.PointerDown : InputEventType.PointerUp, default, button));
    /// <summary>Queues the pointer moving to a position in pointer coordinates (pixels, origin bottom-left, y up). A
    /// move to where the pointer already is gives no event; with a button held the event is a
    /// <see cref="InputEventType.PointerDrag"/>.</summary>
    public void QueuePointer(Vector2 pointerPosition) => mQueue.Add(new InputEvent(InputEventType.PointerMove, pointerPosition));
    /// <summary>Queues a wheel turn in notches (positive away from the player); a frame's notches add up.</summary>
    public void QueueScroll(float notches) => mQueue.Add(new InputEvent(InputEventType.Scroll, default, 0, Key.None, notches));
    /// <summary>Second stick of a gamepad ("View X", "View Y"), each in [−1, 1]; zero without a gamepad. A level, not
    /// an event: it holds until set again and is read as it is, within the frame too.</summary>
    public void SetViewStick(Vector2 value) => mViewStick = value;
    /// <summary>First stick of a gamepad, added to "Horizontal" (x) and "Vertical" (y, up positive); zero without a
    /// gamepad. A level that holds until set again; non-finite parts count as 0.</summary>
    public void SetMoveStick(Vector2 value) => mMoveStick = Finite(value);

    /// <summary>
    /// A value added to the named axis until it is set again (on-screen controls feed axes with it); 0 removes it.
    /// A name that is no built-in axis becomes an axis of its own while it has a value. A NaN or infinite value
    /// removes it too; a null or empty name is ignored. Read at once, not at the next frame.
    /// </summary>
    public void SetVirtualAxis(string axis, float value)
    {
        if (string.IsNullOrEmpty(axis)) return;
        if (!float.IsFinite(value) || value == 0f) mVirtualAxes.Remove(axis);
        else mVirtualAxes[axis] = value;
    }

    /// <summary>The virtual value of an axis (0 when none is set; a null name throws <see cref="ArgumentNullException"/>).</summary>
    public float VirtualAxis(string axis) => mVirtualAxes.TryGetValue(axis, out float v) ? v : 0f;

    private static Vector2 Finite(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f);
    /// <summary>Sets whether gamepad button 0 is held. A change is seen as going down or up at the start of the next
    /// frame (a press and release between two frames both show in that frame).</summary>
    public void SetJoystickButton0(bool held)
    {
        if (held && !mJoyHeld) mJoyPendingDown = true;
        if (!held && mJoyHeld) mJoyPendingUp = true;
        mJoyHeld = held;
    }
    private bool mJoyPendingDown, mJoyPendingUp;

    /// <summary>Whether the host shows the system cursor over its window (true by default); only the host reads it.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>
    /// True while a canvas that takes all input is shown (a full-screen overlay): <see cref="PlayerInput"/> then
    /// reports no keys, buttons, scroll or axes to the game. Reading this state directly is not affected.
    /// </summary>
    public bool TakenByOverlay { get; internal set; }

    // ---- per frame ----

    internal void BeginFrame(float frameSeconds)
    {
        Array.Clear(mDown);
        Array.Clear(mUp);
        Array.Clear(mButtonDown);
        Array.Clear(mButtonUp);
        mEvents.Clear();
        mScroll = 0f;
        mJoyDown = mJoyPendingDown; mJoyUp = mJoyPendingUp;
        mJoyPendingDown = mJoyPendingUp = false;
        mPointerAtFrameStart = mPointer;
        for (int i = 0; i < mQueue.Count; i++)
        {
            var e = mQueue[i];
            switch (e.Type)
            {
                case InputEventType.KeyDown:
                    if (mHeld[(int)e.Key]) break;
                    mHeld[(int)e.Key] = mDown[(int)e.Key] = true;
                    mEvents.Add(e with { Position = mPointer });
                    break;
                case InputEventType.KeyUp:
                    if (!mHeld[(int)e.Key]) break;
                    mHeld[(int)e.Key] = false;
                    mUp[(int)e.Key] = true;
                    mEvents.Add(e with { Position = mPointer });
                    break;
                case InputEventType.PointerDown:
                    if (e.Button is < 0 or > 2 || mButtonHeld[e.Button]) break;
                    mButtonHeld[e.Button] = mButtonDown[e.Button] = true;
                    mEvents.Add(e with { Position = mPointer });
                    break;
                case InputEventType.PointerUp:
                    if (e.Button is < 0 or > 2 || !mButtonHeld[e.Button]) break;
                    mButtonHeld[e.Button] = false;
                    mButtonUp[e.Button] = true;
                    mEvents.Add(e with { Position = mPointer });
                    break;
                case InputEventType.PointerMove:
                    if (e.Position == mPointer) break;
                    mPointer = e.Position;
                    bool dragging = mButtonHeld[0] || mButtonHeld[1] || mButtonHeld[2];
                    mEvents.Add(e with { Type = dragging ? InputEventType.PointerDrag : InputEventType.PointerMove });
                    break;
                case InputEventType.Scroll:
                    mScroll += e.ScrollNotches;
                    mEvents.Add(e with { Position = mPointer });
                    break;
            }
        }
        mQueue.Clear();
        mPointerDelta = mPointer - mPointerAtFrameStart;
        mHorizontal = StepAxis(mHorizontal, Direction(Key.D, Key.Right, Key.A, Key.Left), frameSeconds);
        mVertical = StepAxis(mVertical, Direction(Key.W, Key.Up, Key.S, Key.Down), frameSeconds);
    }

    private int Direction(Key pos1, Key pos2, Key neg1, Key neg2)
        => (mHeld[(int)pos1] || mHeld[(int)pos2] ? 1 : 0) - (mHeld[(int)neg1] || mHeld[(int)neg2] ? 1 : 0);

    private static float StepAxis(float value, int target, float dt)
    {
        float step = AxisSpeed * dt;
        if (target != 0 && value != 0 && MathF.Sign(value) != target) value = 0f;
        if (target == 0)
            return value > 0 ? MathF.Max(0f, value - step) : MathF.Min(0f, value + step);
        return System.Math.Clamp(value + target * step, -1f, 1f);
    }

    // ---- reading ----

    /// <summary>The key went down this frame (an undefined <see cref="Key"/> value throws <see cref="IndexOutOfRangeException"/>).</summary>
    public bool KeyDown(Key k) => mDown[(int)k];
    /// <summary>The key is held (down at the end of this frame's events).</summary>
    public bool KeyHeld(Key k) => mHeld[(int)k];
    /// <summary>The key went up this frame.</summary>
    public bool KeyUp(Key k) => mUp[(int)k];
    /// <summary>Pointer button 0–2 went down this frame; false for any other number.</summary>
    public bool ButtonDown(int b) => b is >= 0 and < 3 && mButtonDown[b];
    /// <summary>Pointer button 0–2 is held; false for any other number.</summary>
    public bool ButtonHeld(int b) => b is >= 0 and < 3 && mButtonHeld[b];
    /// <summary>Pointer button 0–2 went up this frame; false for any other number.</summary>
    public bool ButtonUp(int b) => b is >= 0 and < 3 && mButtonUp[b];
    /// <summary>Gamepad button 0 went down this frame.</summary>
    public bool JoystickButton0Down => mJoyDown;
    /// <summary>Gamepad button 0 is held (as last set, within the frame too).</summary>
    public bool JoystickButton0Held => mJoyHeld;
    /// <summary>Gamepad button 0 went up this frame.</summary>
    public bool JoystickButton0Up => mJoyUp;
    /// <summary>Pointer in pointer coordinates (pixels, origin bottom-left, y up), after this frame's moves.</summary>
    public Vector2 PointerPosition => mPointer;
    /// <summary>Pointer motion this frame in pixels (y up).</summary>
    public Vector2 PointerDelta => mPointerDelta;
    /// <summary>Wheel notches this frame (positive away from the player).</summary>
    public float ScrollNotches => mScroll;
    /// <summary>The events of this frame in order (dropped presses, releases and still moves left out), each with the
    /// pointer's position at its moment; one GUI pass is run for each. The list is reused: copy what must outlive the frame.</summary>
    public IReadOnlyList<InputEvent> Events => mEvents;
    /// <summary>Whether any key or pointer button went down this frame (gamepad button 0 does not count).</summary>
    public bool AnyDown { get { foreach (var d in mDown) if (d) return true; return mButtonDown[0] || mButtonDown[1] || mButtonDown[2]; } }

    private float mMouseSensitivity = 1f;

    /// <summary>The player's factor on the "Mouse X" and "Mouse Y" axes (1 as it comes; kept within 0.05–10, NaN
    /// reads as 1), so every camera turned with the mouse follows one setting.</summary>
    public float MouseSensitivity
    {
        get => mMouseSensitivity;
        set => mMouseSensitivity = float.IsNaN(value) ? 1f : System.Math.Clamp(value, 0.05f, 10f);
    }

    /// <summary>
    /// A named axis: "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel", "View X", "View Y".
    /// "Horizontal" (D/→ positive, A/← negative) and "Vertical" (W/↑ positive, S/↓ negative) are the keys' smoothed
    /// value (moving <see cref="AxisSpeed"/> a real second, at once back to 0 on a reversal) plus the first gamepad
    /// stick plus the axis's virtual value, kept within [−1, 1]. "Mouse X"/"Mouse Y" are this frame's pointer motion
    /// in pixels × 0.1 × <see cref="MouseSensitivity"/> (y up), "Mouse ScrollWheel" the frame's notches × 0.1, "View X"/"View Y" the second stick;
    /// these add their virtual value unclamped. Another name gives its virtual value, or 0 and one logged error per
    /// name when it has none. A null name throws <see cref="ArgumentNullException"/> while virtual values are set.
    /// </summary>
    public float Axis(string name)
    {
        float v = mVirtualAxes.Count > 0 && mVirtualAxes.TryGetValue(name, out float virt) ? virt : 0f;
        switch (name)
        {
            case "Horizontal": return System.Math.Clamp(mHorizontal + mMoveStick.X + v, -1f, 1f);
            case "Vertical": return System.Math.Clamp(mVertical + mMoveStick.Y + v, -1f, 1f);
            case "Mouse X": return mPointerDelta.X * 0.1f * mMouseSensitivity + v;
            case "Mouse Y": return mPointerDelta.Y * 0.1f * mMouseSensitivity + v;
            case "Mouse ScrollWheel": return mScroll * 0.1f + v;
            case "View X": return mViewStick.X + v;
            case "View Y": return mViewStick.Y + v;
            default:
                if (v != 0f) return v;
                if (mReportedAxes.Add(name)) Log.Error($"Input axis '{name}' is not defined");
                return 0f;
        }
    }
}

/// <summary>
/// The game's view of the input of the engine running on the calling thread (<see cref="GameEngine.Current"/>'s
/// <see cref="GameEngine.Input"/>): keys, pointer buttons, joystick button 0, pointer, scroll and named axes. While a
/// full-screen overlay takes all input (<see cref="InputState.TakenByOverlay"/>) every key, button, scroll and axis
/// reads as idle; the pointer position does not. On a thread that runs no engine every member throws
/// <see cref="InvalidOperationException"/>.
/// </summary>
public static class PlayerInput
{
    private static InputState S => GameEngine.Current.Input;

    /// <summary>The game's view of input: nothing while a full-screen overlay takes all input.</summary>
    private static InputState? Game { get { var s = S; return s.TakenByOverlay ? null : s; } }

    /// <summary>The key went down this frame.</summary>
    public static bool KeyDown(Key k) => Game?.KeyDown(k) ?? false;
    /// <summary>The key is held.</summary>
    public static bool KeyHeld(Key k) => Game?.KeyHeld(k) ?? false;
    /// <summary>The key went up this frame.</summary>
    public static bool KeyUp(Key k) => Game?.KeyUp(k) ?? false;
    /// <summary>Mouse button 0–2 (touch counts as 0) went down this frame.</summary>
    public static bool ButtonDown(int button) => Game?.ButtonDown(button) ?? false;
    /// <summary>Mouse button 0–2 (touch counts as 0) is held.</summary>
    public static bool ButtonHeld(int button) => Game?.ButtonHeld(button) ?? false;
    /// <summary>Mouse button 0–2 (touch counts as 0) went up this frame.</summary>
    public static bool ButtonUp(int button) => Game?.ButtonUp(button) ?? false;
    /// <summary>Gamepad button 0 went down this frame.</summary>
    public static bool JoystickButton0Down => Game?.JoystickButton0Down ?? false;
    /// <summary>Gamepad button 0 is held.</summary>
    public static bool JoystickButton0Held => Game?.JoystickButton0Held ?? false;
    /// <summary>Gamepad button 0 went up this frame.</summary>
    public static bool JoystickButton0Up => Game?.JoystickButton0Up ?? false;
    /// <summary>Pointer in pointer coordinates (origin bottom-left, y up); reported also under an overlay.</summary>
    public static Vector2 PointerPosition => S.PointerPosition;
    /// <summary>Wheel notches this frame (positive away from the player).</summary>
    public static float ScrollNotches => Game?.ScrollNotches ?? 0f;
    /// <summary>A named axis; see <see cref="InputState.Axis"/> for the names and their units.</summary>
    public static float Axis(string name) => Game?.Axis(name) ?? 0f;
    /// <summary>Sets a value added to the named axis until set again (0 removes it); see <see cref="InputState.SetVirtualAxis"/>.</summary>
    public static void SetVirtualAxis(string axis, float value) => S.SetVirtualAxis(axis, value);
    /// <summary>Whether the host shows the system cursor; see <see cref="InputState.CursorVisible"/>.</summary>
    public static bool CursorVisible { get => S.CursorVisible; set => S.CursorVisible = value; }
}
