/*
 * Checks a town's economy, its goods list, its place in the scene and the window and drag state it
 * shares with the strategy UI. Stocks change in ticks, driven either by calling UpdateEconomy with
 * a chosen time or by stepping the host. Goods are addressed by index into the TownResources
 * catalogue, which therefore has to exist before a test uses a town's resources. The town list,
 * the drag fields, the camera viewpoint and the catalogue instance are static, so tests that
 * compare them exactly rely on starting from a clean state. A second class covers the catalogue
 * itself.
 */
using System.Numerics;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.Trade;

public sealed class TownTests : IDisposable
{
    /// <summary>
    /// Positions in the order wheat, food, wood, coal, ore, iron, tools, which
    /// Starting_resource_by_good_index pins down.
    /// </summary>
    private const int Coal = 3, Iron = 5;
    private readonly HeadlessHost mHost = new();

    public void Dispose()
    {
        mHost.Dispose();
    }

    /// <summary>
    /// The default of seven entries matches the seven rate fields of a town, so that the Coal and
    /// Iron indices are valid.
    /// </summary>
    private static TownResources Catalogue(int entries = 7)
    {
        var c = new SceneObject("Goods").AddComponent<TownResources>();
        for (int i = 0; i < entries; i++) c.list.Add(new TownResource { name = "good " + i });
        return c;
    }

    private static Town MakeTown(string name = "Town", Action<Town>? setup = null)
    {
        // rates are designer-set before the town is enabled
        var o = new SceneObject(name);
        // On an active object AddComponent would enable the town at once, before setup had
        // assigned its rates.
        o.SetActive(false);
        var t = o.AddComponent<Town>();
        setup?.Invoke(t);
        o.SetActive(true);
        return t;
    }

    /// <summary>
    /// Runs one tick per call and returns the stock after each. The timer fires only when the time
    /// is later than mNextUpdate, hence the extra 0.001, and every tick moves mNextUpdate on, so it
    /// is read afresh in the loop.
    /// </summary>
    private static float[] Ticks(Town town, int good, int count)
    {
        var stocks = new float[count];
        for (int i = 0; i < count; i++)
        {
            town.UpdateEconomy(town.mNextUpdate + 0.001f);
            stocks[i] = town.resources[good].warehouse;
        }
        return stocks;
    }

    [Fact]
    public void Unmet_demand_sinks_towards_four_times_the_rate()
    {
        Catalogue();
        var town = MakeTown(setup: t => t.coal = -10);
        var stocks = Ticks(town, Coal, 400);
        // A tick keeps 97.5% of the stock and then adds a tenth of the rate: 0 becomes -1, then -1
        // * 0.975 - 1 = -1.975. The stock settles where the 2.5% loss equals that tenth, at -1 /
        // 0.025 = -40; after 400 ticks the remaining gap is below 0.002.
        Assert.Equal(-1f, stocks[0], 5);
        Assert.Equal(-1.975f, stocks[1], 5);
        Assert.Equal(-40f, stocks[^1], 2);
    }

    [Fact]
    public void A_produced_good_accumulates_only_while_exported()
    {
        Catalogue();
        var town = MakeTown(setup: t => t.iron = 10);
        // Production without an exporter is not stored, in contrast to demand, which counted in
        // the test above with no exporter at all.
        Assert.Equal([0f, 0f, 0f], Ticks(town, Iron, 3));
        town.AddExporter(Iron);
        var stocks = Ticks(town, Iron, 400);
        Assert.Equal(1f, stocks[0], 5);
        Assert.Equal(1.975f, stocks[1], 5);
        Assert.Equal(40f, stocks[^1], 2);
        // no longer exported: the stock only spoils
        town.RemoveExporter(Iron);
        float before = town.resources[Iron].warehouse;
        Assert.Equal(before * 0.975f, Ticks(town, Iron, 1)[0], 4);
    }

    [Fact]
    public void A_good_stays_traded_while_any_route_exports_it()
    {
        Catalogue();
        var town = MakeTown(setup: t => t.iron = 10);
        var iron = town.resources[Iron];
        // Exporters are counted, not just flagged: two additions need two removals before the good
        // stops being traded.
        town.AddExporter(Iron);
        town.AddExporter(Iron);
        town.RemoveExporter(Iron);
        Assert.True(iron.beingTraded);
        town.RemoveExporter(Iron);
        Assert.False(iron.beingTraded);
        town.RemoveExporter(Iron); // a stray stop does not go below zero
        // Had the stray removal taken the count to -1, this addition would only bring it back to 0
        // and the good would stay untraded.
        town.AddExporter(Iron);
        Assert.True(iron.beingTraded);
        town.AddExporter(42); // outside the goods: ignored
    }

    [Fact]
    public void Tick_timer_is_strict_fires_once_per_frame_and_does_not_catch_up()
    {
        Catalogue();
        var town = MakeTown(setup: t => t.coal = -10);
        var coal = town.resources[Coal];
        // The first call ticks without waiting an interval and sets the next due time to 0.5 + 1 =
        // 1.5.
        town.UpdateEconomy(0.5f);
        Assert.Equal(1.5f, town.mNextUpdate);
        Assert.Equal(-1f, coal.warehouse, 5);

        town.UpdateEconomy(0.8f);
        town.UpdateEconomy(1.1f);
        town.UpdateEconomy(1.5f); // equal is not later
        Assert.Equal(-1f, coal.warehouse, 5);

        town.UpdateEconomy(1.7f); // 1.2 s after the tick: exactly one
        Assert.Equal(-1.975f, coal.warehouse, 5);
        // The interval restarts from the time of the call, 1.7 + 1, and not from the missed due
        // time, which would give 2.5.
        Assert.Equal(2.7f, town.mNextUpdate, 5);

        town.UpdateEconomy(30f); // many intervals missed: still one tick, re-armed from now
        Assert.Equal(-1.975f * 0.975f - 1f, coal.warehouse, 4);
        Assert.Equal(31f, town.mNextUpdate);
    }

    [Fact]
    public void Town_ticks_from_its_frame_hook()
    {
        Catalogue();
        var town = MakeTown(setup: t => t.coal = -10);
        // The first frame ticks at 0.1 s, making the next tick due after 1.1 s; the two following
        // steps reach just 0.7 s.
        mHost.Step(0.1f);
        Assert.Equal(-1f, town.resources[Coal].warehouse, 5);
        mHost.Step(0.3f);
        mHost.Step(0.3f);
        Assert.Equal(-1f, town.resources[Coal].warehouse, 5);
        mHost.Steps(2, 0.3f); // now 1.3 s: past 1.1
        Assert.Equal(-1.975f, town.resources[Coal].warehouse, 5);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    [InlineData(5, 6)]
    [InlineData(6, 7)]
    [InlineData(7, 1)]
    [InlineData(9, 1)]
    [InlineData(-1, 1)]
    public void Starting_resource_by_good_index(int index, int expected)
    {
        // Rates are one more than their index, so a mix-up of two goods shows. An index outside 0
        // to 6, negative ones included, falls back to the wheat rate of 1.
        var town = MakeTown(setup: t => (t.wheat, t.food, t.wood, t.coal, t.ore, t.iron, t.tools) = (1, 2, 3, 4, 5, 6, 7));
        Assert.Equal(expected, town.GetStartingResource(index));
    }

    [Theory]
    [InlineData(7, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(9, new[] { 1, 2, 3, 4, 5, 6, 7, 1, 1 })]
    [InlineData(3, new[] { 1, 2, 3 })]
    public void Resources_follow_the_catalogue(int entries, int[] rates)
    {
        // The catalogue decides how many goods the town has: three entries leave out the later
        // rates, and with nine the last two get the fallback rate of 1.
        Catalogue(entries);
        var town = MakeTown(setup: t => (t.wheat, t.food, t.wood, t.coal, t.ore, t.iron, t.tools) = (1, 2, 3, 4, 5, 6, 7));
        Assert.Equal(rates, town.resources.Select(r => r.production));
        Assert.All(town.resources, r => Assert.Equal((0f, false), (r.warehouse, r.beingTraded)));
        town.InitResources(); // built once
        Assert.Equal(entries, town.resources.Count);
    }

    [Fact]
    public void Without_a_catalogue_the_goods_wait_for_one()
    {
        var town = MakeTown();
        Assert.Empty(town.resources);
        // No frame runs between this call and the next read, so reading the resources has to be
        // enough to build the list once a catalogue is there.
        Catalogue();
        Assert.Equal(7, town.resources.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Anchor_is_looked_up_once(bool withAnchorChild)
    {
        var town = MakeTown();
        town.Transform.Position = new Vector3(10, 0, 20);
        if (withAnchorChild)
            SceneObject.CreateChild(town.Transform, "Anchor").Transform.LocalPosition = new Vector3(0, 2, 5);
        var expected = withAnchorChild ? new Vector3(10, 2, 25) : new Vector3(10, 0, 20);
        Assert.Equal(expected, town.anchor);
        // The first read fixed the anchor, so moving the town later has no effect on it. Place a
        // town and its Anchor child before anything reads the anchor.
        town.Transform.Position = new Vector3(-50, 0, 0);
        Assert.Equal(expected, town.anchor);
    }

    [Fact]
    public void Find_walks_up_to_the_nearest_town()
    {
        var town = MakeTown();
        var child = SceneObject.CreateChild(town.Transform, "Hill");
        var grandchild = SceneObject.CreateChild(child.Transform, "Tower");
        var outside = new SceneObject("Sea");
        Assert.Same(town, Town.Find(town.SceneObject));
        Assert.Same(town, Town.Find(child));
        Assert.Same(town, Town.Find(grandchild));
        Assert.Null(Town.Find(outside));
        Assert.Null(Town.Find(null));
    }

    [Fact]
    public void Registry_keeps_enabled_towns_in_enabling_order()
    {
        var a = MakeTown("A");
        var b = MakeTown("B");
        var c = MakeTown("C");
        Assert.Equal([a, b, c], Town.list);
        b.Enabled = false;
        Assert.Equal([a, c], Town.list);
        // Enabling appends, so a town that was switched off returns at the end and not in its
        // former place.
        b.Enabled = true;
        Assert.Equal([a, c, b], Town.list);
        a.SceneObject.SetActive(false);
        Assert.Equal([c, b], Town.list);
    }

    [Fact]
    public void Opening_and_closing_the_window_moves_the_camera_viewpoint()
    {
        var town = MakeTown();
        var viewpoint = SceneObject.CreateChild(town.Transform, "Viewpoint");
        town.showInfo = true;
        Assert.True(town.mShowInfo);
        Assert.Same(viewpoint, StrategicCamera.viewpoint);

        // Cleared by hand so that a setter which acted on an unchanged value would be noticed by
        // putting the viewpoint back.
        StrategicCamera.viewpoint = null;
        town.showInfo = true; // unchanged: nothing happens
        Assert.Null(StrategicCamera.viewpoint);

        StrategicCamera.viewpoint = viewpoint;
        town.showInfo = false;
        Assert.False(town.showInfo);
        Assert.Null(StrategicCamera.viewpoint);

        // A town without a Viewpoint child still opens its window and leaves the camera without a
        // viewpoint.
        var bare = MakeTown("Bare");
        bare.showInfo = true;
        Assert.True(bare.showInfo);
        Assert.Null(StrategicCamera.viewpoint);
    }

    [Fact]
    public void Disconnecting_a_route_clears_only_that_selection()
    {
        var town = MakeTown();
        var selected = new SceneObject("R1").AddComponent<TradeRoute>();
        var other = new SceneObject("R2").AddComponent<TradeRoute>();
        town.mSelectedRoute = selected;
        town.DisconnectTradeRoute(other);
        Assert.Same(selected, town.mSelectedRoute);
        town.DisconnectTradeRoute(selected);
        Assert.Null(town.mSelectedRoute);
    }

    [Fact]
    public void CancelDrag_clears_the_shared_drag_state()
    {
        var town = MakeTown();
        Town.mDragResource = 4;
        Town.mDragTown = town;
        Town.mDragPrefab = new AvailableShips.Template();
        Town.mDragShip = new AvailableShips.Owned();
        Town.CancelDrag();
        // The idle value is -1 because 0 is the index of the first good.
        Assert.Equal(-1, Town.mDragResource);
        Assert.Null(Town.mDragTown);
        Assert.Null(Town.mDragPrefab);
        Assert.Null(Town.mDragShip);
    }
}

public sealed class TownResourcesTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    public void Dispose() => mHost.Dispose();

    [Fact]
    public void Instance_is_cleared_only_by_itself()
    {
        // The catalogue publishes itself while being enabled, with no frame needed, and a later
        // one takes over from it.
        var a = new SceneObject("A").AddComponent<TownResources>();
        Assert.Same(a, TownResources.Instance);
        var b = new SceneObject("B").AddComponent<TownResources>();
        Assert.Same(b, TownResources.Instance);
        // Disabling the replaced catalogue must leave the current one in place; towns would
        // otherwise lose their goods list source.
        a.Enabled = false;
        Assert.Same(b, TownResources.Instance);
        b.Enabled = false;
        Assert.Null(TownResources.Instance);
    }

    [Fact]
    public void Entries_and_icon_size()
    {
        var c = new SceneObject("Goods").AddComponent<TownResources>();
        Assert.Equal(new Vector2(50, 50), c.GetIconSize());
        // An entry without an icon still gives the 50 by 50 default; the size follows the first
        // entry's texture once it has one.
        c.list.Add(new TownResource { name = "Wheat" });
        Assert.Equal(new Vector2(50, 50), c.GetIconSize());
        c.list[0].icon = new Texture2D(32, 16);
        Assert.Equal(new Vector2(32, 16), c.GetIconSize());
        Assert.Equal(1, c.count);
        Assert.Equal("Wheat", c.Get(0)?.name);
        Assert.Null(c.Get(1));
        Assert.Null(c.Get(-1));
    }
}
