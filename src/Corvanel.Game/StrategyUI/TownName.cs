using System.Numerics;
using Corvanel.Game.Trade;

namespace Corvanel.Game.StrategyUI;

/// <summary>
/// Floats the name of the town it sits on (or below) over the town on the map: white with a black drop shadow on
/// the configuration's blob, fading in while the town is on screen and nearer than <see cref="MaxDistance"/>.
/// </summary>
public sealed class TownName : Component
{
    /// <summary>Names of towns farther than this from the main camera fade out.</summary>
    public const float MaxDistance = 60f;

    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public GuiStyle? mStyle;
        public TextContent? mContent;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    private static GuiStyle? mStyle { get => PerEngine.Get.mStyle; set => PerEngine.Get.mStyle = value; }
    private static TextContent? mContent { get => PerEngine.Get.mContent; set => PerEngine.Get.mContent = value; }

    /// <summary>Current opacity, 0 to 1.</summary>
    public float mAlpha;
    /// <summary>Horizontal margin of the label box around the text, in pixels.</summary>
    public int mPaddingX = 30;
    /// <summary>Vertical margin of the label box around the text, in pixels.</summary>
    public int mPaddingY = 10;
    /// <summary>The town named, found on the first draw.</summary>
    public Town? mTown;

    private GuiRegistration? mGui;

    // bound on awake, so a clone registers its own method
    protected override void OnAwake() => mGui = new GuiRegistration(DrawGUI);

    protected override void OnFirstFrame() => mGui?.Add();

    protected override void OnEnabled()
    {
        if (HasStarted) mGui?.Add();
    }

    protected override void OnDisabled() => mGui?.Remove();

    /// <summary>Draws the name; acts in repaint passes only.</summary>
    public void DrawGUI()
    {
        var cfg = Config.Instance;
        if (!Gui.IsRepaint || cfg is null || !IsActiveAndEnabled || cfg.townNameFont is null) return;
        var cam = Camera.Main;
        if (cam is null) return;

        if (mTown is null)
        {
            mTown = Town.Find(SceneObject);
            if (mTown is null)
            {
                Log.Error($"TownName on '{SceneObject.Name}' expects a Town on its object or one of its parents");
                Enabled = false;
                return;
            }
        }

        var pos = Transform.Position;
        var sp = cam.WorldToScreenPoint(pos);
        if (sp.Z < 0f) return;
        float w = GameScreen.Width, h = GameScreen.Height;
        bool near = Vector3.Distance(pos, cam.Transform.Position) < MaxDistance;
        float target = sp.X > 0f && sp.X < w && sp.Y > 0f && sp.Y < h && near ? 1f : 0f;
        mAlpha += (target - mAlpha) * MathF.Min(1f, UI.FrameTime * 10f);
        if (mAlpha < 0.001f) return;

        var style = mStyle ??= new GuiStyle("Town Name") { Alignment = TextAlignment.MiddleCenter };
        style.Font = cfg.townNameFont;
        var content = mContent ??= new TextContent();
        string name = mTown.SceneObject.Name;
        content.Text = name;
        var size = style.CalcSize(content);
        var at = new Vector2(sp.X, h - sp.Y) / UI.Scale; // in GUI units
        var box = new Rect(at.X - size.X * 0.5f - mPaddingX, at.Y - size.Y * 0.5f - mPaddingY,
            size.X + 2f * mPaddingX, size.Y + 2f * mPaddingY);

        var bg = cfg.townNameBackground;
        if (bg is not null)
        {
            var saved = Gui.Color;
            Gui.Color = new Color(1f, 1f, 1f, mAlpha);
            Gui.DrawTexture(box, bg);
            Gui.Color = saved;
        }
        style.Normal.TextColor = new Color(0f, 0f, 0f, mAlpha);
        Gui.Label(new Rect(box.X + 1f, box.Y + 1f, box.Width, box.Height), name, style);
        style.Normal.TextColor = new Color(1f, 1f, 1f, mAlpha);
        Gui.Label(box, name, style);
    }
}
