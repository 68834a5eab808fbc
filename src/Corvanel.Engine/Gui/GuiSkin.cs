namespace Corvanel.Engine.Gui;

/// <summary>
/// A set of named styles: "label", "button" and "box", plus any custom style added by name. A new skin's styles
/// are empty (no background, black text, the font's own size). A skin is shared by reference and not thread-safe: use
/// it on the engine's thread.
/// </summary>
public sealed class GuiSkin : ISharedAsset
{
    private readonly Dictionary<string, GuiStyle> mCustom = new(StringComparer.Ordinal);

    /// <summary>A skin with empty "label", "button" and "box" styles and no custom ones.</summary>
    public GuiSkin(string name = "skin")
    {
        Name = name;
        Label = new GuiStyle("label");
        Button = new GuiStyle("button");
        Box = new GuiStyle("box");
    }

    /// <summary>Name for logs (the warning of a missing style names the skin).</summary>
    public string Name { get; set; }

    /// <summary>Font of styles that have none; null uses the GUI's default font.</summary>
    public GuiFont? Font { get; set; }

    /// <summary>Style of labels drawn without a style (the "label" style).</summary>
    public GuiStyle Label { get; set; }
    /// <summary>Style of buttons drawn without a style (the "button" style).</summary>
    public GuiStyle Button { get; set; }
    /// <summary>Style of boxes drawn without a style (the "box" style).</summary>
    public GuiStyle Box { get; set; }

    /// <summary>The custom styles added with <see cref="AddStyle"/> (in no set order).</summary>
    public IEnumerable<GuiStyle> CustomStyles => mCustom.Values;

    /// <summary>Adds or replaces a custom style under its name as it is now (renaming the style later does not move it);
    /// returns the style. Null throws <see cref="ArgumentNullException"/>. The built-in names go to
    /// <see cref="Label"/>, <see cref="Button"/> and <see cref="Box"/> when looked up, never to a custom style.</summary>
    public GuiStyle AddStyle(GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        mCustom[style.Name] = style;
        return style;
    }

    /// <summary>The style of that name ("label", "button", "box" or a custom one, compared exactly), or null.</summary>
    public GuiStyle? FindStyle(string name) => name switch
    {
        "label" => Label,
        "button" => Button,
        "box" => Box,
        _ => mCustom.GetValueOrDefault(name),
    };

    /// <summary>The style of that name; a missing name logs a warning and gives the label style.</summary>
    public GuiStyle GetStyle(string name)
    {
        var s = FindStyle(name);
        if (s is not null) return s;
        Log.Warning($"The GUI skin '{Name}' has no style '{name}'");
        return Label;
    }

    /// <summary>"GuiSkin " and the name.</summary>
    public override string ToString() => $"GuiSkin {Name}";

    /// <summary>
    /// The default skin, made in code: a dark wood frame with a gold line around a parchment box, wooden buttons
    /// that lighten under the pointer, and white labels that wrap. Each call makes new textures; the GUI module keeps
    /// the one it made (<see cref="GuiModule.DefaultSkin"/>).
    /// </summary>
    public static GuiSkin CreateDefault(GuiFont? font = null)
    {
        var skin = new GuiSkin("Default Skin") { Font = font };

        var wood = Color.FromHex("#4a2f1b");
        var gold = Color.FromHex("#c8a14a");
        var parchment = Color.FromHex("#e6d6b0");
        var dark = Color.FromHex("#24160b");

        skin.Box.Normal.Background = FrameTexture("box", 24, 7, dark, wood, gold, parchment);
        skin.Box.Normal.TextColor = Color.FromHex("#3b2414");
        skin.Box.Hover.TextColor = Color.FromHex("#3b2414");
        skin.Box.Border.SetAll(7);
        skin.Box.Padding.SetAll(8);
        skin.Box.Alignment = TextAlignment.UpperCenter;
        skin.Box.WordWrap = true;

        skin.Button.Normal.Background = ButtonTexture("button", Color.FromHex("#6b4428"), dark);
        skin.Button.Hover.Background = ButtonTexture("button hover", Color.FromHex("#8f5e37"), dark);
        skin.Button.Normal.TextColor = Color.White;
        skin.Button.Hover.TextColor = Color.FromHex("#fff2c8");
        skin.Button.Border.SetAll(4);
        skin.Button.Padding.Set(6, 6, 4, 4);
        skin.Button.Margin.SetAll(4);
        skin.Button.Alignment = TextAlignment.MiddleCenter;

        skin.Label.Normal.TextColor = Color.White;
        skin.Label.Hover.TextColor = Color.Black;
        skin.Label.Padding.Set(2, 2, 1, 1);
        skin.Label.Margin.Set(4, 4, 2, 2);
        skin.Label.WordWrap = true;
        return skin;
    }

    /// <summary>A square frame: a dark outer pixel, wood, a one-pixel gold line just inside the border, then the fill.</summary>
    private static Texture2D FrameTexture(string name, int size, int border, Color outer, Color wood, Color line, Color fill)
    {
        var t = new Texture2D(size, size, name) { Filter = TextureFilter.Point };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int d = System.Math.Min(System.Math.Min(x, y), System.Math.Min(size - 1 - x, size - 1 - y));
                Color c = d == 0 ? outer : d < border - 2 ? wood : d == border - 2 ? line : d == border - 1 ? wood * 0.85f : fill;
                t.SetPixel(x, y, c with { A = 1f });
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A wooden plate with a dark edge and a lighter top row.</summary>
    private static Texture2D ButtonTexture(string name, Color wood, Color edge)
    {
        const int size = 12;
        var t = new Texture2D(size, size, name) { Filter = TextureFilter.Point };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool rim = x == 0 || y == 0 || x == size - 1 || y == size - 1;
                // row 0 is the bottom row: the top highlight sits at the second row from the top
                Color c = rim ? edge : y == size - 2 ? wood * 1.25f : y == 1 ? wood * 0.8f : wood;
                t.SetPixel(x, y, c with { A = 1f });
            }
        }
        t.Apply();
        return t;
    }
}
