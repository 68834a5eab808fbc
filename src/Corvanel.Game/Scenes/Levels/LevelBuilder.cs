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
    /// <summary>How far from the middle the boats may sail; the boom floats just beyond it.</summary>
    public const float SeaRadius = 132f, BoomRadius = 136f;

    public static void AddAll(SceneList scenes)
    {
        for (int i = 0; i < LevelTable.Levels.Length; i++)
        {
            var spec = LevelTable.Levels[i];
            int number = i + 1;
            scenes.Add(LevelTable.SceneName(number), () => Build(number, spec));
        }
    }

    public static void Build(int number, LevelSpec spec)
    {
        GameLayers.Register();
        var sky = spec.Sky;
        SeaStage.Weather(Color.FromHex(sky.Ambient), Color.FromHex(sky.Zenith), Color.FromHex(sky.Fog), sky.FogStart, sky.FogEnd);
        SeaStage.Sun(sky.Sun, Color.FromHex(sky.SunColor), sky.SunIntensity);
        SeaStage.RipplingSea(1400f, Color.FromHex(sky.Sea));
        BuildWaterVolume(spec);
        LevelArt.Boom(BoomRadius, spec.Sky);
        var terrains = spec.Islands.Select(l => new IslandTerrain(l)).ToArray();
        foreach (var t in terrains) IslandBuilder.Build(t, Islands);
        var layout = LevelLayout.Plan(spec, terrains);

        var referee = new SceneObject("Level");
        var states = referee.AddComponent<GAMEStates>();
        states.tootalenemykill = layout.Targets;
        var timer = referee.AddComponent<timerscriptt>();
        timer.time = spec.Time;
        var buttons = referee.AddComponent<ButtonsRaycasting>();
        var controls = referee.AddComponent<ControlShift>();
        var results = referee.AddComponent<ResultButtons>();
        (results.level, results.levelCount) = (number, LevelTable.Levels.Length);

        // the boat the referee will put on the water; enemies aim at it and the camera follows it
        int car = StoredPreferences.GetInt("car");
        int chosen = car is >= 1 and <= 3 ? car - 1 : 0;
        var boats = new SceneObject[CampaignBoats.All.Length];
        SceneObject? fire = null;
        var splash = LevelEffects.Splash();
        for (int i = 0; i < boats.Length; i++)
        {
            boats[i] = BuildPlayerBoat(i, splash);
            if (i == chosen) fire = LevelEffects.BoatFire(boats[i].Transform);
            boats[i].SetActive(i == 0);
        }
        (states.p1, states.p2, states.p3) = (boats[0], boats[1], boats[2]);
        var player = boats[chosen];

        var kit = new LevelKit { Spec = spec, Player = player.Transform, States = states, PlayerFire = fire!, Blaze = LevelEffects.WreckBlaze() };
        BuildPieces(kit, layout, KindRole.Target);
        (kit.Rocket, kit.Ball) = EnemyShots(splash);
        BuildPieces(kit, layout, KindRole.Hazard);
        var shake = BuildCamera(player.Transform, sky);

        var launchers = boats.Select(b => b.GetComponent<FireProjectile>()!).ToArray();
        var hud = LevelHud.Build(number, spec, states, timer, controls, buttons, results, fire!, launchers, boats);
        var feedback = hud.AddComponent<HitFeedback>();
        (feedback.shake, feedback.boats) = (shake, boats);
        feedback.flash = hud.Transform.Find("Hull Bar")!.Find("Backing")!.SceneObject.GetComponent<UiImage>();
        feedback.knock = AssetCache.Current.Get("Level.HullHit", static () => SoundPresets.HullHit());
        // the countdown waits for the control choice
        GAMEStates.ispauseActive = true;
    }

    /// <summary>How the levels dress their islands: no towns; coast colliders up to <see cref="CoastTop"/>, their
    /// notches filled in (a boat finds no pocket to wedge itself in).</summary>
    private static readonly IslandStyle Islands = new(0f, 16f, 3f, 1f, CoastTop, 3f, CloseCells: 3);

    private static void BuildWaterVolume(LevelSpec spec)
    {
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

    // ================================================================================================ player

    private static SceneObject BuildPlayerBoat(int index, SceneObject splash)
    {
        var (look, motorForce, rudder) = CampaignBoats.All[index];
        var o = new SceneObject("Player") { Tag = "destroyplayer" };
        o.Transform.Position = new Vector3(Start.X, 0.5f, Start.Y);
        CampaignBoats.Model(o.Transform, look);
        o.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 6f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = 3000f;
        var boat = o.AddComponent<BoatController>();
        boat.motorForce = motorForce;
        boat.rudderSensivity = rudder;
        boat.engineSound = AssetCache.Current.Get("Level.EngineSound", static () => SoundPresets.EngineHum());
        // the sea has an edge: the boom; shores let a boat off again
        var bounds = o.AddComponent<SeaBounds>();
        bounds.radius = SeaRadius;
        var guard = o.AddComponent<ShoreGuard>();
        guard.coastLayer = GameLayers.Coast;
        guard.scrape = AssetCache.Current.Get("Level.Scrape", static () => SoundPresets.Scrape());

        var muzzle = SceneObject.CreateChild(o.Transform, "Muzzle");
        muzzle.Transform.LocalPosition = new Vector3(0f, 2.1f, 2.4f);
        var gun = o.AddComponent<FireProjectile>();
        gun.spawnPosition = muzzle.Transform;
        gun.projectiles = PlayerShots(splash);
        return o;
    }

    /// <summary>The three projectiles the player chooses from: shell, rocket and fire bomb.</summary>
    private static SceneObject[] PlayerShots(SceneObject splash)
    {
        var explosion = LevelEffects.Explosion(1.3f);
        return
        [
            Shot<ProjectileScript>("Shell", Color.FromHex("#ffb347"), 0.22f, 0.4f, explosion, LevelEffects.Trail(new Color(1f, 0.8f, 0.4f, 1f), new Color(1f, 0.3f, 0.1f, 0f)), splash),
            Shot<ProjectileScript>("Rocket", Color.FromHex("#f2f2f2"), 0.2f, 0.5f, explosion, LevelEffects.SmokeTrail(), splash),
            Shot<ProjectileScript>("Fire Bomb", Color.FromHex("#ff6a2a"), 0.3f, 0.8f, LevelEffects.Explosion(1.8f), LevelEffects.Trail(new Color(1f, 0.5f, 0.1f, 1f), new Color(0.6f, 0.1f, 0f, 0f)), splash),
        ];
    }

    /// <summary>A projectile template: glowing ball, no gravity, its speed set by its mass (a launch is an impulse of 20).</summary>
    private static SceneObject Shot<T>(string name, Color color, float radius, float mass, SceneObject impact, SceneObject trail, SceneObject splash) where T : Component, new()
    {
        var t = SceneObject.CreateTemplate(name);
        LevelArt.Shell(t.Transform, color, radius);
        var body = t.AddComponent<RigidBody>();
        body.Mass = mass;
        body.UseGravity = false;
        body.ReportBriefContacts = true; // a shot glancing off a target still strikes it
        t.AddComponent<SphereCollider>().Radius = radius;
        t.AddComponent<SplashOnWater>().splash = splash;
        var script = t.AddComponent<T>();
        switch (script)
        {
            case ProjectileScript p: p.impactParticle = impact; p.projectileParticle = trail; break;
            case ProjectileScript1 e: e.impactParticle = impact; e.projectileParticle = trail; break;
        }
        return t;
    }

    private static CameraShake BuildCamera(Transform player, LevelSky sky)
    {
        var cam = SeaStage.MainCamera(player.Position + new Vector3(0f, 7f, -16f), player.Position, 55f, 900f);
        cam.NearClip = 0.4f;
        cam.ClearColor = Color.FromHex(sky.Horizon);
        var follow = cam.SceneObject.AddComponent<SmoothFollow>();
        follow.target = player;
        follow.distance = 16f;
        follow.height = 7f;
        return cam.SceneObject.AddComponent<CameraShake>();
    }

    // ================================================================================================ targets and enemies

    /// <summary>Every placed piece of one role, by its kind's factory.</summary>
    private static void BuildPieces(LevelKit kit, LevelLayout layout, KindRole role)
    {
        foreach (var (kind, spot) in layout.Pieces)
            if (kind.Role == role) kind.Build(kit, kind, spot);
    }

    /// <summary>The enemies' shots: rockets at 12.5 units a second (a boat under way can dodge them) and gun balls.</summary>
    private static (SceneObject Rocket, SceneObject Ball) EnemyShots(SceneObject splash)
    {
        var rocketHit = LevelEffects.Explosion(0.8f);
        var rocket = Shot<ProjectileScript1>("Enemy Rocket", Color.FromHex("#ff3b2e"), 0.3f, 1.6f, rocketHit, LevelEffects.Trail(new Color(1f, 0.35f, 0.2f, 1f), new Color(0.5f, 0.05f, 0f, 0f)), splash);
        var ball = Shot<ProjectileScript1>("Enemy Ball", Color.FromHex("#ffd04a"), 0.25f, 1f, rocketHit, LevelEffects.Trail(new Color(1f, 0.85f, 0.3f, 1f), new Color(0.6f, 0.2f, 0f, 0f)), splash);
        return (rocket, ball);
    }
}
