/*
 * Checks the fleet's trade in ships: Buy and Sell change the caller's gold through a ref argument
 * and keep the fleet's list in step. The first class works on a bare fleet, with templates that
 * have no prefab, so its ships never sail. The second adds two towns and a route, where assigning
 * a ship creates a sailing object that selling or unassigning has to remove. xUnit builds a new
 * class instance per test, so the host field exists before a test creates its scene objects and is
 * disposed after it.
 */
using System.Numerics;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.Trade;

public sealed class AvailableShipsTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    public void Dispose() => mHost.Dispose();

    private static AvailableShips Fleet(out AvailableShips.Template template)
    {
        var fleet = new SceneObject("Fleet").AddComponent<AvailableShips>();
        template = new AvailableShips.Template { name = "Cog", price = 2500, cargo = 20 };
        fleet.prefabs.Add(template);
        return fleet;
    }

    [Fact]
    public void Selling_refunds_the_full_price()
    {
        var fleet = Fleet(out var cog);
        int gold = 10000;
        var ship = fleet.Buy(cog, ref gold);
        Assert.Equal(7500, gold);
        Assert.NotNull(ship);
        Assert.Same(cog, ship.prefab);
        // A purchase alone creates no sailing object; the route tests below get one from
        // AssignShip.
        Assert.Null(ship.asset);
        Assert.Equal([ship], fleet.list);
        gold -= 1234; // upkeep paid while it sailed is not refunded
        Assert.True(fleet.Sell(ship, ref gold));
        Assert.Equal(10000 - 1234, gold);
        Assert.Empty(fleet.list);
    }

    /// <summary>
    /// The price limit is inclusive: 2499 is one short and stays untouched, while 2500 buys the
    /// ship and leaves 0. A refused purchase returns null and adds nothing to the list, also when
    /// the gold is already negative.
    /// </summary>
    [Theory]
    [InlineData(2499, false, 2499)]
    [InlineData(2500, true, 0)]
    [InlineData(-100, false, -100)]
    public void Buying_needs_the_price_in_gold(int gold, bool bought, int goldAfter)
    {
        var fleet = Fleet(out var cog);
        var ship = fleet.Buy(cog, ref gold);
        Assert.Equal(bought, ship is not null);
        Assert.Equal(goldAfter, gold);
        Assert.Equal(bought ? 1 : 0, fleet.list.Count);
    }

    [Fact]
    public void Fleet_keeps_purchase_order_and_ignores_selling_a_stranger()
    {
        var fleet = Fleet(out var cog);
        // The different price shows whose price is refunded: 10000 - 2500 - 100 - 2500 leaves
        // 4900, and selling this ship gives 5000.
        var galleon = new AvailableShips.Template { price = 100 };
        int gold = 10000;
        var a = fleet.Buy(cog, ref gold)!;
        var b = fleet.Buy(galleon, ref gold)!;
        var c = fleet.Buy(cog, ref gold)!;
        Assert.Equal([a, b, c], fleet.list);
        Assert.True(fleet.Sell(b, ref gold));
        Assert.Equal([a, c], fleet.list);
        Assert.False(fleet.Sell(b, ref gold)); // already sold
        // Shares a template with ships in the fleet but was never bought, so a sale has to match
        // the owned ship itself and not its template.
        Assert.False(fleet.Sell(new AvailableShips.Owned { prefab = cog }, ref gold));
        Assert.Equal(10000 - 5000, gold);
    }

    [Fact]
    public void Instance_is_published_on_the_first_frame_and_cleared_when_destroyed()
    {
        var a = Fleet(out _);
        // Adding the component does not publish it yet; that takes a frame, so code that runs
        // before the first step sees null here.
        Assert.Null(AvailableShips.Instance);
        mHost.Step();
        Assert.Same(a, AvailableShips.Instance);
        var b = Fleet(out _);
        mHost.Step();
        Assert.Same(b, AvailableShips.Instance);
        // By now b has replaced a, so destroying a must not clear the reference to b.
        EngineObject.Destroy(a.SceneObject);
        mHost.Step();
        Assert.Same(b, AvailableShips.Instance);
        EngineObject.Destroy(b.SceneObject);
        mHost.Step();
        Assert.Null(AvailableShips.Instance);
    }
}

public sealed class FleetOnRoutesTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    public void Dispose() => mHost.Dispose();

    private static Town MakeTown(string name, Vector3 at)
    {
        var t = new SceneObject(name).AddComponent<Town>();
        t.Transform.Position = at;
        return t;
    }

    private static (AvailableShips fleet, AvailableShips.Template cog, TradeRoute route) Setup()
    {
        var fleet = new SceneObject("Fleet").AddComponent<AvailableShips>();
        // Unlike the templates of the first class, this one has a prefab, from which the route can
        // create the sailing object.
        var cog = new AvailableShips.Template { price = 2500, speed = 30, acceleration = 10, cargo = 20, prefab = SceneObject.CreateTemplate("Cog") };
        fleet.prefabs.Add(cog);
        var route = new SceneObject("Route").AddComponent<TradeRoute>();
        route.Connect(MakeTown("A", Vector3.Zero));
        route.Connect(MakeTown("B", new Vector3(0, 0, 60)));
        return (fleet, cog, route);
    }

    [Fact]
    public void Selling_a_ship_on_a_route_removes_its_sailing_ship()
    {
        var (fleet, cog, route) = Setup();
        int gold = 10000;
        var ship = fleet.Buy(cog, ref gold)!;
        route.AssignShip(ship);
        // Held in a local because the sale sets ship.asset to null, and the object's end could not
        // be checked through the ship afterwards.
        var asset = ship.asset;
        Assert.True(asset.IsAlive());
        Assert.True(fleet.Sell(ship, ref gold));
        Assert.Equal(10000, gold);
        Assert.False(asset.IsAlive());
        Assert.Null(ship.asset);
        Assert.Null(ship.tradeRoute);
        Assert.Empty(route.ships);
        Assert.Empty(fleet.list);
    }

    [Fact]
    public void Freeing_and_reassigning_spawns_a_fresh_ship_at_the_start()
    {
        var (fleet, cog, route) = Setup();
        int gold = 10000;
        var ship = fleet.Buy(cog, ref gold)!;
        route.AssignShip(ship);
        var first = ship.asset!;
        // Puts sailing time between the two assignments, so a position or cargo carried over from
        // the first ship would show in the checks on the second.
        mHost.RunFor(3f);
        route.UnassignShip(ship);
        Assert.False(first.IsAlive());
        Assert.Null(ship.asset);
        route.AssignShip(ship);
        var second = ship.asset!;
        Assert.NotSame(first, second);
        Assert.Equal(route.Sample(0f), second.Transform.Position);
        var hold = second.GetComponent<TradeShip>()!;
        Assert.Empty(hold.cargo);
    }
}
