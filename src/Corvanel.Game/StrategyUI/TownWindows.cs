using System.Globalization;
using System.Numerics;
using Corvanel.Game.Geometry;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Trade;

// The town windows: the management screen of the strategy mode. Every GUI pass fades, lays out and runs the
// panels of this town. Drags use the primary button's per-frame state, so every pass of a frame sees the same
// press or release; the first pass that acts on it changes the shared drag state and later passes find nothing.
public sealed partial class Town
{
    internal const string SurplusTitle = "Surplus";
    internal const string DemandTitle = "Demand";
    internal const string NewRouteText = "Establish a New Trade Route";
    internal const string TradeTitle = "Trade";
    internal const string ImportsTitle = "Imports";
    internal const string CapacityTitle = "Ship Capacity";
    internal const string ExportsTitle = "Exports";
    internal const string ShipyardTitle = "Build Ships";
    internal const string FleetTitle = "Owned Ships";
    internal const string ReturnText = "Return to Game";
    internal const string PreviousText = "<<";
    internal const string NextText = ">>";

    /// <summary>Opacity at or below which the windows are neither drawn nor answer input.</summary>
    internal const float HiddenAlpha = 0.001f;
    private const float OpenRate = 4f, CloseRate = 2f;
    private const float Cell = 50f, CellGap = 4f, CellBorder = 4f;

    private static readonly Color FigureGreen = new(0f, 1f, 0f, 1f);
    private static readonly Color FigureRed = new(1f, 0f, 0f, 1f);
    private static readonly Color HalfBlack = new(0f, 0f, 0f, 0.5f);

    // grid points of the panel being drawn; panels are drawn one after another, never nested
    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public readonly List<Vector2> sGrid = new(8);
        public GuiStyle? figures, figuresFrom;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    private static List<Vector2> sGrid => PerEngine.Get.sGrid;

    private GuiRegistration? mGui;
    private Tooltip.OnDrawTooltip? mDrawTooltip;

    // ---- layout, in GUI units around the centre of the screen ----

    private static float CenterX => UI.Width * 0.5f;
    private static float CenterY => UI.Height * 0.5f;

    private const float SideWidth = 292f, TradeWidth = 150f, Margin = 8f;

    /// <summary>
    /// The left edges of the four columns (shipyard and fleet, trade panel, own and partner windows, route panel) and
    /// the route panel's width. Where the screen is wide enough the columns sit around its centre as the strategy
    /// screen was drawn (shipyard 425 left of it, the route panel ending 630 right of it); on a narrower screen
    /// (1024 × 768 is 960 units wide) they close up to 8 units apart, the route panel narrows, and the whole row is
    /// centred, so nothing is cut off at either edge.
    /// </summary>
    internal static (float Side, float Trade, float Town, float Route, float RouteWidth) Columns
    {
        get
        {
            float cx = CenterX;
            if (cx + 630f <= UI.Width - Margin) return (cx - 425f, cx - 75f, cx + 130f, cx + 430f, 200f);
            const float routeWidth = 168f;
            float total = SideWidth + TradeWidth + SideWidth + routeWidth + 3f * Margin;
            float left = MathF.Max(Margin, (UI.Width - total) * 0.5f);
            float trade = left + SideWidth + Margin, town = trade + TradeWidth + Margin;
            return (left, trade, town, town + SideWidth + Margin, routeWidth);
        }
    }

    internal static Rect ShipyardRect => new(Columns.Side, CenterY - 210f, SideWidth, 166f);
    internal static Rect FleetRect => new(Columns.Side, CenterY + 20f, SideWidth, 166f);
    internal static Rect TradeRect => new(Columns.Trade, CenterY - 270f, TradeWidth, 512f);
    // the goods rows are taller than they once were (figures under the icons, not over them): the windows grow to hold them
    internal static Rect OwnRect => new(Columns.Town, CenterY - 260f, SideWidth, 292f);
    internal static Rect PartnerRect => new(Columns.Town, CenterY + 62f, SideWidth, 256f);
    internal static Rect ReturnRect => new(Columns.Trade, UI.Height - 45f, TradeWidth, 40f);

    // a goods cell: the icon over two lines of figures, rate then stock
    internal const float GoodsCellWidth = 50f, GoodsCellHeight = 66f, GoodsIconSize = 36f, FigureLine = 14f;
    private const float GoodsRowStep = GoodsCellHeight + 2f * CellBorder + 2f;

    /// <summary>Adds this town's windows to the configuration's GUI callbacks.</summary>
    private void RegisterWindow()
    {
        // bound per instance, so a clone registers its own method
        if (mGui is null || mGui.Callback.Target != this) mGui = new GuiRegistration(DrawGUI);
        mGui.Add();
    }

    /// <summary>Fades, lays out and runs all panels of this town; called in every GUI pass.</summary>
    public void DrawGUI()
    {
        float target = mShowInfo ? 1f : 0f;
        float rate = mShowInfo ? OpenRate : CloseRate;
        mAlpha += (target - mAlpha) * MathF.Min(1f, UI.FrameTime * rate);
        if (mAlpha <= HiddenAlpha) return;
        var cfg = Config.Instance;
        if (cfg is null) return;

        if (mShowInfo) StrategicCamera.allowInput = false;
        UI.SetAlpha(mAlpha);

        SelectRoute();
        DrawTownUI();
        if (mSelectedRoute is not null)
        {
            DrawTradeUI();
            DrawRouteUI();
        }
        DrawBuildShipsUI();
        DrawFreeShipsUI();

        // a release that no panel took ends the drag
        if (PlayerInput.ButtonUp(0)) CancelDrag();
        DrawIconUI();

        if (Gui.Button(ReturnRect, ReturnText, cfg.skin.Button)) showInfo = false;
        UI.RestoreAlpha();
    }

    /// <summary>Keeps the selected route while it touches this town; otherwise the first route that does, or none.</summary>
    private void SelectRoute()
    {
        if (mSelectedRoute is not null && mSelectedRoute.GetConnectedTown(this) is not null) return;
        mSelectedRoute = null;
        var routes = TradeRoute.list;
        for (int i = 0; i < routes.Count; i++)
        {
            if (routes[i].GetConnectedTown(this) is null) continue;
            mSelectedRoute = routes[i];
            return;
        }
    }

    private static bool Released => PlayerInput.ButtonUp(0);
    private static bool Pressed(Rect cell) => PlayerInput.ButtonDown(0) && UI.ContainsMouse(cell);
    private static bool DroppedOn(Rect area) => PlayerInput.ButtonUp(0) && UI.ContainsMouse(area);

    /// <summary>The own town window and, while a route is selected, the partner window.</summary>
    public void DrawTownUI()
    {
        var cfg = Config.Instance!;
        var own = OwnRect;
        // a good dropped here: from this town it stops being traded, from the partner the partner exports it
        if (mDragResource >= 0 && DroppedOn(own))
        {
            mSelectedRoute?.SetExportedResource(mDragTown == this ? null : mDragTown, mDragResource);
            CancelDrag();
        }
        var c = UI.DrawWindow(own, SceneObject.Name);
        DrawResources(this, c);
        if (Gui.Button(new Rect(c.X, c.Y + c.Height - 40f, c.Width, 40f), NewRouteText, cfg.skin.Button))
        {
            showInfo = false;
            TradeRouteCreator.Instance?.StartNewTradeRoute(this);
        }

        var route = mSelectedRoute;
        if (route is null) return;
        var b = PartnerRect;
        // a good dropped here: from this town this town exports it, from the partner it stops being traded
        if (mDragResource >= 0 && DroppedOn(b))
        {
            route.SetExportedResource(mDragTown == this ? this : null, mDragResource);
            CancelDrag();
        }
        var partner = route.GetConnectedTown(this);
        var d = UI.DrawWindow(b, partner?.SceneObject.Name ?? "");

        var previous = TradeRoute.FindNext(route, this, reverse: true);
        if (previous != route)
        {
            if (Gui.Button(new Rect(b.X + 20f, b.Y - 18f, 40f, 40f), PreviousText, cfg.skin.Button)) mSelectedRoute = previous;
            if (Gui.Button(new Rect(b.X + b.Width - 60f, b.Y - 18f, 40f, 40f), NextText, cfg.skin.Button))
                mSelectedRoute = TradeRoute.FindNext(route, this, reverse: false);
        }
        if (partner is not null) DrawResources(partner, d);
    }

    /// <summary>The "Surplus" and "Demand" lists of <paramref name="town"/> in a window's content rectangle.</summary>
    public void DrawResources(Town town, Rect rect)
    {
        var info = Config.Instance!.infoStyle;
        var size = new Vector2(GoodsCellWidth, GoodsCellHeight);
        var r = UI.Bevel(rect, 8f);
        HeadingBacking(new Rect(r.X, r.Y + 5f, r.Width, 20f));
        UI.DrawTitle(new Rect(r.X, r.Y - 5f, r.Width, 40f), SurplusTitle, info);
        r.Y += 30f;
        r.Height -= 30f;
        DrawResources(town, r, size, surplus: true);
        r.Y += GoodsRowStep;
        r.Height -= GoodsRowStep;
        HeadingBacking(new Rect(r.X, r.Y + 5f, r.Width, 20f));
        UI.DrawTitle(new Rect(r.X, r.Y - 5f, r.Width, 40f), DemandTitle, info);
        r.Y += 30f;
        r.Height -= 30f;
        DrawResources(town, r, size, surplus: false);
    }

    /// <summary>One goods list: the goods <paramref name="town"/> produces (surplus) or consumes, with stock and rate.</summary>
    public void DrawResources(Town town, Rect rect, Vector2 size, bool surplus)
    {
        var cfg = Config.Instance!;
        var grid = UI.DrawGrid(rect, size.X, size.Y, CellGap, CellGap, CellBorder, 4, sGrid);
        var route = mSelectedRoute;
        var other = route?.GetConnectedTown(town);
        var goods = town.resources;
        var catalogue = TownResources.Instance;
        mDrawTooltip ??= DrawTooltip;

        int index = 0;
        for (int p = 0; p < grid.Count; p++)
        {
            while (index < goods.Count && !(surplus ? goods[index].production > 0 : goods[index].production < 0)) index++;
            if (index >= goods.Count) break;
            int id = index++;
            var e = goods[id];
            var point = grid[p];
            var cell = new Rect(point.X, point.Y, size.X, size.Y);

            // a surplus here that the partner demands
            bool draggable = route is not null && e.production > 0 && (other is null || ProductionAt(other, id) < 0);
            if (draggable && Pressed(cell))
            {
                mDragResource = id;
                mDragTown = town;
            }

            var entry = catalogue?.Get(id);
            float factor = id == mDragResource || (surplus && !draggable) ? 0.5f : 1f;
            var saved = Gui.Color;
            Gui.Color = new Color(1f, 1f, 1f, factor * saved.A);
            Gui.DrawTexture(GoodsIcon(point), entry?.icon);
            Gui.Color = saved;

            Tooltip.AddArea(cell, mDrawTooltip, entry);

            // under the icon, never over it, on the cell's light ground: the rate, then the stock
            var figures = FigureStyle(cfg);
            var (rateLine, stockLine) = FigureLines(point);
            UI.DrawLabel(rateLine, Figures.Signed(e.production), figures, FigureColor(e.production), Color.Black, true);
            int stock = Numbers.RoundToInt(e.warehouse);
            UI.DrawLabel(stockLine, Figures.Plain(stock), figures, FigureColor(stock), Color.Black, true);
        }
    }

    /// <summary>Where a goods cell's icon is drawn: centred at the top of the cell.</summary>
    internal static Rect GoodsIcon(Vector2 point) => new(point.X + (GoodsCellWidth - GoodsIconSize) * 0.5f, point.Y + 1f, GoodsIconSize, GoodsIconSize);

    /// <summary>A goods cell's rate and stock lines, below its icon.</summary>
    internal static (Rect Rate, Rect Stock) FigureLines(Vector2 point)
    {
        float y = point.Y + GoodsIconSize + 2f;
        return (new Rect(point.X, y, GoodsCellWidth, FigureLine), new Rect(point.X, y + FigureLine, GoodsCellWidth, FigureLine));
    }

    /// <summary>The figures' style: the information text at 13 px, centred, without padding.</summary>
    private static GuiStyle FigureStyle(Config cfg)
    {
        var st = PerEngine.Get;
        if (st.figures is null || st.figuresFrom != cfg.infoStyle)
        {
            st.figuresFrom = cfg.infoStyle;
            st.figures = new GuiStyle(cfg.infoStyle) { Name = "figures", FontSize = 13, Alignment = TextAlignment.MiddleCenter, Padding = new GuiOffsets(0, 0, 0, 0) };
        }
        return st.figures;
    }

    /// <summary>Green above zero, red below, white at zero.</summary>
    private static Color FigureColor(int value) => value > 0 ? FigureGreen : value < 0 ? FigureRed : Color.White;

    private static int ProductionAt(Town town, int id)
    {
        var goods = town.resources;
        return id < goods.Count ? goods[id].production : 0;
    }

    /// <summary>The trade panel: the goods each end exports along the selected route and the ships serving it.</summary>
    public void DrawTradeUI()
    {
        var route = mSelectedRoute;
        if (route is null) return;
        var cfg = Config.Instance!;
        var t = TradeRect;
        if (DroppedOn(t))
        {
            if (mDragResource >= 0)
            {
                route.SetExportedResource(mDragTown, mDragResource);
                CancelDrag();
            }
            else if (mDragShip is not null)
            {
                route.AssignShip(mDragShip);
                CancelDrag();
            }
        }

        var p = UI.DrawPanel(t);
        var plate = new Rect(p.X, p.Y - 25f, p.Width, 40f);
        UI.DrawPanel(plate);
        UI.DrawTitle(plate, TradeTitle, cfg.headerStyle);

        var partner = route.GetConnectedTown(this);
        var r = UI.Bevel(p, 8f);

        Heading(ref r, ImportsTitle, cfg.infoStyle);
        DrawArrow(r);
        var grid = DrawGrid(r, 4, mDragResource >= 0 && mDragTown == partner && partner is not null);
        if (partner is not null) DrawTradedResourcesUI(grid, partner);
        r.Y += r.Width;
        r.Height -= r.Width;

        Heading(ref r, CapacityTitle, cfg.infoStyle);
        grid = DrawGrid(r, 4, mDragShip is not null);
        var fleet = AvailableShips.Instance;
        if (fleet is not null)
        {
            int point = 0;
            var ships = fleet.list;
            for (int i = 0; i < ships.Count && point < grid.Count; i++)
            {
                var ship = ships[i];
                if (ship.tradeRoute != route) continue;
                var at = grid[point++];
                var cell = new Rect(at.X, at.Y, Cell, Cell);
                UI.DrawTexture(at.X, at.Y, ship.prefab?.icon);
                UI.DrawLabel(cell, Figures.Plain(ship.prefab?.cargo ?? 0), cfg.infoStyle, Color.White, Color.Black, true);
                if (Pressed(cell))
                {
                    CancelDrag();
                    mDragShip = ship;
                }
            }
        }
        r.Y += r.Width;
        r.Height -= r.Width;

        Heading(ref r, ExportsTitle, cfg.infoStyle);
        DrawArrow(r);
        grid = DrawGrid(r, 4, mDragResource >= 0 && mDragTown == this);
        DrawTradedResourcesUI(grid, this);
    }

    private static void Heading(ref Rect r, string title, GuiStyle style)
    {
        HeadingBacking(new Rect(r.X, r.Y + 5f, r.Width, 20f));
        UI.DrawTitle(new Rect(r.X, r.Y, r.Width, 30f), title, style);
        r.Y += 30f;
        r.Height -= 30f;
    }

    /// <summary>A dark band behind a heading, so the light heading reads on the parchment.</summary>
    private static void HeadingBacking(Rect band) => UI.FillRect(band, HeadingBand);

    private static readonly Color HeadingBand = new(0.23f, 0.13f, 0.06f, 0.62f);

    /// <summary>The arrow beside an import or export list, bobbing from side to side.</summary>
    private static void DrawArrow(Rect r)
    {
        var arrow = Icons.Instance?.arrowRight;
        if (arrow is null) return;
        float x = r.X + r.Width - 70f + 10f * MathF.Sin(5f * GameTime.Now);
        UI.DrawTexture(x, r.Y + r.Width * 0.5f - arrow.Height * 0.5f, arrow);
    }

    /// <summary>Boxed 50 × 50 cells; tinted green while <paramref name="highlight"/> says the dragged item may land here.</summary>
    private static List<Vector2> DrawGrid(Rect r, int cells, bool highlight)
    {
        var saved = Gui.Color;
        if (highlight) Gui.Color = new Color(0f, 1f, 0f, saved.A);
        var grid = UI.DrawGrid(r, Cell, Cell, CellGap, CellGap, CellBorder, cells, sGrid);
        Gui.Color = saved;
        return grid;
    }

    /// <summary>The goods of the selected route exported by <paramref name="town"/>, one per grid point.</summary>
    public void DrawTradedResourcesUI(List<Vector2> grid, Town town)
    {
        var route = mSelectedRoute;
        if (route is null) return;
        var catalogue = TownResources.Instance;
        var items = route.items;
        int point = 0;
        for (int i = 0; i < items.Count && point < grid.Count; i++)
        {
            var item = items[i];
            if (item.town != town) continue;
            var at = grid[point++];
            UI.DrawTexture(at.X, at.Y, catalogue?.Get(item.id)?.icon);
            if (Pressed(new Rect(at.X, at.Y, Cell, Cell)))
            {
                CancelDrag();
                mDragResource = item.id;
                mDragTown = item.town;
            }
        }
    }

    /// <summary>The shipyard: the templates for sale; an owned ship dropped here is sold for its full price.</summary>
    public void DrawBuildShipsUI()
    {
        var cfg = Config.Instance!;
        var fleet = AvailableShips.Instance;
        var c = UI.DrawWindow(ShipyardRect, ShipyardTitle);
        if (mDragShip is { } sold && DroppedOn(c))
        {
            mSelectedRoute?.UnassignShip(sold);
            fleet?.Sell(sold, ref cfg.gold);
            CancelDrag();
        }

        var grid = DrawGrid(UI.Bevel(c, 8f), 8, mDragShip is not null);
        if (fleet is null) return;
        var templates = fleet.prefabs;
        int n = Math.Min(grid.Count, templates.Count);
        for (int i = 0; i < n; i++)
        {
            var template = templates[i];
            var at = grid[i];
            var cell = new Rect(at.X, at.Y, Cell, Cell);
            if (template.icon is not null) UI.DrawTexture(at.X, at.Y, template.icon);
            Tooltip.AddArea(cell, mDrawShipTooltip ??= DrawShipTooltip, template);
            bool affordable = cfg.gold >= template.price;
            UI.DrawLabel(cell, Figures.Price(template.price), cfg.descStyle, affordable ? Color.White : FigureRed, Color.Black, true);
            UI.DrawLabel(cell, Figures.Plain(template.cargo), cfg.infoStyle, Color.White, Color.Black, true);
            // a template the player cannot pay for cannot be picked up
            if (affordable && Pressed(cell))
            {
                CancelDrag();
                mDragPrefab = template;
            }
        }
    }

    /// <summary>The fleet: the owned ships without a route; a template dropped here is bought, a ship taken off the route.</summary>
    public void DrawFreeShipsUI()
    {
        var cfg = Config.Instance!;
        var fleet = AvailableShips.Instance;
        var c = UI.DrawWindow(FleetRect, FleetTitle);
        var g = UI.Bevel(c, 8f);
        var grid = DrawGrid(g, 8, mDragShip is not null || mDragPrefab is not null);

        if (DroppedOn(g))
        {
            if (mDragPrefab is { } bought)
            {
                // tested again at the drop: the gold may have fallen since the pick-up
                if (cfg.gold >= bought.price) fleet?.Buy(bought, ref cfg.gold);
            }
            else if (mDragShip is { } freed)
            {
                mSelectedRoute?.UnassignShip(freed);
            }
            CancelDrag();
        }

        if (fleet is null) return;
        var ships = fleet.list;
        int point = 0;
        for (int i = 0; i < ships.Count && point < grid.Count; i++)
        {
            var ship = ships[i];
            if (ship.tradeRoute is not null) continue;
            var at = grid[point++];
            UI.DrawTexture(at.X, at.Y, ship.prefab?.icon);
            if (Pressed(new Rect(at.X, at.Y, Cell, Cell)))
            {
                CancelDrag();
                mDragShip = ship;
            }
        }
    }

    /// <summary>The dragged good's, template's or ship's icon, centred on the pointer.</summary>
    public void DrawIconUI()
    {
        Texture2D? icon;
        if (mDragResource >= 0) icon = TownResources.Instance?.Get(mDragResource)?.icon;
        else if (mDragPrefab is not null) icon = mDragPrefab.icon;
        else icon = mDragShip?.prefab?.icon;
        if (icon is null) return;
        var p = UI.GetMousePos();
        UI.DrawTexture(p.X - icon.Width * 0.5f, p.Y - icon.Height * 0.5f, icon);
    }

    /// <summary>The tooltip of a good: its name over its description, below the pointer.</summary>
    public void DrawTooltip(Vector2 pos, object? param)
    {
        if (param is not TownResource good) return;
        var cfg = Config.Instance;
        if (cfg is null) return;
        // as big as its two texts, above the pointer: the goods list it explains stays in view
        const float width = 230f;
        float inset = cfg.windowPadding + 6f;
        float height = Tooltip.TextHeight(width - 2f * inset, [(good.name, cfg.headerStyle), (good.description, cfg.skin.Label)]);
        var inner = UI.Bevel(UI.DrawPanel(Tooltip.Place(pos, width, height + 2f * inset)), 6f);
        GuiLayout.BeginArea(inner);
        UI.DrawTitle(good.name, cfg.headerStyle);
        GuiLayout.Label(good.description, cfg.skin.Label);
        GuiLayout.EndArea();
    }

    /// <summary>Decimal figures of the windows, made once per value so the GUI passes do not allocate.</summary>
    private static class Figures
    {
        /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
        private sealed class PerEngine
        {
            public readonly Dictionary<int, string> sPlain = [];
            public readonly Dictionary<int, string> sSigned = [];
            public readonly Dictionary<int, string> sPrice = [];
            public static PerEngine Get => GameEngine.Current.State<PerEngine>();
        }

        private static Dictionary<int, string> sPlain => PerEngine.Get.sPlain;
        private static Dictionary<int, string> sSigned => PerEngine.Get.sSigned;
        private static Dictionary<int, string> sPrice => PerEngine.Get.sPrice;

        /// <summary>The value in decimal, with a minus sign when negative.</summary>
        public static string Plain(int v) => Get(sPlain, v, "");

        /// <summary>"+" and the value when it is 0 or more; otherwise the value with its minus sign.</summary>
        public static string Signed(int v) => Get(sSigned, v, v >= 0 ? "+" : "");

        /// <summary>"$" and the value.</summary>
        public static string Price(int v) => Get(sPrice, v, "$");

        private static string Get(Dictionary<int, string> cache, int v, string prefix)
        {
            if (!cache.TryGetValue(v, out var s))
            {
                s = prefix + v.ToString(CultureInfo.InvariantCulture);
                if (cache.Count >= 4096) cache.Clear(); // bounded: stocks and prices drift through new values for ever
                cache[v] = s;
            }
            return s;
        }
    }
}
