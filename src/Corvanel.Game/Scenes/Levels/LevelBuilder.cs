using System.Numerics;
using Corvanel.Game.Core;
using Corvanel.Game.Missions;
using Corvanel.Game.Naval;
using Corvanel.Game.Scenes.Art;
using Corvanel.Game.Shell;

namespace Corvanel.Game.Scenes.Levels;

/// <summary>
/// Builds a mission level from its row of <see cref="LevelTable"/>: sky and sea, islands, the three player boats,
/// the targets, the enemy batteries, guns, mines and patrols placed by the level's seed, the cameras and the HUD.
/// </summary>
internal static class LevelBuilder
{
    /// <summary>Where every level starts: the south edge, heading north.</summary>
    public static readonly Vector2 Start = new(0f, -92f);
    /// <summary>Radius of the water where targets and hazards are placed.</summary>
    public const float Arena = 96f;
    public const float WaterDepth = 20f, WaterSize = 900f;
    /// <summary>Top of the coast colliders: above a boat's keel, below the decks of moored ships.</summary>
    public const float CoastTop = 0.6f;

    /// <summary>The player's three boats: look, and the designer values that differ between them.</summary>
    internal static readonly (BoatLook Look, float MotorForce, int Rudder)[] Boats =
    [
        (new BoatLook("Tern", 6f, 2.6f, Color.FromHex("#e8e4da"), Color.FromHex("#2a4fb8"), Color.FromHex("#f4f1ea")), 6000f, 45),
        (new BoatLook("Kestrel", 6f, 2.8f, Color.FromHex("#34513a"), Color.FromHex("#c8a14a"), Color.FromHex("#d9d2bd")), 8000f, 50),
        (new BoatLook("Corsair", 6f, 2.7f, Color.FromHex("#2b2d31"), Color.FromHex("#b8322a"), Color.FromHex("#9aa0a6")), 10000f, 55),
    ];

    public static void AddAll(SceneList scenes)
    {
        for (int i = 0; i < LevelTable.Levels.Length; i++)
        {
            var spec = LevelTable.Levels[i];
            int number = i + 1;
            scenes.Add(LevelTable.SceneName(number), () => Build(number, spec));
        }
    }

    /// <summary>The built level's parts that tests and tools look at.</summary>
    internal sealed record BuiltLevel(GAMEStates States, SceneObject[] Boats, SceneObject Chosen, LevelLayout Layout, LevelHud Hud);

    /// <summary>The level of the loaded scene (scene state: a load drops it).</summary>
    private sealed class PerScene
    {
        public BuiltLevel? Last;
    }

    /// <summary>The level built last, while its scene is loaded (tests read it).</summary>
    internal static BuiltLevel? Last
    {
        get => GameEngine.Current.SceneState<PerScene>().Last;
        private set => GameEngine.Current.SceneState<PerScene>().Last = value;
    }

    public static BuiltLevel Build(int number, LevelSpec spec)
    {
        GameLayers.Register();
        SetUpSky(spec.Sky);
        BuildWater(spec);
        var terrains = spec.Islands.Select(l => new IslandTerrain(l)).ToArray();
        foreach (var t in terrains) BuildIsland(t);
        var layout = LevelLayout.Plan(spec, terrains);

        var referee = new SceneObject("Level");
        var states = referee.AddComponent<GAMEStates>();
        states.tootalenemykill = layout.Targets.Count;
        var timer = referee.AddComponent<timerscriptt>();
        timer.time = spec.Time;
        var buttons = referee.AddComponent<ButtonsRaycasting>();
        var controls = referee.AddComponent<ControlShift>();

        // the boat the referee will put on the water; enemies aim at it and the camera follows it
        int car = StoredPreferences.GetInt("car");
        int chosen = car is >= 1 and <= 3 ? car - 1 : 0;
        var boats = new SceneObject[Boats.Length];
        SceneObject? fire = null;
        for (int i = 0; i < Boats.Length; i++)
        {
            boats[i] = BuildPlayerBoat(i);
            if (i == chosen) fire = LevelEffects.BoatFire(boats[i].Transform);
            boats[i].SetActive(i == 0);
        }
        (states.p1, states.p2, states.p3) = (boats[0], boats[1], boats[2]);
        var player = boats[chosen];

        BuildTargets(layout);
        BuildEnemies(spec, layout, player.Transform, states, fire!);
        BuildCamera(player.Transform, spec.Sky);

        var launchers = boats.Select(b => b.GetComponent<FireProjectile>()!).ToArray();
        var hud = LevelHud.Build(number, spec, states, timer, controls, buttons, fire!, launchers);
        // the countdown waits for the control choice
        GAMEStates.ispauseActive = true;
        Last = new BuiltLevel(states, boats, player, layout, hud);
        return Last;
    }

    // ================================================================================================ sky and sea

    private static void SetUpSky(LevelSky sky)
    {
        var s = RenderSettings.Current;
        s.AmbientColor = Color.FromHex(sky.Ambient);
        s.FogColor = Color.FromHex(sky.Fog);
        s.Fog = true;
        s.FogStart = sky.FogStart;
        s.FogEnd = sky.FogEnd;
        s.SkyTopColor = Color.FromHex(sky.Zenith);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = sky.Sun;
        var light = sun.AddComponent<SceneLight>();
        light.Color = Color.FromHex(sky.SunColor);
        light.Intensity = sky.SunIntensity;
    }

    private static void BuildWater(LevelSpec spec)
    {
        var sea = new SceneObject("Sea") { Layer = Layers.Water };
        sea.AddComponent<MeshHolder>().Mesh = MeshBuilder.CreatePlane(1400f, 1400f, 8, 1f, "Sea");
        var r = sea.AddComponent<MeshRenderer>();
        r.CastShadows = false;
        // the shader animates the ripple from the texture's two fields
        var material = new Material(Shader.Water, "Sea") { MainTexture = AssetCache.Current.Get("Level.Sea", static () => new SeaTexture()).Texture, Color = Color.FromHex(spec.Sky.Sea), TextureScale = new Vector2(1f / 14f) };
        material.SetFloat(Material.RippleProperty, 1f);
        r.SharedMaterial = material;
        sea.AddComponent<RepositionWater>();

        // the water volume: its top face is the sea at y = 0
        var o = new SceneObject("Water");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(WaterSize, WaterDepth, WaterSize);
        box.Center = new Vector3(0f, -WaterDepth * 0.5f, 0f);
        var w = o.AddComponent<WaterSurface>();
        w.waveXMotion1 *= spec.WaveSway; w.waveYMotion1 *= spec.WaveSway;
        w.waveXMotion2 *= spec.WaveSway; w.waveYMotion2 *= spec.WaveSway;
        w.waveXMotion3 *= spec.WaveSway; w.waveYMotion3 *= spec.WaveSway;
        w.waveFreq1 = 0.7f * spec.WaveSway;
    }

    private static void BuildIsland(IslandTerrain terrain)
    {
        var spec = terrain.Layout;
        var island = new SceneObject(spec.Name);
        LevelArt.Part(island.Transform, "Ground", terrain.BuildMesh(), Color.White, terrain.BuildTexture());
        var (firs, broadleaves) = terrain.BuildTrees([], 0f, (int)(spec.Radii.X * spec.Radii.Y / 16f));
        LevelArt.Part(island.Transform, "Firs", firs, Color.FromHex("#3b6429"));
        LevelArt.Part(island.Transform, "Broadleaves", broadleaves, Color.FromHex("#5e8c36"));

        var shallows = SceneObject.CreateChild(island.Transform, "Shallows");
        shallows.Layer = Layers.Water;
        shallows.AddComponent<MeshHolder>().Mesh = terrain.BuildShallowsMesh(0.04f);
        var sr = shallows.AddComponent<MeshRenderer>();
        sr.CastShadows = false;
        sr.SharedMaterial = new Material(Shader.TransparentDiffuse, spec.Name + " Shallows") { MainTexture = terrain.BuildShallowsTexture() };

        // boats run aground on the land and the inner shallows; the boxes stay low so that shots aimed at ships
        // moored off the coast are not caught by them
        var coast = SceneObject.CreateChild(island.Transform, "Coast");
        coast.Layer = GameLayers.Coast;
        foreach (var b in terrain.CoastBoxes(3f, 1f))
        {
            var c = coast.AddComponent<BoxCollider>();
            c.Center = new Vector3(b.Center.X, CoastTop - 1.5f, b.Center.Y);
            c.Size = new Vector3(b.Width, 3f, b.Height);
        }
    }

    // ================================================================================================ player

    private static SceneObject BuildPlayerBoat(int index)
    {
        var (look, motorForce, rudder) = Boats[index];
        var o = new SceneObject("Player") { Tag = "destroyplayer" };
        o.Transform.Position = new Vector3(Start.X, 0.5f, Start.Y);
        LevelArt.PlayerBoat(o.Transform, look);
        o.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 6f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = 3000f;
        var boat = o.AddComponent<BoatController>();
        boat.motorForce = motorForce;
        boat.rudderSensivity = rudder;
        boat.engineSound = AssetCache.Current.Get("Level.EngineSound", static () => SoundPresets.EngineHum());

        var muzzle = SceneObject.CreateChild(o.Transform, "Muzzle");
        muzzle.Transform.LocalPosition = new Vector3(0f, 2.1f, 2.4f);
        var gun = o.AddComponent<FireProjectile>();
        gun.spawnPosition = muzzle.Transform;
        gun.projectiles = PlayerShots();
        return o;
    }

    /// <summary>The three projectiles the player chooses from: shell, rocket and fire bomb.</summary>
    private static SceneObject[] PlayerShots()
    {
        var explosion = LevelEffects.Explosion(1.3f);
        return
        [
            Shot<ProjectileScript>("Shell", Color.FromHex("#ffb347"), 0.22f, 0.4f, explosion, LevelEffects.Trail(new Color(1f, 0.8f, 0.4f, 1f), new Color(1f, 0.3f, 0.1f, 0f))),
            Shot<ProjectileScript>("Rocket", Color.FromHex("#f2f2f2"), 0.2f, 0.5f, explosion, LevelEffects.SmokeTrail()),
            Shot<ProjectileScript>("Fire Bomb", Color.FromHex("#ff6a2a"), 0.3f, 0.8f, LevelEffects.Explosion(1.8f), LevelEffects.Trail(new Color(1f, 0.5f, 0.1f, 1f), new Color(0.6f, 0.1f, 0f, 0f))),
        ];
    }

    /// <summary>A projectile template: glowing ball, no gravity, its speed set by its mass (a launch is an impulse of 20).</summary>
    private static SceneObject Shot<T>(string name, Color color, float radius, float mass, SceneObject impact, SceneObject trail) where T : Component, new()
    {
        var t = SceneObject.CreateTemplate(name);
        LevelArt.Shell(t.Transform, color, radius);
        var body = t.AddComponent<RigidBody>();
        body.Mass = mass;
        body.UseGravity = false;
        body.ReportBriefContacts = true; // a shot glancing off a target still strikes it
        t.AddComponent<SphereCollider>().Radius = radius;
        t.AddComponent<SplashOnWater>();
        var script = t.AddComponent<T>();
        switch (script)
        {
            case ProjectileScript p: p.impactParticle = impact; p.projectileParticle = trail; break;
            case ProjectileScript1 e: e.impactParticle = impact; e.projectileParticle = trail; break;
        }
        return t;
    }

    private static SceneObject BuildCamera(Transform player, LevelSky sky)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = player.Position + new Vector3(0f, 7f, -16f);
        o.Transform.LookAt(player.Position);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.NearClip = 0.4f;
        cam.FarClip = 900f;
        cam.ClearColor = Color.FromHex(sky.Horizon);
        var follow = o.AddComponent<SmoothFollow>();
        follow.target = player;
        follow.distance = 16f;
        follow.height = 7f;
        return o;
    }

    // ================================================================================================ targets and enemies

    private static void BuildTargets(LevelLayout layout)
    {
        foreach (var t in layout.Targets)
        {
            var o = new SceneObject(t.Kind.ToString()) { Tag = "Destructible" };
            o.Transform.Position = t.Position;
            o.Transform.EulerAngles = new Vector3(0f, t.Heading, 0f);
            var box = o.AddComponent<BoxCollider>();
            float fireHeight;
            switch (t.Kind)
            {
                case TargetKind.MooredShip:
                    ShipModel.Create(o.Transform, 5.5f, sailColor: Color.FromHex("#3b3734"), flagColor: LevelArt.EnemyRed, hullColor: Color.FromHex("#4a2f1b"));
                    box.Center = new Vector3(0f, 1.6f, 0f);
                    box.Size = new Vector3(2f, 4.5f, 5.5f);
                    fireHeight = 1.2f;
                    break;
                case TargetKind.Tower:
                    LevelArt.Tower(o.Transform);
                    box.Center = new Vector3(0f, LevelArt.TowerHeight * 0.5f + 1f, 0f);
                    box.Size = new Vector3(3f, LevelArt.TowerHeight - 2f, 3f);
                    fireHeight = LevelArt.TowerHeight;
                    break;
                default:
                    LevelArt.SupplyBoat(o.Transform);
                    box.Center = new Vector3(0f, 0.6f, 0f);
                    box.Size = new Vector3(1.8f, 1.8f, 4.2f);
                    fireHeight = 1f;
                    break;
            }
            var body = o.AddComponent<RigidBody>();
            body.IsKinematic = true;
            body.Mass = 800f;
            var wreck = o.AddComponent<WreckFire>();
            wreck.body = body;
            wreck.height = fireHeight;
        }
    }

    private static void BuildEnemies(LevelSpec spec, LevelLayout layout, Transform player, GAMEStates states, SceneObject fire)
    {
        var rocketHit = LevelEffects.Explosion(0.8f);
        // rockets at 12.5 units a second: a boat under way can dodge them
        var rocket = Shot<ProjectileScript1>("Enemy Rocket", Color.FromHex("#ff3b2e"), 0.3f, 1.6f, rocketHit, LevelEffects.Trail(new Color(1f, 0.35f, 0.2f, 1f), new Color(0.5f, 0.05f, 0f, 0f)));
        var ball = Shot<ProjectileScript1>("Enemy Ball", Color.FromHex("#ffd04a"), 0.25f, 1f, rocketHit, LevelEffects.Trail(new Color(1f, 0.85f, 0.3f, 1f), new Color(0.6f, 0.2f, 0f, 0f)));

        foreach (var l in layout.Launchers)
        {
            var o = new SceneObject("Battery");
            o.Transform.Position = l.Position;
            o.Transform.EulerAngles = new Vector3(0f, l.Heading, 0f);
            LevelArt.LauncherBattery(o.Transform);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 5f, 4f);

            var launcher = SceneObject.CreateChild(o.Transform, "Launcher");
            var muzzle = SceneObject.CreateChild(launcher.Transform, "Launch Point");
            muzzle.Transform.LocalPosition = new Vector3(0f, 4.6f, 2.6f);
            var f = launcher.AddComponent<FireProjectile1>();
            f.projectiles = [rocket];
            f.spawnPosition = muzzle.Transform;
            f.player = player;
            f.firerate = spec.LauncherRate;
            launcher.SetActive(false);

            var trig = new SceneObject("Battery Watch").AddComponent<PlayerTrig>();
            trig.Transform.Position = l.Position;
            trig.louncher = player;
            trig.enemylouncer = launcher;
        }

        foreach (var g in layout.Guns)
        {
            var o = new SceneObject("Gun");
            o.Transform.Position = g.Position;
            o.Transform.EulerAngles = new Vector3(0f, g.Heading, 0f);
            LevelArt.GunEmplacement(o.Transform);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(3.6f, 4.6f, 3.6f);
            box.Center = new Vector3(0f, 0.2f, 0f);
            var muzzle = SceneObject.CreateChild(o.Transform, "Muzzle");
            muzzle.Transform.LocalPosition = new Vector3(0f, 2f, 2.6f);
            var gun = muzzle.AddComponent<insfireenemy>();
            gun.projectile = ball.GetComponent<RigidBody>();
            gun.fireRate = spec.GunRate;
            gun.nextFire = 1f + g.Phase * spec.GunRate;
        }

        foreach (var m in layout.Mines)
        {
            var o = new SceneObject("Mine");
            o.Transform.Position = m;
            LevelArt.Mine(o.Transform);
            o.AddComponent<SphereCollider>().Radius = 0.9f;
            var mine = o.AddComponent<Mines>();
            mine.states = states;
            mine.playerfire = fire;
        }

        foreach (var p in layout.Patrols)
        {
            var dir = Vector3.Normalize(p.To - p.From);
            foreach (var end in new[] { p.From - dir * 0.5f, p.To + dir * 0.5f })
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
            var o = new SceneObject("Patrol");
            o.Transform.Position = p.From + dir * 1.5f;
            o.Transform.Rotation = Transform.LookRotation(dir, Vector3.UnitY);
            LevelArt.PatrolBoat(o.Transform);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2.2f, 2f, 5f);
            box.Center = new Vector3(0f, 0.4f, 0f);
            o.AddComponent<RigidBody>().IsKinematic = true;
            o.AddComponent<ExampleClass>();
            var muzzle = SceneObject.CreateChild(o.Transform, "Muzzle");
            muzzle.Transform.LocalPosition = new Vector3(0f, 1.2f, 3.3f);
            var gun = muzzle.AddComponent<insfireenemy>();
            gun.projectile = ball.GetComponent<RigidBody>();
            gun.fireRate = spec.GunRate * 1.25f;
            gun.nextFire = 2f;
        }
    }
}
