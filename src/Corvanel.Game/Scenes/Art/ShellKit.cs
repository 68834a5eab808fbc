using System.Numerics;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Scenes.Art;

/// <summary>
/// The campaign screens' widgets in one visual family with the trade game: parchment panels in a wood frame with a
/// gold line, wood buttons with 18 px labels that darken when pressed and turn grey when disabled.
/// </summary>
public static class ShellKit
{
    public static readonly Color Cream = Color.FromHex("#f7efd9");
    public static readonly Color Ink = StrategyLook.Ink;
    public static readonly Color GoldText = Color.FromHex("#f0cf7a");
    public static readonly Color Dim = new(0.05f, 0.08f, 0.12f, 0.62f);

    // made once per engine, in its asset cache
    public static Texture2D Parchment => AssetCache.Current.Get("ShellKit.Parchment", static () => StrategyLook.CreateWindowBackground());
    public static Texture2D Frame => AssetCache.Current.Get("ShellKit.Frame", static () => StrategyLook.CreateWindowBorder());
    public static Texture2D ButtonWood => AssetCache.Current.Get("ShellKit.Button", MakeButtonTexture);
    public static Texture2D White => AssetCache.Current.Get("ShellKit.White", static () => ProceduralTextures.Solid(Color.White, 4, "White"));
    public static Texture2D Padlock => AssetCache.Current.Get("ShellKit.Padlock", MakePadlock);
    public static Texture2D SeaChart => AssetCache.Current.Get("ShellKit.Chart", MakeSeaChart);

    public const int FrameBorder = StrategyLook.BorderSize;

    /// <summary>A screen canvas at the reference resolution.</summary>
    public static Corvanel.Engine.Ui.Canvas Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Corvanel.Engine.Ui.Canvas>();
        c.sortOrder = sortOrder;
        return c;
    }

    public static SceneObject Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = SceneObject.CreateChild(parent, name);
        o.AddComponent<UiRect>().Place(anchor, position, size, pivot);
        return o;
    }

    public static SceneObject Stretch(Transform parent, string name, float inset = 0f)
    {
        var o = SceneObject.CreateChild(parent, name);
        o.AddComponent<UiRect>().Stretch(inset, inset, inset, inset);
        return o;
    }

    /// <summary>A column filling its parent: children line up from the top, <paramref name="spacing"/> apart, centred across.</summary>
    public static SceneObject Column(Transform parent, string name, UiPadding padding, float spacing)
    {
        var o = Stretch(parent, name);
        var stack = o.AddComponent<UiStack>();
        stack.padding = padding;
        stack.spacing = spacing;
        return o;
    }

    /// <summary>A row as wide as what it holds, <paramref name="height"/> high, its <paramref name="pivot"/> (the anchor
    /// when null) at <paramref name="position"/> from <paramref name="anchor"/>: children left to right, <paramref name="spacing"/> apart.</summary>
    public static SceneObject Row(Transform parent, string name, Vector2 anchor, Vector2 position, float height, float spacing, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, position, new Vector2(0f, height), pivot);
        var stack = o.AddComponent<UiStack>();
        stack.direction = UiStackDirection.Horizontal;
        stack.spacing = spacing;
        stack.fitContent = true;
        return o;
    }

    /// <summary>A flat colour that fills its parent; a raycast target unless said otherwise.</summary>
    public static UiImage Fill(Transform parent, string name, Color color, bool blocks = true)
    {
        var img = Stretch(parent, name).AddComponent<UiImage>();
        img.texture = White;
        img.color = color;
        img.raycastTarget = blocks;
        return img;
    }

    /// <summary>A framed parchment panel; children go under the returned object (its rect is the whole panel).</summary>
    public static SceneObject Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, position, size, pivot);
        var paper = Stretch(o.Transform, "Parchment", FrameBorder - 2).AddComponent<UiImage>();
        paper.texture = Parchment;
        var frame = Stretch(o.Transform, "Frame").AddComponent<UiImage>();
        frame.texture = Frame;
        frame.border = new GuiBorder(FrameBorder, FrameBorder, FrameBorder, FrameBorder);
        frame.raycastTarget = true;
        return o;
    }

    public static UiText Text(Transform parent, string name, string text, int size, Color color,
        TextAlignment alignment = TextAlignment.MiddleCenter, float inset = 0f)
    {
        var t = Stretch(parent, name, inset).AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    public static UiText Label(Transform parent, string name, string text, int size, Color color, Vector2 anchor, Vector2 position, Vector2 boxSize,
        TextAlignment alignment = TextAlignment.MiddleCenter, Vector2? pivot = null)
    {
        var t = Node(parent, name, anchor, position, boxSize, pivot).AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>Title text with a dark drop shadow.</summary>
    public static UiText Title(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 position, Vector2 boxSize, Color? color = null)
    {
        var shadow = Label(parent, name + " Shadow", text, size, new Color(0.05f, 0.03f, 0.02f, 0.8f), anchor, position + new Vector2(2, 3), boxSize);
        shadow.wordWrap = false;
        var t = Label(parent, name, text, size, color ?? Cream, anchor, position, boxSize);
        t.wordWrap = false;
        return t;
    }

    /// <summary>A wood button with a centred label; at least 44 units high.</summary>
    public static UiButton Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick,
        int fontSize = 20, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, position, new Vector2(size.X, MathF.Max(44f, size.Y)), pivot);
        var img = o.AddComponent<UiImage>();
        img.texture = ButtonWood;
        img.border = new GuiBorder(6, 6, 6, 6);
        var b = o.AddComponent<UiButton>();
        b.targetGraphic = img;
        // tints multiply the wood, so the resting tint sits below white for the hover to brighten it
        b.normalColor = new Color(0.84f, 0.84f, 0.84f, 1f);
        b.hoverColor = Color.White;
        b.pressedColor = new Color(0.6f, 0.57f, 0.52f, 1f);
        b.disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.85f);
        if (onClick is not null) b.onClick.AddListener(onClick);
        var t = Text(o.Transform, "Label", label, fontSize, Cream);
        t.wordWrap = false;
        return b;
    }

    /// <summary>A button of <paramref name="size"/> for a stack, which places it.</summary>
    public static UiButton Button(Transform stack, string name, string label, Vector2 size, Action? onClick, int fontSize = 20)
        => Button(stack, name, label, new Vector2(0.5f, 0.5f), Vector2.Zero, size, onClick, fontSize);

    /// <summary>A label of <paramref name="boxSize"/> for a stack, which places it.</summary>
    public static UiText Label(Transform stack, string name, string text, int size, Color color, Vector2 boxSize, TextAlignment alignment = TextAlignment.MiddleCenter)
        => Label(stack, name, text, size, color, new Vector2(0.5f, 0.5f), Vector2.Zero, boxSize, alignment);

    /// <summary>The screen's notice line (hidden until something fails to say), at the bottom in the middle, on top of
    /// what is built before it.</summary>
    public static Corvanel.Game.Shell.ScreenNotice Notice(Transform canvas)
    {
        var holder = Stretch(canvas, "Notice");
        var plate = Node(holder.Transform, "Plate", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(640, 44));
        var back = Fill(plate.Transform, "Backing", new Color(0.08f, 0.06f, 0.05f, 0.88f), blocks: false);
        back.raycastTarget = false;
        var notice = holder.AddComponent<Corvanel.Game.Shell.ScreenNotice>();
        notice.text = Text(plate.Transform, "Line", "", 18, Cream);
        notice.plate = plate;
        plate.SetActive(false);
        return notice;
    }

    /// <summary>A dimmed full-screen "Loading…" screen, hidden until shown.</summary>
    public static SceneObject LoadingScreen(Transform canvas, string name, string caption = "Loading…")
    {
        var o = Stretch(canvas, name);
        Fill(o.Transform, "Dim", new Color(0.04f, 0.07f, 0.1f, 0.85f));
        var plate = Panel(o.Transform, "Plate", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 110));
        Text(plate.Transform, "Caption", caption, 28, Ink);
        o.SetActive(false);
        return o;
    }

    private static Texture2D MakeButtonTexture()
    {
        const int w = 32, h = 32;
        var tex = new Texture2D(w, h, "Button Wood");
        var wood = Color.FromHex("#6b4526");
        var dark = Color.FromHex("#3b2414");
        var gold = StrategyLook.Gold;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int edge = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
                float grain = 0.9f + 0.1f * ProceduralTextures.Noise(x * 0.15f, y * 0.9f, 8, 3);
                Color c = edge == 0 ? dark : edge == 2 ? gold * 0.9f : Color.Lerp(wood * grain, wood * 1.15f, y / (float)h);
                tex.SetPixel(x, y, c with { A = 1f });
            }
        tex.Apply();
        return tex;
    }

    private static Texture2D MakePadlock()
    {
        const int s = 48;
        var tex = new Texture2D(s, s, "Padlock");
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // texture rows run bottom first: body in the lower half, shackle above it
                float fx = x + 0.5f - s / 2f, fy = y + 0.5f;
                bool body = MathF.Abs(fx) < 15 && fy > 5 && fy < 27;
                float ring = MathF.Sqrt(fx * fx + (fy - 27) * (fy - 27));
                bool shackle = fy >= 27 && ring > 8 && ring < 13;
                bool keyhole = MathF.Abs(fx) < 2.5f && fy > 11 && fy < 20;
                Color c = Color.Clear;
                if (shackle) c = Color.FromHex("#9a9a9a");
                if (body) c = keyhole ? Color.FromHex("#2a2a2a") : Color.FromHex("#c8a14a");
                if (body && (MathF.Abs(fx) > 13.5f || fy < 6.5f || fy > 25.5f)) c = Color.FromHex("#5c4216");
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    private static Texture2D MakeSeaChart()
    {
        const int w = 640, h = 360;
        var tex = new Texture2D(w, h, "Sea Chart");
        var sea = Color.FromHex("#c9dcd2");
        var deep = Color.FromHex("#a9c6c4");
        var land = Color.FromHex("#e3cf9f");
        var coast = Color.FromHex("#7b5b36");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = ProceduralTextures.Fractal(x / (float)w * 1.8f, y / (float)h, 4, 4, 17);
                float shelf = n - 0.56f;
                Color c = shelf > 0.04f ? land * (0.95f + 0.1f * n) : shelf > 0.025f ? coast : Color.Lerp(deep, sea, MathF.Min(1f, (shelf + 0.25f) * 4f));
                if ((x % 80 == 0 || y % 80 == 0) && shelf <= 0.025f) c = Color.Lerp(c, coast, 0.25f);
                tex.SetPixel(x, y, c with { A = 1f });
            }
        tex.Apply();
        return tex;
    }
}
