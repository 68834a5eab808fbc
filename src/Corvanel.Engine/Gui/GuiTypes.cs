namespace Corvanel.Engine.Gui;

/// <summary>The kind of the GUI pass being run.</summary>
public enum GuiEventType
{
    /// <summary>Outside any GUI pass.</summary>
    None,
    /// <summary>The first pass of a frame: controls are placed, nothing is drawn.</summary>
    Layout,
    /// <summary>The last pass of a frame: controls record their drawing in the draw list.</summary>
    Repaint,
    /// <summary>A pointer button went down (<see cref="GuiModule.CurrentInput"/> tells which and where).</summary>
    PointerDown,
    /// <summary>A pointer button went up.</summary>
    PointerUp,
    /// <summary>The pointer moved with no button held.</summary>
    PointerMove,
    /// <summary>The pointer moved with a button held.</summary>
    PointerDrag,
    /// <summary>The wheel turned.</summary>
    Scroll,
    /// <summary>A key went down.</summary>
    KeyDown,
    /// <summary>A key went up.</summary>
    KeyUp,
    /// <summary>An input event that a control has taken in this pass.</summary>
    Used,
}

/// <summary>Where text sits inside a style's content rectangle: nine anchors (rows top to bottom, columns left to
/// right). Each line is placed by the column; the block of lines by the row.</summary>
public enum TextAlignment
{
    /// <summary>Top row, lines flush left.</summary>
    UpperLeft,
    /// <summary>Top row, lines centred.</summary>
    UpperCenter,
    /// <summary>Top row, lines flush right.</summary>
    UpperRight,
    /// <summary>Block centred vertically, lines flush left.</summary>
    MiddleLeft,
    /// <summary>Block centred vertically, lines centred.</summary>
    MiddleCenter,
    /// <summary>Block centred vertically, lines flush right.</summary>
    MiddleRight,
    /// <summary>Bottom row, lines flush left.</summary>
    LowerLeft,
    /// <summary>Bottom row, lines centred.</summary>
    LowerCenter,
    /// <summary>Bottom row, lines flush right.</summary>
    LowerRight,
}

/// <summary>Four edge sizes in pixels (border slices in texture pixels, padding and margins in GUI pixels). A mutable
/// object shared by its style: changing it changes every control drawn with that style. Nothing checks the values;
/// negative ones grow instead of shrink.</summary>
public sealed class GuiOffsets
{
    /// <summary>All four edges 0.</summary>
    public GuiOffsets() { }

    /// <summary>The four edges as given (note the order: left, right, top, bottom).</summary>
    public GuiOffsets(int left, int right, int top, int bottom) => Set(left, right, top, bottom);

    /// <summary>A copy of <paramref name="other"/>'s edges.</summary>
    public GuiOffsets(GuiOffsets other) => Set(other.Left, other.Right, other.Top, other.Bottom);

    /// <summary>Left edge.</summary>
    public int Left { get; set; }
    /// <summary>Right edge.</summary>
    public int Right { get; set; }
    /// <summary>Top edge.</summary>
    public int Top { get; set; }
    /// <summary>Bottom edge.</summary>
    public int Bottom { get; set; }

    /// <summary>Left + right.</summary>
    public int Horizontal => Left + Right;

    /// <summary>Top + bottom.</summary>
    public int Vertical => Top + Bottom;

    /// <summary>Sets the four edges (left, right, top, bottom).</summary>
    public void Set(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    /// <summary>All four edges to one size.</summary>
    public void SetAll(int size) => Set(size, size, size, size);

    /// <summary><paramref name="r"/> (GUI coordinates, y down) shrunk by these edges; the size may come out negative.</summary>
    public Rect Shrink(Rect r) => new(r.X + Left, r.Y + Top, r.Width - Horizontal, r.Height - Vertical);

    internal GuiBorder ToBorder() => new(Left, Right, Top, Bottom);

    /// <summary>"(l 1, r 2, t 3, b 4)", for logs and the debugger.</summary>
    public override string ToString() => $"(l {Left}, r {Right}, t {Top}, b {Bottom})";
}

/// <summary>Border slices of a nine-sliced quad in texture pixels.</summary>
/// <param name="Left">Columns at the texture's left edge that are not stretched.</param>
/// <param name="Right">Columns at the right edge that are not stretched.</param>
/// <param name="Top">Rows at the texture's top (the last stored rows, since textures are stored bottom row first).</param>
/// <param name="Bottom">Rows at the texture's bottom.</param>
public readonly record struct GuiBorder(int Left, int Right, int Top, int Bottom)
{
    /// <summary>True when all four slices are 0: the texture is simply stretched.</summary>
    public bool IsZero => Left == 0 && Right == 0 && Top == 0 && Bottom == 0;
}

/// <summary>The look of a style in one state (normal or hovered): text colour and background texture.</summary>
public sealed class GuiStyleState
{
    /// <summary>Black text, no background.</summary>
    public GuiStyleState() { }

    /// <summary>A copy of <paramref name="other"/> (the texture stays shared).</summary>
    public GuiStyleState(GuiStyleState other)
    {
        TextColor = other.TextColor;
        Background = other.Background;
    }

    /// <summary>Colour of text drawn in this state, multiplied by the GUI colour in force.</summary>
    public Color TextColor { get; set; } = Color.Black;

    /// <summary>Background texture, nine-sliced by the style's border; null draws no background (in the hover state:
    /// the normal state's background is drawn instead).</summary>
    public Texture2D? Background { get; set; }
}

/// <summary>
/// What a control shows: a text. Keep one and change its <see cref="Text"/> to measure or draw many texts
/// without making new objects.
/// </summary>
public sealed class TextContent
{
    /// <summary>An empty text.</summary>
    public TextContent() { }

    /// <summary>Showing <paramref name="text"/> (null becomes "").</summary>
    public TextContent(string? text) => Text = text ?? "";

    /// <summary>The text; never null (setting null stores "").</summary>
    public string Text
    {
        get => mText;
        set => mText = value ?? "";
    }

    private string mText = "";

    /// <summary>The text.</summary>
    public override string ToString() => mText;
}
