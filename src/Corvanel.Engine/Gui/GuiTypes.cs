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
    PointerDown,
    PointerUp,
    PointerMove,
    PointerDrag,
    Scroll,
    KeyDown,
    KeyUp,
    /// <summary>An input event that a control has taken in this pass.</summary>
    Used,
}

/// <summary>Where text sits inside a style's content rectangle: nine anchors.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Four edge sizes in pixels (border slices, padding, margins).</summary>
public sealed class GuiOffsets
{
    public GuiOffsets() { }

    public GuiOffsets(int left, int right, int top, int bottom) => Set(left, right, top, bottom);

    public GuiOffsets(GuiOffsets other) => Set(other.Left, other.Right, other.Top, other.Bottom);

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }

    /// <summary>Left + right.</summary>
    public int Horizontal => Left + Right;

    /// <summary>Top + bottom.</summary>
    public int Vertical => Top + Bottom;

    public void Set(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    /// <summary>All four edges to one size.</summary>
    public void SetAll(int size) => Set(size, size, size, size);

    /// <summary><paramref name="r"/> shrunk by these edges.</summary>
    public Rect Shrink(Rect r) => new(r.X + Left, r.Y + Top, r.Width - Horizontal, r.Height - Vertical);

    internal GuiBorder ToBorder() => new(Left, Right, Top, Bottom);

    public override string ToString() => $"(l {Left}, r {Right}, t {Top}, b {Bottom})";
}

/// <summary>Border slices of a nine-sliced quad in texture pixels.</summary>
public readonly record struct GuiBorder(int Left, int Right, int Top, int Bottom)
{
    public bool IsZero => Left == 0 && Right == 0 && Top == 0 && Bottom == 0;
}

/// <summary>The look of a style in one state (normal or hovered): text colour and background texture.</summary>
public sealed class GuiStyleState
{
    public GuiStyleState() { }

    public GuiStyleState(GuiStyleState other)
    {
        TextColor = other.TextColor;
        Background = other.Background;
    }

    /// <summary>Colour of text drawn in this state.</summary>
    public Color TextColor { get; set; } = Color.Black;

    /// <summary>Background texture, nine-sliced by the style's border; null draws no background.</summary>
    public Texture2D? Background { get; set; }
}

/// <summary>
/// What a control shows: a text. Keep one and change its <see cref="Text"/> to measure or draw many texts
/// without making new objects.
/// </summary>
public sealed class TextContent
{
    public TextContent() { }

    public TextContent(string? text) => Text = text ?? "";

    /// <summary>The text; never null.</summary>
    public string Text
    {
        get => mText;
        set => mText = value ?? "";
    }

    private string mText = "";

    public override string ToString() => mText;
}
