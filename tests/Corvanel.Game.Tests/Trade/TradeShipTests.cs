/*
 * Checks how a TradeShip buys, sells, sails, charges upkeep and reports its weekly account, and
 * how a TradeRoute spawns and removes the ship's scene object. The trading and account tests put
 * the component on a bare object through Ship and mostly call its methods directly. The sailing
 * and assignment tests build a Template, wrap it with Owned and hand it to the route, which
 * creates the asset that Sailing then reads. The tests share a headless host whose simulated clock
 * advances only when they step it, plus one config holding the gold and a route between towns A
 * and B.
 */
using System.Numerics;
using Corvanel.Game.Naval;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;
using static Corvanel.Game.Tests.Trade.TradeRouteTests;

namespace Corvanel.Game.Tests.Trade;

/// <summary>
/// xUnit builds a new instance of this class for each test case and disposes it afterwards, so
/// gold, stocks and simulated time start afresh and no case depends on another.
/// </summary>
public sealed class TradeShipTests : IDisposable
{
    /// <summary>
    /// These are indexes into a town's resources list, which is why the constructor's seven goods
    /// (indexes 0 to 6) are enough for them.
    /// </summary>
    private const int Wheat = 0, Wood = 2, Ore = 4;
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the host exists by the time
    /// the first scene objects are made.
    /// </summary>
    private readonly HeadlessHost mHost = new();
    private readonly Config mConfig;
    private readonly Town mA, mB;
    private readonly TradeRoute mRoute;

    public TradeShipTests()
    {
        mHost.FrameTime = 0.05f;
        mConfig = new SceneObject("Config").AddComponent<Config>();
        var goods = new SceneObject("Goods").AddComponent<TownResources>();
        for (int i = 0; i < 7; i++) goods.list.Add(new TownResource());
        mA = MakeTown("A", Vector3.Zero);
        // B lies 200 units along +Z from A, so a ship leaving A faces +Z and its Z position can
        // serve as a measure of progress.
        mB = MakeTown("B", new Vector3(0, 0, 200));
        mRoute = MakeRoute(mA, mB);
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    private static AvailableShips.Template Template(int price = 1000, int speed = 50, int acceleration = 10, int cargo = 100, int colliders = 2)
    {
        var prefab = SceneObject.CreateTemplate("Sloop");
        var mesh = new Mesh("hull");
        // The two corners fix the bounds that the collider test expects: centre (0, 1, 0) and size
        // (2, 2, 4).
        mesh.SetVertices([new Vector3(-1, 0, -2), new Vector3(1, 2, 2)]);
        prefab.AddComponent<MeshHolder>().Mesh = mesh;
        prefab.AddComponent<MeshRenderer>();
        // The count matters: with two child colliders the spawned ship ends up with one box on its
        // root, while a lone one stays on its child.
        for (int i = 0; i < colliders; i++)
            SceneObject.CreateChild(prefab.Transform, "part " + i).AddComponent<BoxCollider>();
        return new AvailableShips.Template { name = "Sloop", prefab = prefab, price = price, speed = speed, acceleration = acceleration, cargo = cargo };
    }

    /// <summary>A trade ship component on a plain object, for the trading rules alone.</summary>
    private TradeShip Ship(int cargo = 100, int price = 1000)
    {
        var ship = new SceneObject("ship").AddComponent<TradeShip>();
        // The fields are set before any frame runs, so the component's first update already sees
        // its price, hold and route. Tests that want neither docking nor trade set tradeRoute back
        // to null.
        ship.prefab = new AvailableShips.Template { price = price, cargo = cargo, speed = 50, acceleration = 10 };
        ship.tradeRoute = mRoute;
        return ship;
    }

    /// <summary>
    /// The null-forgiving mark lets a test pass a missing template through to AssignShip.
    /// </summary>
    private static AvailableShips.Owned Owned(AvailableShips.Template? template) => new() { prefab = template! };

    /// <summary>
    /// Valid only after AssignShip has spawned the asset; an owned ship without a template has
    /// none.
    /// </summary>
    private static TradeShip Sailing(AvailableShips.Owned owned) => owned.asset!.GetComponent<TradeShip>()!;

    private static Town SetRate(Town town, int good, int production, float stock)
    {
        // Negative production means the town consumes the good, and a negative warehouse is a
        // shortage. Both are needed to place a sale in a price tier.
        town.resources[good].production = production;
        town.resources[good].warehouse = stock;
        return town;
    }

    // ---- selling ----

    [Theory]
    [InlineData(25, -10, -30f, 155, -5f)] // 15 at 7, 10 at 5
    [InlineData(10, -10, -4f, 32, 6f)]    // 4 at 5, 6 at 2
    [InlineData(5, -5, -10f, 31, -5f)]    // critical level -7, not -8: 3 at 7, 2 at 5
    [InlineData(8, -10, 3f, 16, 11f)]     // no shortage: all at 2
    public void SellCargo_prices_in_three_tiers(int amount, int production, float stock, int takings, float stockAfter)
    {
        var ship = Ship();
        // The tiers follow the stock as it fills. With production -10 the critical level is -15,
        // one and a half times the production: from -30, 15 units sell at 7 to reach -15, and the
        // other 10 sell at 5 to reach -5, giving 105 + 50 = 155. Units that lift the stock above
        // zero fetch 2. For production -5 the level is -7.5, cut to -7.
        SetRate(mB, Ore, production, stock);
        ship.cargo.Add(new TradeShip.CargoEntry { id = Ore, amount = amount, owner = mA });
        Assert.Equal(takings, ship.SellCargo(mB));
        Assert.Empty(ship.cargo);
        Assert.Equal(stockAfter, mB.resources[Ore].warehouse, 4);
    }

    [Fact]
    public void SellCargo_keeps_lots_the_town_does_not_consume_or_loaded_itself()
    {
        var ship = Ship();
        // Zero production counts as not consuming, just as positive production does, so both the
        // wheat and the wood must stay aboard.
        SetRate(mB, Wheat, 0, 0f);
        SetRate(mB, Wood, 5, 0f);
        SetRate(mB, Ore, -10, -20f);
        ship.cargo.Add(new TradeShip.CargoEntry { id = Wheat, amount = 3, owner = mA });
        ship.cargo.Add(new TradeShip.CargoEntry { id = Ore, amount = 4, owner = mB });
        ship.cargo.Add(new TradeShip.CargoEntry { id = Wood, amount = 5, owner = mA });
        ship.cargo.Add(new TradeShip.CargoEntry { id = Ore, amount = 2, owner = mA });
        Assert.Equal(14, ship.SellCargo(mB)); // only the last lot: 2 at 7
        // Comparing the sequence also proves that taking out the sold lot leaves the others in
        // their loading order.
        Assert.Equal([(Wheat, 3), (Ore, 4), (Wood, 5)], ship.cargo.Select(c => (c.id, c.amount)));
        Assert.Equal(3 + 4 + 5, ship.cargoWeight);
        Assert.Equal(100 - 12, ship.cargoAllowance);
    }

    // ---- loading ----

    [Theory]
    [InlineData(40, 15, 25, 15f, 25f)]
    [InlineData(100, 30, 50, 0f, 0f)]
    [InlineData(0, 0, 0, 30f, 50f)]
    public void LoadCargo_takes_each_export_in_proportion_to_its_stock(int allowance, int wood, int ore, float woodLeft, float oreLeft)
    {
        // The hold is shared by stock: with room for 40 and 30 + 50 = 80 on offer, wood gets 40 *
        // 30 / 80 = 15 and ore 25. With room for 100 both stocks fit whole, and with no room
        // nothing is loaded, not even lots of amount zero.
        var ship = Ship(cargo: allowance);
        SetRate(mA, Wood, 10, 30f);
        SetRate(mA, Ore, 10, 50f);
        SetRate(mA, Wheat, 10, 70f); // not exported
        mRoute.SetExportedResource(mA, Wood);
        mRoute.SetExportedResource(mA, Ore);
        mRoute.SetExportedResource(mB, Wheat); // exported by the other end

        ship.LoadCargo(mA);

        var loaded = ship.cargo.Select(c => (c.id, c.amount, c.owner)).ToArray();
        var expected = new List<(int, int, Town)>();
        if (wood > 0) expected.Add((Wood, wood, mA));
        if (ore > 0) expected.Add((Ore, ore, mA));
        Assert.Equal(expected, loaded);
        Assert.Equal(woodLeft, mA.resources[Wood].warehouse, 4);
        Assert.Equal(oreLeft, mA.resources[Ore].warehouse, 4);
        Assert.Equal(70f, mA.resources[Wheat].warehouse);
    }

    // ---- upkeep, motion and docking ----

    [Theory]
    [InlineData(1000, 10)]
    [InlineData(250, 2)] // 2.5 goes to the even neighbour
    [InlineData(350, 4)]
    public void Upkeep_is_a_hundredth_of_the_price_each_second(int price, int perSecond)
    {
        mHost.FrameTime = 0.03f;
        // A hundredth of 250 is 2.5 and of 350 is 3.5; rounding halves to the even neighbour gives
        // 2 and 4, so plain rounding up would fail the first of these.
        var ship = Ship(price: price);
        // Without a route there are no sales, so upkeep is the only thing that moves the gold.
        ship.tradeRoute = null;
        // At 0.03 s a frame, a full second is first passed on frame 34, at 1.02 s. A fourth charge
        // would fall at 4.08 s, beyond the run.
        mHost.RunFor(3.5f); // charges at 1.02, 2.04 and 3.06 s: each re-armed from the frame that charged
        Assert.Equal(3 * perSecond, ship.mCurrentUpkeep);
        Assert.Equal(10000 - 3 * perSecond, mConfig.gold);
    }

    [Fact]
    public void A_new_ship_loads_at_the_start_waits_two_seconds_and_accelerates_to_top_speed()
    {
        SetRate(mA, Ore, 10, 20f);
        mRoute.SetExportedResource(mA, Ore);
        var owned = Owned(Template());
        mRoute.AssignShip(owned);
        var ship = Sailing(owned);
        // One frame is enough for the ship to dock at the first town and load; the two-second wait
        // is counted from here.
        mHost.Step();

        Assert.Same(mA, ship.mLastTown);
        Assert.Equal([(Ore, 20)], ship.cargo.Select(c => (c.id, c.amount)));
        float docked = GameTime.Now;

        mHost.RunFor(1.9f);
        // Speed starts at the template's 50 when the ship is spawned, so zero here shows that
        // docking stopped it.
        Assert.Equal(0f, ship.distance);
        Assert.Equal(0f, ship.speed);

        // from rest: 0.5 units per second squared up to 5 units per second
        while (GameTime.Now < docked + 2f + 5f) mHost.Step();
        // Five seconds at 0.5 give 2.5; the tolerance of 0.1 covers four frames of 0.025 each.
        Assert.Equal(2.5f, ship.speed, 0.1f);
        while (GameTime.Now < docked + 2f + 12f) mHost.Step();
        Assert.Equal(5f, ship.speed);
        // Top speed takes 10 s to reach, covering 0.5 * 0.5 * 10² = 25 units, and the remaining 2
        // s at 5 add 10, so about 35.
        Assert.Equal(25f + 2f * 5f, ship.distance, 0.5f);
        Assert.True(ship.Transform.Position.Z > 0.5f * ship.distance);
    }

    [Fact]
    public void Arriving_sells_at_the_far_town_and_floats_the_takings()
    {
        SetRate(mA, Ore, 10, 20f);
        SetRate(mB, Ore, -10, -30f);
        mA.Enabled = mB.Enabled = false; // no economy ticks: the stocks stay as set
        mRoute.SetExportedResource(mA, Ore);
        var owned = Owned(Template(price: 1000));
        mRoute.AssignShip(owned);
        var ship = Sailing(owned);
        // This frame docks the ship at A and sets mLastTown; without it the loop below could end
        // before the voyage began.
        mHost.Step();

        while (ship.mLastTown == mA && GameTime.Now < 120f) mHost.Step();
        // The loop also gives up at 120 s, so a ship that never arrives fails here instead of
        // hanging the run.
        Assert.Same(mB, ship.mLastTown);
        Assert.Empty(ship.cargo);
        // 20 units against a shortage of 30, critical level -15: 15 at 7, 5 at 5
        Assert.Equal(130, ship.mCurrentRevenue + ship.mLastRevenue);
        var text = ship.SceneObject.GetComponent<ScrollingCombatText>()!;
        Assert.Same(mConfig.infoStyle, text.style);
        var entry = Assert.Single(text.mUsed);
        Assert.Equal("$130", entry.mText);
        Assert.Equal(TradeShip.Green, entry.mColor); // 130 ≥ 1000 / 10
        Assert.Equal(10000 + 130 - ship.mCurrentUpkeep - ship.mLastUpkeep, mConfig.gold);
        mHost.Step(); // docked from the next frame on
        Assert.Equal(0f, ship.distance);

        // and heads back
        mHost.RunFor(5f);
        Assert.True(ship.distance > 0f);
        Assert.True(ship.Transform.Position.Z < 200f);
    }

    // ---- assignment ----

    [Fact]
    public void Assigning_spawns_the_ship_at_the_first_point_with_one_box_collider_and_a_highlight()
    {
        var template = Template(colliders: 2);
        var owned = Owned(template);
        mRoute.AssignShip(owned);

        var asset = owned.asset!;
        Assert.Same(mRoute, owned.tradeRoute);
        Assert.Equal([owned], mRoute.ships);
        Assert.Equal(new Vector3(0, 0.05f, 0), asset.Transform.Position);
        Assert.Equal(Vector3.UnitZ.Z, asset.Transform.Forward.Z, 4);
        // Inactive objects are searched too, so part colliders that were merely switched off would
        // still be counted and fail this.
        var collider = Assert.Single(asset.GetComponentsInChildren<Collider>(includeInactive: true));
        var box = Assert.IsType<BoxCollider>(collider);
        Assert.Same(asset, box.SceneObject);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), box.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 4), box.Size) < 1e-4f);
        Assert.NotNull(asset.GetComponent<Highlightable>());
        var ship = asset.GetComponent<TradeShip>()!;
        Assert.Same(mRoute, ship.tradeRoute);
        Assert.Same(template, ship.prefab);
        Assert.Equal(50f, ship.speed);
        // The ship component must go on the spawned copy; on the shared template it would be
        // carried into later spawns.
        Assert.Empty(template.prefab!.GetComponents<TradeShip>());
    }

    [Fact]
    public void A_single_collider_is_kept()
    {
        var owned = Owned(Template(colliders: 1));
        mRoute.AssignShip(owned);
        var collider = Assert.Single(owned.asset!.GetComponentsInChildren<Collider>());
        // The name shows that the collider is still the one on the child, not a new box on the
        // root.
        Assert.Equal("part 0", collider.SceneObject.Name);
    }

    [Fact]
    public void Reassigning_moves_the_ship_and_respawns_it_on_the_new_route()
    {
        var other = MakeRoute(MakeTown("C", new Vector3(50, 0, 0)), MakeTown("D", new Vector3(50, 0, 80)));
        var owned = Owned(Template());
        mRoute.AssignShip(owned);
        var first = owned.asset!;

        // The same asset afterwards proves an early exit: a removal and respawn would leave the
        // route's list looking identical.
        mRoute.AssignShip(owned); // already there: nothing
        Assert.Same(first, owned.asset);
        Assert.Single(mRoute.ships);

        other.AssignShip(owned);
        Assert.True(first.IsDestroyed);
        Assert.Empty(mRoute.ships);
        Assert.Equal([owned], other.ships);
        Assert.Same(other, owned.tradeRoute);
        Assert.Equal(new Vector3(50, 0.05f, 0), owned.asset!.Transform.Position);
        // The respawned ship has had no frame in which to dock, so its hold is still empty.
        Assert.Empty(Sailing(owned).cargo);
    }

    [Fact]
    public void Unassigning_destroys_the_ship_but_ignores_ships_of_other_routes()
    {
        var other = MakeRoute(MakeTown("C", new Vector3(50, 0, 0)), MakeTown("D", new Vector3(50, 0, 80)));
        var owned = Owned(Template());
        mRoute.AssignShip(owned);
        var asset = owned.asset!;

        // The route must compare itself with the ship's own route before acting, or it would
        // destroy a ship that sails elsewhere.
        other.UnassignShip(owned);
        Assert.Same(mRoute, owned.tradeRoute);
        Assert.False(asset.IsDestroyed);

        mRoute.UnassignShip(owned);
        Assert.Null(owned.tradeRoute);
        Assert.Null(owned.asset);
        Assert.True(asset.IsDestroyed);
        Assert.Empty(mRoute.ships);
    }

    [Fact]
    public void A_ship_without_a_template_is_recorded_but_not_spawned()
    {
        var owned = Owned(null);
        mRoute.AssignShip(owned);
        Assert.Equal([owned], mRoute.ships);
        Assert.Null(owned.asset);
    }

    // ---- weekly account ----

    public static TheoryData<int, int, int, int, string, string> Accounts => new()
    {
        // last revenue, last upkeep, current revenue, current upkeep → text, colour
        { 0, 0, 0, 30, "Weekly Loss: $-30", "red" },       // first week: the current net
        { 0, 600, 500, 30, "Weekly Loss: $-600", "red" },  // a week without sales
        { 650, 600, 0, 30, "Weekly Profit: $50", "yellow" }, // below a tenth of the price
        { 800, 600, 0, 30, "Weekly Profit: $200", "green" },
        { 600, 600, 0, 0, "Weekly Profit: $0", "yellow" },
    };

    [Theory]
    [MemberData(nameof(Accounts))]
    public void The_weekly_account_shows_last_weeks_net(int lastRevenue, int lastUpkeep, int revenue, int upkeep, string text, string colour)
    {
        // Price 1000 puts the yellow-green border at a net of 100. Last week counts unless both
        // its figures are zero: 650 - 600 = 50 is yellow, 800 - 600 = 200 green. In the second row
        // the 500 earned this week is ignored, and the net is 0 - 600. A net of exactly zero reads
        // as a profit.
        var ship = Ship(price: 1000);
        (ship.mLastRevenue, ship.mLastUpkeep, ship.mCurrentRevenue, ship.mCurrentUpkeep) = (lastRevenue, lastUpkeep, revenue, upkeep);
        ship.ShowWeeklyAccount();
        var entry = Assert.Single(ship.SceneObject.GetComponent<ScrollingCombatText>()!.mUsed);
        Assert.Equal(text, entry.mText);
        Assert.Equal(colour switch { "red" => TradeShip.Red, "yellow" => TradeShip.Yellow, _ => TradeShip.Green }, entry.mColor);
    }

    [Fact]
    public void The_pointer_entering_the_ship_shows_the_account()
    {
        var owned = Owned(Template(price: 1000));
        mRoute.AssignShip(owned);
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        // The ship floats at height 0.05 and its box is centred 1 above that, so a camera at
        // height 1 and 20 units back is almost level with the box's centre.
        cam.Transform.Position = new Vector3(0, 1, -20);
        cam.AddComponent<Camera>();
        mHost.MovePointerGui(640, 360);
        mHost.Steps(2);
        // A single entry after two frames shows that the account appears on entering, not again
        // while the pointer rests there. The 0.1 s elapsed is too short for an upkeep charge, so
        // the net is $0.
        var entry = Assert.Single(owned.asset!.GetComponent<ScrollingCombatText>()!.mUsed);
        Assert.Equal("Weekly Profit: $0", entry.mText);
        Assert.Equal(TradeShip.Yellow, entry.mColor);
    }

    [Fact]
    public void A_week_rolls_the_account_over()
    {
        var ship = Ship(price: 1000);
        ship.tradeRoute = null;
        while (ship.mLastUpkeep == 0 && GameTime.Now < 70f) mHost.Step();
        Assert.InRange(GameTime.Now, 60f, 60.1f);
        // Charges re-armed from a 0.05 s frame can drift to 1.05 s apart, which gives 57 of them
        // in a minute, or 570, rather than 60. The range leaves room for float error in the clock.
        Assert.InRange(ship.mLastUpkeep, 560, 590);
        Assert.Equal(0, ship.mLastUpkeep % 10);
        Assert.InRange(ship.mCurrentUpkeep, 0, 10); // the same frame may charge again
        ship.ShowWeeklyAccount();
        // The ship never sold anything, so last week's net is its upkeep with a minus sign.
        Assert.Equal("Weekly Loss: $-" + ship.mLastUpkeep, ship.SceneObject.GetComponent<ScrollingCombatText>()!.mUsed[0].mText);
    }
}
