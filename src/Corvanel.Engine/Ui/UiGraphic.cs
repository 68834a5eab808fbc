namespace Corvanel.Engine.Ui;

/// <summary>How an image shows only a part of itself, driven by <see cref="UiImage.fillAmount"/>.</summary>
public enum UiFillMethod
{
    /// <summary>The whole image (nine-sliced when it has a border).</summary>
    None,
    /// <summary>A part of the width, from the left (origin 0) or the right (origin 1).</summary>
    Horizontal,
    /// <summary>A part of the height, from the bottom (origin 0) or the top (origin 1).</summary>
    Vertical,
    /// <summary>A pie around the centre, from the middle of an edge (<see cref="UiImage.radialOrigin"/>).</summary>
    Radial,
}

/// <summary>
/// A widget that draws something in its object's <see cref="UiRect"/> (without one, over the parent's rectangle).
/// Only graphics below an enabled <see cref="Canvas"/> draw. The first graphic component on an object counts; a second
/// is ignored.
/// </summary>
public abstract class UiGraphic : Component
{
    /// <summary>Colour, alpha included; multiplied by the tint of a button that targets this graphic.</summary>
    public Color color = Color.White;

    /// <summary>Whether the graphic takes the pointer: a press on it goes to the button it belongs to (on its
    /// object or above), and it blocks everything drawn before it (under it).</summary>
    public bool raycastTarget = true;

    internal Color mTint = Color.White;
    private UiRect? mRect;

    /// <summary>The placement of this graphic; reading it adds one stretched over the parent when the object has none
    /// (the only read that allocates).</summary>
    public UiRect rect => mRect is { } r && !r.IsDestroyed ? r : mRect = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>().Stretch();

    internal abstract void Draw(UiSystem ui, Rect screen, float scale);
}

/// <summary>
/// An image: a colour, or a texture (nine-sliced by <see cref="border"/>), that can show only a part of itself
/// (<see cref="fillMethod"/>, <see cref="fillAmount"/>).
/// </summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>The texture; null draws a plain rectangle of <see cref="UiGraphic.color"/>.</summary>
    public Texture2D? texture;

    /// <summary>Texture pixels at each edge that keep their size (scaled with the canvas) when the image stretches.</summary>
    public GuiBorder border;

    /// <summary>How a part of the image is shown (<see cref="UiFillMethod.None"/>: all of it).</summary>
    public UiFillMethod fillMethod = UiFillMethod.None;

    /// <summary>Where a horizontal or vertical fill grows from. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Any other value counts as 0.</summary>
    public int fillOrigin;

    /// <summary>Where a radial fill starts.</summary>
    public RadialOrigin radialOrigin = RadialOrigin.Top;

    /// <summary>Whether a radial fill grows clockwise on screen.</summary>
    public bool fillClockwise = true;

    private float mFill = 1f;

    /// <summary>The part shown by a fill, kept within [0, 1] (not a number counts as 0); 0 draws nothing. Ignored
    /// without a fill method. A horizontal or vertical fill crops the texture (no nine-slicing).</summary>
    public float fillAmount
    {
        get => mFill;
        set => mFill = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    internal override void Draw(UiSystem ui, Rect screen, float scale)
    {
        var c = color * mTint;
        if (c.A <= 0f || screen.Width <= 0f || screen.Height <= 0f) return;
        var tex = texture ?? ui.WhiteTexture;
        var list = ui.DrawList;
        float tw = tex.Width, th = tex.Height;
        switch (fillMethod)
        {
            case UiFillMethod.Horizontal:
            case UiFillMethod.Vertical:
            {
                float f = mFill;
                if (f <= 0f) return;
                var dst = screen;
                var src = new Rect(0, 0, tw, th);
                if (fillMethod == UiFillMethod.Horizontal)
                {
                    dst.Width = screen.Width * f;
                    src.Width = tw * f;
                    if (fillOrigin == 1)
                    {
                        dst.X = screen.XMax - dst.Width;
                        src.X = tw - src.Width;
                    }
                }
                else
                {
                    dst.Height = screen.Height * f;
                    src.Height = th * f;
                    // origin 0 grows from the bottom edge (the texture's bottom rows)
                    if (fillOrigin != 1)
                    {
                        dst.Y = screen.YMax - dst.Height;
                        src.Y = th - src.Height;
                    }
                }
                ref var q = ref list.Add(GuiCommandKind.Quad);
                q.Rect = dst;
                q.Texture = tex;
                q.Source = src;
                q.Color = c;
                return;
            }
            case UiFillMethod.Radial:
            {
                if (mFill <= 0f) return;
                ref var r = ref list.Add(GuiCommandKind.RadialQuad);
                r.Rect = screen;
                r.Texture = tex;
                r.Fill = mFill;
                r.FillOrigin = radialOrigin;
                r.Clockwise = fillClockwise;
                r.Color = c;
                return;
            }
            default:
            {
                ref var q = ref list.Add(GuiCommandKind.Quad);
                q.Rect = screen;
                q.Texture = tex;
                q.Border = texture is null ? default : border;
                q.SliceScale = scale;
                q.Color = c;
                return;
            }
        }
    }
}

/// <summary>
/// A text: string, font and pixel size (in canvas units, scaled with the canvas), alignment in the rectangle,
/// colour and word wrap, measured with the immediate-mode GUI's metrics. Not a raycast target by default.
/// </summary>
public sealed class UiText : UiGraphic
{
    /// <summary>An empty text that lets the pointer through (<see cref="UiGraphic.raycastTarget"/> false).</summary>
    public UiText() => raycastTarget = false;

    /// <summary>The string shown; null or empty shows nothing. Newlines break lines.</summary>
    public string? text = "";

    /// <summary>The TTF font; null uses the GUI's default font.</summary>
    public GuiFont? font;

    /// <summary>Pixel size at the reference resolution (canvas units; values below 1 count as 1).</summary>
    public int fontSize = 14;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlignment alignment = TextAlignment.UpperLeft;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool wordWrap = true;

    /// <summary>The pixel size drawn at a canvas scale: <see cref="fontSize"/> × <paramref name="scale"/>, rounded, at least 1.</summary>
    public int PixelSize(float scale) => System.Math.Max(1, (int)MathF.Round(System.Math.Max(1, fontSize) * scale));

    internal override void Draw(UiSystem ui, Rect screen, float scale)
    {
        var s = text;
        var c = color * mTint;
        if (string.IsNullOrEmpty(s) || c.A <= 0f) return;
        ui.Module.AddTextBlock(screen, s, font ?? ui.Module.DefaultFont, PixelSize(scale), alignment, wordWrap, c);
    }
}
