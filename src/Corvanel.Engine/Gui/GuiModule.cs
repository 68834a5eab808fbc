using System.Numerics;

namespace Corvanel.Engine.Gui;

/// <summary>
/// The immediate-mode GUI service. Each frame it runs a layout pass, one pass per input event of the frame and a
/// repaint pass; each pass runs every component's GUI-pass hook. The repaint pass records the draw list that the
/// window renders over the scene. Use it through <see cref="Gui"/> and <see cref="GuiLayout"/>. Rectangles are GUI
/// coordinates (pixels from the top-left corner of the screen, y down), relative to the innermost group. It belongs to
/// one engine and is used on that engine's thread. Outside a pass the controls do nothing (buttons return false).
/// </summary>
public sealed class GuiModule : EngineModule
{
    private struct Group
    {
        public Vector2 Origin;
        public Rect Clip;
        public bool HasClip;
    }

    private struct Area
    {
        public float X, Cursor, Width;
        public int PrevMarginBottom;
        public bool First;
        public int GroupDepth;
    }

    private GuiSkin? mDefaultSkin;
    private GuiFont? mDefaultFont;
    private GuiSkin? mSkin;

    private Group[] mGroups = new Group[16];
    private int mGroupCount;
    private Area[] mAreas = new Area[8];
    private int mAreaCount;
    private Area mRootArea;
    private Rect mLastLayoutRect;

    // controls drawn by the repaint pass, with what they are for the pointer: 0 a picture (label, texture),
    // -1 a box, else the button's id; the last repaint's copy answers who is on top under the pointer
    private Rect[] mRects = new Rect[256];
    private int[] mRectIds = new int[256];
    private int mRectCount;
    private Rect[] mLastRects = new Rect[256];
    private int[] mLastRectIds = new int[256];
    private int mLastRectCount;
    private int mRecordId;

    /// <summary>The control that owns the pointer in this pass: 0 none known (any may take it), −1 a box,
    /// −2 retained widgets or an overlay above the immediate GUI, else a button's id.</summary>
    private int mPointerOwner;

    private int mNextId;
    private int mHotId;
    private bool mWarnedUnbalanced;
    private readonly GuiSlice[] mSliceScratch = new GuiSlice[9];

    /// <summary>The commands recorded by the last repaint pass.</summary>
    public GuiDrawList DrawList { get; } = new();

    /// <summary>The retained widgets' canvases, their layout, input and drawing.</summary>
    internal UiSystem Ui { get; }

    /// <summary>A GUI module with no skin or font loaded yet; add it to an engine with <see cref="GameEngine.AddModule"/>.</summary>
    public GuiModule() => Ui = new UiSystem(this);

    /// <summary>The kind of the pass being run; <see cref="GuiEventType.None"/> outside the passes.</summary>
    public GuiEventType CurrentEvent { get; private set; } = GuiEventType.None;

    /// <summary>The input event of the current event pass, its position in pointer coordinates (y up); the default
    /// value in layout and repaint passes and outside them.</summary>
    public InputEvent CurrentInput { get; private set; }

    /// <summary>Whether a GUI pass is running.</summary>
    public bool InPass { get; private set; }

    /// <summary>Number of passes run in the last frame: layout, one per input event, repaint.</summary>
    public int PassesLastFrame { get; private set; }

    /// <summary>The font used where neither style nor skin sets one: the engine's font setting, else the system font,
    /// else the fallback metric. Resolved (and the file read) on first use.</summary>
    public GuiFont DefaultFont => mDefaultFont ??= GuiFont.Resolve(Engine?.Settings.FontPath);

    /// <summary>The skin made in code, used when no other skin is set.</summary>
    public GuiSkin DefaultSkin => mDefaultSkin ??= GuiSkin.CreateDefault(DefaultFont);

    /// <summary>The skin of controls drawn without a style; reset to the default skin at the start of each pass, so set
    /// it in each pass that wants another. Setting null means the default skin.</summary>
    public GuiSkin Skin
    {
        get => mSkin ?? DefaultSkin;
        set => mSkin = value;
    }

    /// <summary>The tint of everything drawn while it is set (alpha included); white at the start of each pass.</summary>
    public Color Color { get; set; } = Color.White;

    private float mScale = 1f;

    /// <summary>
    /// The size of one GUI unit in screen pixels for what is placed while it is set: rectangles, layout, text sizes
    /// (rounded to whole pixels), paddings and the corners of nine-sliced backgrounds grow with it, the pointer is
    /// read in the same units (<see cref="PointerLocal"/>) and text is measured at the size it is drawn. 1 at the
    /// start of each pass; held to 0.25 … 8 (NaN counts as 1). Set it before opening groups or areas and keep it
    /// until they close: a group keeps the origin it was opened at.
    /// </summary>
    public float Scale
    {
        get => mScale;
        set => mScale = float.IsFinite(value) ? System.Math.Clamp(value, 0.25f, 8f) : 1f;
    }

    /// <summary>A text size in GUI units as drawn at the current <see cref="Scale"/>: whole pixels, at least 1.</summary>
    public int ScaledFontSize(int size) => mScale == 1f ? size : System.Math.Max(1, (int)MathF.Round(size * mScale));

    // ---- passes ----

    /// <summary>Runs the frame's GUI: the retained widgets' layout, the layout pass, one pass per input event of the
    /// frame (retained widgets on top take theirs first; the immediate GUI then sees them as used), then the repaint
    /// pass, which records the draw list between the canvases below and above the immediate GUI.</summary>
    protected internal override void GuiPasses()
    {
        int passes = 0;
        var input = Engine.Input;
        Ui.Layout(PointerToGui(input.PointerPosition));
        RunPass(GuiEventType.Layout, default, OwnerAt(input.PointerPosition));
        passes++;
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var type = ToEventType(e.Type);
            int owner = 0;
            bool taken = false;
            if (e.Type is InputEventType.KeyDown or InputEventType.KeyUp)
                taken = Ui.TakesAllInput;
            else
            {
                var hit = HitTest(PointerToGui(e.Position));
                owner = hit.ImmediateOwner;
                // retained widgets (or an overlay) on top take the event; the immediate GUI sees it as used
                taken = Ui.HandlePointerEvent(e, hit);
            }
            RunPass(taken ? GuiEventType.Used : type, e, taken ? -2 : owner);
            // a release ends any press, whether or not a control took it
            if (e.Type == InputEventType.PointerUp && e.Button == 0) mHotId = 0;
            passes++;
        }
        Ui.AfterEvents();
        RunPass(GuiEventType.Repaint, default, OwnerAt(input.PointerPosition));
        passes++;
        PassesLastFrame = passes;
        (mRects, mLastRects) = (mLastRects, mRects);
        (mRectIds, mLastRectIds) = (mLastRectIds, mRectIds);
        mLastRectCount = mRectCount;
        mRectCount = 0;
    }

    private Vector2 PointerToGui(Vector2 pointer) => new(pointer.X, Engine.ScreenHeight - pointer.Y);

    private int OwnerAt(Vector2 pointer) => HitTest(PointerToGui(pointer)).ImmediateOwner;

    /// <summary>What is on top at a GUI point: retained widgets above the immediate GUI, its controls from the last
    /// repaint (the latest drawn on top), retained widgets below it, else nothing (the world).</summary>
    internal UiHit HitTest(Vector2 gui)
    {
        var hit = Ui.HitTest(gui, CanvasLayerGroup.Above);
        if (hit.Kind != UiHitKind.None) return hit;
        for (int i = mLastRectCount - 1; i >= 0; i--)
        {
            if (mLastRectIds[i] == 0 || !mLastRects[i].Contains(gui)) continue;
            return new UiHit { Kind = UiHitKind.Immediate, ImmediateOwner = mLastRectIds[i] };
        }
        return Ui.HitTest(gui, CanvasLayerGroup.Below);
    }

    /// <summary>
    /// Whether the topmost thing under the pointer is GUI: a box or button of the immediate GUI drawn in the last
    /// repaint, a retained widget that is a raycast target, or an overlay that takes all input.
    /// </summary>
    public bool PointerOverUI => HitTest(PointerToGui(Engine.Input.PointerPosition)).Kind != UiHitKind.None;

    private static GuiEventType ToEventType(InputEventType t) => t switch
    {
        InputEventType.PointerDown => GuiEventType.PointerDown,
        InputEventType.PointerUp => GuiEventType.PointerUp,
        InputEventType.PointerMove => GuiEventType.PointerMove,
        InputEventType.PointerDrag => GuiEventType.PointerDrag,
        InputEventType.Scroll => GuiEventType.Scroll,
        InputEventType.KeyDown => GuiEventType.KeyDown,
        _ => GuiEventType.KeyUp,
    };

    private void RunPass(GuiEventType type, InputEvent e, int pointerOwner)
    {
        mPointerOwner = pointerOwner;
        CurrentEvent = type;
        CurrentInput = e;
        InPass = true;
        Color = Color.White;
        mScale = 1f;
        mSkin = null;
        mNextId = 0;
        mGroupCount = 0;
        mGroups[mGroupCount++] = new Group { Origin = Vector2.Zero, Clip = new Rect(0, 0, Engine.ScreenWidth, Engine.ScreenHeight), HasClip = false };
        mAreaCount = 0;
        mRootArea = new Area { X = 0, Cursor = 0, Width = Engine.ScreenWidth, First = true, GroupDepth = 1 };
        mLastLayoutRect = default;
        if (type == GuiEventType.Repaint)
        {
            DrawList.Clear();
            Ui.Draw(CanvasLayerGroup.Below);
        }
        try
        {
            Engine.RunGuiPass();
        }
        finally
        {
            if (mGroupCount > 1 || mAreaCount > 0)
            {
                if (!mWarnedUnbalanced)
                {
                    mWarnedUnbalanced = true;
                    Log.Warning("A GUI pass left groups or layout areas open; they were closed");
                }
                mAreaCount = 0;
                while (mGroupCount > 1) EndGroup();
            }
            if (type == GuiEventType.Repaint)
            {
                mRecordId = 0;
                Ui.Draw(CanvasLayerGroup.Above);
            }
            InPass = false;
            CurrentEvent = GuiEventType.None;
            CurrentInput = default;
        }
    }

    /// <summary>Marks the current input event as taken: later controls in this pass see <see cref="GuiEventType.Used"/>.</summary>
    public void UseEvent()
    {
        if (CurrentEvent is not (GuiEventType.None or GuiEventType.Layout or GuiEventType.Repaint)) CurrentEvent = GuiEventType.Used;
    }

    // ---- coordinates ----

    private ref Group Top => ref mGroups[mGroupCount - 1];

    /// <summary>The pointer in GUI screen coordinates (pixels, top-left origin, y down): the event's position in event
    /// passes, else the current pointer.</summary>
    public Vector2 PointerScreen
    {
        get
        {
            var p = CurrentEvent is GuiEventType.None or GuiEventType.Layout or GuiEventType.Repaint
                ? Engine.Input.PointerPosition
                : CurrentInput.Position;
            return new Vector2(p.X, Engine.ScreenHeight - p.Y);
        }
    }

    /// <summary>The pointer in the coordinates of the innermost group, in GUI units of the current <see cref="Scale"/>
    /// (screen coordinates outside a pass).</summary>
    public Vector2 PointerLocal => InPass ? (PointerScreen - Top.Origin) / mScale : PointerScreen;

    /// <summary>The innermost group's top-left corner on screen (zero outside a pass).</summary>
    public Vector2 GroupOrigin => InPass ? Top.Origin : Vector2.Zero;

    private Rect ToScreen(Rect local)
    {
        var o = Top.Origin;
        float s = mScale;
        return new Rect(local.X * s + o.X, local.Y * s + o.Y, local.Width * s, local.Height * s);
    }

    private bool PointerIn(Rect screenRect)
    {
        var p = PointerScreen;
        return screenRect.Contains(p) && (!Top.HasClip || Top.Clip.Contains(p));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- groups ----

    /// <summary>Opens a clip group on <paramref name="rect"/> of the current group; see <see cref="Gui.BeginGroup"/>.</summary>
    public void BeginGroup(Rect rect)
    {
        if (!InPass) return;
        var screen = ToScreen(rect);
        var clip = Intersect(Top.Clip, screen);
        if (mGroupCount == mGroups.Length) Array.Resize(ref mGroups, mGroups.Length * 2);
        mGroups[mGroupCount++] = new Group { Origin = screen.Position, Clip = clip, HasClip = true };
        if (CurrentEvent == GuiEventType.Repaint)
        {
            ref var c = ref DrawList.Add(GuiCommandKind.PushClip);
            c.Rect = clip;
            c.HasClip = true;
        }
    }

    /// <summary>Closes the innermost group; see <see cref="Gui.EndGroup"/>.</summary>
    public void EndGroup()
    {
        if (!InPass) return;
        if (mGroupCount <= 1)
        {
            Log.Warning("EndGroup without a matching BeginGroup");
            return;
        }
        mGroupCount--;
        if (CurrentEvent == GuiEventType.Repaint)
        {
            ref var c = ref DrawList.Add(GuiCommandKind.PopClip);
            c.Rect = Top.Clip;
            c.HasClip = Top.HasClip;
        }
    }

    // ---- controls ----

    /// <summary>Draws <paramref name="text"/> and <paramref name="style"/>'s background in <paramref name="rect"/> (repaint
    /// pass only); the pointer passes through it.</summary>
    public void Label(Rect rect, string? text, GuiStyle style)
    {
        if (CurrentEvent != GuiEventType.Repaint) return;
        DrawStyle(ToScreen(rect), text, style, hover: false);
    }

    /// <summary>A box: drawn like a label, but it takes the pointer (controls drawn before it under it get no click).</summary>
    public void Box(Rect rect, string? text, GuiStyle style)
    {
        if (CurrentEvent != GuiEventType.Repaint) return;
        mRecordId = -1;
        DrawStyle(ToScreen(rect), text, style, hover: false);
        mRecordId = 0;
    }

    /// <summary>Whether the control <paramref name="id"/> (a button) may take the pointer in this pass: it is the
    /// topmost control under it, or nothing was drawn there in the last repaint.</summary>
    private bool OwnsPointer(int id) => mPointerOwner == 0 || mPointerOwner == id;

    /// <summary>A button; true in the pass where button 0 is released over it after being pressed over it. See
    /// <see cref="Gui.Button(Rect, string?)"/>.</summary>
    public bool Button(Rect rect, string? text, GuiStyle style)
    {
        if (!InPass) return false;
        int id = ++mNextId;
        var screen = ToScreen(rect);
        switch (CurrentEvent)
        {
            case GuiEventType.PointerDown when CurrentInput.Button == 0:
                if (PointerIn(screen) && OwnsPointer(id))
                {
                    mHotId = id;
                    UseEvent();
                }
                return false;
            case GuiEventType.PointerUp when CurrentInput.Button == 0:
                if (mHotId != id) return false;
                mHotId = 0;
                UseEvent();
                return PointerIn(screen);
            case GuiEventType.Repaint:
                mRecordId = id;
                DrawStyle(screen, text, style, hover: PointerIn(screen) && (mHotId == 0 ? OwnsPointer(id) : mHotId == id));
                mRecordId = 0;
                return false;
            default:
                return false;
        }
    }

    /// <summary>Draws <paramref name="texture"/> stretched into <paramref name="rect"/>, tinted by <see cref="Color"/>
    /// (repaint pass only; a null texture draws nothing).</summary>
    public void DrawTexture(Rect rect, Texture2D? texture)
    {
        if (CurrentEvent != GuiEventType.Repaint || texture is null) return;
        var screen = ToScreen(rect);
        AddQuad(screen, texture, default, Color);
        RecordRect(screen);
    }

    private void DrawStyle(Rect screen, string? text, GuiStyle style, bool hover)
    {
        var state = hover ? style.Hover : style.Normal;
        var bg = hover && style.Hover.Background is not null ? style.Hover.Background : style.Normal.Background;
        if (bg is not null) AddQuad(screen, bg, style.Border.ToBorder(), Color);
        if (!string.IsNullOrEmpty(text)) AddText(screen, text, style, state.TextColor * Color);
        RecordRect(screen);
    }

    internal void AddQuad(Rect screen, Texture2D texture, GuiBorder border, Color color)
    {
        if (screen.Width <= 0 || screen.Height <= 0) return;
        ref var c = ref DrawList.Add(GuiCommandKind.Quad);
        c.Rect = screen;
        c.Texture = texture;
        c.Border = border;
        c.Color = color;
        c.SliceScale = mScale;
    }

    private void AddText(Rect screen, string text, GuiStyle style, Color color)
    {
        var font = style.ResolvedFont;
        var pad = style.Padding;
        float s = mScale;
        var content = new Rect(screen.X + pad.Left * s, screen.Y + pad.Top * s, screen.Width - pad.Horizontal * s, screen.Height - pad.Vertical * s);
        AddTextBlock(content, text, font, ScaledFontSize(font.EffectiveSize(style.FontSize)), style.Alignment, style.WordWrap, color);
    }

    /// <summary>Records the lines of <paramref name="text"/> placed in <paramref name="content"/> (screen pixels) by alignment and wrap.</summary>
    internal void AddTextBlock(Rect content, string text, GuiFont font, int size, TextAlignment alignment, bool wrap, Color color)
    {
        int lineHeight = font.LineHeight(size);
        int lines = 0, pos = 0;
        while (GuiText.NextLine(text, ref pos, font, size, wrap, content.Width, out _, out _, out _)) lines++;
        float blockHeight = lines * lineHeight;
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch
        {
            0 => content.Y,
            1 => content.Y + (content.Height - blockHeight) * 0.5f,
            _ => content.YMax - blockHeight,
        };
        y = MathF.Floor(y + 0.5f);
        pos = 0;
        while (GuiText.NextLine(text, ref pos, font, size, wrap, content.Width, out int start, out int length, out int width))
        {
            float x = column switch
            {
                0 => content.X,
                1 => content.X + (content.Width - width) * 0.5f,
                _ => content.XMax - width,
            };
            if (length > 0)
            {
                ref var c = ref DrawList.Add(GuiCommandKind.Text);
                c.Rect = new Rect(MathF.Floor(x + 0.5f), y, width, lineHeight);
                c.Text = text;
                c.Start = start;
                c.Length = length;
                c.Font = font;
                c.FontSize = size;
                c.Color = color;
            }
            y += lineHeight;
        }
    }

    private void RecordRect(Rect screen)
    {
        var r = Intersect(screen, Top.Clip);
        if (r.Width <= 0 || r.Height <= 0) return;
        if (mRectCount == mRects.Length)
        {
            Array.Resize(ref mRects, mRects.Length * 2);
            Array.Resize(ref mRectIds, mRects.Length);
        }
        mRectIds[mRectCount] = mRecordId;
        mRects[mRectCount++] = r;
    }

    /// <summary>Whether the pointer is over any control drawn in the last repaint pass.</summary>
    public bool PointerOverGui
    {
        get
        {
            var p = Engine.Input.PointerPosition;
            var q = new Vector2(p.X, Engine.ScreenHeight - p.Y);
            for (int i = 0; i < mLastRectCount; i++) if (mLastRects[i].Contains(q)) return true;
            return false;
        }
    }

    /// <summary>Splits a quad command into its nine-slice pieces (scratch storage, valid until the next call).</summary>
    internal ReadOnlySpan<GuiSlice> Slices(in GuiCommand quad)
    {
        if (quad.Texture is null) return default;
        int n = GuiDrawList.NineSlice(quad.Rect, quad.Texture.Width, quad.Texture.Height, quad.Border, mSliceScratch);
        return new ReadOnlySpan<GuiSlice>(mSliceScratch, 0, n);
    }

    // ---- automatic layout ----

    private ref Area CurrentArea => ref mAreaCount > 0 ? ref mAreas[mAreaCount - 1] : ref mRootArea;

    /// <summary>Opens a layout area; see <see cref="GuiLayout.BeginArea(Rect, GuiStyle?)"/>.</summary>
    public void BeginArea(Rect rect, GuiStyle? style)
    {
        if (!InPass) return;
        if (style is not null) Box(rect, null, style);
        BeginGroup(rect);
        if (mAreaCount == mAreas.Length) Array.Resize(ref mAreas, mAreas.Length * 2);
        var pad = style?.Padding;
        mAreas[mAreaCount++] = new Area
        {
            X = pad?.Left ?? 0,
            Cursor = pad?.Top ?? 0,
            Width = rect.Width - (pad?.Horizontal ?? 0),
            First = true,
            GroupDepth = mGroupCount,
        };
    }

    /// <summary>Closes the innermost layout area; see <see cref="GuiLayout.EndArea"/>.</summary>
    public void EndArea()
    {
        if (!InPass) return;
        if (mAreaCount == 0)
        {
            Log.Warning("EndArea without a matching BeginArea");
            return;
        }
        mAreaCount--;
        EndGroup();
    }

    /// <summary>Moves the layout down by <paramref name="pixels"/>; see <see cref="GuiLayout.Space"/>.</summary>
    public void Space(float pixels)
    {
        if (!InPass) return;
        CurrentArea.Cursor += pixels;
    }

    /// <summary>Reserves the next rectangle of the layout for a control of <paramref name="height"/> in <paramref name="style"/>'s
    /// margins (none when null), in the area's coordinates; the default rectangle outside a pass.</summary>
    public Rect ReserveRect(float height, GuiStyle? style)
    {
        if (!InPass) return default;
        ref var a = ref CurrentArea;
        var m = style?.Margin;
        int top = m?.Top ?? 0;
        float gap = a.First ? top : System.Math.Max(a.PrevMarginBottom, top);
        float x = a.X + (m?.Left ?? 0);
        float w = a.Width - (m?.Horizontal ?? 0);
        var r = new Rect(x, a.Cursor + gap, w, height);
        a.Cursor = r.YMax;
        a.PrevMarginBottom = m?.Bottom ?? 0;
        a.First = false;
        mLastLayoutRect = r;
        return r;
    }

    /// <summary>Reserves the next rectangle of the layout for <paramref name="text"/> in <paramref name="style"/>: full width, as high as the text.</summary>
    public Rect ReserveRect(string? text, GuiStyle style)
    {
        if (!InPass) return default;
        ref var a = ref CurrentArea;
        float w = a.Width - style.Margin.Horizontal;
        float h = style.WordWrap ? style.CalcHeight(text, w) : style.CalcSize(text).Y;
        return ReserveRect(h, style);
    }

    /// <summary>The rectangle of the last control placed by automatic layout in this pass, in the layout area's coordinates.</summary>
    public Rect LastLayoutRect => mLastLayoutRect;

    /// <summary>Empties the draw list, the controls known to be under the pointer and the retained widgets' canvases.</summary>
    protected internal override void Shutdown()
    {
        DrawList.Clear();
        mRectCount = mLastRectCount = 0;
        Ui.Clear();
    }
}
