using System.Globalization;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Trade;

// What the town windows add to explain the trade: a tooltip per ship template in the shipyard, and the route panel
// beside the partner window with the route's length, a ship's round trip and what each end pays for the other's
// exports in each price tier.
public sealed partial class Town
{
    internal const string RouteTitle = "Route";
    internal const string NothingExported = "nothing exported yet";
    internal const string NotBought = "not bought there";

    private Tooltip.OnDrawTooltip? mDrawShipTooltip;

    /// <summary>The route panel, right of the partner window.</summary>
    internal static Rect RouteRect => new(Columns.Route, CenterY + 40f, Columns.RouteWidth, MathF.Min(300f, UI.Height - CenterY - 40f - Margin));

    /// <summary>What a consumer of a good pays for a delivery: units at 7, then at 5, then 2 for every unit beyond.</summary>
    internal readonly record struct PriceTiers(int AtSeven, int AtFive);

    /// <summary>
    /// The price tiers of a good at <paramref name="buyer"/> as a ship would meet them now: the units that fill the
    /// shortage below the critical level sell at 7, the rest of the shortage at 5, anything more at 2 (as
    /// <see cref="TradeShip.SellCargo"/> counts them). Null when the town does not buy the good.
    /// </summary>
    internal static PriceTiers? TiersAt(Town buyer, int id)
    {
        var goods = buyer.resources;
        if (id < 0 || id >= goods.Count) return null;
        var e = goods[id];
        if (e.production >= 0) return null;
        int shortage = -Numbers.RoundToInt(e.warehouse);
        int critical = 3 * e.production / 2;
        int seven = Math.Max(0, shortage + critical);
        int five = Math.Max(0, shortage - seven);
        return new PriceTiers(seven, five);
    }

    /// <summary>
    /// Seconds for a ship of <paramref name="template"/> to sail a route of <paramref name="length"/> and back,
    /// docking 2 s at each end: from rest it accelerates at acceleration × 0.05 up to speed × 0.1.
    /// </summary>
    internal static float RoundTrip(AvailableShips.Template template, float length)
    {
        float a = template.acceleration * 0.05f, v = template.speed * 0.1f;
        if (a <= 0f || v <= 0f) return float.PositiveInfinity;
        float ramp = v * v / (2f * a);
        float leg = length <= ramp ? MathF.Sqrt(2f * length / a) : v / a + (length - ramp) / v;
        return 2f * (leg + TradeShip.DockTime);
    }

    /// <summary>The ship whose round trip the route panel shows: the first on the route, else the first in the yard.</summary>
    private static AvailableShips.Template? RoundTripShip(TradeRoute route)
    {
        var fleet = AvailableShips.Instance;
        if (fleet is null) return null;
        foreach (var ship in fleet.list)
            if (ship.tradeRoute == route && ship.prefab is not null) return ship.prefab;
        return fleet.prefabs.Count > 0 ? fleet.prefabs[0] : null;
    }

    /// <summary>The route panel: length, a ship's round trip, and what the partner pays for this town's exports and this town for the partner's.</summary>
    internal void DrawRouteUI()
    {
        var route = mSelectedRoute;
        var partner = route?.GetConnectedTown(this);
        if (route is null || partner is null) return;
        var cfg = Config.Instance!;
        var c = UI.DrawWindow(RouteRect, RouteTitle);
        var style = cfg.skin.Label;
        GuiLayout.BeginArea(c);
        GuiLayout.Space(12f);
        GuiLayout.Label(Text.Miles(Numbers.RoundToInt(route.length)), style);
        var ship = RoundTripShip(route);
        if (ship is not null) GuiLayout.Label(Text.RoundTrip(ship.name, Numbers.RoundToInt(RoundTrip(ship, route.length))), style);
        PaysFor(partner, this, route, style);
        PaysFor(this, partner, route, style);
        GuiLayout.EndArea();
    }

    /// <summary>"<buyer> pays:" and a line per good that <paramref name="seller"/> exports along the route.</summary>
    private static void PaysFor(Town buyer, Town seller, TradeRoute route, GuiStyle style)
    {
        GuiLayout.Space(4f);
        GuiLayout.Label(Text.Pays(buyer.SceneObject.Name), style);
        bool any = false;
        foreach (var item in route.items)
        {
            if (item.town != seller) continue;
            any = true;
            string name = TownResources.Instance?.Get(item.id)?.name ?? "?";
            var tiers = TiersAt(buyer, item.id);
            GuiLayout.Label(tiers is { } t ? Text.Tiers(name, t) : Text.NotBought(name), style);
        }
        if (!any) GuiLayout.Label(NothingExported, style);
    }

    /// <summary>The tooltip of a ship template: what it costs, how it sails, what it holds and what it costs to keep.</summary>
    public void DrawShipTooltip(System.Numerics.Vector2 pos, object? param)
    {
        if (param is not AvailableShips.Template t) return;
        var cfg = Config.Instance;
        if (cfg is null) return;
        var route = mSelectedRoute;
        bool trip = route is not null && route.isValid;
        string? tripText = trip ? Text.RoundTrip(null, Numbers.RoundToInt(RoundTrip(t, route!.length))) : null;
        // as big as its texts, above the pointer, so the shipyard stays in view
        const float width = 250f;
        float inset = cfg.windowPadding + 6f;
        var label = cfg.skin.Label;
        float height = trip
            ? Tooltip.TextHeight(width - 2f * inset, [(t.name, cfg.headerStyle), (Text.ShipFigures(t), label), (tripText, label), (t.description, label)])
            : Tooltip.TextHeight(width - 2f * inset, [(t.name, cfg.headerStyle), (Text.ShipFigures(t), label), (t.description, label)]);
        var inner = UI.Bevel(UI.DrawPanel(Tooltip.Place(pos, width, height + 4f + 2f * inset)), 6f);
        GuiLayout.BeginArea(inner);
        UI.DrawTitle(t.name ?? "", cfg.headerStyle);
        GuiLayout.Label(Text.ShipFigures(t), label);
        if (tripText is not null) GuiLayout.Label(tripText, label);
        GuiLayout.Space(4f);
        GuiLayout.Label(t.description, label);
        GuiLayout.EndArea();
    }

    /// <summary>The panel's and the tooltip's texts, made once per value so the GUI passes do not allocate.</summary>
    private static class Text
    {
        /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
        private sealed class PerEngine
        {
            public readonly Dictionary<int, string> sMiles = [];
            public readonly Dictionary<(string?, int), string> sRoundTrip = [];
            public readonly Dictionary<string, string> sPays = [];
            public readonly Dictionary<(string, int, int), string> sTiers = [];
            public readonly Dictionary<string, string> sNotBought = [];
            public readonly Dictionary<AvailableShips.Template, (int, string)> sShips = [];
            public static PerEngine Get => GameEngine.Current.State<PerEngine>();
        }

        private static Dictionary<int, string> sMiles => PerEngine.Get.sMiles;
        private static Dictionary<(string?, int), string> sRoundTrip => PerEngine.Get.sRoundTrip;
        private static Dictionary<string, string> sPays => PerEngine.Get.sPays;
        private static Dictionary<(string, int, int), string> sTiers => PerEngine.Get.sTiers;
        private static Dictionary<string, string> sNotBought => PerEngine.Get.sNotBought;
        private static Dictionary<AvailableShips.Template, (int, string)> sShips => PerEngine.Get.sShips;

        public static string Miles(int miles) => Get(sMiles, miles, m => m.ToString(CultureInfo.InvariantCulture) + " miles");

        public static string RoundTrip(string? ship, int seconds)
            => Get(sRoundTrip, (ship, seconds), k => k.Item1 is null
                ? string.Create(CultureInfo.InvariantCulture, $"Round trip here: {k.Item2} s")
                : string.Create(CultureInfo.InvariantCulture, $"Round trip: {k.Item2} s ({k.Item1})"));

        public static string Pays(string town) => Get(sPays, town, t => t + " pays:");

        public static string Tiers(string good, PriceTiers t)
            => Get(sTiers, (good, t.AtSeven, t.AtFive), k => k.Item2 == 0 && k.Item3 == 0
                ? k.Item1 + ": $2 (oversupplied)"
                : string.Create(CultureInfo.InvariantCulture, $"{k.Item1}: $7×{k.Item2} $5×{k.Item3} then $2"));

        public static string NotBought(string good) => Get(sNotBought, good, g => g + ": " + Town.NotBought);

        public static string ShipFigures(AvailableShips.Template t)
        {
            int upkeep = Numbers.RoundToInt(t.price * 0.01f);
            // a template's figures are designer-set and fixed, so the text is made once (the price decides a refresh)
            if (sShips.TryGetValue(t, out var cached) && cached.Item1 == t.price) return cached.Item2;
            string text = string.Create(CultureInfo.InvariantCulture,
                $"Price: ${t.price}\nTop speed: {t.speed * 0.1f:0.0} miles/s\nAcceleration: {t.acceleration * 0.05f:0.00} miles/s²\nCargo: {t.cargo}\nUpkeep: ${upkeep} a second, ${upkeep * (int)TradeShip.WeekLength} a week");
            sShips[t] = (t.price, text);
            return text;
        }

        private static string Get<TKey>(Dictionary<TKey, string> cache, TKey key, Func<TKey, string> make) where TKey : notnull
        {
            if (!cache.TryGetValue(key, out var s))
            {
                if (cache.Count > 2048) cache.Clear();
                cache[key] = s = make(key);
            }
            return s;
        }
    }
}
