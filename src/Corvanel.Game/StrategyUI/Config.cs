using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Corvanel.Game.Naval;

namespace Corvanel.Game.StrategyUI;

/// <summary>
/// The strategy scene's configuration: the look of the strategy GUI, the player's gold, the GUI callback lists
/// every strategy component draws through, the start-up notices, the gold counter, the welcome window and the
/// mode switch (the player ship is active in exploration mode, inactive in strategy mode).
/// </summary>
public sealed class Config : Component
{
    /// <summary>A component's drawing method, run in every GUI pass.</summary>
    public delegate void OnGUICallback();

    /// <summary>The text of the second notice line.</summary>
    public const string BuildNotice = "Build 23, October 23rd, 2011";

    /// <summary>The text of the first notice line.</summary>
    public const string FirstNotice = "Click a town to open its window and start trading";

    /// <summary>The welcome window's text.</summary>
    public const string WelcomeText =
        "Welcome to the Corvanel!\n\n" +
        "You will want to start by selecting your first town and creating a trade route that links it to another town (you can read the instructions below).\n\n" +
        "At any time press F5 to switch between Strategy and Exploration modes.\n\n" +
        "May this rough prototype help you with your own game ambitions!";

    /// <summary>The note shown instead of the welcome text when running inside the editor.</summary>
    public const string EditorNote =
        "Editor build.\n\n" +
        "The strategy GUI is drawn from this configuration's callback lists; the player ship's active state is the mode.\n\n" +
        "F5 switches between Strategy and Exploration modes.";

    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public Config? Instance;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>The enabled configuration.</summary>
    public static Config? Instance { get => PerEngine.Get.Instance; set => PerEngine.Get.Instance = value; }

    /// <summary>The player's gold; may become negative.</summary>
    public int gold = 10000;
    /// <summary>Whether the welcome window is shown.</summary>
    public bool showWelcome = true;
    /// <summary>Skin of labels, buttons and grid cells in all strategy windows.</summary>
    public GuiSkin skin = StrategyLook.CreateSkin();
    /// <summary>Font of town names; none hides them.</summary>
    public GuiFont? townNameFont = StrategyLook.CreateTownNameFont();
    /// <summary>Backing blob behind titles and town names; none draws them without it.</summary>
    public Texture2D? townNameBackground = StrategyLook.CreateBlob();
    /// <summary>Tiled inside panels.</summary>
    public Texture2D? windowBackground = StrategyLook.CreateWindowBackground();
    /// <summary>Nine-sliced panel frame whose outer <see cref="windowPadding"/> pixels are the border.</summary>
    public Texture2D? windowBorder = StrategyLook.CreateWindowBorder();
    /// <summary>Panel inset and frame slice size in pixels.</summary>
    public int windowPadding = StrategyLook.BorderSize;
    /// <summary>Window titles and headings.</summary>
    public GuiStyle headerStyle = StrategyLook.CreateHeaderStyle();
    /// <summary>Descriptions; the notice lines.</summary>
    public GuiStyle descStyle = StrategyLook.CreateDescStyle();
    /// <summary>Small information text: the gold counter, route labels, combat text.</summary>
    public GuiStyle infoStyle = StrategyLook.CreateInfoStyle();
    /// <summary>The ship the player sails in exploration mode.</summary>
    public SceneObject? playerShip;
    /// <summary>First-layer GUI callbacks, run in registration order.</summary>
    public List<OnGUICallback> onGUI = [];
    /// <summary>Second-layer GUI callbacks, drawn over the first.</summary>
    public List<OnGUICallback> onLateGUI = [];
    /// <summary>
    /// The map's extent on the water (x and z): the water pointer gives no point beyond it and the strategic
    /// camera's focus stays inside it. Unbounded unless the scene sets it.
    /// </summary>
    public Vector2 mapMin = new(float.NegativeInfinity), mapMax = new(float.PositiveInfinity);

    /// <summary>Exploration mode: the configuration's player ship is active. The map then ignores the pointer.</summary>
    public static bool IsExploring => Instance?.playerShip is { } ship && ship.IsAlive() && ship.ActiveInHierarchy;

    /// <summary>The backing under the gold counter and the HUD's notices.</summary>
    internal static readonly Color CounterBacking = new(0.12f, 0.07f, 0.03f, 0.6f);

    /// <summary>A continued game does not show the start-up notices again.</summary>
    internal bool noticesDone;

    private string mGoldText = "$10000";
    private int mGoldShown = 10000;

    protected override void OnEnabled() => Instance = this;

    protected override void OnDisabled()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFrame()
    {
        var ship = playerShip;
        if (!ship.IsAlive()) return;
        if (PlayerInput.KeyDown(Key.F5))
        {
            GameCamera.DetachFromParent(ship!.Transform);
            ship.SetActive(!ship.ActiveSelf);
        }
        // the town windows belong to the map: sailing the ship closes them
        if (ship!.ActiveInHierarchy) CloseTownWindows();
    }

    private static void CloseTownWindows()
    {
        var towns = Trade.Town.list;
        for (int i = 0; i < towns.Count; i++)
            if (towns[i].showInfo) towns[i].showInfo = false;
    }

    protected override void OnGuiPass()
    {
        if (Instance is null) return;
        // every strategy window, text and hit box in the trade game's GUI units
        Gui.Scale = UI.Scale;
        RunCallbacks(onGUI);
        RunCallbacks(onLateGUI);
        DrawNotices();
        if (showWelcome) DisplayWelcome();
        Gui.Scale = 1f;
    }

    private static void RunCallbacks(List<OnGUICallback> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var cb = list[i];
            try
            {
                cb();
            }
            catch (Exception e)
            {
                // one failing drawer must not take the rest of the strategy GUI with it
                Log.Error($"GUI callback {cb.Method.DeclaringType?.Name}.{cb.Method.Name} failed: {e.Message}");
            }
        }
    }

    /// <summary>The notice lines over the first 11 s of game time and the gold counter; layout and repaint passes only.</summary>
    private void DrawNotices()
    {
        if (!Gui.IsLayout && !Gui.IsRepaint) return;
        float t = GameTime.Now;
        if (t < 11f && !noticesDone)
        {
            float a = MathF.Min(1f, 6f - t);
            if (a > 0f) DrawNotice(FirstNotice, a);
            if (t > 6f)
            {
                a = t < 7f ? MathF.Min(1f, t - 6f) : t > 10f ? 1f - (t - 10f) : 1f;
                DrawNotice(BuildNotice, a);
            }
        }
        // a dark backing under the counter so it reads over sky, sand and sea alike
        UI.FillRect(new Rect(UI.Width - 96, 3, 92, 25), CounterBacking);
        UI.DrawTitle(new Rect(UI.Width - 100, 0, 100, 30), GoldText, infoStyle);
    }

    private void DrawNotice(string text, float alpha)
    {
        Gui.Color = new Color(1f, 1f, 1f, alpha);
        var saved = descStyle.Normal.TextColor;
        descStyle.Normal.TextColor = Color.White;
        UI.DrawTitle(new Rect(0, UI.Height - 40, UI.Width, 40), text, descStyle);
        descStyle.Normal.TextColor = saved;
        Gui.Color = Color.White;
    }

    /// <summary>"$" and the gold in decimal digits. The gold changes with every docking and upkeep, so the text is
    /// not made anew: one private string per length has its characters rewritten when the gold changes.</summary>
    private string GoldText
    {
        get
        {
            if (gold != mGoldShown)
            {
                mGoldShown = gold;
                Span<char> digits = stackalloc char[16];
                digits[0] = '$';
                gold.TryFormat(digits[1..], out int n, default, CultureInfo.InvariantCulture);
                int length = n + 1;
                var text = mGoldTexts[length] ??= new string('\0', length); // its own instance, never interned
                digits[..length].CopyTo(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(text.AsSpan()), length));
                mGoldText = text;
            }
            return mGoldText;
        }
    }

    private readonly string?[] mGoldTexts = new string?[17];

    /// <summary>The welcome window with its two mode buttons; both close it for good.</summary>
    public void DisplayWelcome()
    {
        float w = UI.Width, h = UI.Height;
        var c = UI.DrawWindow(new Rect(w * 0.5f - 200f, h * 0.5f - 220f, 400f, 440f), "Welcome");
        GuiLayout.BeginArea(c);
        GuiLayout.Space(10f);
        GuiLayout.Label(App.IsEditor ? EditorNote : WelcomeText, skin.Label);
        if (Gui.Button(new Rect(100f, c.Height - 80f, 200f, 30f), "Try Strategy Mode", skin.Button))
        {
            playerShip?.SetActive(false);
            showWelcome = false;
        }
        if (Gui.Button(new Rect(100f, c.Height - 40f, 200f, 30f), "Try Exploration Mode", skin.Button))
        {
            playerShip?.SetActive(true);
            showWelcome = false;
        }
        GuiLayout.EndArea();
    }
}
