
namespace Corvanel.Game.Trade;

/// <summary>The fleet catalogue: the ship templates for sale and the ships the player owns.</summary>
public sealed class AvailableShips : Component
{
    /// <summary>A buildable ship type.</summary>
    public sealed class Template
    {
        public string name = "";
        public string description = "";
        public Texture2D? icon;
        /// <summary>Cloned as the sailing ship when the ship is put on a route.</summary>
        public SceneObject? prefab;
        /// <summary>Purchase price and full resale value; upkeep is 1% of it per second.</summary>
        public int price;
        public int strength;
        /// <summary>Top speed is a tenth of this, in units per second.</summary>
        public int speed;
        /// <summary>Acceleration is a twentieth of this, in units per second squared.</summary>
        public int acceleration;
        /// <summary>Hold capacity in units of goods.</summary>
        public int cargo;
    }

    /// <summary>A ship the player owns: free, or sailing one route as <see cref="asset"/>.</summary>
    public sealed class Owned
    {
        public Template prefab = null!;
        /// <summary>The route the ship serves; null when free.</summary>
        public TradeRoute? tradeRoute;
        /// <summary>The sailing ship object while assigned; null when free.</summary>
        public SceneObject? asset;
    }

    /// <summary>The catalogue in use.</summary>
    public static AvailableShips? Instance { get => TradeState.Current.ships; set => TradeState.Current.ships = value; }

    /// <summary>The templates in shipyard order.</summary>
    public List<Template> prefabs = [];

    /// <summary>The fleet, in order of purchase.</summary>
    public readonly List<Owned> list = [];

    /// <summary>Buys a template when <paramref name="gold"/> covers its price: the price is taken and a free ship joins the fleet.</summary>
    /// <returns>The new ship, or null when the player cannot pay.</returns>
    public Owned? Buy(Template template, ref int gold)
    {
        if (gold < template.price) return null;
        gold -= template.price;
        var ship = new Owned { prefab = template };
        list.Add(ship);
        return ship;
    }

    /// <summary>Sells an owned ship for its full price, first taking it off its route (its sailing ship goes).</summary>
    /// <returns>False (and nothing changes) when the ship is not in the fleet.</returns>
    public bool Sell(Owned ship, ref int gold)
    {
        if (!list.Contains(ship)) return false;
        ship.tradeRoute?.UnassignShip(ship);
        list.Remove(ship);
        gold += ship.prefab.price;
        return true;
    }

    protected override void OnFirstFrame() => Instance = this;

    protected override void OnEnabled()
    {
        if (HasStarted) Instance = this;
    }

    protected override void OnDisabled()
    {
        if (Instance == this) Instance = null;
    }
}
