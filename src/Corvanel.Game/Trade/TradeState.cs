namespace Corvanel.Game.Trade;

/// <summary>One engine's trade state behind the statics the trade components share: the registries, the published
/// catalogues, the ribbons' shared material and the scratch of route building.</summary>
internal sealed class TradeState
{
    public readonly List<Town> towns = [];
    public readonly List<TradeRoute> routes = [];
    public TownResources? resources;
    public AvailableShips? ships;
    /// <summary>The material every ribbon starts from: shared for the whole run of the engine.</summary>
    public Material? ribbonMaterial;
    /// <summary>One builder for every route: its arrays are reused from rebuild to rebuild.</summary>
    public readonly Geometry.RouteRibbon ribbon = new();
    public TextContent? labelContent;
    public readonly List<Collider> colliders = [];
    public readonly List<MeshRenderer> renderers = [];
    /// <summary>Ships put on a route so far: each sailing ship's number, so a save sends them out again in order.</summary>
    public long shipsSent;
    /// <summary>Game time at which the trade game being played began (its calendar: weeks of 60 s from here).</summary>
    public double started;

    public static TradeState Current => GameEngine.Current.State<TradeState>();
}

/// <summary>Trade state that every scene load resets: the drag in progress and the routes' common opacity.</summary>
internal sealed class TradeSceneState
{
    public int dragResource = -1;
    public Town? dragTown;
    public AvailableShips.Template? dragPrefab;
    public AvailableShips.Owned? dragShip;
    public float globalAlpha = 1f;

    public static TradeSceneState Current => GameEngine.Current.SceneState<TradeSceneState>();
}
