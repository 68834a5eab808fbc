using System.Numerics;

namespace Corvanel.Game.StrategyUI;

/// <summary>
/// The strategy GUI's drawing kit: tiled panels in nine-sliced frames, windows with a title plate, shadowed
/// labels, titles on a soft blob, grids of boxed cells, and the pointer/GUI/world coordinate conversions.
/// Drawing operations run inside GUI passes; they read the look from <see cref="Config.Instance"/> at every call.
/// </summary>
public static class UI
{
    /// <summary>
    /// Seconds of this frame for the GUI and the map view: real time, capped like a game frame, so windows,
    /// tooltips and the camera keep working while the game is paused or sped up (at speed ×1 it is the frame time).
    /// </summary>
    public static float FrameTime => MathF.Min(GameTime.RealDelta, Clock.MaxFrameTime);

    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public Texture2D? sWhite;
        public GuiSkin? mNullSkin;
        public TextContent? mContent;
        public Color mColor = Color.White;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    private static Texture2D? sWhite { get => PerEngine.Get.sWhite; set => PerEngine.Get.sWhite = value; }

    /// <summary>Fills a rectangle with a colour (times the GUI colour): backings, rules and plots.</summary>
    public static void FillRect(Rect rect, Color colour)
    {
        var white = sWhite;
        if (white is null)
        {
            white = sWhite = new Texture2D(1, 1, "GUI White");
            white.SetPixel(0, 0, Color.White);
            white.Apply();
        }
        var saved = Gui.Color;
        Gui.Color = new Color(colour.R * saved.R, colour.G * saved.G, colour.B * saved.B, colour.A * saved.A);
        Gui.DrawTexture(rect, white);
        Gui.Color = saved;
    }

    /// <summary>Real seconds since launch: the GUI's clock, running while the game is paused.</summary>
    public static float Now => GameTime.RealNow;

    /// <summary>Name of the skin that draws panel frames.</summary>
    public const string NullSkinName = "Null Skin (Tools)";

    private static GuiSkin? mNullSkin { get => PerEngine.Get.mNullSkin; set => PerEngine.Get.mNullSkin = value; }
    private static TextContent? mContent { get => PerEngine.Get.mContent; set => PerEngine.Get.mContent = value; }
    private static Color mColor { get => PerEngine.Get.mColor; set => PerEngine.Get.mColor = value; }

    /// <summary>
    /// The skin whose box style draws panel frames: the configuration's <c>windowBorder</c> sliced by its
    /// <c>windowPadding</c>. Configured once, when first read; made without a configuration its box draws nothing.
    /// </summary>
    public static GuiSkin nullSkin
    {
        get
        {
            if (mNullSkin is null)
            {
                var skin = new GuiSkin(NullSkinName);
                var cfg = Config.Instance;
                if (cfg is not null)
                {
                    skin.Box.Normal.Background = cfg.windowBorder;
                    skin.Box.Border.SetAll(cfg.windowPadding);
                }
                mNullSkin = skin;
            }
            return mNullSkin;
        }
    }

    /// <summary>The shared content titles are measured and laid out with.</summary>
    private static TextContent Content
    {
        get
        {
            return mContent ??= new TextContent();
        }
    }

    /// <summary>An angle in degrees brought into [−180, 180].</summary>
    public static float WrapAngle(float a)
    {
        while (a < -180f) a += 360f;
        while (a > 180f) a -= 360f;
        return a;
    }

    /// <summary>Saves the GUI colour and sets it to white with alpha <paramref name="a"/>. Calls do not nest.</summary>
    public static void SetAlpha(float a)
    {
        mColor = Gui.Color;
        Gui.Color = new Color(1f, 1f, 1f, a);
    }

    /// <summary>Puts back the GUI colour saved by the last <see cref="SetAlpha"/>.</summary>
    public static void RestoreAlpha()
    {
        Gui.Color = mColor;
    }

    /// <summary>Tiles <paramref name="tex"/> at its pixel size over <paramref name="rect"/>, cutting off the last row and column.</summary>
    public static void DrawTiledTexture(Rect rect, Texture2D? tex)
    {
        Gui.BeginGroup(rect);
        if (tex is not null && tex.Width > 0 && tex.Height > 0 && Gui.IsRepaint)
        {
            int w = Numbers.RoundToInt(rect.Width), h = Numbers.RoundToInt(rect.Height);
            int tw = tex.Width, th = tex.Height;
            for (int y = 0; y < h; y += th)
                for (int x = 0; x < w; x += tw)
                    Gui.DrawTexture(new Rect(x, y, tw, th), tex);
        }
        Gui.EndGroup();
    }

    /// <summary>Tiles <paramref name="tex"/> over <paramref name="rect"/> inset by <paramref name="offset"/>; returns the inset rectangle.</summary>
    public static Rect DrawTiledTexture(Rect rect, float offset, Texture2D? tex)
    {
        var inner = Bevel(rect, offset);
        DrawTiledTexture(inner, tex);
        return inner;
    }

    /// <summary>Draws <paramref name="tex"/> at its own pixel size with its top-left corner at (x, y); returns where.</summary>
    public static Rect DrawTexture(float x, float y, Texture2D? tex)
    {
        if (tex is null) return new Rect(x, y, 0, 0);
        var r = new Rect(x, y, tex.Width, tex.Height);
        Gui.DrawTexture(r, tex);
        return r;
    }

    /// <summary>A panel: the tiled background inside the frame. Returns the interior.</summary>
    public static Rect DrawPanel(Rect rect)
    {
        var cfg = Config.Instance;
        var interior = DrawTiledTexture(rect, cfg?.windowPadding ?? StrategyLook.BorderSize, cfg?.windowBackground);
        Gui.Box(rect, "", nullSkin.Box);
        return interior;
    }

    /// <summary>A panel with a title plate straddling its top edge. Returns the content rectangle, 8 px inside the interior.</summary>
    public static Rect DrawWindow(Rect rect, string text)
    {
        var interior = DrawPanel(rect);
        var plate = new Rect(interior.X + 50f, interior.Y - 25f, interior.Width - 100f, 40f);
        DrawPanel(plate);
        var style = Config.Instance?.headerStyle;
        if (style is not null) DrawTitle(plate, text, style);
        return Bevel(interior, 8f);
    }

    /// <summary><paramref name="rect"/> shrunk by <paramref name="pixels"/> on every side.</summary>
    public static Rect Bevel(Rect rect, float pixels)
        => new(rect.X + pixels, rect.Y + pixels, rect.Width - 2f * pixels, rect.Height - 2f * pixels);

    private static Rect Move(Rect r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);

    /// <summary>
    /// Text with a shadow: drawn in <paramref name="back"/> one pixel down-right (with <paramref name="outline"/>,
    /// also at the other three diagonals), then in <paramref name="front"/> in <paramref name="rect"/>.
    /// The style's normal text colour is left as it was.
    /// </summary>
    public static void DrawLabel(Rect rect, string text, GuiStyle style, Color front, Color back, bool outline)
    {
        var normal = style.Normal;
        var saved = normal.TextColor;
        normal.TextColor = back;
        Gui.Label(Move(rect, 1f, 1f), text, style);
        if (outline)
        {
            Gui.Label(Move(rect, 1f, -1f), text, style);
            Gui.Label(Move(rect, -1f, -1f), text, style);
            Gui.Label(Move(rect, -1f, 1f), text, style);
        }
        normal.TextColor = front;
        Gui.Label(rect, text, style);
        normal.TextColor = saved;
    }

    /// <summary>Text with a drop shadow in <paramref name="back"/>.</summary>
    public static void DrawLabel(Rect rect, string text, GuiStyle style, Color front, Color back)
        => DrawLabel(rect, text, style, front, back, false);

    /// <summary>Text in the style's normal colour with its hover colour as the shadow.</summary>
    public static void DrawLabel(Rect rect, string text, GuiStyle style)
        => DrawLabel(rect, text, style, style.Normal.TextColor, style.Hover.TextColor, false);

    /// <summary>Text in the current skin's label style, shadowed.</summary>
    public static void DrawLabel(Rect rect, string text) => DrawLabel(rect, text, Gui.Skin.Label);

    /// <summary>
    /// A shadowed label at the next place of the automatic layout: the <paramref name="back"/> copy takes the
    /// layout place, the <paramref name="front"/> copy is lifted one pixel up-left.
    /// </summary>
    public static void DrawLabel(string text, GuiStyle style, Color front, Color back)
    {
        var normal = style.Normal;
        var saved = normal.TextColor;
        normal.TextColor = back;
        GuiLayout.Label(text, style);
        normal.TextColor = front;
        Gui.Label(Move(GuiLayout.LastRect, -1f, -1f), text, style);
        normal.TextColor = saved;
    }

    /// <summary>A shadowed label in the automatic layout, in the style's normal colour over its hover colour.</summary>
    public static void DrawLabel(string text, GuiStyle style) => DrawLabel(text, style, style.Normal.TextColor, style.Hover.TextColor);

    /// <summary>A shadowed label in the automatic layout in the current skin's label style.</summary>
    public static void DrawLabel(string text) => DrawLabel(text, Gui.Skin.Label);

    /// <summary>
    /// The soft blob behind a title: centred on <paramref name="rect"/>, 1.5 times as wide and twice as high as the
    /// text, at half the current opacity. Nothing without the configuration's <c>townNameBackground</c>.
    /// </summary>
    public static void DrawBlobShadow(Rect rect, string text, GuiStyle style)
    {
        var tex = Config.Instance?.townNameBackground;
        if (tex is null) return;
        var content = Content;
        content.Text = text;
        var size = style.CalcSize(content);
        float w = size.X, h = size.Y;
        float dx = (rect.Width - w) * 0.5f - 0.25f * w;
        float dy = (rect.Height - h) * 0.5f - 0.5f * h;
        var c = Gui.Color;
        Gui.Color = new Color(1f, 1f, 1f, c.A * 0.5f);
        Gui.DrawTexture(new Rect(rect.X + dx, rect.Y + dy, rect.Width - 2f * dx, rect.Height - 2f * dy), tex);
        Gui.Color = c;
    }

    /// <summary>A title centred in <paramref name="rect"/> over its blob; the style's alignment is left as it was.</summary>
    public static void DrawTitle(Rect rect, string text, GuiStyle style)
    {
        var alignment = style.Alignment;
        style.Alignment = TextAlignment.MiddleCenter;
        Content.Text = text;
        DrawBlobShadow(rect, text, style);
        DrawLabel(rect, text, style);
        style.Alignment = alignment;
    }

    /// <summary>A title at the next place of the automatic layout.</summary>
    public static void DrawTitle(string text, GuiStyle style)
    {
        var content = Content;
        content.Text = text;
        var rect = GuiLayout.GetRect(content, style);
        DrawTitle(rect, text, style);
    }

    /// <summary>
    /// Up to <paramref name="cells"/> boxed cells of (sizeX + 2·border) × (sizeY + 2·border), left to right then top
    /// to bottom, only where a whole cell fits in <paramref name="rect"/>. Returns each cell's inner top-left corner.
    /// </summary>
    public static List<Vector2> DrawGrid(Rect rect, float sizeX, float sizeY, float padX, float padY, float border, int cells)
        => DrawGrid(rect, sizeX, sizeY, padX, padY, border, cells, new List<Vector2>());

    /// <summary>As the other overload, filling <paramref name="results"/> (cleared first) so a caller can reuse one list every pass.</summary>
    public static List<Vector2> DrawGrid(Rect rect, float sizeX, float sizeY, float padX, float padY, float border, int cells, List<Vector2> results)
    {
        results.Clear();
        if (cells <= 0) return results;
        var box = Config.Instance?.skin.Box ?? Gui.Skin.Box;
        float cw = sizeX + 2f * border, ch = sizeY + 2f * border;
        float right = rect.X + rect.Width, bottom = rect.Y + rect.Height;
        for (float y = rect.Y; y < bottom && y + ch <= bottom; y += ch + padY)
        {
            for (float x = rect.X; x < right && x + cw <= right; x += cw + padX)
            {
                Gui.Box(new Rect(x, y, cw, ch), "", box);
                results.Add(new Vector2(x + border, y + border));
                if (results.Count == cells) return results;
            }
        }
        return results;
    }

    /// <summary>Whether the pointer lies in <paramref name="rect"/> (GUI coordinates; left and top edges inside, right and bottom outside).</summary>
    public static bool ContainsMouse(Rect rect)
    {
        var p = GetMousePos();
        return rect.X <= p.X && p.X < rect.X + rect.Width && rect.Y <= p.Y && p.Y < rect.Y + rect.Height;
    }

    /// <summary>The window height the trade game's GUI is laid out for: at this height one GUI unit is one pixel.</summary>
    public const float ReferenceHeight = 720f;
    /// <summary>The smallest GUI scale: on a low window the windows shrink no further, so texts stay readable.</summary>
    public const float MinScale = 0.85f;

    /// <summary>
    /// The trade game's one GUI scale: the window height over 720, at least 0.85. Every strategy window, text and hit
    /// box is placed in GUI units of this size (the configuration's GUI pass sets <see cref="Gui.Scale"/> to it), so
    /// the windows keep their proportions at any window size and the texts their readable sizes.
    /// </summary>
    public static float Scale => ScaleFor(GameScreen.Height);

    /// <summary>The GUI scale of a window <paramref name="height"/> pixels high.</summary>
    public static float ScaleFor(float height) => MathF.Max(MinScale, height / ReferenceHeight);

    /// <summary>The screen's width in GUI units.</summary>
    public static float Width => GameScreen.Width / Scale;

    /// <summary>The screen's height in GUI units.</summary>
    public static float Height => GameScreen.Height / Scale;

    /// <summary>The pointer in GUI coordinates (units of <see cref="Scale"/>).</summary>
    public static Vector2 GetMousePos()
    {
        var p = PlayerInput.PointerPosition;
        return new Vector2(p.X, GameScreen.Height - p.Y) / Scale;
    }

    /// <summary>
    /// A world point in GUI coordinates (x, y from the top-left, units of <see cref="Scale"/>) with its depth in front
    /// of the main camera as z. Without a main camera the depth is −1 (not visible).
    /// </summary>
    public static Vector3 GetScreenPos(Vector3 worldPos)
    {
        var cam = Camera.Main;
        if (cam is null) return new Vector3(0f, 0f, -1f);
        var s = cam.WorldToScreenPoint(worldPos);
        float k = Scale;
        return new Vector3(s.X / k, (GameScreen.Height - s.Y) / k, s.Z);
    }

    /// <summary>Whether a <see cref="GetScreenPos"/> result lies on the screen and in front of the camera.</summary>
    public static bool IsVisible(Vector3 screenPos)
        => screenPos.X >= 0f && screenPos.X <= Width
        && screenPos.Y >= 0f && screenPos.Y <= Height
        && screenPos.Z >= 0f;
}
