/*
 * Checks how a trade route is drawn, edited, smoothed, listed and used for exports. A route starts
 * with Connect to one town, takes points through Add and is completed by Connect to a second town;
 * points outside that span are ignored. Path keys are timed by the distance along the straight
 * legs, and RebuildPath turns them into an evenly spaced normalized path that gives the route its
 * length. Exports are set per good on the route but show up as the beingTraded flag of the town,
 * which several routes can share.
 */
using System.Numerics;
using Corvanel.Game.Geometry;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.Trade;

public sealed class TradeRouteTests : IDisposable
{
    private const int Ore = 4;
    private readonly HeadlessHost mHost = new();

    /// <summary>
    /// Towns take their goods from this catalogue, so it is made before any town; with seven
    /// entries the Ore index exists. The host field is initialised before this body runs.
    /// </summary>
    public TradeRouteTests()
    {
        var goods = new SceneObject("Goods").AddComponent<TownResources>();
        for (int i = 0; i < 7; i++) goods.list.Add(new TownResource { name = "good " + i });
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    internal static Town MakeTown(string name, Vector3 position, Vector3? anchor = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // The anchor is given in world coordinates, not relative to the town, and is in place
        // before the Town component is added.
        if (anchor is { } a) SceneObject.CreateChild(o.Transform, "Anchor").Transform.Position = a;
        return o.AddComponent<Town>();
    }

    internal static TradeRoute MakeRoute(Town a, Town b, params Vector3[] via)
    {
        var r = new SceneObject("route").AddComponent<TradeRoute>();
        r.Connect(a);
        // The points have to go between the two Connect calls, since Add does nothing before the
        // first or after the second.
        foreach (var v in via) r.Add(v);
        r.Connect(b);
        return r;
    }

    [Fact]
    public void Path_points_sit_at_sea_height_and_are_timed_by_polyline_length()
    {
        var a = MakeTown("A", new Vector3(5, 0, 5), anchor: new Vector3(0, 2, 0));
        var b = MakeTown("B", new Vector3(30, 7, 100));
        var r = new SceneObject("route").AddComponent<TradeRoute>();

        // Connect returns whether the route is complete, so the starting town gives false.
        Assert.False(r.Connect(a));
        Assert.False(r.Connect(a)); // the starting town again changes nothing
        r.Add(new Vector3(30, 0, 40));
        Assert.True(r.Connect(b));

        // The path starts at the anchor (0, 0) and not at the town's own (5, 5): the legs are 50,
        // from 30 and 40, and 60, giving 50 and 110. The heights 2 and 7 do not lengthen the legs
        // because points are flattened first.
        Assert.Equal([0f, 50f, 110f], r.path.list.Select(k => k.mTime));
        Assert.All(r.path.list, k => Assert.Equal(0.05f, k.mVal.Y));
        Assert.Equal(new Vector3(30, 0.05f, 100), r.path.end);
        Assert.True(r.isValid);

        r.Add(new Vector3(1, 0, 1)); // complete: ignored
        // A completed route still answers true, but the third town is neither stored nor added to
        // the path.
        Assert.True(r.Connect(MakeTown("C", Vector3.Zero)));
        Assert.Equal(3, r.path.list.Count);
        Assert.Same(b, r.town1);
    }

    [Fact]
    public void Add_is_ignored_before_the_starting_town()
    {
        var r = new SceneObject("route").AddComponent<TradeRoute>();
        r.Add(new Vector3(1, 0, 1));
        Assert.Empty(r.path.list);
        Assert.False(r.mRebuild);
        Assert.Equal(0f, r.length);
    }

    [Fact]
    public void UndoAdd_removes_points_down_to_the_anchor_and_resmooths()
    {
        var a = MakeTown("A", Vector3.Zero);
        var r = new SceneObject("route").AddComponent<TradeRoute>();
        r.Connect(a);
        r.Add(new Vector3(10, 0, 0));
        r.Add(new Vector3(10, 0, 10));
        r.Sample(12f); // smooth with the middle key interior
        r.Add(new Vector3(0, 0, 20));
        r.Sample(12f); // now the key at (10, 0, 10) is interior and has a tangent

        // Removing the last point turns the key at time 20 back into an end key. Its tangent from
        // the earlier smoothing has to go, which is why the curve is compared with a spline built
        // afresh, at two times in each of its two legs.
        Assert.True(r.UndoAdd());
        var reference = new SplineV();
        reference.AddKey(0f, new Vector3(0, 0.05f, 0));
        reference.AddKey(10f, new Vector3(10, 0.05f, 0));
        reference.AddKey(20f, new Vector3(10, 0.05f, 10));
        foreach (var t in new[] { 2f, 7f, 12f, 17f })
            Assert.Equal(reference.Sample(t, SampleType.Spline), r.Sample(t));

        // Three keys are left here, the anchor and two points, so three more calls succeed and the
        // fourth finds nothing to remove.
        Assert.True(r.UndoAdd());
        Assert.True(r.UndoAdd());
        Assert.True(r.UndoAdd()); // the anchor too; town0 stays
        Assert.False(r.UndoAdd());
        Assert.Same(a, r.town0);
        // The starting town is still set, so points are accepted again; the first key of the
        // emptied path is timed from 0.
        r.Add(new Vector3(3, 0, 4));
        Assert.Equal(0f, r.path.front.mTime);
    }

    [Fact]
    public void CopyPath_takes_times_and_values_and_marks_the_route_for_rebuild()
    {
        var r = MakeRoute(MakeTown("A", Vector3.Zero), MakeTown("B", new Vector3(0, 0, 10)));
        // Building the route has already set the flag, so it is lowered to show that CopyPath
        // raises it.
        r.mRebuild = false;
        var sp = new SplineV();
        sp.AddKey(0f, new Vector3(1, 0.05f, 1));
        sp.AddKey(7f, new Vector3(1, 0.05f, 8));
        r.CopyPath(sp);
        Assert.Equal([(0f, new Vector3(1, 0.05f, 1)), (7f, new Vector3(1, 0.05f, 8))], r.path.list.Select(k => (k.mTime, k.mVal)));
        Assert.True(r.mRebuild);
    }

    /// <summary>
    /// R1, R3 and R4 touch town A, and R2 does not. Forward order is R1, R3, R4 and back to R1;
    /// reverse runs the other way, so R1 leads to R4. R4 ends at A where the others start, so both
    /// ends have to count.
    /// </summary>
    public static TheoryData<string, bool, string> NextRoutes => new()
    {
        { "R1", false, "R3" }, { "R3", false, "R4" }, { "R4", false, "R1" },
        { "R1", true, "R4" }, { "R3", true, "R1" }, { "R4", true, "R3" },
    };

    [Theory]
    [MemberData(nameof(NextRoutes))]
    public void FindNext_walks_the_routes_at_a_town_with_wrap_around(string from, bool reverse, string expected)
    {
        var (a, _, routes) = FourRoutes();
        Assert.Same(routes[expected], TradeRoute.FindNext(routes[from], a, reverse));
    }

    [Fact]
    public void FindNext_skips_routes_being_drawn_and_returns_the_only_route()
    {
        var a = MakeTown("A", Vector3.Zero);
        var b = MakeTown("B", new Vector3(0, 0, 50));
        var only = MakeRoute(a, b);
        // With one town connected the route is still being drawn: it has no opposite town to
        // return and must not come up as a neighbour.
        var drawing = new SceneObject("drawing").AddComponent<TradeRoute>();
        drawing.Connect(a);
        Assert.Same(only, TradeRoute.FindNext(only, a, false));
        Assert.Same(only, TradeRoute.FindNext(only, a, true));
        Assert.Null(drawing.GetConnectedTown(a));
    }

    private static (Town a, Town b, Dictionary<string, TradeRoute> routes) FourRoutes()
    {
        var a = MakeTown("A", Vector3.Zero);
        var b = MakeTown("B", new Vector3(0, 0, 50));
        var c = MakeTown("C", new Vector3(50, 0, 0));
        var d = MakeTown("D", new Vector3(50, 0, 50));
        var routes = new Dictionary<string, TradeRoute>
        {
            ["R1"] = MakeRoute(a, b),
            ["R2"] = MakeRoute(c, d),
            ["R3"] = MakeRoute(a, c),
            ["R4"] = MakeRoute(b, a),
        };
        // The expected neighbours depend on this order, so creating the routes in another sequence
        // breaks the table above.
        Assert.Equal(routes.Values, TradeRoute.list);
        return (a, b, routes);
    }

    [Fact]
    public void Exporting_and_clearing_a_good_follows_the_town_flag()
    {
        var a = MakeTown("A", Vector3.Zero);
        var b = MakeTown("B", new Vector3(0, 0, 50));
        var r = MakeRoute(a, b);

        r.SetExportedResource(a, Ore);
        Assert.True(a.resources[Ore].beingTraded);
        Assert.Same(a, r.GetExportedResourceOwner(Ore));
        r.SetExportedResource(a, Ore); // the same town again: one item
        Assert.Single(r.items);

        r.SetExportedResource(null, Ore);
        Assert.Empty(r.items);
        Assert.False(a.resources[Ore].beingTraded);
        Assert.Null(r.GetExportedResourceOwner(Ore));

        r.SetExportedResource(null, Ore); // not exported: nothing
        Assert.Empty(r.items);
    }

    [Fact]
    public void Moving_an_export_to_the_other_end_moves_the_flag()
    {
        var a = MakeTown("A", Vector3.Zero);
        var b = MakeTown("B", new Vector3(0, 0, 50));
        var r = MakeRoute(a, b);
        r.SetExportedResource(a, Ore);
        // A good has one owner per route, so naming the other end replaces the first: the old
        // town's flag must drop as the new one rises.
        r.SetExportedResource(b, Ore);
        Assert.Same(b, r.GetExportedResourceOwner(Ore));
        Assert.False(a.resources[Ore].beingTraded);
        Assert.True(b.resources[Ore].beingTraded);
    }

    [Fact]
    public void A_good_stays_traded_while_another_route_still_exports_it()
    {
        var a = MakeTown("A", Vector3.Zero);
        var r1 = MakeRoute(a, MakeTown("B", new Vector3(0, 0, 50)));
        var r2 = MakeRoute(a, MakeTown("C", new Vector3(50, 0, 0)));
        r1.SetExportedResource(a, Ore);
        r2.SetExportedResource(a, Ore);
        // Each route counts as an exporter of its own, so the flag survives until the second one
        // lets go as well.
        r1.SetExportedResource(null, Ore);
        Assert.True(a.resources[Ore].beingTraded);
        r2.SetExportedResource(null, Ore);
        Assert.False(a.resources[Ore].beingTraded);
    }

    [Fact]
    public void Rebuild_centres_the_object_and_normalises_with_a_key_per_unit()
    {
        var r = MakeRoute(MakeTown("A", Vector3.Zero), MakeTown("B", new Vector3(0, 0, 30)), new Vector3(20, 0, 15));
        Assert.True(r.RebuildPath());
        Assert.False(r.mRebuild);
        // The object sits at the mean of the three path points: x is (0 + 20 + 0) / 3 and z is (0
        // + 15 + 30) / 3 = 15.
        Assert.Equal(new Vector3(20f / 3f, 0.05f, 15f), r.Transform.Position);
        // Both legs measure 25, from 20 and 15, and 50 units with a key at either end make 51
        // keys.
        Assert.Equal(51, r.normalizedPath.list.Count); // 25 + 25 units of polyline
        // The length comes from the smoothed path and not from the 50 units of the straight legs.
        Assert.Equal(r.normalizedPath.GetMagnitude(), r.length);
        Assert.Equal(r.path.end, r.normalizedPath.end);
    }

    [Fact]
    public void Rebuild_of_an_empty_path_keeps_the_flag()
    {
        var r = new SceneObject("route").AddComponent<TradeRoute>();
        r.Connect(MakeTown("A", Vector3.Zero));
        // Takes away the anchor key that Connect had added, leaving a started route with an empty
        // path.
        r.UndoAdd();
        Assert.False(r.RebuildPath());
        // Keeping the flag means the rebuild remains due once points have been added.
        Assert.True(r.mRebuild);
    }

    [Fact]
    public void Enabling_names_the_object_and_joins_the_list()
    {
        var r = new SceneObject("route").AddComponent<TradeRoute>();
        Assert.Equal("Trade Route " + r.InstanceId, r.SceneObject.Name);
        Assert.Contains(r, TradeRoute.list);
        // Lowered by hand to show that disabling raises it, so a route enabled again has its path
        // rebuilt.
        r.mRebuild = false;
        r.Enabled = false;
        Assert.DoesNotContain(r, TradeRoute.list);
        Assert.True(r.mRebuild);
    }
}
