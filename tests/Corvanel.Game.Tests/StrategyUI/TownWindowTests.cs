/*
 * Drives the town windows through a headless host, with simulated pointer input, and checks the
 * drawn commands, the drag state and the resulting trade state. TownWindowLayout recomputes where
 * cells and buttons lie from screen size and window padding, so a change to the windows' geometry
 * must be repeated there or presses land elsewhere. TownWindowTests builds four towns, two routes,
 * goods and ship templates in its constructor, and most tests then set up state, call Open, and
 * press, drag or click at layout rectangles. The drag under way is held in static fields of Town,
 * shared by the windows, so a test that presses should also release.
 */
using System.Numerics;
using Corvanel.Game.Geometry;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;
using static Corvanel.Game.Tests.StrategyUI.StrategyFixture;

namespace Corvanel.Game.Tests.StrategyUI;

/// <summary>
/// Where the town windows put things on a screen, worked out from the layout table: window rectangles around the
/// screen centre, a window's content 8 px inside its panel interior, grids of 50 × 50 icons in 58-px boxes 4 px apart.
/// </summary>
internal sealed class TownWindowLayout(float width, float height, float padding)
{
    private const float Step = 62f; // a 58-px box and the 4-px gap
    private float Cx => width * 0.5f;
    private float Cy => height * 0.5f;

    /// <summary>
    /// Offsets are taken from the screen centre. At 1280 × 720 this is (215, 150). With a padding
    /// of 7 the grid area is 292 − 46 = 246 wide and 166 − 46 = 120 high, which holds four columns
    /// (244) and two rows (120) of boxes.
    /// </summary>
    public Rect Shipyard => new(Cx - 425, Cy - 210, 292, 166);
    public Rect Fleet => new(Cx - 425, Cy + 20, 292, 166);
    /// <summary>
    /// Narrower than the others: with a padding of 7 its interior is 150 − 30 = 120 wide, exactly
    /// two 58-px boxes and one gap.
    /// </summary>
    public Rect Trade => new(Cx - 75, Cy - 270, 150, 512);
    // taller than the first layout: the goods cells carry their figures under the icon
    public Rect Own => new(Cx + 130, Cy - 260, 292, 292);
    public Rect Partner => new(Cx + 130, Cy + 62, 292, 256);
    /// <summary>
    /// Tied to the bottom edge of the screen rather than its centre, leaving 5 px below the button.
    /// </summary>
    public Rect Return => new(Cx - 75, height - 45, 150, 40);

    /// <summary>
    /// Moves all four sides inwards by p, so the size shrinks by twice p.
    /// </summary>
    public static Rect Bevel(Rect r, float p) => new(r.X + p, r.Y + p, r.Width - 2 * p, r.Height - 2 * p);

    /// <summary>A window's content rectangle.</summary>
    public Rect Content(Rect window) => Bevel(Bevel(window, padding), 8);

    private static Rect Cell(Rect area, int index, int columns, float size) => Cell(area, index, columns, size, size);

    /// <summary>
    /// Fills row by row. The 12 is a 4-px border on both sides plus the 4-px gap, and the final 4
    /// steps over the box's own border. With four columns and size 50, index 5 is column 1, row 1:
    /// 66 px right and 66 px down from the area's corner.
    /// </summary>
    private static Rect Cell(Rect area, int index, int columns, float width, float height)
        => new(area.X + index % columns * (width + 12) + 4, area.Y + index / columns * (height + 12) + 4, width, height);

    /// <summary>
    /// The grid starts another 8 px inside the content, so the inset from the window's edge is the
    /// padding plus 16.
    /// </summary>
    public Rect ShipyardCell(int i) => Cell(Bevel(Content(Shipyard), 8), i, 4, 50);
    public Rect FleetCell(int i) => Cell(Bevel(Content(Fleet), 8), i, 4, 50);

    /// <summary>Cell <paramref name="i"/> of a town window's surplus (or demand) list: 50 × 66, the icon over the figures.</summary>
    public Rect GoodsCell(Rect window, bool surplus, int i)
    {
        // Each list is given room for one row, so i should stay below 4; a surplus index of 4
        // would fall 78 px lower, over the demand list's title.
        var r = Bevel(Content(window), 8);
        // the title, a row of 74 (the cell and its border) and 2 between the lists, the second title
        var area = new Rect(r.X, r.Y + (surplus ? 30 : 30 + 76 + 30), r.Width, 0);
        // The area's zero height does no harm because Cell reads only its position.
        return Cell(area, i, 4, 50, 66);
    }

    /// <summary>Where a goods cell's icon is drawn: 36 × 36, centred at the cell's top.</summary>
    public static Rect GoodsIcon(Rect cell) => new(cell.X + 7, cell.Y + 1, 36, 36);

    /// <summary>
    /// Stacks three sections, each a 30-px title over a square as wide as the interior. With a
    /// padding of 7 the square is 120, so section 2 has its grid 2 × 150 + 30 = 330 px below the
    /// interior's top. Only one 8-px inset applies here, unlike the other windows.
    /// </summary>
    private Rect TradeSection(int section)
    {
        var r = Bevel(Bevel(Trade, padding), 8);
        return new Rect(r.X, r.Y + section * (30 + r.Width) + 30, r.Width, r.Width);
    }

    public Rect ImportCell(int i) => Cell(TradeSection(0), i, 2, 50);
    public Rect CapacityCell(int i) => Cell(TradeSection(1), i, 2, 50);
    public Rect ExportCell(int i) => Cell(TradeSection(2), i, 2, 50);

    /// <summary>
    /// Takes the lowest 40 px of the own window's content, over its full width.
    /// </summary>
    public Rect EstablishButton
    {
        get
        {
            var c = Content(Own);
            return new Rect(c.X, c.Y + c.Height - 40, c.Width, 40);
        }
    }

    /// <summary>
    /// Both browsing buttons straddle the partner window's top edge, 18 px above it and 22 below,
    /// and keep 20 px from its sides.
    /// </summary>
    public Rect PreviousButton => new(Partner.X + 20, Partner.Y - 18, 40, 40);
    public Rect NextButton => new(Partner.X + Partner.Width - 60, Partner.Y - 18, 40, 40);
}

public sealed class TownWindowTests : IDisposable
{
    /// <summary>
    /// Indexes into the goods list and into a town's resources, so they must match the order in
    /// which the constructor adds the goods.
    /// </summary>
    private const int Wheat = 0, Food = 1, Wood = 2, Coal = 3, Iron = 5;

    /// <summary>
    /// A field initialiser runs before the constructor body, so the host exists before the first
    /// scene object is made.
    /// </summary>
    private readonly HeadlessHost mHost = new() { FrameTime = 0.05f };
    private readonly Config mConfig;
    private readonly TownResources mGoods;
    private readonly AvailableShips mFleet;
    private readonly AvailableShips.Template mSloop, mGalleon;
    private readonly TradeRouteCreator mCreator;
    // A–B and A–C; D has no route
    private readonly Town mA, mB, mC, mD;
    private readonly TradeRoute mAB, mAC;
    private readonly TownWindowLayout mLayout;

    public TownWindowTests()
    {
        mConfig = MakeConfig(c => c.showWelcome = false);
        mGoods = new SceneObject("Goods").AddComponent<TownResources>();
        foreach (var name in new[] { "Wheat", "Food", "Wood", "Coal", "Ore", "Iron", "Tools" })
            mGoods.list.Add(new TownResource { name = name, description = name + " for sale", icon = new Texture2D(50, 50, name) });
        new SceneObject("Icons").AddComponent<Icons>();
        new SceneObject("Tooltip").AddComponent<Tooltip>();
        mCreator = new SceneObject("Creator").AddComponent<TradeRouteCreator>();

        mFleet = new SceneObject("Shipyard").AddComponent<AvailableShips>();
        // The price of 600 lies within the starting gold of 10000 that later tests rely on, while
        // the galleon's 20000 lies beyond it. The galleon has no prefab, so use the sloop for
        // ships that must sail.
        mSloop = new AvailableShips.Template { name = "Sloop", icon = new Texture2D(50, 50, "sloop"), prefab = ShipObject(), price = 600, speed = 50, acceleration = 10, cargo = 30 };
        mGalleon = new AvailableShips.Template { name = "Galleon", icon = new Texture2D(50, 50, "galleon"), price = 20000, cargo = 240 };
        mFleet.prefabs.AddRange([mSloop, mGalleon]);

        // wheat: A's surplus that B consumes; food: both produce; wood: B neither; coal: B's surplus that A consumes
        mA = MakeTown("Ashport", new Vector3(0, 0, 0), wheat: 10, food: 5, wood: 3, coal: -6, iron: -2);
        // Cells follow the goods order. B's surplus therefore puts food in cell 0 and coal in cell
        // 1, while A's demands put coal in cell 0 and iron in cell 1.
        mB = MakeTown("Brill", new Vector3(0, 0, 100), wheat: -8, food: 4, coal: 7, ore: -3);
        mC = MakeTown("Cobb", new Vector3(100, 0, 0), wheat: -5, tools: 6);
        mD = MakeTown("Dunlin", new Vector3(-100, 0, 0), wheat: 9, iron: -4);
        // A–B is connected before A–C, and the tests expect A's window to select it first.
        mAB = MakeRoute(mA, mB);
        mAC = MakeRoute(mA, mC);
        // Needs the configuration made above, since its padding shifts the content of the windows.
        mLayout = new TownWindowLayout(GameScreen.Width, GameScreen.Height, mConfig.windowPadding);
        mHost.Step(); // first frames: towns build their goods and register their windows
    }

    public void Dispose()
    {
        mHost.Dispose();
    }

    private static void ResetStatics()
    {
    }

    private static SceneObject ShipObject()
    {
        var t = SceneObject.CreateTemplate("Sloop");
        t.AddComponent<BoxCollider>();
        return t;
    }

    /// <summary>
    /// A positive amount is produced, a negative one consumed, and zero leaves the good out of both
    /// lists. The amounts must be set before the first frame, when the town builds its goods from
    /// them.
    /// </summary>
    private static Town MakeTown(string name, Vector3 at, int wheat = 0, int food = 0, int wood = 0, int coal = 0, int ore = 0, int iron = 0, int tools = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var t = o.AddComponent<Town>();
        (t.wheat, t.food, t.wood, t.coal, t.ore, t.iron, t.tools) = (wheat, food, wood, coal, ore, iron, tools);
        t.mNextUpdate = float.MaxValue; // no economy ticks: the stocks stay as the tests set them
        return t;
    }

    private static TradeRoute MakeRoute(Town a, Town b)
    {
        var r = new SceneObject("route").AddComponent<TradeRoute>();
        r.Connect(a);
        r.Connect(b);
        return r;
    }

    /// <summary>Opens a town's window and lets it fade in.</summary>
    private void Open(Town town)
    {
        // Setting showInfo only gives the direction of the fade; the opacity itself moves during
        // the frames. Forty frames of 0.05 s make 2 s, enough for colours to be compared with
        // their full values.
        town.showInfo = true;
        mHost.Steps(40);
    }

    private void Press(Rect at)
    {
        // The pointer gets a frame of its own before the button goes down, so the press is handled
        // at the new position. The button stays held until a test releases it.
        mHost.MovePointerGui(at.Center.X, at.Center.Y);
        mHost.Step();
        mHost.PressButton();
        mHost.Step();
    }

    private void ReleaseOver(Rect at)
    {
        // Moves with the button still held, then releases in a later frame, so the drop is judged
        // at the target and not where the drag began.
        mHost.MovePointerGui(at.Center.X, at.Center.Y);
        mHost.Step();
        mHost.ReleaseButton();
        mHost.Step();
    }

    private void Drag(Rect from, Rect to)
    {
        Press(from);
        ReleaseOver(to);
    }

    private void Click(Rect at)
    {
        // Releases without moving the pointer, so press and release meet the same button.
        Press(at);
        mHost.ReleaseButton();
        mHost.Step();
    }

    private AvailableShips.Owned Buy()
    {
        // Puts the ship straight into the fleet without charging gold, so tests that use it still
        // start from the configured amount.
        var ship = new AvailableShips.Owned { prefab = mSloop };
        mFleet.list.Add(ship);
        return ship;
    }

    /// <summary>
    /// Reads the four drag fields as one value, so a comparison also proves that the other kinds of
    /// drag are unset. Nothing dragged is −1 and three nulls; a good sets both its index and its
    /// town.
    /// </summary>
    private static (int Good, Town? Town, AvailableShips.Template? Template, AvailableShips.Owned? Ship) DragState
        => (Town.mDragResource, Town.mDragTown, Town.mDragPrefab, Town.mDragShip);

    // ---------------------------------------------------------------------------------------------- sources

    public static TheoryData<string> Sources =>
    [
        "own surplus the partner consumes", "own surplus the partner also produces", "own surplus the partner ignores",
        "own demand", "partner surplus the own town consumes", "surplus at a town without routes",
        "affordable template", "template beyond the gold", "free ship", "ship on the route", "own export", "partner export",
    ];

    /// <summary>
    /// Rows are named by strings because the cells, towns and ships they stand for belong to the
    /// test instance and do not exist when the static data is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void A_press_picks_up_only_what_may_be_dragged(string source)
    {
        var window = mA;
        var ship = Buy();
        if (source == "ship on the route") mAB.AssignShip(ship);
        // Both exports are set for every row, so the first row also shows that a surplus already
        // being exported can still be picked up.
        mAB.SetExportedResource(mA, Wheat);
        mAB.SetExportedResource(mB, Coal);

        (Rect, (int, Town?, AvailableShips.Template?, AvailableShips.Owned?)) row = source switch
        {
            "own surplus the partner consumes" => (mLayout.GoodsCell(mLayout.Own, true, 0), (Wheat, mA, null, null)),
            "own surplus the partner also produces" => (mLayout.GoodsCell(mLayout.Own, true, 1), (-1, null, null, null)),
            "own surplus the partner ignores" => (mLayout.GoodsCell(mLayout.Own, true, 2), (-1, null, null, null)),
            "own demand" => (mLayout.GoodsCell(mLayout.Own, false, 0), (-1, null, null, null)),
            "partner surplus the own town consumes" => (mLayout.GoodsCell(mLayout.Partner, true, 1), (Coal, mB, null, null)),
            "surplus at a town without routes" => (mLayout.GoodsCell(mLayout.Own, true, 0), (-1, null, null, null)),
            "affordable template" => (mLayout.ShipyardCell(0), (-1, null, mSloop, null)),
            "template beyond the gold" => (mLayout.ShipyardCell(1), (-1, null, null, null)),
            "free ship" => (mLayout.FleetCell(0), (-1, null, null, ship)),
            "ship on the route" => (mLayout.CapacityCell(0), (-1, null, null, ship)),
            "own export" => (mLayout.ExportCell(0), (Wheat, mA, null, null)),
            "partner export" => (mLayout.ImportCell(0), (Coal, mB, null, null)),
            _ => throw new ArgumentException(source),
        };
        var (cell, expected) = row;
        // D has wheat in the same cell as A but no partner to sell it to, so the same press must
        // pick up nothing.
        if (source == "surplus at a town without routes") window = mD;
        Open(window);

        Press(cell);
        Assert.Equal(expected, DragState);
        // the release over the cell it came from takes nothing and ends the drag
        ReleaseOver(cell);
        Assert.Equal((-1, null, null, null), DragState);
    }

    [Fact]
    public void The_dragged_item_follows_the_pointer_and_dims_its_own_cell()
    {
        Open(mA);
        var wheat = mGoods.list[Wheat].icon!;
        Press(mLayout.GoodsCell(mLayout.Own, true, 0));
        mHost.MovePointerGui(300, 650);
        mHost.Step();

        // Matches by texture, which also finds the wheat icon among the partner's demands; the
        // rectangles below tell the copies apart.
        var quads = Commands(GuiCommandKind.Quad).Where(c => c.Texture == wheat).ToList();
        // The dragged icon is 50 × 50 and centred on the pointer: 300 − 25 = 275 and 650 − 25 =
        // 625.
        Assert.Contains(quads, q => q.Rect == new Rect(275, 625, 50, 50));
        var inCell = quads.Single(q => q.Rect == TownWindowLayout.GoodsIcon(mLayout.GoodsCell(mLayout.Own, true, 0)));
        Assert.Equal(0.5f, inCell.Color.A, 2);
    }

    // ---------------------------------------------------------------------------------------------- targets

    private Town? Exporter(int good) => mAB.GetExportedResourceOwner(good);

    public static TheoryData<string> Goods =>
    [
        "own surplus on the partner window", "own surplus on the trade panel", "own surplus on the own window",
        "own export on the own window", "own export on the trade panel", "own export on the partner window",
        "partner surplus on the own window", "partner export on the partner window", "partner export on the own window",
        "own surplus on empty screen",
    ];

    /// <summary>
    /// A drop on the other town's window, or on the trade panel, makes the good's producer its
    /// exporter. A drop on the producer's own window withdraws the export if there is one. A drop
    /// on empty screen changes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Goods))]
    public void Dropping_a_good_sets_who_exports_it(string drop)
    {
        // At 1280 × 720 this lies between the trade panel, which ends at y 602, and the return
        // button, which starts at y 675.
        var empty = new Rect(600, 640, 10, 10);
        Rect ownWheat = mLayout.GoodsCell(mLayout.Own, true, 0), partnerCoal = mLayout.GoodsCell(mLayout.Partner, true, 1);
        (Rect, Rect, int, Town?, Town?) c = drop switch
        {
            "own surplus on the partner window" => (ownWheat, mLayout.Partner, Wheat, null, mA),
            "own surplus on the trade panel" => (ownWheat, mLayout.Trade, Wheat, null, mA),
            "own surplus on the own window" => (ownWheat, mLayout.Own, Wheat, null, null),
            "own export on the own window" => (mLayout.ExportCell(0), mLayout.Own, Wheat, mA, null),
            "own export on the trade panel" => (mLayout.ExportCell(0), mLayout.Trade, Wheat, mA, mA),
            "own export on the partner window" => (mLayout.ExportCell(0), mLayout.Partner, Wheat, mA, mA),
            "partner surplus on the own window" => (partnerCoal, mLayout.Own, Coal, null, mB),
            "partner export on the partner window" => (mLayout.ImportCell(0), mLayout.Partner, Coal, mB, null),
            "partner export on the own window" => (mLayout.ImportCell(0), mLayout.Own, Coal, mB, mB),
            "own surplus on empty screen" => (ownWheat, empty, Wheat, null, null),
            _ => throw new ArgumentException(drop),
        };
        var (from, to, good, exporterBefore, exporterAfter) = c;
        // Set before the window opens, so the export already fills its cell in the trade panel
        // when the drag starts there.
        if (exporterBefore is not null) mAB.SetExportedResource(exporterBefore, good);
        Open(mA);

        Drag(from, to);

        Assert.Equal(exporterAfter, Exporter(good));
        // Picks the town whose flag is checked: the exporter after the drop, else the one before
        // it, else A. When an export is withdrawn this is the former exporter, whose flag must be
        // cleared.
        var exporting = exporterAfter ?? exporterBefore ?? mA;
        Assert.Equal(exporterAfter is not null, exporting.resources[good].beingTraded);
        Assert.Equal((-1, null, null, null), DragState);
    }

    [Fact]
    public void Buying_is_tested_at_the_pick_up_and_again_at_the_drop()
    {
        Open(mA);
        mConfig.gold = 1000;

        // Cell 3 is empty. The fleet grid as a whole accepts the drop, so the ship need not land
        // in the next free cell.
        Drag(mLayout.ShipyardCell(0), mLayout.FleetCell(3));
        Assert.Equal(400, mConfig.gold);
        var bought = Assert.Single(mFleet.list);
        Assert.Same(mSloop, bought.prefab);
        Assert.Null(bought.tradeRoute);

        // picked up while affordable, but the gold falls below the price before the drop
        mConfig.gold = 600;
        Press(mLayout.ShipyardCell(0));
        Assert.Same(mSloop, Town.mDragPrefab);
        mConfig.gold = 599;
        ReleaseOver(mLayout.FleetCell(3));
        Assert.Equal(599, mConfig.gold);
        // Still the one ship from the first purchase, so the failed drop neither took gold nor
        // added a ship.
        Assert.Single(mFleet.list);
        Assert.Null(Town.mDragPrefab);

        // below the price nothing is picked up, so nothing is bought
        Drag(mLayout.ShipyardCell(0), mLayout.FleetCell(3));
        Assert.Equal(599, mConfig.gold);
        Assert.Single(mFleet.list);
    }

    [Fact]
    public void A_template_dropped_outside_the_fleet_grid_buys_nothing()
    {
        Open(mA);
        // The window stays open between the drops; each Drag ends with a release, so the next one
        // starts with nothing held.
        foreach (var target in new[] { mLayout.Trade, mLayout.Shipyard, mLayout.Own, new Rect(600, 640, 10, 10) })
        {
            Drag(mLayout.ShipyardCell(0), target);
            Assert.Equal(10000, mConfig.gold);
            Assert.Empty(mFleet.list);
        }
    }

    [Fact]
    public void Ships_go_onto_the_route_and_back_into_the_fleet()
    {
        var ship = Buy();
        Open(mA);

        Drag(mLayout.FleetCell(0), mLayout.Trade);
        Assert.Same(mAB, ship.tradeRoute);
        Assert.Equal([ship], mAB.ships);
        // Kept in a local because the ship's own reference may change once it leaves the route,
        // and the object's end is checked afterwards.
        var sailing = ship.asset;
        Assert.True(sailing.IsAlive());

        // from the Ship Capacity list into the fleet: off the route, its ship object gone
        Drag(mLayout.CapacityCell(0), mLayout.FleetCell(5));
        Assert.Null(ship.tradeRoute);
        Assert.Empty(mAB.ships);
        Assert.False(sailing.IsAlive());
        Assert.Equal([ship], mFleet.list);
        // Moving a ship on and off a route costs nothing, and it sails for too few frames here for
        // upkeep to be charged.
        Assert.Equal(10000, mConfig.gold);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Selling_a_ship_refunds_its_full_price(bool onRoute)
    {
        var ship = Buy();
        if (onRoute) mAB.AssignShip(ship);
        var sailing = ship.asset;
        var trade = sailing?.GetComponent<TradeShip>();
        mConfig.gold = 50;
        Open(mA);
        mHost.RunFor(3f);
        // Both figures are read just before the drag because the drag itself takes frames in which
        // upkeep can fall due. If 6 were charged meanwhile, the gold would rise by 594 and not
        // 600. A ship in the fleet has no TradeShip, so its upkeep counts as 0.
        int gold = mConfig.gold, upkeep = trade?.mCurrentUpkeep ?? 0;

        Drag(onRoute ? mLayout.CapacityCell(0) : mLayout.FleetCell(0), mLayout.Shipyard);

        // the upkeep paid while sailing is not given back
        Assert.Equal(gold + 600 - ((trade?.mCurrentUpkeep ?? 0) - upkeep), mConfig.gold);
        Assert.Empty(mFleet.list);
        Assert.Empty(mAB.ships);
        Assert.Null(ship.tradeRoute);
        if (onRoute)
        {
            // Proves that upkeep was really paid in the 3 s of sailing; without it the refund
            // check could pass with nothing to leave out.
            Assert.True(trade!.mCurrentUpkeep > 0);
            Assert.False(sailing.IsAlive());
        }
        Assert.Equal((-1, null, null, null), DragState);
    }

    [Fact]
    public void A_ship_dropped_on_the_fleet_of_a_town_without_routes_only_ends_the_drag()
    {
        var ship = Buy();
        mAB.AssignShip(ship);
        Open(mD);
        // a drag that began in another window, ending on this one
        Press(new Rect(600, 640, 10, 10));
        // Planted by hand because a ship on a route has no cell to press in D's window. The field
        // is static, so D's window sees the drag as its own.
        Town.mDragShip = ship;
        ReleaseOver(mLayout.FleetCell(0));
        Assert.Same(mAB, ship.tradeRoute);
        Assert.Null(Town.mDragShip);
    }

    // ---------------------------------------------------------------------------------------------- figures

    /// <summary>The last (front) copy of a label drawn inside a cell.</summary>
    private static GuiCommand FrontText(Rect cell, string text)
        => Texts(text).Last(c => cell.Overlaps(c.Rect));

    /// <summary>
    /// Colour follows the rounded figure, not the raw stock: 0.4 shows as 0 and stays white
    /// although it is positive. Halves go to the even neighbour, so 2.5 shows as 2.
    /// </summary>
    public static TheoryData<float, string, float, float, float> Stocks => new()
    {
        { 0.4f, "0", 1, 1, 1 },
        { 0.6f, "1", 0, 1, 0 },
        { -0.6f, "-1", 1, 0, 0 },
        { 2.5f, "2", 0, 1, 0 },
        { -2.5f, "-2", 1, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Stocks))]
    public void Stock_figures_are_rounded_and_coloured(float stock, string text, float r, float g, float b)
    {
        mA.resources[Wheat].warehouse = stock;
        Open(mA);
        var front = FrontText(mLayout.GoodsCell(mLayout.Own, true, 0), text);
        AssertNear(new Color(r, g, b, 1), front.Color, 1e-3f);
        // the outline copies are black
        var copies = Texts(text).Where(c => mLayout.GoodsCell(mLayout.Own, true, 0).Overlaps(c.Rect)).ToList();
        // Four outline copies and the coloured one, which is drawn last and so lies on top.
        Assert.Equal(5, copies.Count);
        Assert.All(copies.SkipLast(1), c => AssertNear(new Color(0, 0, 0, 1), c.Color, 1e-3f));
    }

    [Fact]
    public void Rate_and_stock_figures_sit_under_the_icon_rate_first_and_never_over_it()
    {
        // A stock with two digits differs from the rate's text, so the two figures can be found
        // separately in one cell.
        mA.resources[Wheat].warehouse = 12;
        Open(mA);
        var wheat = mLayout.GoodsCell(mLayout.Own, true, 0);
        var coal = mLayout.GoodsCell(mLayout.Own, false, 0);
        var plus = FrontText(wheat, "+10");
        var minus = FrontText(coal, "-6");
        var stock = FrontText(wheat, "12");
        AssertNear(new Color(0, 1, 0, 1), plus.Color, 1e-3f);
        AssertNear(new Color(1, 0, 0, 1), minus.Color, 1e-3f);
        var icon = TownWindowLayout.GoodsIcon(wheat);
        // Takes in the outline copies as well, since they reach a pixel further than the figure
        // itself.
        foreach (var figure in Texts("+10").Concat(Texts("12")).Where(c => wheat.Overlaps(c.Rect)))
            Assert.False(icon.Overlaps(figure.Rect), $"{figure.LineText} at {figure.Rect} over the icon at {icon}");
        // One pixel of overlap is allowed between the lines, and likewise at the cell's lower
        // edge.
        Assert.True(plus.Rect.YMax <= stock.Rect.Y + 1, $"the rate {plus.Rect} above the stock {stock.Rect}");
        Assert.True(stock.Rect.YMax <= wheat.YMax + 1, $"the stock {stock.Rect} inside the cell {wheat}");
        // at least 12 px: nothing in the windows is smaller
        Assert.True(plus.FontSize >= 12 && stock.FontSize >= 12);
        // outlined in black
        AssertNear(new Color(0, 0, 0, 1), Texts("+10").First(c => wheat.Overlaps(c.Rect)).Color, 1e-3f);
    }

    [Fact]
    public void Prices_beyond_the_gold_are_red()
    {
        // Gold equal to the price still counts as enough; one less turns the price red in the next
        // frame.
        mConfig.gold = 600;
        Open(mA);
        AssertNear(Color.White, FrontText(mLayout.ShipyardCell(0), "$600").Color, 1e-3f);
        AssertNear(Color.Red, FrontText(mLayout.ShipyardCell(1), "$20000").Color, 1e-3f);
        mConfig.gold = 599;
        mHost.Step();
        AssertNear(Color.Red, FrontText(mLayout.ShipyardCell(0), "$600").Color, 1e-3f);
        // cargo figures
        Assert.Contains(Texts("30"), c => mLayout.ShipyardCell(0).Overlaps(c.Rect));
    }

    /// <summary>
    /// The first value only names the row in the test output. Demands stay at full opacity although
    /// they cannot be dragged either, so dimming marks unusable surplus and not everything that is
    /// fixed.
    /// </summary>
    public static TheoryData<string, int, float> Opacities => new()
    {
        { "A's wheat, consumed by the partner", Wheat, 1f },
        { "A's food, produced by the partner too", Food, 0.5f },
        { "A's wood, of no use to the partner", Wood, 0.5f },
        { "A's coal, a demand", Coal, 1f },
        { "A's iron, a demand", Iron, 1f },
    };

    [Theory]
    [MemberData(nameof(Opacities))]
    public void Surplus_icons_that_cannot_be_dragged_are_dimmed(string _, int good, float alpha)
    {
        Open(mA);
        // Limited to A's own window because the partner's window can show the same icon; Single
        // fails if the icon is missing or drawn twice.
        var quad = Commands(GuiCommandKind.Quad).Single(c => c.Texture == mGoods.list[good].icon && mLayout.Own.Overlaps(c.Rect));
        Assert.Equal(alpha, quad.Color.A, 2);
    }

    [Fact]
    public void A_town_without_routes_shows_only_its_own_window_the_yard_the_fleet_and_the_return_button()
    {
        Open(mD);
        Assert.NotEmpty(Texts("Dunlin"));
        Assert.NotEmpty(Texts(Town.ShipyardTitle));
        Assert.NotEmpty(Texts(Town.FleetTitle));
        Assert.NotEmpty(Texts(Town.ReturnText));
        Assert.NotEmpty(Texts(Town.NewRouteText));
        Assert.Empty(Texts(Town.TradeTitle));
        Assert.Empty(Texts(Town.ImportsTitle));
        Assert.Empty(Texts("Ashport"));
        // With no partner to consume it, D's surplus is dimmed like any other that cannot be
        // dragged. No partner or trade panel is drawn, so the icon appears once.
        Assert.Equal(0.5f, Commands(GuiCommandKind.Quad).Single(c => c.Texture == mGoods.list[Wheat].icon).Color.A, 2);
    }

    [Fact]
    public void Full_grids_show_the_first_ships_and_goods_only()
    {
        // One ship, and below one good, more than the four cells of a trade section.
        var ships = Enumerable.Range(0, 5).Select(_ => Buy()).ToList();
        foreach (var ship in ships) mAB.AssignShip(ship);
        // Covers indexes 0 to 4 whether or not A has a surplus of them, because only the number of
        // exports matters here.
        for (int good = 0; good < 5; good++) mAB.SetExportedResource(mA, good);
        Open(mA);

        var capacity = Enumerable.Range(0, 4).Select(mLayout.CapacityCell).ToList();
        // Compares positions in drawing order, so this checks the number of icons, the cells they
        // use and their sequence at once.
        Assert.Equal(capacity.Select(c => c.Position), Commands(GuiCommandKind.Quad).Where(c => c.Texture == mSloop.icon && mLayout.Trade.Overlaps(c.Rect)).Select(c => c.Rect.Position));
        var exported = Enumerable.Range(0, 4).Select(mLayout.ExportCell).ToList();
        Assert.Equal(exported.Select(c => c.Position), Commands(GuiCommandKind.Quad)
            .Where(c => mGoods.list.Any(g => g.icon == c.Texture) && mLayout.Trade.Overlaps(c.Rect)).Select(c => c.Rect.Position));
        // The fifth ship is merely not drawn; it stays on the route.
        Assert.Equal(5, mAB.ships.Count);
    }

    [Fact]
    public void Goods_and_ships_without_icons_still_show_their_figures_and_tooltips()
    {
        // The icons are removed before the window first opens, so no frame with them is drawn.
        mGoods.list[Wheat].icon = null;
        mSloop.icon = null;
        mA.resources[Wheat].warehouse = 3;
        var cell = mLayout.GoodsCell(mLayout.Own, true, 0);
        Open(mA);
        mHost.MovePointerGui(cell.Center.X, cell.Center.Y);
        mHost.RunFor(1.5f);

        Assert.Contains(Texts("3"), c => cell.Overlaps(c.Rect));
        Assert.Contains(Texts("+10"), c => cell.Overlaps(c.Rect));
        Assert.NotEmpty(Texts("Wheat for sale"));
        Assert.Contains(Texts("$600"), c => mLayout.ShipyardCell(0).Overlaps(c.Rect));
        // and the template without an icon can still be bought
        Drag(mLayout.ShipyardCell(0), mLayout.FleetCell(0));
        Assert.Single(mFleet.list);
    }

    // ---------------------------------------------------------------------------------------------- fading

    private float AlphaAfterFrame(Town town, bool moveThePointer)
    {
        // The frame count makes the position new on every call; an unchanged position might not
        // produce the extra pass that the caller counts on.
        if (moveThePointer) mHost.MovePointerGui(5 + GameTime.FrameCount, 5);
        mHost.Step(0.1f);
        return town.mAlpha;
    }

    [Fact]
    public void The_window_fades_once_per_gui_pass_faster_in_than_out()
    {
        // Two passes leave 0.6 × 0.6 = 0.36 of the gap, an alpha of 0.64. The next frame has
        // three, leaving 0.36 × 0.216 ≈ 0.078, an alpha of about 0.922.
        mA.showInfo = true;
        // no input: a layout and a repaint pass, each closing 0.4 of the gap at 0.1 s
        Assert.Equal(1 - 0.6f * 0.6f, AlphaAfterFrame(mA, false), 4);
        // a pointer move adds a pass
        Assert.Equal(1 - 0.6f * 0.6f * 0.6f * 0.6f * 0.6f, AlphaAfterFrame(mA, true), 4);
        // An open window also stops the strategic camera from taking input.
        Assert.False(StrategicCamera.allowInput);

        mA.showInfo = false;
        // Fading out closes 0.2 of the gap in a pass, so two passes multiply the alpha by 0.64,
        // from about 0.922 to 0.590.
        float a = mA.mAlpha;
        Assert.Equal(a * 0.8f * 0.8f, AlphaAfterFrame(mA, false), 4);
        // still answering input while it fades out
        Press(mLayout.ShipyardCell(0));
        Assert.Same(mSloop, Town.mDragPrefab);
        mHost.ReleaseButton();
        mHost.Step();
    }

    [Fact]
    public void A_closed_window_draws_nothing_and_takes_no_input()
    {
        Open(mA);
        mA.showInfo = false;
        // The alpha shrinks by a share of itself and so only nears zero. Six seconds bring it
        // under HiddenAlpha, the level at which drawing and input are expected to stop.
        mHost.RunFor(6f);
        Assert.True(mA.mAlpha <= Town.HiddenAlpha);
        Assert.Empty(Texts(Town.ShipyardTitle));
        Press(mLayout.ShipyardCell(0));
        Assert.Null(Town.mDragPrefab);
        mHost.ReleaseButton();
        mHost.Step();
    }

    // ---------------------------------------------------------------------------------------------- buttons and routes

    [Fact]
    public void Two_routes_can_be_browsed_both_ways_and_the_choice_survives_closing()
    {
        Open(mA);
        Assert.Same(mAB, mA.mSelectedRoute);
        Assert.NotEmpty(Texts("<<"));

        Click(mLayout.NextButton);
        Assert.Same(mAC, mA.mSelectedRoute);
        Assert.NotEmpty(Texts("Cobb"));
        // Browsing wraps at both ends: next from the last route returns to the first, and previous
        // from the first goes to the last.
        Click(mLayout.NextButton);
        Assert.Same(mAB, mA.mSelectedRoute);
        Click(mLayout.PreviousButton);
        Assert.Same(mAC, mA.mSelectedRoute);

        Click(mLayout.Return);
        Assert.False(mA.showInfo);
        // Lets the window fade out fully, so the reopening starts from a hidden window and not
        // from one still on screen.
        mHost.RunFor(6f);
        Open(mA);
        Assert.Same(mAC, mA.mSelectedRoute);
    }

    [Fact]
    public void One_route_has_no_browsing_buttons()
    {
        Open(mB);
        Assert.Same(mAB, mB.mSelectedRoute);
        Assert.NotEmpty(Texts("Ashport"));
        Assert.Empty(Texts("<<"));
        Assert.Empty(Texts(">>"));
    }

    [Fact]
    public void A_selected_route_that_no_longer_touches_the_town_is_replaced()
    {
        // A fresh route with no towns connected, so A cannot find itself on it and must fall back
        // to one of its own.
        mA.mSelectedRoute = new SceneObject("elsewhere").AddComponent<TradeRoute>();
        Open(mA);
        Assert.Same(mAB, mA.mSelectedRoute);
    }

    [Fact]
    public void Establishing_a_route_closes_the_window_and_starts_drawing_from_the_town()
    {
        Open(mA);
        Click(mLayout.EstablishButton);
        Assert.False(mA.showInfo);
        Assert.True(mCreator.isActive);
        // The click must both activate the creator and hand it A as the first end of the new
        // route.
        Assert.Same(mA, mCreator.route!.town0);
    }

    [Fact]
    public void Closing_keeps_a_ship_on_its_way()
    {
        var ship = Buy();
        Open(mA);
        Drag(mLayout.FleetCell(0), mLayout.Trade);
        Click(mLayout.Return);
        // Long enough for the window to disappear, so the check covers the time after closing as
        // well as the click.
        mHost.RunFor(5f);
        Assert.Same(mAB, ship.tradeRoute);
        Assert.True(ship.asset.IsAlive());
    }

    [Fact]
    public void A_goods_tooltip_shows_the_name_and_description_after_a_rest()
    {
        Open(mA);
        // The second demand cell is iron, because coal comes before it in the goods order.
        var cell = mLayout.GoodsCell(mLayout.Own, false, 1);
        mHost.MovePointerGui(cell.Center.X, cell.Center.Y);
        mHost.RunFor(1.5f);
        Assert.NotEmpty(Texts("Iron"));
        Assert.NotEmpty(Texts("Iron for sale"));
    }
}
