using System.Numerics;

namespace Corvanel.Engine.Gui;

/// <summary>Kinds of draw-list commands.</summary>
public enum GuiCommandKind : byte
{
    /// <summary>A texture stretched into a rectangle, nine-sliced by <see cref="GuiCommand.Border"/>, or a part of it
    /// (<see cref="GuiCommand.Source"/>) stretched into the rectangle.</summary>
    Quad,
    /// <summary>One line of text whose box starts at the rectangle's top-left corner.</summary>
    Text,
    /// <summary>Clipping to <see cref="GuiCommand.Rect"/> starts (a group opened).</summary>
    PushClip,
    /// <summary>A group closed: clipping goes back to <see cref="GuiCommand.Rect"/>, or off when <see cref="GuiCommand.HasClip"/> is false.</summary>
    PopClip,
    /// <summary>A texture stretched into the rectangle, shown only inside a pie of <see cref="GuiCommand.Fill"/> × 360°
    /// around the centre, starting at <see cref="GuiCommand.FillOrigin"/>; see <see cref="GuiDrawList.RadialFan"/>.</summary>
    RadialQuad,
}

/// <summary>Where a radial fill starts: the middle of one edge of the rectangle.</summary>
public enum RadialOrigin : byte
{
    /// <summary>The middle of the bottom edge (as seen on screen).</summary>
    Bottom,
    /// <summary>The middle of the right edge.</summary>
    Right,
    /// <summary>The middle of the top edge.</summary>
    Top,
    /// <summary>The middle of the left edge.</summary>
    Left,
}

/// <summary>
/// One drawing command in screen pixels (origin top-left, y down). Colours are final: the style's colour already
/// multiplied by the GUI colour in force when the command was recorded. Fields a kind does not use are left at
/// their defaults.
/// </summary>
public struct GuiCommand
{
    /// <summary>What the command draws (and so which fields below it uses).</summary>
    public GuiCommandKind Kind;
    /// <summary>Quad: destination; text: the line's box (width = measured width, height = line height); clip: the clip rectangle.</summary>
    public Rect Rect;
    /// <summary>Quad and radial quad: tint multiplied with the texture; text: the text's colour.</summary>
    public Color Color;
    /// <summary>Quad and radial quad: the texture drawn (never null in a recorded quad).</summary>
    public Texture2D? Texture;
    /// <summary>Quad: nine-slice border in texture pixels; zero stretches the whole texture (see <see cref="GuiDrawList.NineSlice(Rect, int, int, GuiBorder, float, Span{GuiSlice})"/>).</summary>
    public GuiBorder Border;
    /// <summary>Quad: the part of the texture drawn, in texture pixels counted from the top row; empty for the whole texture
    /// (then the border slices apply).</summary>
    public Rect Source;
    /// <summary>Quad: screen pixels per texture pixel of the border slices (0 counts as 1).</summary>
    public float SliceScale;
    /// <summary>Radial quad: the part of the full turn shown, in (0, 1].</summary>
    public float Fill;
    /// <summary>Radial quad: the edge whose middle the shown part starts from.</summary>
    public RadialOrigin FillOrigin;
    /// <summary>Radial quad: whether the shown part grows clockwise on screen.</summary>
    public bool Clockwise;
    /// <summary>Text: the string holding the line, drawn from <see cref="Start"/> for <see cref="Length"/> characters.</summary>
    public string? Text;
    /// <summary>Text: index in <see cref="Text"/> of the line's first character.</summary>
    public int Start;
    /// <summary>Text: number of characters of the line (newlines and the space a wrap broke at left out).</summary>
    public int Length;
    /// <summary>Text: the font measured with; the window draws with the same file at <see cref="FontSize"/>.</summary>
    public GuiFont? Font;
    /// <summary>Pixel size the text is drawn at (never 0).</summary>
    public int FontSize;
    /// <summary>Pop: whether a clip rectangle is still in force afterwards.</summary>
    public bool HasClip;

    /// <summary>The line's characters (allocates; for tests and tools).</summary>
    public readonly string LineText => Text is null ? "" : Text.Substring(Start, Length);
}

/// <summary>One piece of a nine-sliced quad: where it goes on screen and where it comes from in the texture (pixels, y down from the top row).</summary>
/// <param name="Destination">Screen pixels, origin top-left, y down.</param>
/// <param name="Source">Texture pixels, counted from the texture's top row down.</param>
public readonly record struct GuiSlice(Rect Destination, Rect Source);

/// <summary>The commands recorded by the last repaint pass, in drawing order, read by the window after the frame.
/// Reused from frame to frame: read it between frames on the engine's thread, and copy what must outlive the next
/// repaint.</summary>
public sealed class GuiDrawList
{
    private GuiCommand[] mItems = new GuiCommand[256];

    /// <summary>Number of commands.</summary>
    public int Count { get; private set; }

    /// <summary>The commands in order.</summary>
    public ReadOnlySpan<GuiCommand> Commands => new(mItems, 0, Count);

    /// <summary>The command at an index in drawing order; out of [0, <see cref="Count"/>) throws <see cref="ArgumentOutOfRangeException"/>.</summary>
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
    /// proportion. Returns the number of pieces written to <paramref name="output"/> (which needs room for nine); pieces
    /// of no area are left out, and a destination of no area gives 0. Borders wider than the texture are clamped to it.
    /// Allocates nothing.
    /// </summary>
    public static int NineSlice(Rect destination, int textureWidth, int textureHeight, GuiBorder border, Span<GuiSlice> output)
        => NineSlice(destination, textureWidth, textureHeight, border, 1f, output);

    /// <summary>
    /// <see cref="NineSlice(Rect, int, int, GuiBorder, Span{GuiSlice})"/> with corners drawn at <paramref name="sliceScale"/>
    /// screen pixels per texture pixel (a canvas scaled to the window scales its frames too); a scale of 0, below 0 or
    /// not finite counts as 1.
    /// </summary>
    public static int NineSlice(Rect destination, int textureWidth, int textureHeight, GuiBorder border, float sliceScale, Span<GuiSlice> output)
    {
        float tw = textureWidth, th = textureHeight;
        if (!(sliceScale > 0f) || !float.IsFinite(sliceScale)) sliceScale = 1f;
        if (border.IsZero)
        {
            if (destination.Width <= 0 || destination.Height <= 0) return 0;
            output[0] = new GuiSlice(destination, new Rect(0, 0, tw, th));
            return 1;
        }
        // source columns / rows in texture pixels, clamped so the borders fit the texture
        float sl = System.Math.Clamp(border.Left, 0, textureWidth), sr = System.Math.Clamp(border.Right, 0, textureWidth - (int)sl);
        float st = System.Math.Clamp(border.Top, 0, textureHeight), sb = System.Math.Clamp(border.Bottom, 0, textureHeight - (int)st);
        float dl = sl * sliceScale, dr = sr * sliceScale, dt = st * sliceScale, db = sb * sliceScale;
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

    /// <summary>
    /// The outline of a radial fill of <paramref name="rect"/>: the centre, then the points where the sweep of
    /// <paramref name="fill"/> × 360° from <paramref name="origin"/> meets the rectangle's edge (corners included), in
    /// sweep order. Draw it as a triangle fan around point 0. Returns the number of points written (at most 7; 0 when
    /// nothing shows: a fill of 0 or less, NaN, or a rectangle of no area; a fill above 1 counts as 1). Screen pixels,
    /// y down. <paramref name="output"/> needs room for seven points. Allocates nothing.
    /// </summary>
    public static int RadialFan(Rect rect, float fill, RadialOrigin origin, bool clockwise, Span<Vector2> output)
    {
        if (!(fill > 0f) || rect.Width <= 0 || rect.Height <= 0) return 0;
        fill = MathF.Min(fill, 1f);
        var c = rect.Center;
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        // start direction on screen (y down) and the sweep sign: clockwise on screen is +angle with y down
        float start = origin switch
        {
            RadialOrigin.Bottom => 90f,
            RadialOrigin.Right => 0f,
            RadialOrigin.Top => 270f,
            _ => 180f,
        };
        float sign = clockwise ? 1f : -1f;
        float sweep = fill * 360f;
        int n = 0;
        output[n++] = c;
        output[n++] = EdgePoint(c, hw, hh, start);
        // corners lie at these angles from the centre (y down): pass every corner the sweep crosses
        float cornerBase = MathF.Atan2(hh, hw) * (180f / MathF.PI);
        Span<float> corners = [cornerBase, 180f - cornerBase, 180f + cornerBase, 360f - cornerBase];
        // walk the corners in sweep order
        Span<float> ahead = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float d = sign > 0 ? corners[i] - start : start - corners[i];
            d %= 360f;
            if (d < 0) d += 360f;
            ahead[i] = d;
        }
        ahead.Sort();
        for (int i = 0; i < 4; i++)
        {
            if (ahead[i] <= 0f || ahead[i] >= sweep) continue;
            output[n++] = EdgePoint(c, hw, hh, start + sign * ahead[i]);
        }
        output[n++] = EdgePoint(c, hw, hh, start + sign * sweep);
        return n;
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> (screen, y down) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.PositiveInfinity;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        var p = new Vector2(c.X + dx * t, c.Y + dy * t);
        // exact edges, so fans of neighbouring fills meet without cracks
        p.X = System.Math.Clamp(p.X, c.X - hw, c.X + hw);
        p.Y = System.Math.Clamp(p.Y, c.Y - hh, c.Y + hh);
        return p;
    }
}
