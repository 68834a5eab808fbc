using System.Numerics;
using Corvanel.Game.Core;

namespace Corvanel.Game.Missions;

/// <summary>Limits every projectile's life and spawns its effects.</summary>
internal static class ProjectileLife
{
    /// <summary>A projectile that has touched nothing this long after launch ends.</summary>
    public const float Lifetime = 15f;
    /// <summary>Depth of the sea floor under the levels' water volumes; a projectile below it ends.</summary>
    public const float SeaFloor = -20f;
    public const float FlightEffectLife = 15f, ImpactEffectLife = 5f;

    /// <summary>A copy of an effect template (from the scene's pool) made a child of the projectile, or null without a template.</summary>
    public static SceneObject? AttachFlightEffect(SceneObject? template, Transform projectile)
    {
        if (template is null) return null;
        var fx = ObjectPool.Of(projectile.SceneObject.Engine).Take(template, projectile.Position, projectile.Rotation);
        fx.Transform.SetParent(projectile, keepWorldPose: true);
        return fx;
    }

    /// <summary>A copy of the impact template (from the scene's pool) at the projectile, its up axis along the surface normal.</summary>
    public static SceneObject? SpawnImpact(SceneObject? template, Vector3 position, Vector3 normal)
    {
        if (template is null) return null;
        var up = VectorMath.SafeNormalize(normal);
        var rotation = up == Vector3.Zero ? Quaternion.Identity : Rotations.FromToRotation(Vector3.UnitY, up);
        return ObjectPool.Of(GameEngine.Current).Take(template, position, rotation);
    }

    /// <summary>A copy of a projectile template from the scene's pool, at the muzzle.</summary>
    public static SceneObject Launch(GameEngine engine, SceneObject template, Vector3 position, Quaternion rotation)
        => ObjectPool.Of(engine).Take(template, position, rotation);
}

/// <summary>
/// What a pooled projectile keeps between flights: its effect templates (its public fields hold the spawned copies
/// once launched, as the campaign's scripts expect) and when its flight ends.
/// </summary>
internal struct ProjectileFlight
{
    public SceneObject? ImpactTemplate, FlightTemplate;
    public bool Known, Relaunch;

    /// <summary>The templates, the first time; afterwards the fields get them back for the next flight.</summary>
    public void Begin(ref SceneObject? impact, ref SceneObject? flight)
    {
        if (!Known) { Known = true; ImpactTemplate = impact; FlightTemplate = flight; }
        impact = ImpactTemplate;
        flight = FlightTemplate;
    }
}

/// <summary>The player's projectile: an impact on a "Destructible" target destroys it and counts one kill.</summary>
public sealed class ProjectileScript : Component
{
    /// <summary>Impact effect: the template, then the spawned copy.</summary>
    public SceneObject? impactParticle;
    /// <summary>Flight effect: the template, then the spawned copy riding on the projectile.</summary>
    public SceneObject? projectileParticle;
    public SceneObject[] trailParticles = [];
    /// <summary>One engine's storage behind this type's statics: every scene load drops it.</summary>
    private sealed class PerScene
    {
        public int a;
        public static PerScene Get => GameEngine.Current.SceneState<PerScene>();
    }

    /// <summary>Raised and set back to 0 on each kill.</summary>
    public static int a { get => PerScene.Get.a; set => PerScene.Get.a = value; }
    /// <summary>Surface normal at the aimed point, set by the launcher.</summary>
    public Vector3 impactNormal;

    public const float KilledTargetLife = 10f;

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
        if (Transform.Position.Y < ProjectileLife.SeaFloor) ObjectPool.Return(SceneObject);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (mFlight.Relaunch) return; // a contact before this flight's launch belongs to nothing
        impactParticle = ProjectileLife.SpawnImpact(mFlight.Known ? mFlight.ImpactTemplate : impactParticle, Transform.Position, impactNormal);

        var struck = contact.Collider.SceneObject;
        if (struck.Tag == "Destructible")
        {
            Destroy(struck, KilledTargetLife);
            GAMEStates.killedEnimies++;
            a++;
            var body = struck.GetComponent<RigidBody>() ?? contact.RigidBody;
            if (body is not null) body.IsKinematic = false;
            var first = struck.GetComponent<Collider>();
            if (first is not null) first.Enabled = false;
            GAMEStates.isenemykill = false;
            a = 0;
        }

        // the flight effect rides on the projectile and goes with it
        if (impactParticle is not null) ObjectPool.ReturnAfter(impactParticle, ProjectileLife.ImpactEffectLife);
        ObjectPool.Return(SceneObject);
    }
}

/// <summary>The player's launcher: a click fires the selected projectile from the muzzle at the point under the pointer.</summary>
public sealed class FireProjectile : Component
{
    public RayHit hit;
    public SceneObject[] projectiles = [];
    public Transform? spawnPosition;
    public int currentProjectile;
    public float firerate = 0.5f;
    public float nextfire = 1f;
    public SceneObject? cam;
    public Component? _GUI;
    /// <summary>One engine's storage behind this type's statics: every scene load drops it.</summary>
    private sealed class PerScene
    {
        public bool istouch;
        public static PerScene Get => GameEngine.Current.SceneState<PerScene>();
    }

    /// <summary>Set when the player fires; nothing reads it.</summary>
    public static bool istouch { get => PerScene.Get.istouch; set => PerScene.Get.istouch = value; }

    public const float AimDistance = 100f, LaunchForce = 1000f;

    /// <summary>The keys that pick a shot directly: 1 the first, 2 the second, 3 the third.</summary>
    public static readonly Key[] DirectKeys = [Key.Digit1, Key.Digit2, Key.Digit3];

    protected override void OnFirstFrame() => istouch = false;

    protected override void OnFrame()
    {
        // one job per key: A/D and the arrows steer, so the shot is chosen with E (next) and Q (back), the wheel
        // (up: next), or 1/2/3 directly; a number past the level's shots does nothing
        if (PlayerInput.KeyDown(Key.E)) nextEffect();
        if (PlayerInput.KeyDown(Key.Q)) previousEffect();
        float wheel = PlayerInput.ScrollNotches;
        if (wheel > 0f) nextEffect();
        else if (wheel < 0f) previousEffect();
        for (int i = 0; i < DirectKeys.Length; i++)
            if (PlayerInput.KeyDown(DirectKeys[i]) && i < projectiles.Length) currentProjectile = i;

        // a click on the HUD belongs to the HUD
        if (!PlayerInput.ButtonDown(0) || Gui.PointerOverUI || GameTime.Now <= nextfire) return;
        nextfire = GameTime.Now + firerate;
        istouch = true;

        var camera = Camera.Main;
        if (camera is null || spawnPosition is null || projectiles.Length == 0) return;
        var ray = camera.ScreenPointToRay(PlayerInput.PointerPosition);
        if (!Corvanel.Engine.Physics.Physics.RayCast(ray, out hit, AimDistance, Corvanel.Engine.Physics.Physics.AllLayers)) return;
        if (hit.SceneObject.Tag == "dntdes") return;

        var shot = ProjectileLife.Launch(Engine, projectiles[currentProjectile], spawnPosition.Position, Quaternion.Identity);
        shot.Transform.LookAt(hit.Point);
        shot.GetComponent<RigidBody>()?.AddForce(shot.Transform.Forward * LaunchForce);
        var script = shot.GetComponent<ProjectileScript>();
        if (script is not null) script.impactNormal = hit.Normal;
    }

    /// <summary>Selects the next projectile, wrapping to the first.</summary>
    public void nextEffect()
    {
        currentProjectile++;
        if (currentProjectile >= projectiles.Length) currentProjectile = 0;
    }

    /// <summary>Selects the previous projectile, wrapping to the last.</summary>
    public void previousEffect()
    {
        currentProjectile--;
        if (currentProjectile < 0) currentProjectile = Math.Max(0, projectiles.Length - 1);
    }
}
