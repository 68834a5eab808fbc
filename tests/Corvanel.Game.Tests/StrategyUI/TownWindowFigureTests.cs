/*
 * Checks the figures quoted in the town windows against the trading simulation. One test sells a
 * lot and compares the takings with Town.TiersAt, and another steps the host and times dockings
 * against Town.RoundTrip. The remaining two open a window and look for drawn text whose expected
 * numbers mostly come from those same Town methods, so they cover wording and wiring rather than
 * the arithmetic. Each test builds and disposes its own TradingScene.
 */
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.StrategyUI;

/// <summary>The figures the town windows add: price tiers, round trips, the shipyard's tooltip and the route panel.</summary>
[Slow(10)]
public class TownWindowFigureTests
{
    /// <summary>
    /// In these rows the $5 tier stops at the critical level (15, 7 and 18 units for productions
    /// −10, −5 and −12) and the $7 tier takes the whole units of shortage beyond it: a stock of
    /// −60.4 gives 60.4 − 18, cut to 42.
    /// </summary>
    [Theory]
    [InlineData(-10, -30f, 15, 15)]
    [InlineData(-10, -4f, 0, 4)]
    [InlineData(-5, -10f, 3, 7)]  // critical level −7
    [InlineData(-10, 3f, 0, 0)]   // no shortage: everything at 2
    [InlineData(-12, -60.4f, 42, 18)]
    public void TheTiersShownAreWhatAShipIsPaid(int production, float stock, int atSeven, int atFive)
    {
        using var s = new TradingScene();
        var buyer = s.Route.town1!;
        const int good = 4;
        buyer.resources[good].production = production;
        buyer.resources[good].warehouse = stock;
        var tiers = Town.TiersAt(buyer, good);
        Assert.Equal(new Town.PriceTiers(atSeven, atFive), tiers);

        // a lot three units larger than both tiers sells for exactly that
        int n = atSeven + atFive + 3;
        // The hold is emptied first so that the sum returned comes from this lot alone. The first
        // row sells 33 units for 105 + 75 + 6 = 186.
        s.Ship.cargo.Clear();
        s.Ship.cargo.Add(new TradeShip.CargoEntry { id = good, amount = n, owner = s.Route.town0! });
        Assert.Equal(7 * atSeven + 5 * atFive + 2 * 3, s.Ship.SellCargo(buyer));

        buyer.resources[good].production = 5;
        Assert.Null(Town.TiersAt(buyer, good));
    }

    [Theory]
    [InlineData("Sloop")]
    [InlineData("Galleon")]
    public void TheRoundTripIsTheTimeBetweenTwoDockingsAtTheSameTown(string template)
    {
        using var s = new TradingScene(template, 1f / 120f);
        var docked = new List<float>();
        Town? last = s.Ship.mLastTown;
        // The time limit ends the loop if the ship stops docking; the count check below then fails
        // instead of the test hanging.
        while (docked.Count < 3 && GameTime.Now < 600f)
        {
            s.Host.Step();
            if (s.Ship.mLastTown != last)
            {
                last = s.Ship.mLastTown;
                if (last == s.Route.town0) docked.Add(GameTime.Now);
            }
        }
        Assert.Equal(3, docked.Count);
        float expected = Town.RoundTrip(s.Ship.prefab, s.Route.length);
        // Measures from the second arrival to the third, so the way the scene starts the ship
        // cannot affect the result.
        Assert.Equal(expected, docked[2] - docked[1], 0.1f);
    }

    private static TownWindowLayout Layout(TradingScene s)
        => new(GameScreen.Width, GameScreen.Height, s.Config.windowPadding);

    [Fact]
    public void RestingOnAShipyardCellShowsTheTemplatesFigures()
    {
        using var s = new TradingScene();
        var town = s.Route.town0!;
        town.showInfo = true;
        s.Host.RunFor(1f);
        var cell = Layout(s).ShipyardCell(1);
        s.Host.MovePointerGui(cell.Center.X, cell.Center.Y);
        s.Host.RunFor(1.5f);

        var brig = AvailableShips.Instance!.prefabs[1];
        Assert.NotEmpty(StrategyFixture.Texts(brig.name));
        Assert.NotEmpty(StrategyFixture.Texts("Price: $" + brig.price));
        Assert.NotEmpty(StrategyFixture.Texts($"Cargo: {brig.cargo}"));
        // Upkeep is rounded per second before it is multiplied by 60, so the weekly figure must be
        // built from the rounded value.
        int upkeep = Numbers.RoundToInt(brig.price * 0.01f);
        Assert.NotEmpty(StrategyFixture.Texts($"Upkeep: ${upkeep} a second, ${upkeep * 60} a week"));
        Assert.NotEmpty(StrategyFixture.Texts($"Round trip here: {Numbers.RoundToInt(Town.RoundTrip(brig, s.Route.length))} s"));
    }

    [Fact]
    public void TheRoutePanelNamesLengthRoundTripAndWhatEachEndPays()
    {
        using var s = new TradingScene();
        var town = s.Route.town0!;
        var partner = s.Route.town1!;
        town.showInfo = true;
        s.Host.RunFor(1f);

        Assert.NotEmpty(StrategyFixture.Texts($"{Numbers.RoundToInt(s.Route.length)} miles"));
        int trip = Numbers.RoundToInt(Town.RoundTrip(s.Ship.prefab, s.Route.length));
        Assert.NotEmpty(StrategyFixture.Texts($"Round trip: {trip} s (Sloop)"));
        Assert.NotEmpty(StrategyFixture.Texts(partner.SceneObject.Name + " pays:"));
        // The partner pays for what this town exports, so the tiers are read at the partner, and
        // TiersAt must not be null there.
        foreach (var item in s.Route.items.Where(i => i.town == town))
        {
            var t = Town.TiersAt(partner, item.id)!.Value;
            string name = TownResources.Instance!.Get(item.id)!.name;
            string line = t.AtSeven == 0 && t.AtFive == 0 ? name + ": $2 (oversupplied)" : $"{name}: $7×{t.AtSeven} $5×{t.AtFive} then $2";
            Assert.NotEmpty(StrategyFixture.Texts(line));
        }
    }
}
