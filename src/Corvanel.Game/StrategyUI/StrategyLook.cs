
namespace Corvanel.Game.StrategyUI;

/// <summary>
/// The strategy GUI's default look, made in code: parchment panels in a dark wood frame with a gold line, a soft
/// dark blob behind titles, and the skin and text styles. <see cref="Config"/> starts with these; a scene may
/// replace any of them. Every call makes new objects, so changing one configuration's look leaves others alone.
/// </summary>
public static class StrategyLook
{
    /// <summary>Pixels of the frame texture's border slice (the configuration's default <c>windowPadding</c>).</summary>
    public const int BorderSize = 7;

    public static readonly Color Parchment = Color.FromHex("#e6d6b0");
    public static readonly Color Wood = Color.FromHex("#4a2f1b");
    public static readonly Color Gold = Color.FromHex("#c8a14a");
    public static readonly Color Ink = Color.FromHex("#3b2414");
    public static readonly Color Shadow = Color.FromHex("#160d06");

    /// <summary>Size of window titles.</summary>
    public const int HeaderSize = 18;
    /// <summary>Size of descriptions.</summary>
    public const int DescSize = 14;
    /// <summary>Size of information text.</summary>
    public const int InfoSize = 14;
    /// <summary>Size of town names.</summary>
    public const int TownNameSize = 16;

    /// <summary>Window titles: white, with a dark shadow (the hover colour).</summary>
    public static GuiStyle CreateHeaderStyle() => new("header")
    {
        FontSize = HeaderSize,
        Alignment = TextAlignment.MiddleCenter,
        Normal = { TextColor = Color.White },
        Hover = { TextColor = Shadow },
    };

    /// <summary>Descriptions: dark ink on parchment with a faint light shadow; wraps.</summary>
    public static GuiStyle CreateDescStyle() => new("desc")
    {
        FontSize = DescSize,
        WordWrap = true,
        Padding = new GuiOffsets(2, 2, 1, 1),
        Normal = { TextColor = Ink },
        Hover = { TextColor = new Color(0f, 0f, 0f, 0.6f) },
    };

    /// <summary>Information text: white with a black shadow.</summary>
    public static GuiStyle CreateInfoStyle() => new("info")
    {
        FontSize = InfoSize,
        Normal = { TextColor = Color.White },
        Hover = { TextColor = Color.Black },
    };

    /// <summary>
    /// The windows' skin: parchment-and-wood boxes (grid cells), wooden buttons that lighten under the pointer, and
    /// labels in dark ink with a light shadow, wrapping.
    /// </summary>
    public static GuiSkin CreateSkin()
    {
        var skin = GuiSkin.CreateDefault(null);
        skin.Name = "Strategy Skin";
        skin.Label.Normal.TextColor = Ink;
        skin.Label.Hover.TextColor = new Color(1f, 0.97f, 0.88f, 0.5f);
        skin.Label.FontSize = DescSize + 1;
        return skin;
    }

    /// <summary>The font of town names, at <see cref="TownNameSize"/> pixels.</summary>
    public static GuiFont CreateTownNameFont()
    {
        string? path = GameEngine.HasCurrent ? GameEngine.Current.Settings.FontPath : null;
        return GuiFont.Resolve(path, TownNameSize);
    }

    /// <summary>Parchment with faint fibres, tiled inside panels.</summary>
    public static Texture2D CreateWindowBackground(int size = 64)
    {
        var t = new Texture2D(size, size, "Parchment") { Wrap = TextureWrap.Repeat };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                // long fibres: noise stretched along x, plus a fine grain
                float fibre = ProceduralTextures.Noise(u * 4f, v * 24f, 24, 31) - 0.5f;
                float grain = ProceduralTextures.Fractal(u, v, 8, 3, 47) - 0.5f;
                float k = 1f + fibre * 0.06f + grain * 0.05f;
                t.SetPixel(x, y, new Color(Parchment.R * k, Parchment.G * k, Parchment.B * k, 1f));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The panel frame: a dark outer pixel, wood, a one-pixel gold line just inside the border, and a transparent
    /// middle so the tiled background shows through. The outer <paramref name="border"/> pixels are the slice.
    /// </summary>
    public static Texture2D CreateWindowBorder(int size = 32, int border = BorderSize)
    {
        var t = new Texture2D(size, size, "Window Frame") { Filter = TextureFilter.Point };
        var dark = Color.FromHex("#24160b");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int d = Math.Min(Math.Min(x, y), Math.Min(size - 1 - x, size - 1 - y));
                Color c = d == 0 ? dark
                    : d < border - 2 ? Wood
                    : d == border - 2 ? Gold
                    : d == border - 1 ? new Color(0f, 0f, 0f, 0.25f) // a soft inner edge on the parchment
                    : Color.Clear;
                if (d > 0 && d < border - 2)
                {
                    float n = ((x * 7 + y * 13) % 5 - 2) * 0.01f;
                    c = new Color(c.R + n, c.G + n, c.B + n, 1f);
                }
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A soft dark blob, opaque in the middle and fading out towards an ellipse's rim.</summary>
    public static Texture2D CreateBlob(int size = 64)
    {
        var t = new Texture2D(size, size, "Title Blob");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = MathF.Min(1f, a * 1.6f);
                a = a * a * (3f - 2f * a);
                t.SetPixel(x, y, new Color(0.05f, 0.04f, 0.03f, a * 0.85f));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A gold arrow pointing right with a dark outline, on transparent.</summary>
    public static Texture2D CreateArrowRight(int size = 32)
    {
        var t = new Texture2D(size, size, "Arrow Right");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size - 0.5f;
                // signed distance in pixels (positive inside): a shaft on the left, a triangular head on the right
                float shaft = u < 0.58f ? MathF.Min(0.14f - MathF.Abs(v), u - 0.1f) : -1f;
                float head = u >= 0.5f ? MathF.Min((0.9f - u) * 0.75f - MathF.Abs(v), u - 0.5f + 0.02f) : -1f;
                float d = MathF.Max(shaft, head) * size;
                Color c = d >= 1.5f ? Gold : Shadow;
                float a = Math.Clamp(d + 0.5f, 0f, 1f);
                t.SetPixel(x, y, c with { A = a });
            }
        }
        t.Apply();
        return t;
    }
}
