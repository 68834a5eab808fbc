using System.Numerics;
using Corvanel.Game.Trade;

namespace Corvanel.Game.StrategyUI;

/// <summary>
/// The town's name at map scale: while the view is zoomed out so far that the town's own name (<see cref="TownName"/>,
/// within <see cref="TownName.MaxDistance"/> of the camera) has faded, a compact outlined label on a dark backing
/// keeps every town on screen named, so routes can be planned from afar. The two never show at full strength together.
/// </summary>
public sealed class TownMapLabel : Component
{
    /// <summary>Current opacity, 0 to 1.</summary>
    public float mAlpha;

    private Town? mTown;
    private GuiRegistration? mGui;
    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public GuiStyle? sStyle;
        public TextContent? sContent;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    private static GuiStyle? sStyle { get => PerEngine.Get.sStyle; set => PerEngine.Get.sStyle = value; }
    private static TextContent? sContent { get => PerEngine.Get.sContent; set => PerEngine.Get.sContent = value; }
    private static readonly Color Backing = new(0.1f, 0.06f, 0.03f, 0.62f);

    protected override void OnAwake() => mGui = new GuiRegistration(DrawGUI);

    protected override void OnFirstFrame() => mGui?.Add();

    protected override void OnEnabled()
    {
        if (HasStarted) mGui?.Add();
    }

    protected override void OnDisabled() => mGui?.Remove();

    /// <summary>Draws the label; acts in repaint passes only, while the map is in view.</summary>
    public void DrawGUI()
    {
        var cfg = Config.Instance;
        if (!Gui.IsRepaint || cfg is null || cfg.townNameFont is null) return;
        var cam = Camera.Main;
        if (cam is null) return;
        mTown ??= Town.Find(SceneObject);
        if (mTown is null) return;

        var pos = Transform.Position;
        var sp = cam.WorldToScreenPoint(pos);
        if (sp.Z < 0f) return;
        float w = GameScreen.Width, h = GameScreen.Height;
        bool far = Vector3.Distance(pos, cam.Transform.Position) >= TownName.MaxDistance;
        // a window holds the view on one town, and the sailing player has the ship's view: no map labels then
        bool mapView = StrategicCamera.viewpoint is null && !Config.IsExploring;
        float target = mapView && far && sp.X > 0f && sp.X < w && sp.Y > 0f && sp.Y < h ? 1f : 0f;
        mAlpha += (target - mAlpha) * MathF.Min(1f, UI.FrameTime * 10f);
        if (mAlpha < 0.001f) return;

        var style = sStyle ??= new GuiStyle("Town Map Label") { Alignment = TextAlignment.MiddleCenter };
        style.Font = cfg.townNameFont;
        style.FontSize = 0;
        var content = sContent ??= new TextContent();
        string name = mTown.SceneObject.Name;
        content.Text = name;
        var size = style.CalcSize(content);
        var at = new Vector2(sp.X, h - sp.Y) / UI.Scale; // in GUI units
        var box = new Rect(at.X - size.X * 0.5f - 6f, at.Y - size.Y * 0.5f - 2f, size.X + 12f, size.Y + 4f);

        var saved = Gui.Color;
        Gui.Color = new Color(1f, 1f, 1f, mAlpha);
        UI.FillRect(box, Backing);
        Gui.Color = saved;
        var savedText = style.Normal.TextColor;
        UI.DrawLabel(box, name, style, new Color(1f, 0.96f, 0.86f, mAlpha), new Color(0f, 0f, 0f, mAlpha), true);
        style.Normal.TextColor = savedText;
    }
}
