using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Geometry;
using Corvanel.Game.Scenes;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Tests.StrategyUI;
using Corvanel.Game.Trade;
using Xunit.Abstractions;

namespace Corvanel.Game.Tests.Scenarios;

/// <summary>
/// A whole game of the strategy mode in the real scene, played only through the pointer: every position is worked
/// out from the main camera (towns, water) or from the town windows' layout table (cells, buttons); the game's
/// state is only read, to choose where to click and to check the outcome.
/// </summary>
[Slow(10)]
public sealed class StrategyScenarioTests(ITestOutputHelper output) : IDisposable
{
    private const float FrameTime = 1f / 30f;
    private readonly HeadlessHost mHost = new() { FrameTime = FrameTime };

    public void Dispose()
    {
        mHost.Dispose();
    }

    private static Camera MainCamera => Camera.Main ?? throw new InvalidOperationException("the scene has no main camera");

    /// <summary>A world point in pointer coordinates, as the main camera sees it now.</summary>
    private static Vector2 OnScreen(Vector3 world)
    {
        var s = MainCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Whether a world point is in front of the camera and well inside the screen, clear of the edge-scroll margins.</summary>
    private static bool WellInView(Vector3 world)
    {
        var s = MainCamera.WorldToScreenPoint(world);
        return s.Z > 0 && s.X > 0.2f * GameScreen.Width && s.X < 0.8f * GameScreen.Width
            && s.Y > 0.2f * GameScreen.Height && s.Y < 0.8f * GameScreen.Height;
    }

    /// <summary>The top of the box the pointer clicks a town by.</summary>
    private static Vector3 ClickPoint(Town town)
    {
        var box = town.SceneObject.GetComponent<BoxCollider>() ?? throw new InvalidOperationException(town.SceneObject.Name + " has no box to click");
        return town.Transform.TransformPoint(box.Center + new Vector3(0, box.Size.Y * 0.5f - 0.1f, 0));
    }

    /// <summary>A click on the map: the pointer moves and presses in one frame (so the view cannot scroll first), then releases.</summary>
    private void ClickMap(Vector3 world)
    {
        var p = OnScreen(world);
        mHost.MovePointer(p.X, p.Y);
        mHost.PressButton();
        mHost.Step();
        mHost.ReleaseButton();
        mHost.Step();
    }

    private void ClickGui(Rect r) => mHost.ClickGui(r.Center.X, r.Center.Y);

    /// <summary>Presses over one rectangle, moves to another and releases there.</summary>
    private void DragGui(Rect from, Rect to)
    {
        mHost.MovePointerGui(from.Center.X, from.Center.Y);
        mHost.Step();
        mHost.PressButton();
        mHost.Step();
        mHost.MovePointerGui(to.Center.X, to.Center.Y);
        mHost.Step();
        mHost.ReleaseButton();
        mHost.Step();
    }

    /// <summary>
    /// Two towns in view, not joined yet, with open water between their anchors, where the first produces a good
    /// the second consumes; the shortest such pair.
    /// </summary>
    private static (Town From, Town To, int Good)? ChooseTowns(bool bothWays = false)
    {
        (Town, Town, int)? best = null;
        float bestLength = float.MaxValue;
        foreach (var a in Town.list)
            foreach (var b in Town.list)
            {
                if (a == b || !WellInView(ClickPoint(a)) || !WellInView(ClickPoint(b))) continue;
                if (TradeRoute.list.Any(r => r.GetConnectedTown(a) == b)) continue;
                int good = Enumerable.Range(0, a.resources.Count).FirstOrDefault(i => a.resources[i].production > 0 && b.resources[i].production < 0, -1);
                if (good < 0) continue;
                if (bothWays && !Enumerable.Range(0, a.resources.Count).Any(i => b.resources[i].production > 0 && a.resources[i].production < 0)) continue;
                var p0 = Sea(a.anchor);
                var d = Sea(b.anchor) - p0;
                float length = d.Length();
                if (length < 20 || length >= bestLength || !WellInView((p0 + Sea(b.anchor)) * 0.5f)) continue;
                if (Physics.SphereCast(p0, 1f, Vector3.Normalize(d), length, 1 << GameLayers.Coast)) continue;
                // the water point halfway must be water to the pointer, not a town's houses seen in front of it
                if (!OpenToThePointer((p0 + Sea(b.anchor)) * 0.5f)) continue;
                best = (a, b, good);
                bestLength = length;
            }
        return best;
    }

    private static Vector3 Sea(Vector3 p) => new(p.X, TradeRoute.PathHeight, p.Z);

    /// <summary>Whether the main camera's ray to a point on the water meets no town on the way.</summary>
    private static bool OpenToThePointer(Vector3 water)
    {
        var eye = MainCamera.Transform.Position;
        var to = water - eye;
        return !(Physics.RayCast(eye, Vector3.Normalize(to), out var hit, to.Length(), Layers.DefaultRayMask) && Town.Find(hit.SceneObject) is not null);
    }

    /// <summary>The trade game started and run half a second: its config, its fleet and the town windows' layout.</summary>
    private (Config Config, AvailableShips Fleet, TownWindowLayout Layout) StartTradeGame()
    {
        BuildList.AddAll(mHost.Engine.SceneList);
        mHost.Start(StrategyScene.Name);
        mHost.Steps(30);
        var config = Config.Instance!;
        return (config, AvailableShips.Instance!, new TownWindowLayout(GameScreen.Width, GameScreen.Height, config.windowPadding));
    }

    [Fact]
    public void A_route_drawn_stocked_and_sailed_through_the_windows_earns_its_takings()
    {
        var (config, fleet, layout) = StartTradeGame();

        if (config.showWelcome)
        {
            // the welcome window's "Try Strategy Mode" button, inside its content rectangle
            var welcome = layout.Content(new Rect(GameScreen.Width * 0.5f - 200, GameScreen.Height * 0.5f - 220, 400, 440));
            ClickGui(new Rect(welcome.X + 100, welcome.Y + welcome.Height - 80, 200, 30));
            Assert.False(config.showWelcome);
            mHost.RunFor(1f);
        }
        Assert.DoesNotContain(Town.list, t => t.showInfo);

        // zoom out with the wheel, the pointer resting mid-screen, until two towns to join are in view
        var pair = ChooseTowns();
        for (int i = 0; i < 6 && pair is null; i++)
        {
            mHost.MovePointerGui(GameScreen.Width * 0.5f, GameScreen.Height * 0.5f);
            mHost.Scroll(-4);
            mHost.RunFor(1.5f);
            pair = ChooseTowns();
        }
        Assert.NotNull(pair);
        var (from, to, good) = pair.Value;
        output.WriteLine($"{from.SceneObject.Name} → {to.SceneObject.Name}, good {good}");

        // 1. the town's window opens; "Establish a New Trade Route" closes it and starts drawing there
        ClickMap(ClickPoint(from));
        Assert.True(from.showInfo);
        mHost.RunFor(1f);
        ClickGui(layout.EstablishButton);
        Assert.False(from.showInfo);
        var creator = TradeRouteCreator.Instance!;
        Assert.True(creator.isActive);
        var route = creator.route!;
        Assert.Same(from, route.town0);
        mHost.RunFor(3f); // the view eases back from the town and the window fades out

        // 2. a water point halfway, then the second town
        ClickMap((Sea(from.anchor) + Sea(to.anchor)) * 0.5f);
        Assert.Equal(2, route.path.list.Count);
        ClickMap(ClickPoint(to));
        Assert.False(creator.isActive);
        Assert.Same(to, route.town1);
        Assert.Contains(route, TradeRoute.list);
        mHost.RunFor(1f);

        // 3. the first town's window again, browsed to the new route
        ClickMap(ClickPoint(from));
        Assert.True(from.showInfo);
        mHost.RunFor(1f);
        for (int i = 0; i < TradeRoute.list.Count && from.mSelectedRoute != route; i++) ClickGui(layout.NextButton);
        Assert.Same(route, from.mSelectedRoute);

        // 4. buy the first ship of the yard by dragging it into the fleet
        int gold0 = config.gold;
        var template = fleet.prefabs[0];
        DragGui(layout.ShipyardCell(0), layout.FleetCell(0));
        var owned = Assert.Single(fleet.list);
        Assert.Same(template, owned.prefab);
        Assert.Equal(gold0 - template.price, config.gold);

        // 5. onto the trade panel: the route spawns its trade ship at the first town
        DragGui(layout.FleetCell(0), layout.Trade);
        Assert.Same(route, owned.tradeRoute);
        var ship = owned.asset!.GetComponent<TradeShip>()!;
        Assert.True(Vector3.Distance(ship.Transform.Position, Sea(from.anchor)) < 0.5f);

        // 6. a surplus good the partner consumes, dropped on the partner's window: exported along the route
        int surplusCell = Enumerable.Range(0, good).Count(i => from.resources[i].production > 0);
        DragGui(layout.GoodsCell(layout.Own, true, surplusCell), layout.Partner);
        Assert.Same(from, route.GetExportedResourceOwner(good));
        Assert.True(from.resources[good].beingTraded);
        ClickGui(layout.Return);
        Assert.False(from.showInfo);

        // 7. game time runs until the ship has docked at both ends at least twice
        var docks = new List<Town>();
        int bankedRevenue = 0, bankedUpkeep = 0, mostAboard = 0;
        float week = ship.mNextWeek, farthest = 0, nearestToPartner = float.MaxValue;
        Town? last = null;
        var start = ship.Transform.Position;
        for (float t = 0; t < 300f && !(docks.Count(d => d == from) >= 2 && docks.Count(d => d == to) >= 2); t += FrameTime)
        {
            mHost.Step();
            if (ship.mNextWeek != week)
            {
                bankedRevenue += ship.mLastRevenue;
                bankedUpkeep += ship.mLastUpkeep;
                week = ship.mNextWeek;
            }
            if (ship.mLastTown != last)
            {
                last = ship.mLastTown!;
                docks.Add(last);
            }
            mostAboard = Math.Max(mostAboard, ship.cargoWeight);
            farthest = MathF.Max(farthest, Vector3.Distance(ship.Transform.Position, start));
            nearestToPartner = MathF.Min(nearestToPartner, Vector3.Distance(ship.Transform.Position, Sea(to.anchor)));
        }
        output.WriteLine($"docks {string.Join(", ", docks.Select(d => d.SceneObject.Name))} at t = {GameTime.Now:F1} s");

        Assert.Equal([from, to, from, to], docks);
        Assert.True(farthest > 0.9f * Vector3.Distance(Sea(from.anchor), Sea(to.anchor)), $"sailed only {farthest} units");
        Assert.True(nearestToPartner < 1f, $"came no nearer than {nearestToPartner} to the partner");
        Assert.True(mostAboard > 0, "nothing was loaded");
        Assert.DoesNotContain(ship.cargo, lot => lot.id == good); // sold at the partner
        int revenue = bankedRevenue + ship.mCurrentRevenue, upkeep = bankedUpkeep + ship.mCurrentUpkeep;
        Assert.True(revenue > 0, "nothing was sold");
        Assert.True(upkeep > 0);
        output.WriteLine($"gold {gold0} → {config.gold}: takings {revenue}, upkeep {upkeep}, price {template.price}, most aboard {mostAboard}");
        Assert.Equal(gold0 + revenue - upkeep - template.price, config.gold);
        Assert.Empty(mHost.LogTexts(LogLevel.Error));
    }

    /// <summary>Closes the welcome window with its "Try Strategy Mode" button.</summary>
    private void TryStrategyMode(TownWindowLayout layout)
    {
        var welcome = layout.Content(new Rect(GameScreen.Width * 0.5f - 200, GameScreen.Height * 0.5f - 220, 400, 440));
        ClickGui(new Rect(welcome.X + 100, welcome.Y + welcome.Height - 80, 200, 30));
        mHost.RunFor(1f);
    }

    /// <summary>
    /// The help's recipe, step by step through the pointer: a town, a route to a town nearby that trades with it both
    /// ways, a Sloop bought and put on it, every good each end wants from the other exported. Three weeks later what
    /// the player has (the gold and the Sloop, which sells for its price) is more than at the start, and the last
    /// week paid. The old recipe, one good one way, loses on the same route.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_helps_first_steps_make_a_profit_where_one_good_one_way_loses(bool asTheHelpSays)
    {
        Assert.Contains("Buy a Sloop", StrategyHud.HelpText);
        Assert.Contains("other way round", StrategyHud.HelpText);
        var (config, fleet, layout) = StartTradeGame();
        TryStrategyMode(layout);
        int start = config.gold;

        var pair = ChooseTowns(bothWays: true);
        for (int i = 0; i < 6 && pair is null; i++)
        {
            mHost.MovePointerGui(GameScreen.Width * 0.5f, GameScreen.Height * 0.5f);
            mHost.Scroll(-4);
            mHost.RunFor(1.5f);
            pair = ChooseTowns(bothWays: true);
        }
        Assert.NotNull(pair);
        var (from, to, _) = pair.Value;
        output.WriteLine($"{from.SceneObject.Name} → {to.SceneObject.Name}");

        // 1–2: the town's window, "Establish a New Trade Route", the water halfway, the partner
        ClickMap(ClickPoint(from));
        mHost.RunFor(1f);
        ClickGui(layout.EstablishButton);
        mHost.RunFor(3f);
        var route = TradeRouteCreator.Instance!.route!;
        ClickMap((Sea(from.anchor) + Sea(to.anchor)) * 0.5f);
        ClickMap(ClickPoint(to));
        Assert.Same(to, route.town1);
        mHost.RunFor(1f);

        // 3–4: a Sloop bought and put on the route
        ClickMap(ClickPoint(from));
        mHost.RunFor(1f);
        Assert.Same(route, from.mSelectedRoute);
        var sloop = fleet.prefabs.FindIndex(t => t.name == "Sloop");
        DragGui(layout.ShipyardCell(sloop), layout.FleetCell(0));
        DragGui(layout.FleetCell(0), layout.Trade);
        Assert.Same(route, Assert.Single(fleet.list).tradeRoute);

        // 5: every good each end wants of the other's surplus, dropped on the window of the town that wants it
        int exported = 0;
        for (int g = 0; g < from.resources.Count; g++)
        {
            if (from.resources[g].production > 0 && to.resources[g].production < 0)
            {
                int cell = Enumerable.Range(0, g).Count(i => from.resources[i].production > 0);
                DragGui(layout.GoodsCell(layout.Own, true, cell), layout.Partner);
                Assert.Same(from, route.GetExportedResourceOwner(g));
                exported++;
            }
            if (!asTheHelpSays) break; // the old recipe: one surplus good to the partner, nothing back
            if (to.resources[g].production > 0 && from.resources[g].production < 0)
            {
                int cell = Enumerable.Range(0, g).Count(i => to.resources[i].production > 0);
                DragGui(layout.GoodsCell(layout.Partner, true, cell), layout.Own);
                Assert.Same(to, route.GetExportedResourceOwner(g));
                exported++;
            }
        }
        Assert.True(asTheHelpSays ? exported >= 2 : exported == 1, $"{exported} goods exported");
        ClickGui(layout.Return);

        mHost.RunFor(3 * TradeShip.WeekLength);
        int worth = config.gold + fleet.prefabs[sloop].price;
        var lastWeek = Ledger.FleetAccount().LastProfit;
        output.WriteLine($"gold {start} → {config.gold} after three weeks, worth {worth}, last week {lastWeek}");
        if (asTheHelpSays) Assert.True(worth > start && lastWeek > 0, $"worth {worth}, last week {lastWeek}: the help's recipe did not pay");
        else Assert.True(worth < start && lastWeek < 0, $"worth {worth}, last week {lastWeek}: one good one way paid after all");
        Assert.Empty(mHost.LogTexts(LogLevel.Error));
    }
}
