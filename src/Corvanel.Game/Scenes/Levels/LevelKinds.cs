using System.Numerics;
using Corvanel.Game.Missions;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Scenes.Levels;

/// <summary>What a kind is to the mission: a target to destroy (counted for the kill target) or a hazard.</summary>
internal enum KindRole { Target, Hazard }

/// <summary>Where a kind's pieces go in a level; see <see cref="LevelLayout"/>.</summary>
internal abstract record Site;

/// <summary>What a coast spot must be to take a piece.</summary>
internal enum CoastFit { OpenWater, Land, Shallows }

/// <summary>Which way a coast piece faces: along the shore, straight out to sea, or out and towards the middle.</summary>
internal enum CoastFacing { Along, Out, OpenWater }

/// <summary>
/// <paramref name="Offset"/> units out from a coast (negative: inland), <paramref name="Room"/> kept free round it,
/// tried first on the island <paramref name="IslandShift"/> places after the piece's number; on the ground or at sea level.
/// </summary>
internal sealed record CoastSite(int IslandShift, float Offset, float Room, CoastFit Fit, CoastFacing Facing, bool OnGround) : Site;

/// <summary>Open water at least <paramref name="FromStart"/> from the start, <paramref name="Room"/> kept free, at
/// <paramref name="Height"/>; turned at random when <paramref name="RandomHeading"/>.</summary>
internal sealed record OpenWaterSite(float Room, float FromStart, float Height, bool RandomHeading) : Site;

/// <summary>A straight line of open water <paramref name="Length"/> long, well away from the start.</summary>
internal sealed record PatrolSite(float Length) : Site;

/// <summary>The enemy shot a kind fires.</summary>
internal enum EnemyShot { None, Rocket, Ball }

/// <summary>A kind's tunables: its model and collider, where its flames sit once struck, its muzzle and its fire.</summary>
internal sealed record KindTunables
{
    /// <summary>Builds the look under the piece's object.</summary>
    public required Action<Transform> Model { get; init; }
    public Vector3 BoxCenter { get; init; }
    public Vector3 BoxSize { get; init; }
    /// <summary>A sphere collider of this radius instead of the box (mines).</summary>
    public float Radius { get; init; }
    /// <summary>Targets: the flames' height above the origin once struck.</summary>
    public float FireHeight { get; init; }
    /// <summary>Shooters: the launch point in the piece's frame.</summary>
    public Vector3 Muzzle { get; init; }
    public EnemyShot Shot { get; init; }
    /// <summary>Guns: game time of the first shot, before the stagger.</summary>
    public float FirstShot { get; init; } = 1f;
    /// <summary>Guns: piece i's first shot comes (i × stagger mod 1) × its rate later, so guns do not fire together.</summary>
    public float Stagger { get; init; }
}

/// <summary>A kind of target or hazard: one row of <see cref="LevelKinds.All"/>.</summary>
internal sealed record LevelKind(string Name, KindRole Role, Site Site, KindTunables Tunables, Action<LevelKit, LevelKind, LevelLayout.Spot> Build);

/// <summary>What every factory may need: the level's row, the player's boat, the referee, the boat's fire and the shared templates.</summary>
internal sealed class LevelKit
{
    public required LevelSpec Spec { get; init; }
    public required Transform Player { get; init; }
    public required GAMEStates States { get; init; }
    public required SceneObject PlayerFire { get; init; }
    public required SceneObject Blaze { get; init; }
    public SceneObject? Rocket { get; set; }
    public SceneObject? Ball { get; set; }

    public SceneObject? ShotOf(EnemyShot shot) => shot switch { EnemyShot.Rocket => Rocket, EnemyShot.Ball => Ball, _ => null };
}

/// <summary>
/// The registry of target and hazard kinds, in the order a level places and builds them (the order draws on the
/// level's seed, so it is part of every level's layout). A new kind is a row here and its count in the level rows.
/// </summary>
internal static class LevelKinds
{
    public const string MooredShip = "MooredShip", Tower = "Tower", SupplyBoat = "SupplyBoat";
    public const string Battery = "Battery", Gun = "Gun", Mine = "Mine", Patrol = "Patrol";

    public static readonly LevelKind[] All =
    [
        new(MooredShip, KindRole.Target, new CoastSite(0, 7.5f, 4f, CoastFit.OpenWater, CoastFacing.Along, OnGround: false), new KindTunables
        {
            Model = t => ShipModel.Create(t, 5.5f, sailColor: Color.FromHex("#3b3734"), flagColor: LevelArt.EnemyRed, hullColor: Color.FromHex("#4a2f1b")),
            BoxCenter = new(0f, 1.6f, 0f), BoxSize = new(2f, 4.5f, 5.5f), FireHeight = 1.2f,
        }, BuildTarget),
        new(Tower, KindRole.Target, new CoastSite(1, -4f, 4f, CoastFit.Land, CoastFacing.Along, OnGround: true), new KindTunables
        {
            Model = LevelArt.Tower,
            BoxCenter = new(0f, LevelArt.TowerHeight * 0.5f + 1f, 0f), BoxSize = new(3f, LevelArt.TowerHeight - 2f, 3f), FireHeight = LevelArt.TowerHeight,
        }, BuildTarget),
        new(SupplyBoat, KindRole.Target, new OpenWaterSite(5f, 30f, 0f, RandomHeading: true), new KindTunables
        {
            Model = LevelArt.SupplyBoat,
            BoxCenter = new(0f, 0.6f, 0f), BoxSize = new(1.8f, 1.8f, 4.2f), FireHeight = 1f,
        }, BuildTarget),
        new(Battery, KindRole.Hazard, new CoastSite(2, -3.5f, 6f, CoastFit.Land, CoastFacing.Out, OnGround: true), new KindTunables
        {
            Model = LevelArt.LauncherBattery, BoxSize = new(4f, 5f, 4f), Muzzle = new(0f, 4.6f, 2.6f), Shot = EnemyShot.Rocket,
        }, BuildBattery),
        new(Gun, KindRole.Hazard, new CoastSite(3, 2.5f, 6f, CoastFit.Shallows, CoastFacing.OpenWater, OnGround: false), new KindTunables
        {
            Model = LevelArt.GunEmplacement, BoxCenter = new(0f, 0.2f, 0f), BoxSize = new(3.6f, 4.6f, 3.6f),
            Muzzle = new(0f, 2f, 2.6f), Shot = EnemyShot.Ball, FirstShot = 1f, Stagger = 0.37f,
        }, BuildGun),
        new(Mine, KindRole.Hazard, new OpenWaterSite(4f, 34f, 0.15f, RandomHeading: false), new KindTunables
        {
            Model = LevelArt.Mine, Radius = 0.9f,
        }, BuildMine),
        new(Patrol, KindRole.Hazard, new PatrolSite(18f), new KindTunables
        {
            Model = LevelArt.PatrolBoat, BoxCenter = new(0f, 0.4f, 0f), BoxSize = new(2.2f, 2f, 5f),
            Muzzle = new(0f, 1.2f, 3.3f), Shot = EnemyShot.Ball, FirstShot = 2f,
        }, BuildPatrol),
    ];

    /// <summary>The kind of that name; an unknown name is a fault in the level table.</summary>
    public static LevelKind Get(string name)
    {
        foreach (var k in All) if (k.Name == name) return k;
        throw new ArgumentException($"No level kind '{name}' (kinds: {string.Join(", ", All.Select(k => k.Name))})", nameof(name));
    }

    private static SceneObject Placed(string name, LevelLayout.Spot spot)
    {
        var o = new SceneObject(name);
        o.Transform.Position = spot.Position;
        o.Transform.EulerAngles = new Vector3(0f, spot.Heading, 0f);
        return o;
    }

    /// <summary>A target: "Destructible", a kinematic body that falls once struck, and flames while it goes.</summary>
    private static void BuildTarget(LevelKit kit, LevelKind kind, LevelLayout.Spot spot)
    {
        var t = kind.Tunables;
        var o = Placed(kind.Name, spot);
        o.Tag = "Destructible";
        var box = o.AddComponent<BoxCollider>();
        t.Model(o.Transform);
        box.Center = t.BoxCenter;
        box.Size = t.BoxSize;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = 800f;
        var wreck = o.AddComponent<WreckFire>();
        wreck.body = body;
        wreck.height = t.FireHeight;
        wreck.blaze = kit.Blaze;
    }

    /// <summary>A rocket battery on the shore, woken by a watch while the boat is within its reach.</summary>
    private static void BuildBattery(LevelKit kit, LevelKind kind, LevelLayout.Spot spot)
    {
        var t = kind.Tunables;
        var o = Placed(kind.Name, spot);
        t.Model(o.Transform);
        o.AddComponent<BoxCollider>().Size = t.BoxSize;

        var launcher = SceneObject.CreateChild(o.Transform, "Launcher");
        var muzzle = SceneObject.CreateChild(launcher.Transform, "Launch Point");
        muzzle.Transform.LocalPosition = t.Muzzle;
        var f = launcher.AddComponent<FireProjectile1>();
        f.projectiles = [kit.ShotOf(t.Shot)!];
        f.spawnPosition = muzzle.Transform;
        f.player = kit.Player;
        f.firerate = spot.Rate;
        launcher.SetActive(false);

        var trig = new SceneObject("Battery Watch").AddComponent<PlayerTrig>();
        trig.Transform.Position = spot.Position;
        trig.louncher = kit.Player;
        trig.enemylouncer = launcher;
    }

    /// <summary>A gun platform in the shallows firing straight out at its rate, staggered against the others.</summary>
    private static void BuildGun(LevelKit kit, LevelKind kind, LevelLayout.Spot spot)
    {
        var t = kind.Tunables;
        var o = Placed(kind.Name, spot);
        t.Model(o.Transform);
        var box = o.AddComponent<BoxCollider>();
        box.Size = t.BoxSize;
        box.Center = t.BoxCenter;
        var muzzle = SceneObject.CreateChild(o.Transform, "Muzzle");
        muzzle.Transform.LocalPosition = t.Muzzle;
        var gun = muzzle.AddComponent<insfireenemy>();
        gun.projectile = kit.ShotOf(t.Shot)!.GetComponent<RigidBody>();
        gun.fireRate = spot.Rate;
        gun.nextFire = t.FirstShot + spot.Index * t.Stagger % 1f * spot.Rate;
    }

    /// <summary>A floating mine: the boat touching it burns and sinks.</summary>
    private static void BuildMine(LevelKit kit, LevelKind kind, LevelLayout.Spot spot)
    {
        var o = new SceneObject(kind.Name);
        o.Transform.Position = spot.Position;
        kind.Tunables.Model(o.Transform);
        o.AddComponent<SphereCollider>().Radius = kind.Tunables.Radius;
        var mine = o.AddComponent<Mines>();
        mine.states = kit.States;
        mine.playerfire = kit.PlayerFire;
        if (kit.Spec.Sky.IsDark) LevelArt.MineGlow(o.Transform);
    }

    /// <summary>A patrol launch going to and fro between two turn markers ("bond") by striped buoys, firing ahead.</summary>
    private static void BuildPatrol(LevelKit kit, LevelKind kind, LevelLayout.Spot spot)
    {
        var t = kind.Tunables;
        var dir = Vector3.Normalize(spot.To - spot.Position);
        foreach (var end in new[] { spot.Position - dir * 0.5f, spot.To + dir * 0.5f })
        {
            var buoy = new SceneObject("Patrol Buoy");
            buoy.Transform.Position = end + new Vector3(dir.Z, 0f, -dir.X) * 2.2f;
            LevelArt.Buoy(buoy.Transform);
            // the turn marker: a thin trigger across the patrol's line at deck height
            var bond = new SceneObject("bond");
            bond.Transform.Position = end + Vector3.UnitY;
            bond.Transform.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
            var mark = bond.AddComponent<BoxCollider>();
            mark.Size = new Vector3(3f, 2f, 0.4f);
            mark.IsTrigger = true;
        }
        var o = new SceneObject(kind.Name);
        o.Transform.Position = spot.Position + dir * 1.5f;
        o.Transform.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
        t.Model(o.Transform);
        var box = o.AddComponent<BoxCollider>();
        box.Size = t.BoxSize;
        box.Center = t.BoxCenter;
        o.AddComponent<RigidBody>().IsKinematic = true;
        o.AddComponent<ExampleClass>();
        var muzzle = SceneObject.CreateChild(o.Transform, "Muzzle");
        muzzle.Transform.LocalPosition = t.Muzzle;
        var gun = muzzle.AddComponent<insfireenemy>();
        gun.projectile = kit.ShotOf(t.Shot)!.GetComponent<RigidBody>();
        gun.fireRate = spot.Rate;
        gun.nextFire = t.FirstShot;
    }
}
