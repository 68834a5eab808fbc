using System.Numerics;
using Corvanel.Game.Geometry;
using Corvanel.Game.Naval;
using Corvanel.Game.Naval.AI;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Saves;

/// <summary>
/// Puts a saved trade game over a freshly built trade scene, in two steps. Right after the scene is built (before
/// its first frame), <see cref="Apply"/> checks the save against the scene (refusing it whole) and lays out what
/// has to exist when the first frame starts: gold, speed, stocks, the routes, the fleet and its sailing ships, the
/// fighting ships afloat. Then, in the first frame, once every first-frame hook of the scene has run (some of them
/// draw random numbers or take their start values), <see cref="TradeRestoreFinish"/> puts back what those hooks set:
/// the clock, the random generator, the rig's view, the ledger, the ships' rocking and flags. From there on the
/// game runs on as it would have from the frame after the save.
/// </summary>
public static class TradeRestore
{
    private sealed record Scene(Config Config, AvailableShips Fleet, Dictionary<string, Town> Towns, int Goods,
        Dictionary<string, AvailableShips.Template> Templates, NavalWatch? Watch);

    /// <summary>Null when the save fits the scene just built; else why not (nothing is changed either way).</summary>
    public static string? Check(TradeGameData g)
    {
        var scene = Find(out var why);
        return scene is null ? why : Check(g, scene);
    }

    private static Scene? Find(out string? why)
    {
        why = null;
        var config = Config.Instance;
        var fleet = TradeSnapshot.FindFleet();
        var catalogue = TownResources.Instance;
        if (config is null || fleet is null || catalogue is null)
        {
            why = "no trade game is being built";
            return null;
        }
        var towns = new Dictionary<string, Town>(StringComparer.Ordinal);
        foreach (var t in Town.list) towns.TryAdd(t.SceneObject.Name, t);
        var templates = new Dictionary<string, AvailableShips.Template>(StringComparer.Ordinal);
        foreach (var t in fleet.prefabs) templates.TryAdd(t.name, t);
        return new Scene(config, fleet, towns, catalogue.count, templates, NavalWatch.Instance);
    }

    private static string? Check(TradeGameData g, Scene s)
    {
        if (TradeSaveFile.CheckValues(g) is { } values) return values;
        if (g.towns.Count != s.Towns.Count || g.towns.Select(t => t.name).Distinct().Count() != g.towns.Count) return "its towns are not this map's";
        foreach (var t in g.towns)
        {
            if (!s.Towns.ContainsKey(t.name)) return $"a town that does not exist ({t.name})";
            if (t.stock.Count != s.Goods) return $"{t.name} keeps goods that do not exist";
        }
        foreach (var r in g.routes)
        {
            if (!s.Towns.ContainsKey(r.from) || !s.Towns.ContainsKey(r.to)) return $"{r.name} joins a town that does not exist";
            foreach (var e in r.exports) if (e.good >= s.Goods) return $"{r.name} exports a good that does not exist";
        }
        foreach (var o in g.fleet)
        {
            if (!s.Templates.TryGetValue(o.template, out var template)) return $"a ship of a kind that does not exist ({o.template})";
            if (o.sailing is not { } sail) continue;
            if (template.prefab is null) return $"a {o.template} sails although its kind cannot";
            foreach (var lot in sail.cargo)
                if (lot.good >= s.Goods || !s.Towns.ContainsKey(lot.town)) return $"a {o.template} carries cargo that does not exist";
        }
        var n = g.naval;
        var watch = s.Watch;
        if ((watch?.crews.Count ?? 0) != n.crews.Count) return "its crews are not this sea's";
        for (int i = 0; i < n.crews.Count; i++)
        {
            var crew = watch!.crews[i];
            if (crew.at.Name != n.crews[i].name) return $"a crew that does not sail here ({n.crews[i].name})";
            if (n.crews[i].ship is { } ship && ship.cannons.Count != crew.kind.Guns * 2) return $"{crew.at.Name} has guns its kind does not";
        }
        if (n.player is { } p)
        {
            var playerShip = s.Config.playerShip;
            if (!playerShip.IsAlive()) return "the player's ship has no place in this game";
            if (p.cannons.Count != playerShip!.GetComponentsInChildren<Cannon>(includeInactive: true).Count) return "the player's ship has guns it does not";
        }
        return null;
    }

    /// <summary>
    /// Puts <paramref name="g"/> over the trade scene just built (before its first frame); the rest follows in the
    /// first frame. Returns null when it was put back, else why the save does not fit the scene (then nothing changed).
    /// </summary>
    public static string? Apply(TradeGameData g)
    {
        var s = Find(out var why);
        if (s is null) return why;
        if (Check(g, s) is { } bad) return bad;

        var config = s.Config;
        config.gold = g.gold;
        config.showWelcome = false;
        config.noticesDone = true;
        StrategyHud.Instance?.RestoreSpeed(g.speed, g.paused);

        foreach (var t in g.towns)
        {
            var town = s.Towns[t.name];
            town.mNextUpdate = t.nextUpdate;
            var goods = town.resources;
            for (int i = 0; i < goods.Count; i++)
            {
                goods[i].warehouse = t.stock[i];
                goods[i].exporters = 0;
                goods[i].beingTraded = false;
            }
        }

        // the save holds every route of the game: any the scene was built with give way to them
        foreach (var old in TradeRoute.list.ToArray())
        {
            foreach (var t in s.Towns.Values) t.DisconnectTradeRoute(old);
            EngineObject.DestroyNow(old.SceneObject);
        }
        var texture = TradeRouteCreator.Instance?.pathTexture;
        var routes = new List<TradeRoute>(g.routes.Count);
        foreach (var rd in g.routes)
        {
            var o = new SceneObject("Trade Route");
            var route = o.AddComponent<TradeRoute>();
            route.texture = texture;
            route.town0 = s.Towns[rd.from];
            route.town1 = s.Towns[rd.to];
            foreach (var k in rd.path) route.path.AddKey(k.t, k.p);
            // the ships need the normalised path on the first frame; the display builds its ribbon from it as well
            route.RebuildPath();
            route.mRebuild = true;
            o.Name = rd.name;
            foreach (var e in rd.exports)
            {
                var town = s.Towns[e.town];
                route.items.Add(new TradeRoute.Item { id = e.good, town = town });
                town.AddExporter(e.good);
            }
            routes.Add(route);
        }

        var owned = new List<(OwnedShipData Data, AvailableShips.Owned Ship)>(g.fleet.Count);
        foreach (var od in g.fleet)
        {
            var ship = new AvailableShips.Owned { prefab = s.Templates[od.template] };
            s.Fleet.list.Add(ship);
            owned.Add((od, ship));
        }
        // sent out again in the order they first sailed: ships at one town dock in the order they always did
        long sent = 0;
        foreach (var (od, ship) in owned.Where(x => x.Data.sailing is not null).OrderBy(x => x.Data.sailing!.order))
        {
            routes[od.route].AssignShip(ship);
            var trade = ship.asset?.GetComponent<TradeShip>();
            if (trade is null) continue;
            Sailing(trade, od.sailing!, s);
            sent = Math.Max(sent, od.sailing!.order);
        }
        TradeState.Current.shipsSent = sent;
        TradeState.Current.started = g.started;

        var later = new List<(ShipData Data, GameShip Ship)>();
        if (s.Watch is { } watch) Naval(g, s, watch, later);

        var finish = config.SceneObject.AddComponent<TradeRestoreFinish>();
        finish.game = g;
        finish.ships = later;
        return null;
    }

    private static void Sailing(TradeShip t, SailingData d, Scene s)
    {
        t.Transform.SetPositionAndRotation(d.position, d.rotation);
        t.mOrder = d.order;
        t.mTargetPos = d.targetPos;
        t.mTargetRot = d.targetRot;
        t.mOffset = d.rocking;
        t.speed = d.speed;
        t.distance = d.distance;
        t.mStartTime = d.startTime;
        t.mNextUpkeep = d.nextUpkeep;
        t.mNextWeek = d.nextWeek;
        t.mLastTown = d.lastTown is null ? null : s.Towns[d.lastTown];
        t.mCurrentRevenue = d.revenue;
        t.mCurrentUpkeep = d.upkeep;
        t.mLastRevenue = d.lastRevenue;
        t.mLastUpkeep = d.lastUpkeep;
        t.mEarlierRevenue = d.earlierRevenue;
        t.mEarlierUpkeep = d.earlierUpkeep;
        t.mWeeksDone = d.weeksDone;
        t.cargo.Clear();
        foreach (var lot in d.cargo) t.cargo.Add(new TradeShip.CargoEntry { id = lot.good, amount = lot.amount, owner = s.Towns[lot.town] });
    }

    private static void Naval(TradeGameData g, Scene s, NavalWatch watch, List<(ShipData, GameShip)> later)
    {
        var n = g.naval;
        var config = s.Config;
        var playerShip = config.playerShip!;
        if (n.player is null)
        {
            // down when saved: the scene's ship is not the player's any more, a new one comes when its time comes
            config.playerShip = null;
            EngineObject.DestroyNow(playerShip);
            watch.RestorePlayerReturn(n.playerReturnAt, n.playerLostAt);
        }
        for (int i = 0; i < n.crews.Count; i++) watch.crews[i].returnAt = n.crews[i].ship is null ? n.crews[i].returnAt : 0f;

        // afloat again in the order they joined the unit registry: targeting takes the earlier of two equal candidates
        var afloat = new List<(ShipData Data, int Crew)>();
        if (n.player is { } p) afloat.Add((p, -1));
        for (int i = 0; i < n.crews.Count; i++)
            if (n.crews[i].ship is { } ship) afloat.Add((ship, i));
        foreach (var (data, crew) in afloat.OrderBy(a => a.Data.order))
        {
            GameShip? ship;
            if (crew < 0)
            {
                ship = playerShip.GetComponent<GameShip>();
                playerShip.Transform.SetPositionAndRotation(data.position, data.rotation);
                if (g.exploring) playerShip.SetActive(true);
            }
            else
            {
                ship = watch.Spawn(watch.crews[crew]);
                ship.Transform.SetPositionAndRotation(data.position, data.rotation);
            }
            if (ship is null) continue;
            Ship(ship, data);
            later.Add((data, ship));
        }
    }

    /// <summary>What of a fighting ship no first-frame hook sets: hull, sails, helm, patrol, guns and the view's pivot.</summary>
    private static void Ship(GameShip ship, ShipData d)
    {
        ship.health = d.hull;
        ship.sailHealth = d.sails;
        if (ship.GetComponent<ShipController>() is { } helm)
        {
            helm.mInput = d.input;
            helm.mSpeed = d.speed;
            helm.mSteering = d.steering;
            helm.mTargetSpeed = d.targetSpeed;
            helm.mTargetSteering = d.targetSteering;
        }
        if (ship.GetComponent<PrivateerHelm>() is { } privateer) privateer.mNext = d.patrolNext;
        var guns = ship.SceneObject.GetComponentsInChildren<Cannon>(includeInactive: true);
        for (int i = 0; i < guns.Count && i < d.cannons.Count; i++)
        {
            guns[i].mFireTime = d.cannons[i].fireTime;
            guns[i].mRechargeTime = d.cannons[i].rechargeTime;
            guns[i].mFiringDir = d.cannons[i].firingDir;
            guns[i].mFiringPitch = d.cannons[i].firingPitch;
        }
        if (ship.SceneObject.GetComponentInChildren<ShipOrbit>(includeInactive: true) is { } orbit)
        {
            orbit.mOffset = d.orbitOffset;
            orbit.Transform.LocalRotation = d.orbitPivot;
        }
    }

    /// <summary>The second step, in the first frame after every first-frame hook of the scene.</summary>
    internal static void Finish(GameEngine engine, TradeGameData g, List<(ShipData Data, GameShip Ship)> ships)
    {
        var clock = engine.Clock;
        // the frame under way is the one after the save's: its time is the save's plus this frame's
        clock.SetGameTime(g.time + clock.FrameTime);
        engine.StepRemainder = g.stepRemainder;

        if (StrategicCamera.Instance is { } rig)
        {
            var c = g.camera;
            rig.Transform.SetPositionAndRotation(c.position, c.rotation);
            rig.RestoreView(new StrategicCamera.ViewState(c.followPos, c.focus, c.yaw, c.zoom, c.lerpSpeed, c.homeFocus, c.homeYaw, c.homeZoom));
        }
        Ledger.Instance?.RestoreHistory(g.ledger.samples, g.ledger.nextSample, g.ledger.inDebt);

        foreach (var (d, ship) in ships)
        {
            if (!ship.IsAlive()) continue;
            ship.mLastPos = d.lastPos;
            ship.mVelocity = d.velocity;
            if (ship.SceneObject.GetComponentInChildren<ShipBobble>(includeInactive: true) is { } bobble)
            {
                bobble.mOffset = new Vector3(d.bobbleOffset.X, d.bobbleOffset.Y, bobble.mOffset.Z);
                bobble.mTime = d.bobbleTime;
            }
            if (ship.SceneObject.GetComponentInChildren<LagRotation>(includeInactive: true) is { } flag) flag.mParentRot = d.flag;
        }
        // last: the first-frame hooks above have drawn their numbers; from here on the save's sequence goes on
        engine.Random.State = (g.random[0], g.random[1], g.random[2], g.random[3]);
    }
}

/// <summary>Finishes a continued game in its first frame, after the scene's own first-frame hooks, then goes.</summary>
public sealed class TradeRestoreFinish : Component
{
    internal TradeGameData? game;
    internal List<(ShipData Data, GameShip Ship)> ships = [];

    protected override void OnFirstFrame()
    {
        if (game is not null) TradeRestore.Finish(Engine, game, ships);
        game = null;
        ships = [];
        Destroy(this);
    }
}
