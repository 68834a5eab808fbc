using System.Numerics;
using Corvanel.Game.Scenes.Art;

namespace Corvanel.Game.Scenes.Levels;

/// <summary>Effect templates of the levels: flight trails, impacts and explosions, and the fire on the player boat.</summary>
internal static class LevelEffects
{
    private static SceneObject Template(string name, Func<ParticleEffect, ParticleEffect> preset, Action<ParticleEffect>? tune = null)
    {
        var t = SceneObject.CreateTemplate(name);
        var e = preset(t.AddComponent<ParticleEffect>());
        tune?.Invoke(e);
        return t;
    }

    /// <summary>A short fiery trail left behind a flying shell.</summary>
    public static SceneObject Trail(Color head, Color tail) => Template("Trail", ParticlePresets.Fire, e =>
    {
        e.Rate = 60f; e.LifetimeMin = 0.25f; e.LifetimeMax = 0.4f; e.SpeedMin = 0.1f; e.SpeedMax = 0.4f;
        e.StartSize = 0.5f; e.EndSize = 0.1f; e.Gravity = Vector3.Zero; e.ConeAngle = 180f; e.EmitRadius = 0.05f;
        e.StartColor = head; e.MidColor = null; e.EndColor = tail;
    });

    /// <summary>A grey smoke trail (rockets).</summary>
    public static SceneObject SmokeTrail() => Template("Smoke Trail", ParticlePresets.Smoke, e =>
    {
        e.Rate = 45f; e.LifetimeMin = 0.8f; e.LifetimeMax = 1.2f; e.SpeedMin = 0.1f; e.SpeedMax = 0.3f;
        e.StartSize = 0.35f; e.EndSize = 1.4f; e.Gravity = new Vector3(0f, 0.3f, 0f);
    });

    /// <summary>An explosion: a flash of sparks with a puff of smoke.</summary>
    public static SceneObject Explosion(float scale)
    {
        var t = Template("Explosion", ParticlePresets.Impact, e =>
        {
            e.Burst = (int)(40 * scale); e.SpeedMax = 7f * scale; e.StartSize = 0.8f * scale; e.LifetimeMax = 0.8f;
        });
        var smoke = SceneObject.CreateChild(t.Transform, "Smoke Puff");
        var s = ParticlePresets.Smoke(smoke.AddComponent<ParticleEffect>());
        s.Loop = false; s.Duration = 0.4f; s.Rate = 30f * scale; s.Burst = (int)(10 * scale);
        s.LifetimeMin = 1.2f; s.LifetimeMax = 2f; s.StartSize = 1f * scale; s.EndSize = 3.5f * scale; s.DestroyWhenDone = true;
        return t;
    }

    /// <summary>Spray thrown up where a shot enters the water (<see cref="Missions.SplashOnWater"/>).</summary>
    public static SceneObject Splash() => Template("Splash", ParticlePresets.Splash);

    /// <summary>Flames with smoke above them, for a struck target (<see cref="Missions.WreckFire"/>).</summary>
    public static SceneObject WreckBlaze()
    {
        var t = Template("Wreck Fire", ParticlePresets.Fire);
        var smoke = SceneObject.CreateChild(t.Transform, "Wreck Smoke");
        smoke.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        ParticlePresets.Smoke(smoke.AddComponent<ParticleEffect>());
        return t;
    }

    /// <summary>Flames and smoke on a doomed player boat (inactive until the boat is doomed).</summary>
    public static SceneObject BoatFire(Transform boat)
    {
        var o = SceneObject.CreateChild(boat, "Player Fire");
        o.Transform.LocalPosition = new Vector3(0f, 1.6f, -0.6f);
        ParticlePresets.Fire(o.AddComponent<ParticleEffect>());
        var smoke = SceneObject.CreateChild(o.Transform, "Smoke");
        smoke.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        ParticlePresets.Smoke(smoke.AddComponent<ParticleEffect>());
        o.SetActive(false);
        return o;
    }
}
