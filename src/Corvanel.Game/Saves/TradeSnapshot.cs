using Corvanel.Game.Naval;
using Corvanel.Game.Naval.AI;
using Corvanel.Game.StrategyUI;
using Corvanel.Game.Trade;

namespace Corvanel.Game.Saves;

/// <summary>
/// Copies the running trade game out of its engine into plain save data: the trade session's towns, routes and
/// fleet, the configuration's gold, the HUD's speed, the rig's view, the ledger, the exploration world, the clock and
/// the random generator. Runs on the engine's thread and changes nothing; what a frame keeps only for itself (hover,
/// drags, open windows, a route still being drawn) and what is only for show (wakes, smoke, shots in flight, floating
/// text) stays out.
/// </summary>
public static class TradeSnapshot
{
    /// <summary>Whether the engine runs a trade game that can be saved (its configuration and fleet are there).</summary>
    public static bool CanCapture(GameEngine engine)
    {
        using var _ = engine.MakeCurrent();
        return Config.Instance is not null && FindFleet() is not null && Town.list.Count > 0;
    }

    /// <summary>The engine's trade game as save data.</summary>
    /// <exception cref="TradeSaveException">No trade game runs in the engine.</exception>
    public static TradeGameData Capture(GameEngine engine)
    {
        using var _ = engine.MakeCurrent();
        var config = Config.Instance ?? throw new TradeSaveException("no trade game is running");
        var fleet = FindFleet() ?? throw new TradeSaveException("the trade game has no fleet catalogue");

        var rng = engine.Random.State;
        var data = new TradeGameData
        {
            time = engine.Clock.NowPrecise,
            started = TradeState.Current.started,
            stepRemainder = engine.StepRemainder,
            random = [rng.S0, rng.S1, rng.S2, rng.S3],
            gold = config.gold,
            exploring = Config.IsExploring,
        };
        if (StrategyHud.Instance is { } hud)
        {
            data.speed = hud.speed;
            data.paused = hud.paused;
        }
        if (StrategicCamera.Instance is { } rig) data.camera = Camera(rig);

        foreach (var town in Town.list)
        {
            var t = new TownData { name = town.SceneObject.Name, nextUpdate = town.mNextUpdate };
            // the list as the town has it: reading `resources` would build it, and a snapshot changes nothing
            foreach (var e in town.mResources) t.stock.Add(e.warehouse);
            data.towns.Add(t);
        }

        var routes = new List<TradeRoute>();
        foreach (var route in TradeRoute.list)
        {
            // a route still being drawn is the route creator's tool state, not part of the game
            if (!route.isValid || route.path.list.Count == 0) continue;
            routes.Add(route);
            var r = new RouteData { name = route.SceneObject.Name, from = route.town0!.SceneObject.Name, to = route.town1!.SceneObject.Name };
            foreach (var key in route.path.list) r.path.Add(new PathKeyData { t = key.mTime, p = key.mVal });
            foreach (var item in route.items) r.exports.Add(new ExportData { good = item.id, town = item.town.SceneObject.Name });
            data.routes.Add(r);
        }

        foreach (var owned in fleet.list)
        {
            var o = new OwnedShipData { template = owned.prefab.name, route = owned.tradeRoute is { } tr ? routes.IndexOf(tr) : -1 };
            if (o.route >= 0 && owned.asset.IsAlive() && owned.asset!.GetComponent<TradeShip>() is { } ship) o.sailing = Sailing(ship);
            else o.route = -1; // a ship on a route that is not saved comes back free
            data.fleet.Add(o);
        }

        if (Ledger.Instance is { } ledger)
        {
            data.ledger.nextSample = ledger.NextSample;
            data.ledger.inDebt = ledger.InDebt;
            for (int i = 0; i < ledger.SampleCount; i++) data.ledger.samples.Add(ledger.Sample(i));
        }

        if (NavalWatch.Instance is { } watch) data.naval = Naval(watch, config);
        return data;
    }

    internal static AvailableShips? FindFleet() => AvailableShips.Instance ?? SceneObject.FindFirst<AvailableShips>();

    private static CameraData Camera(StrategicCamera rig)
    {
        var v = rig.View;
        return new CameraData
        {
            position = rig.Transform.Position,
            rotation = rig.Transform.Rotation,
            followPos = v.FollowPos,
            focus = v.Focus,
            yaw = v.Yaw,
            zoom = v.Zoom,
            lerpSpeed = v.LerpSpeed,
            homeFocus = v.HomeFocus,
            homeYaw = v.HomeYaw,
            homeZoom = v.HomeZoom,
        };
    }

    private static SailingData Sailing(TradeShip s)
    {
        var d = new SailingData
        {
            order = s.mOrder,
            position = s.Transform.Position,
            rotation = s.Transform.Rotation,
            targetPos = s.mTargetPos,
            targetRot = s.mTargetRot,
            rocking = s.mOffset,
            speed = s.speed,
            distance = s.distance,
            startTime = s.mStartTime,
            nextUpkeep = s.mNextUpkeep,
            nextWeek = s.mNextWeek,
            lastTown = s.mLastTown?.SceneObject.Name,
            revenue = s.mCurrentRevenue,
            upkeep = s.mCurrentUpkeep,
            lastRevenue = s.mLastRevenue,
            lastUpkeep = s.mLastUpkeep,
            earlierRevenue = s.mEarlierRevenue,
            earlierUpkeep = s.mEarlierUpkeep,
            weeksDone = s.mWeeksDone,
        };
        foreach (var lot in s.cargo) d.cargo.Add(new CargoData { good = lot.id, amount = lot.amount, town = lot.owner.SceneObject.Name });
        return d;
    }

    private static NavalData Naval(NavalWatch watch, Config config)
    {
        var units = GameUnit.mList;
        var n = new NavalData { playerReturnAt = watch.PlayerReturnAt, playerLostAt = watch.PlayerLostAt };
        if (watch.PlayerReturnAt == 0f && config.playerShip.IsAlive() && config.playerShip!.GetComponent<GameShip>() is { } player && Afloat(player))
            n.player = Ship(player, units);
        foreach (var crew in watch.crews)
        {
            var c = new CrewData { name = crew.at.Name, returnAt = crew.returnAt };
            if (crew.returnAt == 0f && crew.ship is { } ship && Afloat(ship)) c.ship = Ship(ship, units);
            else if (crew.returnAt == 0f) c.returnAt = GameTime.Now + crew.returnDelay; // gone without sinking: timed as the watch would
            n.crews.Add(c);
        }
        return n;
    }

    /// <summary>Afloat: alive, not hit to pieces and not going down (a sinking ship is not saved; its crew returns).</summary>
    private static bool Afloat(GameShip ship)
        => ship.IsAlive() && !ship.IsDestroyed && !ship.mDestroyed && ship.GetComponent<ShipWreck>() is not { sunk: true };

    private static ShipData Ship(GameShip ship, List<GameUnit> units)
    {
        var d = new ShipData
        {
            order = units.IndexOf(ship),
            position = ship.Transform.Position,
            rotation = ship.Transform.Rotation,
            hull = ship.health,
            sails = ship.sailHealth,
            lastPos = ship.mLastPos,
            velocity = ship.mVelocity,
        };
        if (ship.GetComponent<ShipController>() is { } helm)
        {
            d.input = helm.mInput;
            d.speed = helm.mSpeed;
            d.steering = helm.mSteering;
            d.targetSpeed = helm.mTargetSpeed;
            d.targetSteering = helm.mTargetSteering;
        }
        if (ship.GetComponent<PrivateerHelm>() is { } privateer) d.patrolNext = privateer.mNext;
        if (ship.SceneObject.GetComponentInChildren<ShipBobble>(includeInactive: true) is { } bobble)
        {
            d.bobbleOffset = new(bobble.mOffset.X, bobble.mOffset.Y);
            d.bobbleTime = bobble.mTime;
        }
        if (ship.SceneObject.GetComponentInChildren<LagRotation>(includeInactive: true) is { } flag) d.flag = flag.mParentRot;
        foreach (var gun in ship.SceneObject.GetComponentsInChildren<Cannon>(includeInactive: true))
            d.cannons.Add(new CannonData { fireTime = gun.mFireTime, rechargeTime = gun.mRechargeTime, firingDir = gun.mFiringDir, firingPitch = gun.mFiringPitch });
        if (ship.SceneObject.GetComponentInChildren<ShipOrbit>(includeInactive: true) is { } orbit)
        {
            d.orbitOffset = orbit.mOffset;
            d.orbitPivot = orbit.Transform.LocalRotation;
        }
        return d;
    }
}
