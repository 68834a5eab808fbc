using System.Numerics;

namespace Corvanel.Engine.Gui;

/// <summary>
/// How a control looks: font and size, alignment, border slices of the background, padding, margins (used by
/// automatic layout), word wrap, and a normal and a hover state. Styles are shared by reference: a change is seen
/// by everything that draws with the style. Sizes are pixels. Use a style on the engine's thread.
/// </summary>
public sealed class GuiStyle : ISharedAsset
{
    /// <summary>An empty style named "": no background, black text, the font's own size, upper-left, no wrap.</summary>
    public GuiStyle() { }

    /// <summary>An empty style with a name (see <see cref="GuiStyle()"/>).</summary>
    public GuiStyle(string name) => Name = name;

    /// <summary>A copy with its own states and offsets (textures and font stay shared).</summary>
    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        Font = other.Font;
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Border = new GuiOffsets(other.Border);
        Padding = new GuiOffsets(other.Padding);
        Margin = new GuiOffsets(other.Margin);
        Normal = new GuiStyleState(other.Normal);
        Hover = new GuiStyleState(other.Hover);
    }

    /// <summary>The name a skin finds it by (<see cref="GuiSkin.AddStyle"/> files it under the name it has then).</summary>
    public string Name { get; set; } = "";

    /// <summary>The font; null uses the skin's font (then the GUI's default font).</summary>
    public GuiFont? Font { get; set; }

    /// <summary>Pixel size of text; 0 means the font's own size.</summary>
    public int FontSize { get; set; }

    /// <summary>Where text sits inside the control less its padding.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Texture pixels at each edge of the background that are not stretched (nine-slice).</summary>
    public GuiOffsets Border { get; set; } = new();

    /// <summary>Space between the control's edge and its text.</summary>
    public GuiOffsets Padding { get; set; } = new();

    /// <summary>Space kept around the control by automatic layout.</summary>
    public GuiOffsets Margin { get; set; } = new();

    /// <summary>Breaks text into lines at spaces to fit the control's width (a word longer than the line stays whole);
    /// newlines always break.</summary>
    public bool WordWrap { get; set; }

    /// <summary>The look when not hovered.</summary>
    public GuiStyleState Normal { get; set; } = new();

    /// <summary>The look of a button under the pointer (labels and boxes always use <see cref="Normal"/>).</summary>
    public GuiStyleState Hover { get; set; } = new();

    /// <summary>The font used for measuring and drawing: <see cref="Font"/>, else the calling thread's GUI skin font
    /// (<see cref="Gui.SkinFont"/>; outside an engine with a GUI, the system font resolved anew on each read).</summary>
    public GuiFont ResolvedFont => Font ?? Gui.SkinFont;

    /// <summary>The pixel size text is drawn at.</summary>
    public int ResolvedFontSize => ResolvedFont.EffectiveSize(FontSize);

    /// <summary>Size of the content on one line per text line (no wrapping), padding included.</summary>
    public Vector2 CalcSize(TextContent content) => CalcSize(content.Text);

    /// <summary>Size of a text on one line per text line (no wrapping), padding included.</summary>
    public Vector2 CalcSize(string? text)
    {
        var (w, h) = MeasureText(text ?? "", wrap: false, float.PositiveInfinity);
        return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
    }

    /// <summary>Height of the content in a control <paramref name="width"/> wide, wrapped when <see cref="WordWrap"/> is on, padding included.</summary>
    public float CalcHeight(TextContent content, float width) => CalcHeight(content.Text, width);

    /// <summary>Height of a text in a control <paramref name="width"/> pixels wide, wrapped when <see cref="WordWrap"/>
    /// is on, padding included. A null or empty text is one empty line high. During a GUI pass with a
    /// <see cref="GuiModule.Scale"/> the text is measured at the size it is drawn and told in GUI units.</summary>
    public float CalcHeight(string? text, float width)
    {
        var (_, h) = MeasureText(text ?? "", WordWrap, width - Padding.Horizontal);
        return h + Padding.Vertical;
    }

    private (float Width, float Height) MeasureText(string text, bool wrap, float maxWidth)
    {
        var font = ResolvedFont;
        // at the GUI's scale the text is drawn at a whole-pixel size of its own: measured there, told in GUI units
        var module = GameEngine.CurrentOrNull?.GetModule<GuiModule>();
        float scale = module is { InPass: true } ? module.Scale : 1f;
        int size = font.EffectiveSize(FontSize);
        if (scale != 1f) size = module!.ScaledFontSize(size);
        int pos = 0, lines = 0, widest = 0;
        while (GuiText.NextLine(text, ref pos, font, size, wrap, maxWidth * scale, out _, out _, out int lw))
        {
            lines++;
            if (lw > widest) widest = lw;
        }
        return (widest / scale, lines * font.LineHeight(size) / scale);
    }

    /// <summary>"GuiStyle " and the name.</summary>
    public override string ToString() => $"GuiStyle {Name}";
}

/// <summary>Line breaking shared by measuring and drawing.</summary>
internal static class GuiText
{
    /// <summary>
    /// The next line of <paramref name="text"/> from <paramref name="pos"/>: up to a newline, or with
    /// <paramref name="wrap"/> up to the last space before the line would pass <paramref name="maxWidth"/>
    /// (a word longer than the line stays whole). False once the text is used up; an empty text has one empty line.
    /// </summary>
    public static bool NextLine(string text, ref int pos, GuiFont font, int size, bool wrap, float maxWidth,
        out int start, out int length, out int width)
    {
        start = pos; length = 0; width = 0;
        if (pos > text.Length) return false;
        int w = 0, breakAt = -1, widthAtBreak = 0;
        var latin = font.LatinAdvances(size);
        for (int i = pos; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                length = i - start; width = w; pos = i + 1;
                return true;
            }
            int a = c < 256 ? latin[c] : font.Advance(c, size);
            if (wrap && c == ' ')
            {
                breakAt = i; widthAtBreak = w;
            }
            else if (wrap && w + a > maxWidth && breakAt > start)
            {
                length = breakAt - start; width = widthAtBreak; pos = breakAt + 1;
                return true;
            }
            w += a;
        }
        length = text.Length - start; width = w; pos = text.Length + 1;
        return true;
    }
}
