/*
 * Drives the route drawing tool through a headless scene, mostly as a player would: the pointer is
 * moved, buttons are pressed, frames are stepped, and the route, arrow, tooltip and drawn texts
 * are then read back. RouteFixture builds the scene and each test disposes its own. Routes, the
 * creator instance and the camera's click handler are reached through static members, so several
 * assertions count on nothing being left from an earlier scene. Placement rules are called
 * directly, without the pointer, where exact distances matter.
 */
using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Geometry;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Tests.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Tests.Geometry;

/// <summary>
/// Two towns seen from straight above by a fixed main camera 100 units over the water (screen right is +x, screen
/// up is +z): Anvil at the origin with its anchor 2 units up, Bray 60 units north with its anchor on its west side;
/// the camera rig that hands clicks over, the configuration and the route creator.
/// </summary>
internal sealed class RouteFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// scene object is made.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly Camera Eye;
    public readonly Config Config;
    public readonly TradeRouteCreator Creator;
    public readonly Town Anvil;
    public readonly Town Bray;

    public static readonly Vector3 BrayPos = new(0f, 0f, 60f);
    public static readonly Vector3 BrayAnchor = new(-3f, 0f, 60f);

    public RouteFixture()
    {

        Config = StrategyFixture.MakeConfig(c => c.showWelcome = false);

        var eyeObj = new SceneObject("Eye") { Tag = Camera.MainCameraTag };
        eyeObj.Transform.Position = new Vector3(0f, 100f, 0f);
        // A pitch of 90° turns the camera straight down, which lets PointAt reach water points and
        // towns without one hiding another.
        eyeObj.Transform.Rotation = Transform.FromEuler(90f, 0f, 0f);
        Eye = eyeObj.AddComponent<Camera>();

        Anvil = MakeTown("Anvil", Vector3.Zero, new Vector3(0f, 2f, 0f));
        Bray = MakeTown("Bray", BrayPos, BrayAnchor - BrayPos);

        var rig = new SceneObject("Strategic Camera").AddComponent<StrategicCamera>();
        // Constant curves give the rig the same angle and distance wherever they are sampled.
        rig.angleCurve = FloatCurve.Constant(60f);
        rig.distanceCurve = FloatCurve.Constant(30f);

        var tool = new SceneObject("Route Creator");
        tool.AddComponent<TextureProjector>().Material = new Material("Transparent/Diffuse", "arrow");
        Creator = tool.AddComponent<TradeRouteCreator>();
        // Runs one frame so that the scene has been updated once before a test touches it.
        Host.Step();
    }

    /// <summary>
    /// The offset is local to the town, and since the town is neither turned nor scaled, the
    /// anchor's world position is simply pos + anchorOffset. The collider reaches 2 units each way
    /// from the centre, so pointing at the centre hits the town. The anchor child is in place
    /// before the Town component is added.
    /// </summary>
    public static Town MakeTown(string name, Vector3 pos, Vector3 anchorOffset)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 4f);
        var anchor = SceneObject.CreateChild(o.Transform, "Anchor");
        anchor.Transform.LocalPosition = anchorOffset;
        return o.AddComponent<Town>();
    }

    /// <summary>A collider on the given layer (the coast layer by default) centred on a world point.</summary>
    public SceneObject Shoal(Vector3 centre, Vector3 size, int layer = GameLayers.Coast)
    {
        var o = new SceneObject("Shoal") { Layer = layer };
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// Projects the world point to the screen and steps a frame, so the creator has already updated
    /// its target, validity and tooltip when this returns. The point must lie within the camera's
    /// view.
    /// </summary>
    public void PointAt(Vector3 world)
    {
        var s = Eye.WorldToScreenPoint(world);
        Host.MovePointer(s.X, s.Y);
        Host.Step();
    }

    /// <summary>Points at a world point and clicks there, a frame for each step.</summary>
    public void ClickAt(Vector3 world, int button = 0)
    {
        PointAt(world);
        // Press and release fall in separate frames, so the input code sees the button go down
        // before it comes up.
        Host.PressButton(button); Host.Step();
        Host.ReleaseButton(button); Host.Step();
    }

    /// <summary>
    /// Returns a new list, so later edits to the route's path do not alter a result already taken.
    /// </summary>
    public static List<Vector3> Points(TradeRoute route) => route.path.list.Select(k => k.mVal).ToList();

    public void Dispose()
    {
        Host.Dispose();
    }
}

public class RouteCreatorTests
{
    /// <summary>
    /// The default tolerance allows for the trip through screen coordinates; positions taken from
    /// an anchor are exact enough for callers to pass 1e-4.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.05f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The first leg starts at Anvil's anchor, so the target's z is its length: 4.9 is refused and
    /// 5 accepted. Miles round halves to the even number, so 12.5 reads 12 and 13.5 reads 14. The
    /// tight turn row runs north to z = 20 and then doubles back towards (3, 10), a turn of about
    /// 163°.
    /// </summary>
    public static TheoryData<float[], float, float, float, bool, string> Placements => new()
    {
        // extra path points after Anvil's anchor (x, z pairs), target, valid, message
        { [], 0f, 0.05f, 4.9f, false, "Too short!" },
        { [], 0f, 0.05f, 5f, true, "5 miles" },
        { [], 0f, 0.05f, 12.5f, true, "12 miles" },
        { [], 0f, 0.05f, 13.5f, true, "14 miles" },
        { [0f, 20f], 3f, 0f, 10f, false, "Tight turn!" },
        { [0f, 20f], 20f, 0f, 20f, true, "20 miles" },     // a right angle is not a tight turn
        { [], 0f, 0f, -30f, true, "30 miles" },            // only the anchor: no turn test
        { [0f, 20f], 0f, 0.05f, 22f, false, "Too short!" }, // shortness is checked first
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void PlacementRules(float[] extra, float tx, float ty, float tz, bool valid, string message)
    {
        using var f = new RouteFixture();
        var route = f.Creator.StartNewTradeRoute(f.Anvil);
        for (int i = 0; i < extra.Length; i += 2) route.Add(new Vector3(extra[i], 0f, extra[i + 1]));

        // The call also sets the tooltip, so it has to come before the message is read.
        Assert.Equal(valid, f.Creator.IsPlacementValid(new Vector3(tx, ty, tz)));
        Assert.Equal(message, f.Creator.tooltip);
    }

    [Theory]
    [InlineData(GameLayers.Coast, false, "Too shallow!")]
    [InlineData(Layers.Default, true, "40 miles")] // only the coast layer counts
    public void ALegAcrossTheCoastLayerIsTooShallow(int layer, bool valid, string message)
    {
        using var f = new RouteFixture();
        // The box covers z 19 to 21 and x −5 to 5, squarely across the 40-unit leg, so only its
        // layer decides the outcome.
        f.Shoal(new Vector3(0f, 0f, 20f), new Vector3(10f, 2f, 2f), layer);
        f.Host.Step();
        f.Creator.StartNewTradeRoute(f.Anvil);

        Assert.Equal(valid, f.Creator.IsPlacementValid(new Vector3(0f, 0.05f, 40f)));
        Assert.Equal(message, f.Creator.tooltip);
    }

    [Fact]
    public void TheSphereReachesOneUnitEitherSideOfTheLeg()
    {
        using var f = new RouteFixture();
        f.Shoal(new Vector3(1.6f, 0f, 20f), new Vector3(1f, 2f, 2f)); // its near face 1.1 units from the leg
        f.Shoal(new Vector3(-1.4f, 0f, 30f), new Vector3(1f, 2f, 2f)); // 0.9 units from the leg
        f.Host.Step();
        f.Creator.StartNewTradeRoute(f.Anvil);

        // This leg ends at z = 25 and passes only the first shoal, whose gap of 1.1 is wider than
        // the sphere's reach. The next leg runs on to z = 40 and meets the second shoal, 0.9 away.
        Assert.True(f.Creator.IsPlacementValid(new Vector3(0f, 0.05f, 25f)));
        Assert.False(f.Creator.IsPlacementValid(new Vector3(0f, 0.05f, 40f)));
        Assert.Equal("Too shallow!", f.Creator.tooltip);
    }

    [Fact]
    public void WithoutAPathEveryTargetIsAcceptable()
    {
        using var f = new RouteFixture();
        Assert.True(f.Creator.IsPlacementValid(Vector3.Zero)); // idle
        // A route started without a town has no path point to measure from, so there is no leg to
        // test and the tooltip stays empty.
        f.Creator.StartNewTradeRoute(null);
        Assert.True(f.Creator.IsPlacementValid(new Vector3(1f, 0f, 1f)));
        Assert.Equal("", f.Creator.tooltip);
    }

    [Fact]
    public void EachFrameTheArrowShowsTheLegToThePointer()
    {
        using var f = new RouteFixture();
        var arrow = f.Creator.arrow!;
        Assert.NotNull(arrow);
        f.PointAt(new Vector3(0f, 0f, 30f));
        Assert.False(arrow.Enabled); // idle

        f.Creator.StartNewTradeRoute(f.Anvil);
        f.PointAt(new Vector3(0f, 0f, 3f));
        Assert.True(arrow.Enabled);
        Assert.False(f.Creator.isValid);
        Assert.Equal("Too short!", f.Creator.tooltip);
        Assert.Equal(Color.Red, arrow.color);
        // The anchor is 2 units up, yet the arrow starts at 0.05: path points take a fixed height
        // over the water, not the anchor's own.
        AssertNear(new Vector3(0f, 0.05f, 0f), arrow.originPos, 1e-4f);
        AssertNear(new Vector3(0f, 0f, 3f), arrow.targetPos);

        f.PointAt(new Vector3(0f, 0f, 30f));
        Assert.True(f.Creator.isValid);
        Assert.Equal("30 miles", f.Creator.tooltip);
        Assert.Equal(Color.White, arrow.color);
        AssertNear(new Vector3(0f, 0f, 30f), arrow.targetPos);
    }

    /// <summary>
    /// Pointing at the town's centre snaps the target to the anchor 3 units west. The leg is √(3² +
    /// 60²) ≈ 60.07 long, which reads as 60 miles.
    /// </summary>
    [Fact]
    public void OverATownTheTargetIsItsAnchor()
    {
        using var f = new RouteFixture();
        f.Creator.StartNewTradeRoute(f.Anvil);
        f.PointAt(RouteFixture.BrayPos);

        Assert.Same(f.Bray, f.Creator.targetTown);
        AssertNear(RouteFixture.BrayAnchor, f.Creator.targetPos, 1e-4f);
        Assert.Equal("60 miles", f.Creator.tooltip);
    }

    [Fact]
    public void ClicksDrawTheRouteAndASecondTownCompletesIt()
    {
        using var f = new RouteFixture();
        var route = f.Creator.StartNewTradeRoute(f.Anvil);
        Assert.True(f.Creator.isActive);
        Assert.Contains(route, TradeRoute.list);

        f.ClickAt(new Vector3(0f, 0f, 3f));      // too short: ignored
        Assert.Single(route.path.list);
        f.ClickAt(new Vector3(10f, 0f, 30f));
        Assert.Equal(2, route.path.list.Count);
        Assert.False(f.Anvil.showInfo);          // the clicks went to the tool, not to the towns

        f.ClickAt(RouteFixture.BrayPos);
        Assert.False(f.Creator.isActive);
        // Completing a route only makes the creator let go of it; the route itself lives on, in
        // the list and joined to both towns.
        Assert.Null(f.Creator.route);
        Assert.True(route.IsAlive());
        Assert.Same(f.Anvil, route.town0);
        Assert.Same(f.Bray, route.town1);
        Assert.Contains(route, TradeRoute.list);
        Assert.False(f.Bray.showInfo);
        AssertNear(new Vector3(-3f, 0.05f, 60f), RouteFixture.Points(route)[^1], 1e-4f);
        Assert.Same(f.Creator.pathTexture, route.texture);

        // One more frame shows the tool at rest: the arrow is hidden and the camera's click
        // handler is cleared, so later clicks can reach the towns again.
        f.Host.Step();
        Assert.False(f.Creator.arrow!.Enabled);
        Assert.Null(StrategicCamera.onClick);
    }

    [Fact]
    public void ClickingTheStartingTownAgainChangesNothing()
    {
        using var f = new RouteFixture();
        var route = f.Creator.StartNewTradeRoute(f.Anvil);
        f.ClickAt(new Vector3(20f, 0f, 0f));
        f.ClickAt(new Vector3(20f, 0f, 20f));
        f.ClickAt(new Vector3(0f, 0f, 20f));
        Assert.Equal(4, route.path.list.Count);

        f.PointAt(Vector3.Zero);
        // The path is a square with 20-unit sides, so its closing leg is neither short nor tight.
        // The click must therefore be turned down because the town is already the route's start,
        // not because of the placement rules.
        Assert.True(f.Creator.isValid); // a right angle back to the start passes every test
        f.ClickAt(Vector3.Zero);

        Assert.True(f.Creator.isActive);
        Assert.Null(route.town1);
        Assert.Equal(4, route.path.list.Count);
        Assert.False(f.Anvil.showInfo);
    }

    [Fact]
    public void ClickingTheStartingTownFirstStartsTheRoute()
    {
        using var f = new RouteFixture();
        var route = f.Creator.StartNewTradeRoute(null);
        // Until town0 is set, water clicks are dropped; the first town clicked becomes town0 and
        // its anchor the first path point.
        f.ClickAt(new Vector3(20f, 0f, 20f));   // no starting town yet: the water point is not taken
        Assert.Empty(route.path.list);

        f.ClickAt(Vector3.Zero);
        Assert.Same(f.Anvil, route.town0);
        Assert.Single(route.path.list);
        Assert.True(f.Creator.isActive);
    }

    /// <summary>
    /// Each right click takes off the last path point, wherever the pointer is. Once the path is
    /// empty, the next one abandons the route: its object is destroyed, it leaves the list and the
    /// starting town's selection is cleared.
    /// </summary>
    [Fact]
    public void SecondaryClicksUndoThenAbandon()
    {
        using var f = new RouteFixture();
        var route = f.Creator.StartNewTradeRoute(f.Anvil);
        // Held separately so that its destruction can be checked after the route is gone.
        var go = route.SceneObject;
        f.ClickAt(new Vector3(0f, 0f, 20f));
        Assert.Equal(2, route.path.list.Count);

        f.ClickAt(new Vector3(30f, 0f, 30f), 1);
        Assert.Single(route.path.list);
        f.ClickAt(new Vector3(30f, 0f, 30f), 1);  // removes the anchor; the starting town stays
        Assert.Empty(route.path.list);
        Assert.Same(f.Anvil, route.town0);
        Assert.True(f.Creator.isActive);

        f.Anvil.mSelectedRoute = route;
        f.ClickAt(new Vector3(30f, 0f, 30f), 1);
        Assert.False(f.Creator.isActive);
        Assert.False(go.IsAlive());
        Assert.DoesNotContain(route, TradeRoute.list);
        Assert.Null(f.Anvil.mSelectedRoute);
    }

    [Fact]
    public void AfterUndoingTheAnchorAWaterClickStartsThePath()
    {
        using var f = new RouteFixture();
        var route = f.Creator.StartNewTradeRoute(f.Anvil);
        f.ClickAt(new Vector3(30f, 0f, 30f), 1);
        Assert.Empty(route.path.list);

        // Unlike a route begun with no town, this one still has town0, so a water click is
        // accepted and becomes the first point.
        f.ClickAt(new Vector3(15f, 0f, 25f));
        AssertNear(new Vector3(15f, 0.05f, 25f), Assert.Single(RouteFixture.Points(route)));
        Assert.Same(f.Anvil, route.town0);
        Assert.Null(route.town1);
    }

    /// <summary>
    /// When a finished route joins two towns that already have one, the older route survives and
    /// takes over the new points, while the newly drawn object is destroyed. Exports and ships hang
    /// on the older route, so keeping the new one instead would lose them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // drawn from the other end
    public void RedrawingAJoinedPairKeepsTheOlderRouteWithItsExportsAndShips(bool reverse)
    {
        using var f = new RouteFixture();
        var older = new SceneObject("older").AddComponent<TradeRoute>();
        older.Connect(f.Anvil);
        older.Add(new Vector3(-20f, 0f, 30f));
        older.Connect(f.Bray);
        older.SetExportedResource(f.Anvil, 4);
        var ship = new AvailableShips.Owned { tradeRoute = older };
        older.ships.Add(ship);
        f.Bray.mSelectedRoute = older;
        f.Host.Step();

        var (from, to) = reverse ? (f.Bray, f.Anvil) : (f.Anvil, f.Bray);
        var drawn = f.Creator.StartNewTradeRoute(from);
        var drawnObject = drawn.SceneObject;
        f.ClickAt(new Vector3(20f, 0f, 30f));
        f.ClickAt(to.Transform.Position);
        // Read after the last click, when the drawn route has already been destroyed; its path
        // list is still readable. It holds three points: an anchor, the waypoint and the other
        // anchor, in drawing order.
        var expected = RouteFixture.Points(drawn);

        Assert.False(f.Creator.isActive);
        Assert.False(drawnObject.IsAlive());
        var joining = TradeRoute.list.Where(r => r.GetConnectedTown(f.Anvil) == f.Bray).ToList();
        Assert.Same(older, Assert.Single(joining));
        Assert.Equal(expected, RouteFixture.Points(older));
        Assert.Equal(3, expected.Count);
        var item = Assert.Single(older.items);
        Assert.Equal((4, f.Anvil), (item.id, item.town));
        Assert.Same(ship, Assert.Single(older.ships));
        // The selection is cleared even though the route it pointed to is still alive.
        Assert.Null(f.Bray.mSelectedRoute);
    }

    /// <summary>
    /// The two routes share Anvil but end in different towns, so sharing one town must not trigger
    /// the merge.
    /// </summary>
    [Fact]
    public void AnotherPairKeepsBothRoutes()
    {
        using var f = new RouteFixture();
        var carrow = RouteFixture.MakeTown("Carrow", new Vector3(40f, 0f, 0f), Vector3.Zero);
        var older = new SceneObject("older").AddComponent<TradeRoute>();
        older.Connect(f.Anvil);
        older.Connect(carrow);
        f.Host.Step();

        var drawn = f.Creator.StartNewTradeRoute(f.Anvil);
        f.ClickAt(RouteFixture.BrayPos);

        Assert.True(drawn.IsAlive());
        Assert.Contains(drawn, TradeRoute.list);
        Assert.Contains(older, TradeRoute.list);
    }

    [Fact]
    public void StartingWhileDrawingKeepsTheRouteBeingDrawn()
    {
        using var f = new RouteFixture();
        var first = f.Creator.StartNewTradeRoute(f.Anvil);
        Assert.StartsWith("Trade Route ", first.SceneObject.Name);
        // A second start does not open another route: it returns the one in progress and joins the
        // given town to it, here as the second end.
        var again = f.Creator.StartNewTradeRoute(f.Bray);

        Assert.Same(first, again);
        Assert.Same(f.Anvil, first.town0);
        Assert.Same(f.Bray, first.town1);
        Assert.Single(TradeRoute.list);
    }

    [Fact]
    public void TheCreatorPublishesItselfWhileEnabled()
    {
        using var f = new RouteFixture();
        Assert.Same(f.Creator, TradeRouteCreator.Instance);
        f.Creator.Enabled = false;
        Assert.Null(TradeRouteCreator.Instance);
        f.Creator.Enabled = true;
        Assert.Same(f.Creator, TradeRouteCreator.Instance);
    }

    /// <summary>
    /// The left release completes the route in the same frame as the right release. If the right
    /// click still acted on it, a path point would be undone and the count would fall below 2, or
    /// the creator, now without a route, would log an error.
    /// </summary>
    [Fact]
    public void BothButtonsReleasedTogetherAfterCompletingChangeNothingMore()
    {
        using var f = new RouteFixture();
        var route = f.Creator.StartNewTradeRoute(f.Anvil);
        f.PointAt(RouteFixture.BrayPos);
        f.Host.PressButton(0); f.Host.PressButton(1); f.Host.Step();
        f.Host.ReleaseButton(0); f.Host.ReleaseButton(1); f.Host.Step();

        Assert.False(f.Creator.isActive);
        Assert.Same(f.Bray, route.town1);
        Assert.Equal(2, route.path.list.Count);
        Assert.DoesNotContain(f.Host.LogTexts(LogLevel.Error), l => l.Contains("TradeRouteCreator") || l.Contains("StrategicCamera"));
    }

    [Theory]
    [InlineData(false, false, null)]
    [InlineData(true, false, "Start by selecting the starting town.")]
    [InlineData(true, true, "Draw a path by left-clicking. Right-click to undo.")]
    public void TheBannerTellsWhatToDoNext(bool drawing, bool fromTown, string? banner)
    {
        using var f = new RouteFixture();
        if (drawing) f.Creator.StartNewTradeRoute(fromTown ? f.Anvil : null);
        f.PointAt(new Vector3(0f, 0f, 30f));

        var start = StrategyFixture.Texts("Start by selecting the starting town.");
        var draw = StrategyFixture.Texts("Draw a path by left-clicking. Right-click to undo.");
        // A visible banner shows up as two text entries and a hidden one as none. The first
        // assertions thus guarantee that index 1 exists when the rectangle is read below.
        Assert.Equal(banner == "Start by selecting the starting town." ? 2 : 0, start.Count);
        Assert.Equal(banner == "Draw a path by left-clicking. Right-click to undo." ? 2 : 0, draw.Count);
        if (banner is not null)
        {
            var r = (start.Count > 0 ? start : draw)[1].Rect;
            // under the HUD, clear of the top banner's slot
            Assert.True(r.Y >= StrategyHud.Top && r.YMax <= StrategyHud.Top + 35f && !StrategyHud.BannerSlot.Overlaps(r), $"banner at {r}");
        }
    }

    [Fact]
    public void TheMessageSitsAtTheArrowsMiddle()
    {
        using var f = new RouteFixture();
        f.Creator.StartNewTradeRoute(f.Anvil);
        f.PointAt(new Vector3(0f, 0f, 30f));
        f.Host.Step();

        var texts = StrategyFixture.Texts("30 miles");
        Assert.Equal(2, texts.Count);
        var arrowPos = f.Creator.arrow!.Transform.Position;
        // The middle lies halfway between the origin at height 0.05 and the water target at height
        // 0, which gives 0.025, and halfway along the 30-unit leg.
        AssertNear(new Vector3(0f, 0.025f, 15f), arrowPos);
        var mid = UI.GetScreenPos(arrowPos);
        var r = texts[1].Rect;
        Assert.True(r.X >= mid.X - 100f && r.XMax <= mid.X + 100f && r.Y >= mid.Y - 17f && r.YMax <= mid.Y + 18f, $"{r} around {mid}");
    }

    [Fact]
    public void NothingIsDrawnWhileATownWindowHoldsTheCamera()
    {
        using var f = new RouteFixture();
        f.Creator.StartNewTradeRoute(f.Anvil);
        f.PointAt(new Vector3(0f, 0f, 3f));
        // Shows that the message was on screen beforehand, so its absence below is due to the
        // viewpoint; the route is still being drawn.
        Assert.NotEmpty(StrategyFixture.Texts("Too short!"));

        StrategicCamera.viewpoint = SceneObject.CreateChild(f.Bray.Transform, "Viewpoint");
        f.Host.Step();
        Assert.Empty(StrategyFixture.Texts("Too short!"));
        Assert.Empty(StrategyFixture.Texts("Draw a path by left-clicking. Right-click to undo."));
    }
}
