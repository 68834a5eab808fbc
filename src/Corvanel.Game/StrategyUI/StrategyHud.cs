
namespace Corvanel.Game.StrategyUI;

/// <summary>
/// The row of small controls beside the gold counter: pause and speed (Space or P, keys 1, 2 and 3, through the
/// engine's time scale), the help panel (F1 or H), the ledger (L) and the way back to the start view (Home).
/// Drawn from the configuration's late GUI list, so it keeps working while the game is paused.
/// </summary>
public sealed class StrategyHud : Component
{
    internal const string PauseText = "||";
    internal const string PausedText = "Paused";
    internal const string HelpButtonText = "?";
    internal const string HomeText = "Home";
    internal const string LedgerText = "Ledger";
    internal const string HelpTitle = "How to Trade";
    internal const string CloseText = "Close";

    /// <summary>The speeds keys 1, 2 and 3 choose.</summary>
    internal static readonly int[] Speeds = [1, 2, 4];
    private static readonly string[] SpeedTexts = ["×1", "×2", "×4"];

    // the recipe of a first route that pays: short, goods both ways, the cheapest ship (a scenario plays it through)
    internal const string HelpText =
        "1. Click a town on the map to open its window.\n" +
        "2. Press \"Establish a New Trade Route\" and click a town nearby whose Demand holds goods of this town's " +
        "Surplus, and the other way round (click the water first to steer round a coast).\n" +
        "3. Buy a Sloop: drag it from \"Build Ships\" into \"Owned Ships\". Cheap to keep, it pays on a short route.\n" +
        "4. Drag the Sloop onto the \"Trade\" panel: it sails the route.\n" +
        "5. Drag every surplus good the partner wants onto the partner's window, and every good of the partner's " +
        "Surplus this town wants onto this town's window: carrying both ways, the ship earns on both legs.\n\n" +
        "Each ship costs a hundredth of its price every second; the ledger shows who pays their way.";

    internal const string ControlsText =
        "Left-drag: turn the view     Right-drag: pan     Wheel: zoom\n" +
        "Pointer at a screen edge: scroll     Home: back to the start view\n" +
        "Space or P: pause     1, 2, 3: speed ×1, ×2, ×4\n" +
        "L: ledger     F1 or H: this help     F5: sail your own ship";

    private const float RowTop = 3f, RowHeight = 26f, Gap = 4f;

    /// <summary>Whether the game is paused.</summary>
    public bool paused;
    /// <summary>Game speed while running: 1, 2 or 4.</summary>
    public int speed = 1;
    /// <summary>Whether the help panel is open.</summary>
    public bool showHelp;

    private GuiRegistration? mGui;

    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public StrategyHud? Instance;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>The enabled controls.</summary>
    public static StrategyHud? Instance { get => PerEngine.Get.Instance; set => PerEngine.Get.Instance = value; }

    /// <summary>The time scale these settings give.</summary>
    public float timeScale => paused ? 0f : speed;

    protected override void OnAwake() => mGui = new GuiRegistration(DrawGUI, late: true);

    protected override void OnFirstFrame() => mGui?.Add();

    protected override void OnEnabled()
    {
        Instance = this;
        if (HasStarted) mGui?.Add();
        ApplyScale();
    }

    protected override void OnDisabled()
    {
        mGui?.Remove();
        if (Instance == this) Instance = null;
        // the time scale lives on the engine's clock: the next scene starts at normal speed
        GameTime.Scale = 1f;
    }

    /// <summary>Pauses or resumes the game.</summary>
    public void TogglePause()
    {
        paused = !paused;
        ApplyScale();
    }

    /// <summary>Runs the game at <paramref name="value"/> times normal speed (resuming it when paused).</summary>
    public void SetSpeed(int value)
    {
        speed = value;
        paused = false;
        ApplyScale();
    }

    private void ApplyScale() => GameTime.Scale = timeScale;

    /// <summary>A continued game's speed and pause, in force from its first frame.</summary>
    internal void RestoreSpeed(int value, bool pause)
    {
        speed = value;
        paused = pause;
        ApplyScale();
    }

    protected override void OnFrame()
    {
        if (PlayerInput.KeyDown(Key.Space) || PlayerInput.KeyDown(Key.P)) TogglePause();
        if (PlayerInput.KeyDown(Key.Digit1)) SetSpeed(Speeds[0]);
        if (PlayerInput.KeyDown(Key.Digit2)) SetSpeed(Speeds[1]);
        if (PlayerInput.KeyDown(Key.Digit3)) SetSpeed(Speeds[2]);
        if (PlayerInput.KeyDown(Key.F1) || PlayerInput.KeyDown(Key.H))
        {
            // the welcome window is drawn over everything: asking for help closes it first, then opens the help
            if (Config.Instance is { showWelcome: true } config)
            {
                config.showWelcome = false;
                showHelp = true;
            }
            else showHelp = !showHelp;
        }
        if (PlayerInput.KeyDown(Key.L) && Ledger.Instance is { } ledger) ledger.visible = !ledger.visible;
    }

    // ---- layout: right to left from the gold counter, clear of the top banner's slot ----

    /// <summary>
    /// The top banner's slot in GUI units: 320 × 50 at the top centre of a 1280 × 720 canvas (the simulated ads' banner
    /// canvas, its size blending the width's and the height's ratio). The banner stays up in the trade game, so nothing
    /// of the trade game's own sits there.
    /// </summary>
    internal static Rect BannerSlot
    {
        get
        {
            float canvas = MathF.Sqrt(GameScreen.Width / 1280f * (GameScreen.Height / 720f));
            float k = UI.Scale, w = 320f * canvas / k, h = 50f * canvas / k;
            return new Rect(UI.Width * 0.5f - w * 0.5f, 0f, w, h);
        }
    }

    private const float RowWidth = 100f + Gap + 66f + 4f + 3f * 34f + 34f + Gap + 30f + 2f + 58f;

    /// <summary>The row's top: beside the gold counter, or, where the row would reach into the banner's slot (narrow
    /// windows), under it.</summary>
    private static float RowY => UI.Width - RowWidth < BannerSlot.XMax + Gap ? BannerSlot.YMax + Gap : RowTop;

    /// <summary>Where the texts under the HUD start (hints, notices): below the row, the gold counter and the banner's slot.</summary>
    internal static float Top => MathF.Max(RowY + RowHeight, BannerSlot.YMax) + Gap;

    internal static Rect LedgerButton => new(UI.Width - 100f - Gap - 66f, RowY, 66f, RowHeight);
    internal static Rect SpeedButton(int i) => new(LedgerButton.X - Gap - (3 - i) * 34f, RowY, 32f, RowHeight);
    internal static Rect PauseButton => new(SpeedButton(0).X - 34f, RowY, 32f, RowHeight);
    internal static Rect HelpButton => new(PauseButton.X - Gap - 30f, RowY, 28f, RowHeight);
    internal static Rect HomeButton => new(HelpButton.X - 2f - 58f, RowY, 58f, RowHeight);
    internal static Rect PausedLabel => new(UI.Width - 100f, MathF.Max(30f, RowY + RowHeight + 2f), 100f, 26f);
    internal static Rect HelpRect => new(UI.Width * 0.5f - 300f, MathF.Max(UI.Height * 0.5f - 190f, Top + 22f), 600f, 380f);

    /// <summary>The row of controls, the paused notice and the help panel; in every GUI pass.</summary>
    public void DrawGUI()
    {
        var cfg = Config.Instance;
        if (cfg is null) return;
        var button = cfg.skin.Button;

        if (Gui.Button(HomeButton, HomeText, button)) StrategicCamera.Instance?.GoHome();
        if (Gui.Button(HelpButton, HelpButtonText, button)) showHelp = !showHelp;
        if (Toggle(PauseButton, PauseText, paused, button)) TogglePause();
        for (int i = 0; i < Speeds.Length; i++)
            if (Toggle(SpeedButton(i), SpeedTexts[i], !paused && speed == Speeds[i], button)) SetSpeed(Speeds[i]);
        var ledger = Ledger.Instance;
        if (ledger is not null && Toggle(LedgerButton, LedgerText, ledger.visible, button)) ledger.visible = !ledger.visible;

        if (paused && (Gui.IsLayout || Gui.IsRepaint))
        {
            UI.FillRect(UI.Bevel(PausedLabel, 2f), Config.CounterBacking);
            UI.DrawTitle(PausedLabel, PausedText, cfg.infoStyle);
        }
        if (showHelp) DrawHelp(cfg);
    }

    /// <summary>A button drawn lit while <paramref name="on"/>.</summary>
    private static bool Toggle(Rect r, string text, bool on, GuiStyle style)
    {
        var saved = Gui.Color;
        if (on) Gui.Color = new Color(0.55f, 1f, 0.55f, saved.A);
        bool clicked = Gui.Button(r, text, style);
        Gui.Color = saved;
        return clicked;
    }

    private void DrawHelp(Config cfg)
    {
        var c = UI.DrawWindow(HelpRect, HelpTitle);
        GuiLayout.BeginArea(c);
        GuiLayout.Space(6f);
        GuiLayout.Label(HelpText, cfg.skin.Label);
        GuiLayout.Space(10f);
        GuiLayout.Label(ControlsText, cfg.skin.Label);
        if (Gui.Button(new Rect(c.Width * 0.5f - 70f, c.Height - 34f, 140f, 30f), CloseText, cfg.skin.Button)) showHelp = false;
        GuiLayout.EndArea();
    }
}
