using System.Numerics;

namespace Corvanel.Game.StrategyUI;

/// <summary>
/// Shows the tooltip of the screen area under the pointer once the pointer has rested for longer than
/// <see cref="delay"/>. Windows offer areas with <see cref="AddArea"/> while they draw; the last area offered that
/// contains the pointer is the candidate. Drawn over every window from the configuration's late GUI list.
/// </summary>
public sealed class Tooltip : Component
{
    /// <summary>Draws a tooltip; <paramref name="pos"/> is the pointer in GUI coordinates.</summary>
    public delegate void OnDrawTooltip(Vector2 pos, object? param);

    /// <summary>One engine's storage behind this type's statics: every scene load drops it.</summary>
    private sealed class PerScene
    {
        public Rect mRect;
        public OnDrawTooltip? mCallback;
        public object? mParam;
        public static PerScene Get => GameEngine.Current.SceneState<PerScene>();
    }

    private static Rect mRect { get => PerScene.Get.mRect; set => PerScene.Get.mRect = value; }
    private static OnDrawTooltip? mCallback { get => PerScene.Get.mCallback; set => PerScene.Get.mCallback = value; }
    private static object? mParam { get => PerScene.Get.mParam; set => PerScene.Get.mParam = value; }

    /// <summary>Seconds the pointer must stand still.</summary>
    public float delay = 1f;
    /// <summary>Game time at which the pointer last moved.</summary>
    public float mTimestamp;
    /// <summary>Where the pointer was last seen, in pointer coordinates.</summary>
    public Vector2 mLastPos;

    private GuiRegistration? mGui;

    /// <summary>Makes the area the tooltip candidate when the pointer lies inside it; otherwise does nothing.</summary>
    public static void AddArea(Rect inRect, OnDrawTooltip inCallback, object? inParam)
    {
        if (!UI.ContainsMouse(inRect)) return;
        mRect = inRect;
        mCallback = inCallback;
        mParam = inParam;
    }

    /// <summary>Whether there is a tooltip candidate.</summary>
    public static bool HasCandidate => mCallback is not null;

    /// <summary>
    /// Where a tooltip box of the given size goes: centred on the pointer and above it, so it leaves the cell it
    /// explains and what lies under it in view; below the pointer when there is no room above; always on screen.
    /// </summary>
    public static Rect Place(Vector2 pointer, float width, float height)
    {
        float x = Math.Clamp(pointer.X - width * 0.5f, 4f, MathF.Max(4f, UI.Width - width - 4f));
        float y = pointer.Y - height - 12f;
        if (y < 4f) y = MathF.Max(4f, MathF.Min(pointer.Y + 22f, UI.Height - height - 4f));
        return new Rect(x, y, width, height);
    }

    /// <summary>The height a tooltip's texts take in its area <paramref name="width"/> wide, drawn one under another
    /// by the automatic layout (each with its style's margins, the larger margin between two).</summary>
    public static float TextHeight(float width, ReadOnlySpan<(string? Text, GuiStyle Style)> lines)
    {
        float h = 0f;
        int previousBottom = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            var (text, style) = lines[i];
            var m = style.Margin;
            h += i == 0 ? m.Top : Math.Max(previousBottom, m.Top);
            h += style.WordWrap ? style.CalcHeight(text, width - m.Horizontal) : style.CalcSize(text).Y;
            previousBottom = m.Bottom;
        }
        return h + previousBottom;
    }

    /// <summary>Drops the candidate.</summary>
    public static void ClearCandidate()
    {
        mRect = default;
        mCallback = null;
        mParam = null;
    }

    protected override void OnAwake() => mGui = new GuiRegistration(DrawGUI, late: true);

    protected override void OnFirstFrame() => mGui?.Add();

    protected override void OnEnabled()
    {
        if (HasStarted) mGui?.Add();
    }

    protected override void OnDisabled() => mGui?.Remove();

    // the candidate's callback belongs to this scene's windows
    protected override void OnDestroyed() => ClearCandidate();

    /// <summary>Draws the candidate's tooltip once the pointer has rested over it long enough.</summary>
    public void DrawGUI()
    {
        var callback = mCallback;
        if (callback is null) return;
        var p = PlayerInput.PointerPosition;
        float now = UI.Now;
        if (MathF.Abs(p.X - mLastPos.X) + MathF.Abs(p.Y - mLastPos.Y) > 0f)
        {
            mLastPos = p;
            mTimestamp = now;
            return;
        }
        if (now <= mTimestamp + delay) return;
        var q = UI.GetMousePos();
        if (mRect.Contains(q)) callback(q, mParam);
        else
        {
            mCallback = null;
            mParam = null;
        }
    }
}
