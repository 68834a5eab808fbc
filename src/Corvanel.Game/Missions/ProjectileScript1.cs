using System.Numerics;
using Corvanel.Game.Core;

namespace Corvanel.Game.Missions;

/// <summary>An enemy projectile: a strike on the object named "Player" counts one hit.</summary>
public sealed class ProjectileScript1 : Component
{
    public SceneObject? impactParticle;
    public SceneObject? health;
    public SceneObject? projectileParticle;
    public SceneObject[] trailParticles = [];
    /// <summary>One engine's storage behind this type's statics: it lives as long as the engine.</summary>
    private sealed class PerEngine
    {
        public int playerHit;
        public static PerEngine Get => GameEngine.Current.State<PerEngine>();
    }

    /// <summary>The enemy hit counter: hits on the object named "Player". Survives scene loads.</summary>
    public static int playerHit { get => PerEngine.Get.playerHit; set => PerEngine.Get.playerHit = value; }
    public Vector3 impactNormal;

    private ProjectileFlight mFlight;

    protected override void OnFirstFrame() => Launched();

    // taken again from the pool: launched in this frame's late phase, where a new one's first frame falls
    protected override void OnEnabled() { if (HasStarted) mFlight.Relaunch = true; }

    protected override void OnLateFrame()
    {
        if (!mFlight.Relaunch) return;
        mFlight.Relaunch = false;
        Launched();
    }

    private void Launched()
    {
        mFlight.Begin(ref impactParticle, ref projectileParticle);
        projectileParticle = ProjectileLife.AttachFlightEffect(projectileParticle, Transform);
        ObjectPool.ReturnAfter(SceneObject, ProjectileLife.Lifetime);
    }

    protected override void OnFrame()
    {
        Log.Info("kk");
        if (Transform.Position.Y < ProjectileLife.SeaFloor) ObjectPool.Return(SceneObject);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (mFlight.Relaunch) return; // a contact before this flight's launch belongs to nothing
        // the flight effect stays where it is
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).SetParent(null, keepWorldPose: true);
        impactParticle = ProjectileLife.SpawnImpact(mFlight.Known ? mFlight.ImpactTemplate : impactParticle, t.Position, impactNormal);

        var struck = contact.Collider.SceneObject;
        if (struck.Name == "Player")
        {
            playerHit++;
            if (playerhealthbar.isdestroy)
            {
                var body = struck.GetComponent<RigidBody>() ?? contact.RigidBody;
                if (body is not null) body.IsKinematic = false;
            }
            Log.Info(HitText(playerHit));
        }

        if (projectileParticle is not null) ObjectPool.ReturnAfter(projectileParticle, ProjectileLife.FlightEffectLife);
        if (impactParticle is not null) ObjectPool.ReturnAfter(impactParticle, ProjectileLife.ImpactEffectLife);
        ObjectPool.Return(SceneObject);
    }

    private static readonly string[] sHitTexts = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12"];
    private static string HitText(int n) => n >= 0 && n < sHitTexts.Length ? sHitTexts[n] : n.ToString();
}

/// <summary>An enemy launcher: fires at the player every <see cref="firerate"/> seconds, the first time after 1 s.</summary>
public sealed class FireProjectile1 : Component
{
    public SceneObject[] projectiles = [];
    public Transform? spawnPosition;
    public Transform? player;
    public int currentProjectile;
    public float firerate = 0.5f;
    public float nextfire = 1f;
    public Component? _GUI;

    protected override void OnFrame()
    {
        if (GameTime.Now <= nextfire) return;
        nextfire = GameTime.Now + firerate;
        if (spawnPosition is null || projectiles.Length == 0) return;
        var shot = ProjectileLife.Launch(Engine, projectiles[currentProjectile], spawnPosition.Position, Quaternion.Identity);
        if (player is not null) shot.Transform.LookAt(player.Position);
        shot.GetComponent<RigidBody>()?.AddForce(shot.Transform.Forward * FireProjectile.LaunchForce);
    }
}

#pragma warning disable CS8981 // the campaign's own lower-case names
/// <summary>An enemy gun firing straight ahead at a fixed rate.</summary>
public sealed class insfireenemy : Component
#pragma warning restore CS8981
{
    public RigidBody? projectile;
    public Transform? p;
    public float fireRate = 0.5f;
    public float nextFire;

    public const float MuzzleSpeed = 10f;

    protected override void OnFrame()
    {
        if (GameTime.Now <= nextFire) return;
        nextFire = GameTime.Now + fireRate;
        if (projectile is null) return;
        var t = Transform;
        var shot = ProjectileLife.Launch(Engine, projectile.SceneObject, t.Position, t.Rotation);
        var body = shot.GetComponent<RigidBody>();
        if (body is not null) body.Velocity = t.Forward * MuzzleSpeed;
        Log.Info("Force is added");
    }
}

/// <summary>A projectile without behaviour.</summary>
public sealed class Projectile : Component { }

/// <summary>A floating projectile: rises along its up axis with a sideways wobble; ends after 10000 s.</summary>
public sealed class Projectile1 : Component
{
    public float MoveSpeed = 5f;
    public float frequency = 20f;
    public float magnitude = 0.5f;
    public Vector3 axis;
    public Vector3 pos;

    public const float Life = 10000f;

    protected override void OnFirstFrame()
    {
        pos = Transform.Position;
        Destroy(SceneObject, Life);
        axis = Transform.Right;
    }

    protected override void OnFrame()
    {
        pos += Transform.Up * GameTime.Delta * MoveSpeed;
        Transform.Position = pos + axis * MathF.Sin(GameTime.Now * frequency) * magnitude;
    }
}
