using System.Globalization;
using System.Numerics;
using Corvanel.Game.Naval.AI;
using Corvanel.Game.Scenes.Art;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Naval;

/// <summary>Where a ship comes (back) into the world.</summary>
public readonly record struct SpawnPoint(string Name, Vector3 Position, float Yaw);

/// <summary>
/// Runs the exploration mode's world: brings sunk privateers and targets back after a while, hands the view to a
/// wreck view when the player's ship goes down and sends a fresh player ship out of the nearest harbour a few
/// seconds later (as the configuration's player ship, so F5 and the welcome buttons keep working), plays the sea's
/// sounds, and shows how to sail while the player sails.
/// </summary>
public sealed class NavalWatch : Component
{
    /// <summary>One ship of the world that returns when sunk.</summary>
    public sealed class Crew
    {
        public NavalShipKind kind = NavalShips.Merchant;
        public SpawnPoint at;
        /// <summary>A privateer's patrol circuit; none for an anchored target.</summary>
        public Vector3[]? patrol;
        public float returnDelay = 60f;
        /// <summary>Hull health of the ship.</summary>
        public float health = 100f;
        public GameShip? ship;
        /// <summary>Game time at which the ship comes back; 0 while it is afloat.</summary>
        public float returnAt;
    }

    /// <summary>One engine's published watch.</summary>
    private sealed class PerEngine
    {
        public NavalWatch? Instance;
    }

    public static NavalWatch? Instance
    {
        get => GameEngine.Current.State<PerEngine>().Instance;
        private set => GameEngine.Current.State<PerEngine>().Instance = value;
    }

    public NavalArt? art;
    /// <summary>Plays splashes, hits and sinkings.</summary>
    public AudioSource? Sounds;
    public readonly List<Crew> crews = [];
    /// <summary>Where a fresh player ship may start: off each harbour.</summary>
    public readonly List<SpawnPoint> harbours = [];
    public float playerReturnDelay = 4.5f;
    /// <summary>A returning ship waits while the player is this close to where it appears.</summary>
    public float clearance = 40f;
    /// <summary>The sea's edge, this far from its centre along x and z: every ship of the world is kept inside (zero: none).</summary>
    public Vector2 seaHalfSize;

    /// <summary>Keeps a ship inside the sea's edge (a turn-back warning and a push near it), when the sea has one.</summary>
    public void AddSeaEdge(GameShip ship)
    {
        if (!(seaHalfSize.X > 0f && seaHalfSize.Y > 0f) || ship.GetComponent<SeaBounds>() is not null) return;
        var bounds = ship.SceneObject.AddComponent<SeaBounds>();
        bounds.shape = SeaBoundsShape.Rectangle;
        bounds.halfSize = seaHalfSize;
    }

    /// <summary>What the player reads while a new ship is on its way; {0} is the harbour.</summary>
    internal const string SunkText = "Your ship was sunk: a new one waits off {0}";

    internal const string SailingHint = "W/S or Up/Down: sail    A/D or Left/Right: steer    Right button: fire a broadside    Drag: look around    F5: the map";

    private float mPlayerReturnAt;
    private Vector3 mPlayerLostAt;
    private SceneObject? mWreckView;
    private string? mLostText;
    private GuiRegistration? mGui;

    /// <summary>Whether the player's ship is down and a new one is on its way.</summary>
    public bool PlayerReturning => mPlayerReturnAt > 0f;

    /// <summary>Game time at which the new player ship comes (0 while none is on its way), and where the last one sank.</summary>
    internal float PlayerReturnAt => mPlayerReturnAt;
    internal Vector3 PlayerLostAt => mPlayerLostAt;

    /// <summary>A continued game whose player ship was down when it was saved: the new one comes at <paramref name="at"/>.</summary>
    internal void RestorePlayerReturn(float at, Vector3 lostAt)
    {
        mPlayerLostAt = lostAt;
        mPlayerReturnAt = at;
        mLostText = LostText(NearestHarbour(lostAt));
    }

    private static string LostText(SpawnPoint harbour) => string.Format(CultureInfo.InvariantCulture, SunkText, harbour.Name);

    protected override void OnEnabled()
    {
        Instance = this;
        mGui?.Add();
    }

    protected override void OnDisabled()
    {
        if (Instance == this) Instance = null;
        mGui?.Remove();
    }

    protected override void OnFirstFrame()
    {
        mGui = new GuiRegistration(DrawHint);
        mGui.Add();
        // a continued game has put its ships afloat already, and those still sunk come back when their time comes
        foreach (var crew in crews)
            if (crew.ship is null && crew.returnAt == 0f) Spawn(crew);
    }

    /// <summary>Builds the ship of a crew at its spawn point.</summary>
    public GameShip Spawn(Crew crew)
    {
        var ship = NavalShips.Build(crew.kind, art!, crew.at.Position, crew.at.Yaw, player: false, crew.at.Name);
        ship.health = new Vector2(crew.health, crew.health);
        if (crew.patrol is { Length: > 0 } patrol)
        {
            var steer = ship.SceneObject.AddComponent<PrivateerHelm>();
            steer.waypoints = patrol;
        }
        AddSeaEdge(ship);
        crew.ship = ship;
        crew.returnAt = 0f;
        return ship;
    }

    /// <summary>Heard from a ship going down.</summary>
    public void ShipSank(ShipWreck wreck, SceneObject? attacker)
    {
        float now = GameTime.Now;
        if (wreck.player)
        {
            PlayerLost(wreck);
            return;
        }
        var unit = wreck.GetComponent<GameShip>();
        foreach (var crew in crews)
            if (crew.ship == unit && crew.returnAt == 0f) crew.returnAt = now + crew.returnDelay;
    }

    private void PlayerLost(ShipWreck wreck)
    {
        // the camera leaves the mount before the ship goes, and watches the wreck from where it is
        GameCamera.DetachFromParent(wreck.Transform);
        var cam = GameCamera.mInstance;
        if (cam.IsAlive())
        {
            mWreckView = new SceneObject("Wreck View");
            mWreckView.Transform.SetPositionAndRotation(cam!.Transform.Position, cam.Transform.Rotation);
            mWreckView.AddComponent<GameCameraTarget>();
        }
        var config = Config.Instance;
        if (config is not null && config.playerShip == wreck.SceneObject) config.playerShip = null;
        mPlayerLostAt = wreck.Transform.Position;
        mPlayerReturnAt = GameTime.Now + playerReturnDelay;
        mLostText = LostText(NearestHarbour(mPlayerLostAt));
    }

    /// <summary>The harbour spawn point nearest to a position.</summary>
    public SpawnPoint NearestHarbour(Vector3 p)
    {
        var best = harbours.Count > 0 ? harbours[0] : new SpawnPoint("sea", Vector3.Zero, 0f);
        float bestD = float.MaxValue;
        foreach (var h in harbours)
        {
            float d = Vector3.DistanceSquared(h.Position, p);
            if (d < bestD) { bestD = d; best = h; }
        }
        return best;
    }

    /// <summary>A fresh player ship off the harbour nearest to where the last one sank, as the configuration's player ship.</summary>
    public GameShip SpawnPlayer()
    {
        var at = NearestHarbour(mPlayerLostAt);
        var ship = NavalShips.Build(NavalShips.Player, art!, at.Position, at.Yaw, player: true);
        AddSeaEdge(ship);
        var config = Config.Instance;
        if (config is not null) config.playerShip = ship.SceneObject;
        if (mWreckView.IsAlive())
        {
            GameCamera.DetachFromParent(mWreckView!.Transform); // the camera rides on it; it must not go with it
            Destroy(mWreckView);
        }
        mWreckView = null;
        mPlayerReturnAt = 0f;
        mLostText = null;
        return ship;
    }

    protected override void OnFrame()
    {
        float now = GameTime.Now;
        if (mPlayerReturnAt > 0f && now >= mPlayerReturnAt) SpawnPlayer();

        var player = PrivateerHelm.PlayerShip();
        for (int i = 0; i < crews.Count; i++)
        {
            var crew = crews[i];
            if (crew.returnAt == 0f)
            {
                if (crew.ship is null || crew.ship.IsDestroyed) crew.returnAt = now + crew.returnDelay;
                continue;
            }
            if (now < crew.returnAt || (crew.ship is not null && !crew.ship.IsDestroyed)) continue;
            if (player is not null && Vector3.Distance(player.Transform.Position, crew.at.Position) < clearance) continue;
            Spawn(crew);
        }
    }

    private void DrawHint()
    {
        if (!Gui.IsRepaint && !Gui.IsLayout) return;
        var config = Config.Instance;
        if (config is null) return;
        string? text = mLostText ?? (Config.IsExploring ? SailingHint : null);
        if (text is null) return;
        UI.DrawTitle(new Rect(0f, StrategyHud.Top, UI.Width, 30f), text, config.infoStyle);
    }
}
