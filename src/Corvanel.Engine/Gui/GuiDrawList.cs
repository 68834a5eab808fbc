namespace Corvanel.Engine;

/// <summary>Kinds of draw-list commands.</summary>
public enum GuiCommandKind : byte
{
    /// <summary>A texture stretched into a rectangle, nine-sliced by <see cref="GuiCommand.Border"/>.</summary>
    Quad,
    /// <summary>One line of text whose box starts at the rectangle's top-left corner.</summary>
    Text,
    /// <summary>Clipping to <see cref="GuiCommand.Rect"/> starts (a group opened).</summary>
    PushClip,
    /// <summary>A group closed: clipping goes back to <see cref="GuiCommand.Rect"/>, or off when <see cref="GuiCommand.HasClip"/> is false.</summary>
    PopClip,
}

/// <summary>
/// One drawing command in screen pixels (origin top-left, y down). Colours are final: the style's colour already
/// multiplied by the GUI colour in force when the command was recorded.
/// </summary>
public struct GuiCommand
{
    public GuiCommandKind Kind;
    /// <summary>Quad: destination; text: the line's box (width = measured width, height = line height); clip: the clip rectangle.</summary>
    public Rect Rect;
    public Color Color;
    public Texture2D? Texture;
    public GuiBorder Border;
    /// <summary>Text: the string holding the line, drawn from <see cref="Start"/> for <see cref="Length"/> characters.</summary>
    public string? Text;
    public int Start;
    public int Length;
    public GuiFont? Font;
    /// <summary>Pixel size the text is drawn at (never 0).</summary>
    public int FontSize;
    /// <summary>Pop: whether a clip rectangle is still in force afterwards.</summary>
    public bool HasClip;

    /// <summary>The line's characters (allocates; for tests and tools).</summary>
    public readonly string LineText => Text is null ? "" : Text.Substring(Start, Length);
}

/// <summary>One piece of a nine-sliced quad: where it goes on screen and where it comes from in the texture (pixels, y down from the top row).</summary>
public readonly record struct GuiSlice(Rect Destination, Rect Source);

/// <summary>The commands recorded by the last repaint pass, in drawing order. Reused from frame to frame.</summary>
public sealed class GuiDrawList
{
    private GuiCommand[] mItems = new GuiCommand[256];

    /// <summary>Number of commands.</summary>
    public int Count { get; private set; }

    /// <summary>The commands in order.</summary>
    public ReadOnlySpan<GuiCommand> Commands => new(mItems, 0, Count);

    public ref readonly GuiCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref mItems[index];
        }
    }

    internal void Clear()
    {
        // drop references so textures and strings of old frames can be collected
        Array.Clear(mItems, 0, Count);
        Count = 0;
    }

    internal ref GuiCommand Add(GuiCommandKind kind)
    {
        if (Count == mItems.Length) Array.Resize(ref mItems, mItems.Length * 2);
        ref var c = ref mItems[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    /// <summary>
    /// Splits a quad into up to nine pieces: corners keep their pixel size, edges stretch along one axis and the
    /// middle along both. When the destination is smaller than two opposite borders, those borders shrink in
    /// proportion. Returns the number of pieces written to <paramref name="output"/> (which needs room for nine).
    /// </summary>
    public static int NineSlice(Rect destination, int textureWidth, int textureHeight, GuiBorder border, Span<GuiSlice> output)
    {
        float tw = textureWidth, th = textureHeight;
        if (border.IsZero)
        {
            if (destination.Width <= 0 || destination.Height <= 0) return 0;
            output[0] = new GuiSlice(destination, new Rect(0, 0, tw, th));
            return 1;
        }
        // source columns / rows in texture pixels, clamped so the borders fit the texture
        float sl = System.Math.Clamp(border.Left, 0, textureWidth), sr = System.Math.Clamp(border.Right, 0, textureWidth - (int)sl);
        float st = System.Math.Clamp(border.Top, 0, textureHeight), sb = System.Math.Clamp(border.Bottom, 0, textureHeight - (int)st);
        float dl = sl, dr = sr, dt = st, db = sb;
        if (dl + dr > destination.Width && dl + dr > 0)
        {
            float k = System.Math.Max(0f, destination.Width) / (dl + dr);
            dl *= k; dr *= k;
        }
        if (dt + db > destination.Height && dt + db > 0)
        {
            float k = System.Math.Max(0f, destination.Height) / (dt + db);
            dt *= k; db *= k;
        }
        Span<float> dx = [destination.X, destination.X + dl, destination.XMax - dr, destination.XMax];
        Span<float> dy = [destination.Y, destination.Y + dt, destination.YMax - db, destination.YMax];
        Span<float> sx = [0, sl, tw - sr, tw];
        Span<float> sy = [0, st, th - sb, th];
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            float h = dy[row + 1] - dy[row], shh = sy[row + 1] - sy[row];
            if (h <= 0 || shh <= 0) continue;
            for (int col = 0; col < 3; col++)
            {
                float w = dx[col + 1] - dx[col], sw = sx[col + 1] - sx[col];
                if (w <= 0 || sw <= 0) continue;
                output[n++] = new GuiSlice(new Rect(dx[col], dy[row], w, h), new Rect(sx[col], sy[row], sw, shh));
            }
        }
        return n;
    }
}
