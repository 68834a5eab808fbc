using System.Globalization;
using Corvanel.Game.Trade;

namespace Corvanel.Game.StrategyUI;

/// <summary>
/// The accounts of the trade: a window (L, or the HUD's "Ledger") with every owned ship's and every route's
/// takings, upkeep and profit this week and last week, the treasury (in red while in debt) and a plot of the gold
/// over the last game hours; and the notice that the treasury has run dry when the gold falls below zero.
/// </summary>
public sealed class Ledger : Component
{
    internal const string Title = "Ledger";
    internal const string EmptyTreasuryText = "Your treasury is empty: sell a ship or fix a route";
    internal const string ShipsHeading = "Ships";
    internal const string RoutesHeading = "Routes";
    internal const string TotalText = "All ships";
    internal const string NoRouteText = "(no route)";
    internal const string NoShipsText = "No ships yet: buy one in a town's shipyard.";
    internal const string LosingNote = "! lost money two weeks running";
    internal static readonly string[] Columns = ["Takings", "Upkeep", "Profit"];
    internal const string ThisWeekText = "This week", LastWeekText = "Last week";

    /// <summary>Game seconds between two samples of the gold plot.</summary>
    public float sampleInterval = 10f;
    /// <summary>Samples kept: with 10-second samples, the last two game hours.</summary>
    public int historyLength = 720;
    /// <summary>Seconds the empty-treasury notice stays.</summary>
    public float noticeTime = 6f;
    /// <summary>Whether the window is open.</summary>
    public bool visible;

    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public Ledger? Instance;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>The enabled ledger.</summary>
    public static Ledger? Instance { get => PerEngine.Get.Instance; set => PerEngine.Get.Instance = value; }

    private int[] mHistory = [];
    private int mCount, mHead;
    private float mNextSample;
    private bool mWasInDebt;
    private float mNoticeStart = float.NegativeInfinity;
    private GuiRegistration? mGui;
    private GuiStyle? mLeft, mRight;
    private readonly Dictionary<AvailableShips.Owned, string> mShipNames = [];
    private readonly Dictionary<string, int> mShipsByTemplate = [];
    private readonly Dictionary<int, string> mMoney = [];

    internal static readonly Color Debt = Color.FromHex("#b01818");
    internal static readonly Color Gain = Color.FromHex("#1c6e1c");

    /// <summary>Gold samples, oldest first (count given by <see cref="SampleCount"/>).</summary>
    internal int Sample(int i) => mHistory[(mHead - mCount + i + mHistory.Length) % mHistory.Length];
    internal int SampleCount => mCount;
    /// <summary>Whether the empty-treasury notice is showing.</summary>
    internal bool NoticeShowing => UI.Now - mNoticeStart < noticeTime;

    protected override void OnAwake() => mGui = new GuiRegistration(DrawGUI, late: true);

    protected override void OnEnabled()
    {
        Instance = this;
        if (HasStarted) mGui?.Add();
    }

    protected override void OnDisabled()
    {
        mGui?.Remove();
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        mGui?.Add();
        mHistory = new int[Math.Max(2, historyLength)];
        if (Config.Instance is { } cfg)
        {
            Push(cfg.gold);
            mWasInDebt = cfg.gold < 0;
        }
        mNextSample = GameTime.Now + sampleInterval;
    }

    protected override void OnFrame()
    {
        var cfg = Config.Instance;
        if (cfg is null) return;
        float now = GameTime.Now;
        if (mNextSample < now)
        {
            mNextSample = now + sampleInterval;
            Push(cfg.gold);
        }
        bool debt = cfg.gold < 0;
        // once each time the gold falls below zero
        if (debt && !mWasInDebt) mNoticeStart = UI.Now;
        mWasInDebt = debt;
    }

    /// <summary>The game time of the next gold sample and whether the gold was below zero (a save keeps them).</summary>
    internal float NextSample => mNextSample;
    internal bool InDebt => mWasInDebt;

    /// <summary>Puts a saved history back (after the first frame, which starts a fresh one): samples oldest first.</summary>
    internal void RestoreHistory(IReadOnlyList<int> samples, float nextSample, bool inDebt)
    {
        if (mHistory.Length < 2) mHistory = new int[Math.Max(2, historyLength)];
        mCount = mHead = 0;
        int skip = Math.Max(0, samples.Count - mHistory.Length);
        for (int i = skip; i < samples.Count; i++) Push(samples[i]);
        mNextSample = nextSample;
        mWasInDebt = inDebt;
        mNoticeStart = float.NegativeInfinity;
    }

    private void Push(int gold)
    {
        mHistory[mHead] = gold;
        mHead = (mHead + 1) % mHistory.Length;
        if (mCount < mHistory.Length) mCount++;
    }

    // ---- figures ----

    /// <summary>One row of figures: this week's and last week's takings and upkeep.</summary>
    internal readonly record struct Account(int Takings, int Upkeep, int LastTakings, int LastUpkeep)
    {
        public int Profit => Takings - Upkeep;
        public int LastProfit => LastTakings - LastUpkeep;
        public static Account operator +(Account a, Account b)
            => new(a.Takings + b.Takings, a.Upkeep + b.Upkeep, a.LastTakings + b.LastTakings, a.LastUpkeep + b.LastUpkeep);
    }

    /// <summary>An owned ship's account: its sailing ship's own week figures, nothing while it has no route.</summary>
    internal static Account ShipAccount(AvailableShips.Owned ship)
    {
        var t = Sailing(ship);
        return t is null ? default : new Account(t.mCurrentRevenue, t.mCurrentUpkeep, t.mLastRevenue, t.mLastUpkeep);
    }

    /// <summary>A route's account: the sum over the owned ships serving it.</summary>
    internal static Account RouteAccount(TradeRoute route)
    {
        var sum = default(Account);
        var fleet = AvailableShips.Instance;
        if (fleet is null) return sum;
        foreach (var ship in fleet.list)
            if (ship.tradeRoute == route) sum += ShipAccount(ship);
        return sum;
    }

    /// <summary>The whole fleet's account.</summary>
    internal static Account FleetAccount()
    {
        var sum = default(Account);
        if (AvailableShips.Instance is { } fleet)
            foreach (var ship in fleet.list) sum += ShipAccount(ship);
        return sum;
    }

    private static bool AnyLosing()
    {
        if (AvailableShips.Instance is { } fleet)
            foreach (var ship in fleet.list)
                if (Sailing(ship) is { losingTwoWeeks: true }) return true;
        return false;
    }

    private static TradeShip? Sailing(AvailableShips.Owned ship)
        => ship.asset.IsAlive() ? ship.asset!.GetComponent<TradeShip>() : null;

    // ---- drawing ----

    private const float RowHeight = 20f, NameWidth = 120f, RouteWidth = 190f, FigureWidth = 66f, PlotHeight = 130f;
    private const int MaxShipRows = 8, MaxRouteRows = 5;

    // centred, its title plate below the HUD's row (which moves under the top banner's slot on narrow windows)
    internal static Rect WindowRect
    {
        get
        {
            float y = MathF.Max(UI.Height * 0.5f - 290f, StrategyHud.Top + 22f);
            return new(UI.Width * 0.5f - 370f, y, 740f, MathF.Min(590f, UI.Height - y - 8f));
        }
    }
    internal static Rect NoticeRect => new(0f, StrategyHud.Top + 32f, UI.Width, 36f);

    /// <summary>The notice and, while <see cref="visible"/>, the window; in every GUI pass.</summary>
    public void DrawGUI()
    {
        var cfg = Config.Instance;
        if (cfg is null) return;
        if (NoticeShowing && (Gui.IsLayout || Gui.IsRepaint)) DrawNotice(cfg);
        if (visible) DrawWindow(cfg);
    }

    private void DrawNotice(Config cfg)
    {
        float a = Math.Clamp(noticeTime - (UI.Now - mNoticeStart), 0f, 1f);
        var saved = Gui.Color;
        Gui.Color = new Color(1f, 1f, 1f, a);
        var style = cfg.headerStyle;
        var text = style.Normal.TextColor;
        style.Normal.TextColor = new Color(1f, 0.45f, 0.4f, 1f);
        UI.DrawTitle(NoticeRect, EmptyTreasuryText, style);
        style.Normal.TextColor = text;
        Gui.Color = saved;
    }

    private void DrawWindow(Config cfg)
    {
        var c = UI.DrawWindow(WindowRect, Title);
        var left = mLeft ??= new GuiStyle(cfg.skin.Label) { Alignment = TextAlignment.MiddleLeft, WordWrap = false };
        var right = mRight ??= new GuiStyle(cfg.skin.Label) { Alignment = TextAlignment.MiddleRight, WordWrap = false };
        var ink = cfg.skin.Label.Normal.TextColor;
        float y = c.Y;

        Text(new Rect(c.X, y, 300f, RowHeight), TreasuryText(cfg.gold), left, cfg.gold < 0 ? Debt : ink);
        if (AnyLosing()) Text(new Rect(c.X + c.Width - 300f, y, 300f, RowHeight), LosingNote, right, Debt);
        y += RowHeight + 6f;

        float figures = c.X + NameWidth + RouteWidth;
        Text(new Rect(figures, y, 3 * FigureWidth, RowHeight), ThisWeekText, right, ink);
        Text(new Rect(figures + 3 * FigureWidth, y, 3 * FigureWidth, RowHeight), LastWeekText, right, ink);
        y += RowHeight;
        Text(new Rect(c.X, y, NameWidth, RowHeight), ShipsHeading, left, ink);
        for (int i = 0; i < 6; i++) Text(new Rect(figures + i * FigureWidth, y, FigureWidth, RowHeight), Columns[i % 3], right, ink);
        y += RowHeight;
        Rule(c.X, y, c.Width, ink);

        var fleet = AvailableShips.Instance;
        int shown = 0;
        if (fleet is null || fleet.list.Count == 0)
        {
            Text(new Rect(c.X, y, c.Width, RowHeight), NoShipsText, left, ink);
            y += RowHeight;
        }
        else
        {
            foreach (var ship in fleet.list)
            {
                if (shown == MaxShipRows) break;
                shown++;
                var sailing = Sailing(ship);
                bool losing = sailing is { losingTwoWeeks: true };
                var nameColour = losing ? Debt : ink;
                Text(new Rect(c.X, y, NameWidth, RowHeight), ShipName(ship, losing), left, nameColour);
                Text(new Rect(c.X + NameWidth, y, RouteWidth, RowHeight), ship.tradeRoute?.LabelText() ?? NoRouteText, left, ink);
                Figures(figures, y, ShipAccount(ship), right, ink);
                y += RowHeight;
            }
            if (fleet.list.Count > shown)
            {
                Text(new Rect(c.X, y, c.Width, RowHeight), "+ " + (fleet.list.Count - shown) + " more", left, ink);
                y += RowHeight;
            }
            Rule(c.X, y, c.Width, ink);
            Text(new Rect(c.X, y, NameWidth + RouteWidth, RowHeight), TotalText, left, ink);
            Figures(figures, y, FleetAccount(), right, ink);
            y += RowHeight;
        }

        y += 6f;
        Text(new Rect(c.X, y, NameWidth, RowHeight), RoutesHeading, left, ink);
        y += RowHeight;
        Rule(c.X, y, c.Width, ink);
        shown = 0;
        foreach (var route in TradeRoute.list)
        {
            if (!route.isValid) continue;
            if (shown == MaxRouteRows) break;
            shown++;
            Text(new Rect(c.X, y, NameWidth + RouteWidth, RowHeight), route.LabelText(), left, ink);
            Figures(figures, y, RouteAccount(route), right, ink);
            y += RowHeight;
        }

        var plot = new Rect(c.X, c.Y + c.Height - PlotHeight, c.Width, PlotHeight);
        DrawPlot(plot, left, right, ink);
    }

    private void Figures(float x, float y, Account a, GuiStyle style, Color ink)
    {
        Text(new Rect(x, y, FigureWidth, RowHeight), Money(a.Takings), style, ink);
        Text(new Rect(x + FigureWidth, y, FigureWidth, RowHeight), Money(a.Upkeep), style, ink);
        Text(new Rect(x + 2 * FigureWidth, y, FigureWidth, RowHeight), Money(a.Profit), style, a.Profit < 0 ? Debt : Gain);
        x += 3 * FigureWidth;
        Text(new Rect(x, y, FigureWidth, RowHeight), Money(a.LastTakings), style, ink);
        Text(new Rect(x + FigureWidth, y, FigureWidth, RowHeight), Money(a.LastUpkeep), style, ink);
        Text(new Rect(x + 2 * FigureWidth, y, FigureWidth, RowHeight), Money(a.LastProfit), style, a.LastProfit < 0 ? Debt : Gain);
    }

    /// <summary>The gold over the kept samples as a line, with its highest and lowest value and the zero line.</summary>
    private void DrawPlot(Rect area, GuiStyle left, GuiStyle right, Color ink)
    {
        float minutes = MathF.Max(0, mCount - 1) * sampleInterval / 60f;
        Text(new Rect(area.X, area.Y, area.Width, RowHeight), PlotTitle(minutes), left, ink);
        var box = new Rect(area.X + 70f, area.Y + RowHeight + 4f, area.Width - 74f, area.Height - RowHeight - 8f);
        Fill(box, new Color(0.25f, 0.16f, 0.08f, 0.15f));
        if (mCount == 0) return;

        int lo = int.MaxValue, hi = int.MinValue;
        for (int i = 0; i < mCount; i++)
        {
            int v = Sample(i);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        if (hi == lo) { hi += 50; lo -= 50; }
        Text(new Rect(area.X, box.Y - 4f, 66f, RowHeight), Money(hi), right, hi < 0 ? Debt : ink);
        Text(new Rect(area.X, box.Y + box.Height - RowHeight + 4f, 66f, RowHeight), Money(lo), right, lo < 0 ? Debt : ink);
        float Y(int v) => box.Y + box.Height - (v - lo) / (float)(hi - lo) * box.Height;
        if (lo < 0 && hi > 0) Fill(new Rect(box.X, Y(0), box.Width, 1f), Debt.WithAlpha(0.6f));

        // one segment per column pixel pair, from the previous sample's height to this one's
        int columns = Math.Max(1, (int)(box.Width / 2f));
        int n = Math.Min(mCount, columns);
        float prev = Y(Sample(0)), prevX = box.X;
        for (int k = 0; k < n; k++)
        {
            int i = n == 1 ? mCount - 1 : (int)MathF.Round(k * (mCount - 1) / (float)(n - 1));
            int v = Sample(i);
            float x = box.X + (n == 1 ? box.Width - 2f : k * (box.Width - 2f) / (n - 1));
            float yv = Y(v);
            var colour = v < 0 ? Debt : Gain;
            // a step: along at the previous height, then up or down to this sample
            Fill(new Rect(prevX, prev - 1f, x - prevX + 2f, 2f), colour);
            float top = MathF.Min(prev, yv) - 1f, bottom = MathF.Max(prev, yv) + 1f;
            Fill(new Rect(x, top, 2f, bottom - top), colour);
            prev = yv;
            prevX = x;
        }
    }

    private string mTreasury = "";
    private int mTreasuryGold = int.MinValue;

    private string TreasuryText(int gold)
    {
        if (gold != mTreasuryGold)
        {
            mTreasuryGold = gold;
            mTreasury = "Treasury: " + Money(gold);
        }
        return mTreasury;
    }

    private string mPlotTitle = "";
    private int mPlotMinutes = -1;

    private string PlotTitle(float minutes)
    {
        int m = (int)minutes;
        if (m != mPlotMinutes)
        {
            mPlotMinutes = m;
            mPlotTitle = m < 1 ? "Gold (game time)" : string.Create(CultureInfo.InvariantCulture, $"Gold over the last {m} min of game time");
        }
        return mPlotTitle;
    }

    private static void Fill(Rect r, Color colour) => UI.FillRect(r, colour);

    private void Rule(float x, float y, float width, Color ink) => Fill(new Rect(x, y - 1f, width, 1f), ink.WithAlpha(0.5f));

    private static void Text(Rect r, string text, GuiStyle style, Color colour)
    {
        var saved = style.Normal.TextColor;
        style.Normal.TextColor = colour;
        Gui.Label(r, text, style);
        style.Normal.TextColor = saved;
    }

    /// <summary>"$" and the amount, made once per value.</summary>
    private string Money(int v)
    {
        if (!mMoney.TryGetValue(v, out var s))
        {
            s = "$" + v.ToString(CultureInfo.InvariantCulture);
            if (mMoney.Count > 4096) mMoney.Clear();
            mMoney[v] = s;
        }
        return s;
    }

    /// <summary>The template's name and its number among the ships of that template bought so far.</summary>
    private string ShipName(AvailableShips.Owned ship, bool losing)
    {
        if (!mShipNames.TryGetValue(ship, out var name))
        {
            string template = ship.prefab?.name ?? "Ship";
            mShipsByTemplate.TryGetValue(template, out int n);
            mShipsByTemplate[template] = ++n;
            name = template + " " + n.ToString(CultureInfo.InvariantCulture);
            mShipNames[ship] = name;
        }
        return losing ? LosingName(name) : name;
    }

    private readonly Dictionary<string, string> mLosingNames = [];

    private string LosingName(string name)
    {
        if (!mLosingNames.TryGetValue(name, out var s)) mLosingNames[name] = s = "! " + name;
        return s;
    }
}
