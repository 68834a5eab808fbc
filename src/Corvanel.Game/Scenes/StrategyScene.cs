using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Geometry;
using Corvanel.Game.Naval;
using Corvanel.Game.Scenes.Art;
using Corvanel.Game.Scenes.Naval;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Scenes;

/// <summary>
/// The trade-strategy map: seven islands in a 300 × 300 sea, ten harbour towns with their production and demand,
/// the goods and fleet catalogues, the cameras, the sun and the player's ship (no routes: the player draws them); the sun,
/// the sea and the main camera come from the shared stage.
/// </summary>
public static class StrategyScene
{
    public const string Name = "Strategy";

    // ================================================================================================ goods
    internal static readonly (string Name, string Description)[] Goods =
    [
        ("Wheat", "Grain from the farms, wanted by bakers and mills."),
        ("Food", "Bread, salted fish and cheese for hungry towns."),
        ("Wood", "Timber for houses, ships and charcoal kilns."),
        ("Coal", "Black fuel for forges and foundries."),
        ("Ore", "Rust-flecked rock dug from the hills."),
        ("Iron", "Ingots smelted from ore; the smiths' raw stuff."),
        ("Tools", "Hammers, saws and ploughshares for every trade."),
    ];

    // ================================================================================================ rates
    // Per town and good: a positive rate produces (surplus), a negative rate consumes (demand), 0 neither.
    // Goods:                                   wheat food wood coal  ore iron tools
    internal static readonly TownLayout[] Towns =
    [
        new("Ashcombe",      0,  95f, 6, 11, [  40,   0,  24,   0,   0, -20, -28]),
        new("Fairhythe",     0, 175f, 5, 12, [  20,  36,   0, -24,   0,   0, -20]),
        new("Gullrock",      1, 200f, 6, 13, [ -20, -30,   0,  28,  36,   0,   0]),
        new("Harrowgate",    1, 105f, 5, 14, [   0, -24,  40,   0,  20, -20, -16]),
        new("Corvel Haven",  2, 255f, 7, 15, [ -16,  16, -24,   0,   0, -28,  32]),
        new("Dunmarrow",     3, 265f, 6, 16, [   0, -20,   0,  20, -32,  36,   0]),
        new("Eldersound",    3, 200f, 5, 17, [ -24,   0, -16, -24,   0,  16,  24]),
        new("Islemoor",      4,  60f, 6, 18, [  32,  28,  16,   0,   0, -16, -24]),
        new("Kestrel Bay",   5, 320f, 5, 19, [ -16, -28, -20,  40,  24,   0,   0]),
        new("Brinehold",     6, 250f, 5, 20, [   0,   0,   0, -20, -28,  28,  16]),
    ];

    /// <summary>Harbour flag colours, one picked per town.</summary>
    private static readonly string[] TownFlags = ["#b8322a", "#2a4fb8", "#e0b43a", "#2f8a4a", "#7a2f8a", "#e07a2a", "#f2ead6"];

    /// <summary>A town: its island, the compass bearing of its harbour from the island's centre, houses, seed, rates.</summary>
    internal sealed record TownLayout(string Name, int Island, float Bearing, int Houses, int Seed, int[] Rates);

    // ================================================================================================ map
    internal static readonly IslandLayout[] Islands =
    [
        new("Westreach",   new(-92, 38),  new(40, 30), 20f, 5.5f, 101),
        new("Northfell",   new(8, 104),   new(36, 22), -8f, 6.5f, 102),
        new("Haven Isle",  new(-10, 8),   new(17, 13), 35f, 3.5f, 103),
        new("Eastmarch",   new(98, 52),   new(26, 38), 10f, 7f,   104),
        new("Moorholm",    new(-82, -78), new(30, 24), -25f, 4.5f, 105),
        new("Kestrel Isle", new(22, -92), new(34, 22), 5f, 5f,   106),
        new("Brine Rock",  new(112, -58), new(20, 24), 40f, 6f,   107),
    ];

    /// <summary>The sea the towns lie in (x and z from −150 to 150); the water plane reaches beyond it to the horizon.</summary>
    public const float MapSize = 300f;
    private const float SeaSize = 1400f;
    /// <summary>Coast colliders cover water shallower than this, in boxes of this grid size.</summary>
    internal const float CoastDepth = 1f, CoastCell = 3f;
    private const float CoastColliderTop = 2f, CoastColliderHeight = 4f;

    // ================================================================================================ fleet
    // Upkeep is a hundredth of the price per second; top speed is speed / 10 units per second.
    internal static readonly ShipLayout[] Ships =
    [
        new("Sloop", "A nimble one-master. Cheap to keep, small hold.",
            new ShipRig(1, 1, 0.62f, true, false, "#b8322a"), 3.0f, Price: 700, Strength: 10, Speed: 48, Acceleration: 14, Cargo: 30),
        new("Brig", "Two masts and a fair turn of speed for mid-sized cargoes.",
            new ShipRig(2, 2, 0.76f, false, false, "#b8322a"), 4.2f, Price: 1200, Strength: 25, Speed: 56, Acceleration: 10, Cargo: 70),
        new("Fluyt", "A roomy merchantman: slow, but her hold swallows a harbour.",
            new ShipRig(3, 2, 0.88f, false, true, "#b8322a"), 6.0f, Price: 1450, Strength: 30, Speed: 48, Acceleration: 8, Cargo: 160),
        new("Galleon", "The queen of the trade lanes. Ruinous on a poor route.",
            new ShipRig(3, 3, 1.0f, false, true, "#b8322a"), 6.6f, Price: 1900, Strength: 60, Speed: 58, Acceleration: 7, Cargo: 280),
    ];

    /// <summary>A ship template: display data, icon rig, model length and the figures the trade uses.</summary>
    internal sealed record ShipLayout(string Name, string Description, ShipRig Rig, float Length, int Price, int Strength, int Speed, int Acceleration, int Cargo);

    internal static readonly Vector3 SunAngles = new(50f, -35f, 0f);

    // ================================================================================================ view
    // Zoom 0 is close over a quay (town names show within 60 units), 1 the whole map; the view starts at 0.5.
    private static readonly (float Zoom, float Value)[] ZoomPitch = [(0f, 30f), (0.5f, 46f), (1f, 66f)];
    private static readonly (float Zoom, float Value)[] ZoomDistance = [(0f, 26f), (0.5f, 58f), (0.8f, 160f), (1f, 330f)];
    private static readonly Vector3 ViewStart = new(-40f, 2f, 0f);
    private const float ViewYaw = 0f;

    /// <summary>Open water kept round the islands within the map's extent.</summary>
    private const float MapMargin = 15f;

    // ================================================================================================ build

    /// <summary>The islands' reach plus a margin of open water, within the map's square: where the view and route points may go.</summary>
    internal static (Vector2 Min, Vector2 Max) MapExtent()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var island in Islands)
        {
            float reach = MathF.Max(island.Radii.X, island.Radii.Y) + MapMargin;
            min = Vector2.Min(min, island.Centre - new Vector2(reach));
            max = Vector2.Max(max, island.Centre + new Vector2(reach));
        }
        var half = new Vector2(MapSize * 0.5f);
        return (Vector2.Max(min, -half), Vector2.Min(max, half));
    }

    /// <summary>Builds the scene's objects (the build list's step for this scene).</summary>
    public static void Build()
    {
        GameLayers.Register();
        var art = StrategyArt.Create(Ships.Select(s => s.Rig).ToArray());
        var config = BuildConfiguration(art);
        (config.mapMin, config.mapMax) = MapExtent();
        SetUpLight();
        BuildSea(art);
        var terrain = Islands.Select(s => new IslandTerrain(s)).ToArray();
        for (int i = 0; i < terrain.Length; i++) BuildIsland(terrain[i], TownSites(i, terrain[i]));
        BuildGoodsCatalogue(art);
        BuildOverlays(art);
        BuildFleetCatalogue(art);
        var towns = Towns.Select(t => BuildTown(t, terrain[t.Island])).ToArray();
        BuildMainCamera(BuildStrategyView());
        config.playerShip = NavalScene.Build(towns, MapSize * 0.5f);
    }

    // ================================================================================================ look
    // Text sizes in pixels; each style's hover colour is the colour of its shadow.
    private const int HeaderSize = 18, DescSize = 14, InfoSize = 14, LabelSize = 14, ButtonSize = 15, TownNameSize = 16;
    private static readonly Color Ink = Color.FromHex("#3b2414");
    private static readonly Color DarkShadow = Color.FromHex("#1a0f07");

    private static Config BuildConfiguration(StrategyArt art)
    {
        var o = new SceneObject("Configuration");
        var config = o.AddComponent<Config>();
        config.skin = BuildSkin(art);
        config.townNameFont = Font(TownNameSize);
        config.townNameBackground = art.Blob;
        config.windowBackground = art.Parchment;
        config.windowBorder = art.Frame;
        config.windowPadding = UiTextures.FrameBorder;
        config.headerStyle = new GuiStyle("header")
        {
            Font = Font(HeaderSize), FontSize = HeaderSize, Alignment = TextAlignment.MiddleCenter,
            Normal = { TextColor = Color.White }, Hover = { TextColor = DarkShadow },
        };
        // figures in a cell: prices and production at the upper left, stock and cargo at the lower right
        config.descStyle = new GuiStyle("desc")
        {
            Font = Font(DescSize), FontSize = DescSize, Alignment = TextAlignment.UpperLeft, WordWrap = true,
            Padding = new GuiOffsets(2, 2, 1, 1),
            Normal = { TextColor = Color.FromHex("#f4ead2") }, Hover = { TextColor = DarkShadow },
        };
        config.infoStyle = new GuiStyle("info")
        {
            Font = Font(InfoSize), FontSize = InfoSize, Alignment = TextAlignment.LowerRight,
            Padding = new GuiOffsets(2, 3, 1, 1),
            Normal = { TextColor = Color.White }, Hover = { TextColor = Color.Black },
        };
        return config;
    }

    /// <summary>Window labels in ink on the parchment, wooden buttons that lighten under the pointer, recessed cells.</summary>
    private static GuiSkin BuildSkin(StrategyArt art)
    {
        var skin = GuiSkin.CreateDefault(Font(LabelSize));
        skin.Name = "Strategy Skin";
        skin.Label.Font = Font(LabelSize);
        skin.Label.FontSize = LabelSize;
        skin.Label.Normal.TextColor = Ink;
        skin.Label.Hover.TextColor = new Color(1f, 0.97f, 0.88f, 0.55f);
        skin.Button.Font = Font(ButtonSize);
        skin.Button.FontSize = ButtonSize;
        skin.Button.Normal.Background = art.Button;
        skin.Button.Hover.Background = art.ButtonHover;
        skin.Button.Normal.TextColor = Color.White;
        skin.Button.Hover.TextColor = Color.FromHex("#fff2c8");
        skin.Button.Border.SetAll(UiTextures.FrameBorder);
        skin.Button.Alignment = TextAlignment.MiddleCenter;
        skin.Box.Normal.Background = art.Cell;
        skin.Box.Border.SetAll(4);
        return skin;
    }

    /// <summary>The game's TTF at one pixel size (the font option of the command line, else the system's sans).</summary>
    private static GuiFont Font(int size) => GuiFont.Resolve(GameEngine.Current.Settings.FontPath, size);

    private static void SetUpLight()
    {
        SeaStage.Daylight(220f, 900f, "#7fa9bf", "#4f86b8");
        SeaStage.Sun(SunAngles, new Color(1f, 0.94f, 0.82f));
    }

    private static void BuildSea(StrategyArt art)
    {
        // one ripple tile every 14 units, anchored to the world while the plane follows the camera; the shader
        // animates the ripple from the texture's two fields
        var material = new Material(Shader.Water, "Sea") { MainTexture = art.Sea.Texture, TextureScale = new Vector2(1f / 14f) };
        material.SetFloat(Material.RippleProperty, 1f);
        var sea = SeaStage.Sea(SeaSize, 8, material, Layers.Water, "Sea");
        sea.SceneObject.AddComponent<RepositionWater>();
    }

    /// <summary>Where the towns of an island stand (centre of the houses), so the woods leave room for them.</summary>
    private static List<Vector2> TownSites(int island, IslandTerrain terrain)
    {
        var sites = new List<Vector2>();
        foreach (var t in Towns)
        {
            if (t.Island != island) continue;
            var (coast, outward) = terrain.CoastAt(t.Bearing);
            sites.Add(coast - outward * 7f);
        }
        return sites;
    }

    /// <summary>Islands with towns: woods kept 17 units from them; coast colliders routes may not cross.</summary>
    private static readonly IslandStyle IslandLook = new(17f, 14f, CoastCell, CoastDepth, CoastColliderTop, CoastColliderHeight);

    private static void BuildIsland(IslandTerrain terrain, List<Vector2> townSites) => IslandBuilder.Build(terrain, IslandLook, townSites);

    /// <summary>The tooltip, the windows' shared icons, and the route creator with its arrow on the water.</summary>
    private static void BuildOverlays(StrategyArt art)
    {
        var o = new SceneObject("Overlays");
        o.AddComponent<Tooltip>();
        o.AddComponent<Icons>().arrowRight = art.ArrowRight;
        o.AddComponent<StrategyHud>();
        o.AddComponent<Ledger>();

        var creator = new SceneObject("Route Creator");
        var projector = creator.AddComponent<TextureProjector>();
        projector.OrthographicSize = RouteArrowHalfWidth;
        projector.Material = new Material(Shader.UnlitTransparent, "Route Arrow") { Color = Color.White.WithAlpha(0f), MainTexture = art.RouteArrow };
        projector.Enabled = false;
        creator.AddComponent<ArrowProjector>().Enabled = false;
        creator.AddComponent<TradeRouteCreator>().pathTexture = art.Ribbon;
    }

    /// <summary>Half the width of the route creator's arrow on the water.</summary>
    private const float RouteArrowHalfWidth = 1.8f;

    private static void BuildGoodsCatalogue(StrategyArt art)
    {
        var o = new SceneObject("Goods");
        var catalogue = o.AddComponent<TownResources>();
        for (int i = 0; i < Goods.Length; i++)
            catalogue.list.Add(new TownResource { name = Goods[i].Name, description = Goods[i].Description, icon = art.Goods[i] });
    }

    private static void BuildFleetCatalogue(StrategyArt art)
    {
        var o = new SceneObject("Shipyard");
        var fleet = o.AddComponent<AvailableShips>();
        for (int i = 0; i < Ships.Length; i++)
        {
            var s = Ships[i];
            fleet.prefabs.Add(new AvailableShips.Template
            {
                name = s.Name,
                description = s.Description,
                icon = art.Ships[i],
                prefab = BuildShipTemplate(s),
                price = s.Price,
                strength = s.Strength,
                speed = s.Speed,
                acceleration = s.Acceleration,
                cargo = s.Cargo,
            });
        }
    }

    /// <summary>The sailing ship cloned onto a route: an inactive template outside the scene.</summary>
    private static SceneObject BuildShipTemplate(ShipLayout s)
    {
        var t = SceneObject.CreateTemplate(s.Name);
        t.Layer = GameLayers.Ship;
        ShipModel.Create(t.Transform, s.Length);
        AddShipColliders(t, s.Length);
        NavalScene.AddTradeWake(t, s.Length);
        return t;
    }

    /// <summary>A box round the hull and one round the masts and sails, on the ship layer.</summary>
    private static void AddShipColliders(SceneObject ship, float length)
    {
        var hull = ship.AddComponent<BoxCollider>();
        hull.Center = new Vector3(0f, 0.04f * length, 0f);
        hull.Size = new Vector3(0.32f * length, 0.3f * length, length);
        var rig = SceneObject.CreateChild(ship.Transform, "Masts");
        rig.Layer = GameLayers.Ship;
        var masts = rig.AddComponent<BoxCollider>();
        masts.Center = new Vector3(0f, 0.62f * length, 0f);
        masts.Size = new Vector3(0.5f * length, 0.85f * length, 0.75f * length);
    }

    private static Town BuildTown(TownLayout spec, IslandTerrain island)
    {
        var (coast, outward) = island.CoastAt(spec.Bearing);
        var right = new Vector2(outward.Y, -outward.X);
        Vector2 ToMap(Vector2 local) => coast + right * local.X + outward * local.Y;
        float GroundAt(Vector2 local) => island.Height(ToMap(local));

        var o = new SceneObject(spec.Name);
        o.Transform.Position = new Vector3(coast.X, 0f, coast.Y);
        o.Transform.Rotation = Transform.LookRotation(new Vector3(outward.X, 0, outward.Y), Vector3.UnitY);

        var plots = TownModel.LayOut(spec.Seed, spec.Houses, GroundAt);
        var (walls, roofs, timber, flag) = TownModel.Build(spec.Name, plots);
        var model = SceneObject.CreateChild(o.Transform, "Model");
        AddPart(model, "Walls", walls[0], new Material(Shader.Diffuse, "Walls") { Color = TownModel.Walls });
        AddPart(model, "Walls 2", walls[1], new Material(Shader.Diffuse, "Walls 2") { Color = TownModel.WallsLight });
        AddPart(model, "Roofs", roofs[0], new Material(Shader.Diffuse, "Roofs") { Color = TownModel.Roofs });
        AddPart(model, "Roofs 2", roofs[1], new Material(Shader.Diffuse, "Roofs 2") { Color = TownModel.RoofsDark });
        AddPart(model, "Timber", timber, new Material(Shader.Diffuse, "Timber") { Color = TownModel.Timber });
        AddPart(model, "Flag", flag, new Material(Shader.Diffuse, "Flag") { Color = Color.FromHex(TownFlags[spec.Seed % TownFlags.Length]) });

        // a rowing boat moored along the dock: harbour craft, nothing like a ship the player can own or sail
        var moored = SceneObject.CreateChild(o.Transform, "Moored Boat");
        moored.Transform.LocalPosition = new Vector3(TownModel.DockWidth * 0.5f + 0.9f, 0f, TownModel.DockLength * 0.5f);
        moored.Transform.LocalEulerAngles = new Vector3(0f, spec.Seed % 2 == 0 ? 0f : 180f, 0f);
        var (boatHull, boatWood) = TownModel.RowingBoat();
        AddPart(moored, "Hull", boatHull, new Material(Shader.Diffuse, "Rowing Boat") { Color = TownModel.BoatPaint });
        AddPart(moored, "Thwarts", boatWood, new Material(Shader.Diffuse, "Rowing Boat Wood") { Color = TownModel.Timber });

        // ships dock beside the pier's head, on the side away from the rowing boat, in water clear of the coast
        var anchor = SceneObject.CreateChild(o.Transform, "Anchor");
        anchor.Transform.LocalPosition = AnchorOffset;
        var viewpoint = SceneObject.CreateChild(o.Transform, "Viewpoint");
        viewpoint.Transform.LocalPosition = new Vector3(-12f, 16f, TownModel.DockLength + 24f);
        viewpoint.Transform.LookAt(o.Transform.TransformPoint(new Vector3(0f, 1.5f, -3f)));

        // what the pointer clicks: the houses, the harbour and the dock
        var click = o.AddComponent<BoxCollider>();
        click.Center = new Vector3(0f, 2.5f, -2.5f);
        click.Size = new Vector3(26f, 7f, 25f);

        var label = SceneObject.CreateChild(o.Transform, "Name");
        label.Transform.LocalPosition = new Vector3(0f, 9f, -4f);
        label.AddComponent<TownName>();
        label.AddComponent<TownMapLabel>();

        var town = o.AddComponent<Town>();
        var r = spec.Rates;
        (town.wheat, town.food, town.wood, town.coal, town.ore, town.iron, town.tools) = (r[0], r[1], r[2], r[3], r[4], r[5], r[6]);
        return town;
    }

    /// <summary>Where ships dock, in the town's frame: just off the pier's head, beside it.</summary>
    internal static readonly Vector3 AnchorOffset = new(-3.2f, 0f, TownModel.DockLength + 4f);

    private static MeshRenderer AddPart(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = SceneObject.CreateChild(parent.Transform, name);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>The strategy view: the camera rig orbiting a point on the water, zoomed from a town's quay to the whole map.</summary>
    private static SceneObject BuildStrategyView()
    {
        var o = new SceneObject("Strategic Camera");
        var rig = o.AddComponent<StrategicCamera>();
        rig.angleCurve = Curve(ZoomPitch);
        rig.distanceCurve = Curve(ZoomDistance);
        rig.followPos = ViewStart;
        // start where the first frame's motion would put it, so the view does not sweep in from the origin
        float zoom = 0.5f;
        var rot = Transform.FromEuler(rig.angleCurve.Evaluate(zoom), ViewYaw, 0f);
        o.Transform.Rotation = rot;
        o.Transform.Position = ViewStart - Vector3.Transform(new Vector3(0f, 0f, rig.distanceCurve.Evaluate(zoom)), rot);
        return o;
    }

    /// <summary>A smooth curve through (zoom, value) points, with slopes from the neighbouring points.</summary>
    private static FloatCurve Curve((float Zoom, float Value)[] points)
    {
        var keys = new CurveKey[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[Math.Max(0, i - 1)];
            var b = points[Math.Min(points.Length - 1, i + 1)];
            float slope = (b.Value - a.Value) / (b.Zoom - a.Zoom);
            keys[i] = new CurveKey(points[i].Zoom, points[i].Value, slope, slope);
        }
        return new FloatCurve(keys);
    }

    private static void BuildMainCamera(SceneObject view)
    {
        var cam = SeaStage.MainCamera(view.Transform.Position, view.Transform.Rotation, 50f, 0.5f, 1600f, Color.FromHex("#9cc3d9"));
        cam.SceneObject.AddComponent<GameCamera>();
    }
}
