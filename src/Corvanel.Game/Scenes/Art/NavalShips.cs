using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Naval;

namespace Corvanel.Game.Scenes.Art;

/// <summary>The figures and colours of one kind of fighting ship.</summary>
/// <param name="Length">Model length; 6 and more carries three masts, under 6 two.</param>
/// <param name="Speed">Sailing speed at full sail and throttle, units per second.</param>
/// <param name="Turning">Degrees per second at full rudder and hull.</param>
/// <param name="Armour">Share of hull damage ignored.</param>
/// <param name="Guns">Cannons on each side.</param>
/// <param name="Reload">Mean reload time of a cannon in seconds.</param>
/// <param name="Scatter">Scatter of each shot in degrees.</param>
public sealed record NavalShipKind(string Name, float Length, string Hull, string Sails, string Flag,
    float Speed, float Turning, float Armour, int Guns, float Reload, float Scatter);

/// <summary>Builds the ships of the exploration mode: helm, unit, hull and sail colliders, cannons, model, wake, and for the player the camera mounts.</summary>
public static class NavalShips
{
    public static readonly NavalShipKind Player = new("Player Ship", 6f, "#5a3a20", "#f2ead6", "#2a4fb8",
        Speed: 7f, Turning: 60f, Armour: 0.3f, Guns: 4, Reload: 2f, Scatter: 3f);
    public static readonly NavalShipKind Merchant = new("Merchantman", 5.4f, "#6b4a2c", "#e9dfc6", "#e0b43a",
        Speed: 5f, Turning: 45f, Armour: 0f, Guns: 2, Reload: 3f, Scatter: 6f);
    public static readonly NavalShipKind Privateer = new("Privateer", 5.6f, "#3a2416", "#b3352b", "#c0281e",
        Speed: 6f, Turning: 50f, Armour: 0f, Guns: 4, Reload: 2.6f, Scatter: 4f);

    /// <summary>Probe points along the hull as fractions of the length (z) and the beam (x).</summary>
    private static readonly Vector2[] ProbeSpots = [new(0f, 0.48f), new(-0.7f, 0.2f), new(0.7f, 0.2f), new(-0.7f, -0.3f), new(0.7f, -0.3f), new(0f, -0.48f)];

    /// <summary>A ship of <paramref name="kind"/> at a pose, active. The player's reads input and carries the camera mounts.</summary>
    public static GameShip Build(NavalShipKind kind, NavalArt art, Vector3 position, float yaw, bool player, string? name = null)
    {
        float L = kind.Length;
        var o = new SceneObject(name ?? kind.Name) { Layer = GameLayers.Ship };
        o.SetActive(false); // wired up inactive: first frames see the whole ship

        var ship = o.AddComponent<GameShip>();
        ship.maxMovementSpeed = kind.Speed;
        ship.maxTurningSpeed = kind.Turning;
        ship.damageReduction = kind.Armour;
        var helm = o.AddComponent<ShipController>();
        helm.controlledByInput = player;
        helm.raycastMask = 1 << GameLayers.Coast;
        var sink = o.AddComponent<AnimationPlayer>();
        sink.Clip = art.SinkClip(L);
        ship.destroyAnimation = sink;
        var wreck = o.AddComponent<ShipWreck>();
        wreck.art = art;
        wreck.player = player;
        o.AddComponent<AudioSource>().Volume = player ? 1f : 0.6f;

        // model: Sink (the sinking clip) → Bobble → Tilt → model
        var sinkPart = Child(o, ShipParts.Sink, Vector3.Zero);
        var bobble = Child(sinkPart, "Bobble", Vector3.Zero);
        bobble.AddComponent<ShipBobble>().control = helm;
        var tilt = Child(bobble, "Tilt", Vector3.Zero);
        tilt.AddComponent<ShipTilt>().control = helm;
        var model = ShipModel.Create(tilt.Transform, L, Color.FromHex(kind.Sails), Color.FromHex(kind.Flag), Color.FromHex(kind.Hull));
        model.Flag.SceneObject.AddComponent<LagRotation>().speed = 4f;
        AddGunBarrels(tilt, L, kind.Guns);

        var hull = Child(o, ShipParts.Hull, Vector3.Zero);
        var box = hull.AddComponent<BoxCollider>();
        // up to the rails and the stern castle, so a ball dropping onto the deck strikes the hull
        box.Center = new Vector3(0f, 0.095f * L, 0f);
        box.Size = new Vector3(0.3f * L, 0.41f * L, 0.92f * L);
        hull.AddComponent<ShipHull>();

        // one trigger round each sail, from where the model put it
        for (int i = 0; i < model.Sails.Count; i++)
        {
            var r = model.Sails[i];
            var b = r.Mesh!.Bounds;
            var s = r.Transform.LocalScale;
            var trigger = Child(o, "Sail " + (i + 1), r.Transform.LocalPosition + b.Center * s);
            var c = trigger.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(b.Size.X * s.X, b.Size.Y * s.Y, MathF.Max(0.6f, b.Size.Z * s.Z));
            trigger.AddComponent<ShipSail>().sailRenderer = r;
        }

        var cannons = new List<Cannon>();
        for (int side = -1; side <= 1; side += 2)
            for (int g = 0; g < kind.Guns; g++)
            {
                float z = GunZ(L, g, kind.Guns);
                var cannon = Child(o, (side < 0 ? "Cannon L" : "Cannon R") + (g + 1), new Vector3(side * 0.19f * L, 0.1f * L, z));
                cannon.Transform.LocalEulerAngles = new Vector3(0f, side * 90f, 0f);
                var gun = cannon.AddComponent<Cannon>();
                gun.cannonballPrefab = art.Cannonball;
                gun.rechargeTime = kind.Reload;
                gun.maxAimDeviationAngle = kind.Scatter;
                cannons.Add(gun);
            }

        var probes = new Transform[ProbeSpots.Length];
        for (int i = 0; i < probes.Length; i++)
            probes[i] = Child(o, "Probe " + (i + 1), new Vector3(ProbeSpots[i].X * 0.15f * L, 0f, ProbeSpots[i].Y * L)).Transform;
        helm.raycastPoints = probes;

        var wake = Child(o, ShipParts.Wake, new Vector3(0f, 0.03f, -0.42f * L));
        AddWake(wake, L, art.WakeMaterial);
        wake.AddComponent<ShipTrail>().control = helm;

        if (player) AddCameraMounts(o, helm, L);

        o.Transform.Position = position;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        o.SetActive(true);
        return ship;
    }

    private static float GunZ(float length, int index, int guns) => guns == 1 ? 0f : length * (-0.26f + 0.5f * index / (guns - 1));

    /// <summary>The gun barrels showing out of the ports, on the rocking model.</summary>
    private static void AddGunBarrels(SceneObject parent, float length, int guns)
    {
        var b = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
            for (int g = 0; g < guns; g++)
            {
                b.Placement = Matrix4x4.CreateRotationZ(side * MathF.PI / 2f)
                    * Matrix4x4.CreateTranslation(side * 0.13f * length, 0.1f * length, GunZ(length, g, guns));
                b.Cylinder(Vector3.Zero, 0.028f * length, 0.022f * length, 0.09f * length, 8);
            }
        var o = Child(parent, "Guns", Vector3.Zero);
        o.AddComponent<MeshHolder>().Mesh = b.ToMesh("Guns", false);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Diffuse, "Gun Metal") { Color = Color.FromHex("#23211f") };
    }

    /// <summary>A wake on <paramref name="o"/>: a flat white ribbon widening and fading over four seconds.</summary>
    public static ImprovedTrail AddWake(SceneObject o, float length, Material material)
    {
        var trail = o.AddComponent<ImprovedTrail>();
        trail.material = material;
        trail.planeNormal = Vector3.UnitY;
        trail.maxSegmentLength = 0.5f * length;
        trail.maxSegmentAngleVariance = 8f;
        trail.segmentLifetime = 4f;
        trail.colors = [new Color(1f, 1f, 1f, 1f), new Color(0.85f, 0.93f, 0.97f, 0.7f)];
        trail.sizeCurve = FloatCurve.Linear(0f, 0.32f * length, 1f, 1.3f * length);
        trail.alphaCurve = new FloatCurve(new CurveKey(0f, 0f), new CurveKey(0.05f, 1f), new CurveKey(0.45f, 0.65f), new CurveKey(1f, 0f));
        return trail;
    }

    /// <summary>Ship → orbit pivot → camera mount, behind and above, drawing back and down a little with speed.</summary>
    private static void AddCameraMounts(SceneObject ship, ShipController helm, float length)
    {
        var pivot = Child(ship, ShipParts.Orbit, new Vector3(0f, 0.4f * length, 0f));
        pivot.AddComponent<ShipOrbit>().control = helm;
        var mount = Child(pivot, ShipParts.CameraMount, new Vector3(0f, 0f, -2.4f * length));
        var cam = mount.AddComponent<ShipCamera>();
        cam.control = helm;
        cam.distance = FloatCurve.EaseInOut(0f, 2.3f * length, 1f, 2.9f * length);
        cam.angle = FloatCurve.EaseInOut(0f, 17f, 1f, 13f);
        mount.AddComponent<GameCameraTarget>();
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var c = SceneObject.CreateChild(parent.Transform, name);
        c.Layer = parent.Layer;
        c.Transform.LocalPosition = localPosition;
        return c;
    }
}
