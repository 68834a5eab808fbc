using System.Numerics;
using Corvanel.Game.Naval;

namespace Corvanel.Game.Scenes.Art;

/// <summary>What every ship of the exploration mode shares: the cannonball template, the wake's look, the sinking clips and the sounds.</summary>
public sealed class NavalArt
{
    /// <summary>The ball the cannons clone: an iron sphere with a rigid body, its damage and its effects.</summary>
    public SceneObject Cannonball { get; }
    public Material WakeMaterial { get; }
    public AudioClip CannonShot { get; } = SoundPresets.Cannon("Cannon Shot");
    public AudioClip HullHit { get; } = NavalSounds.HullHit();
    public AudioClip Splash { get; } = SoundPresets.Splash("Splash");
    public AudioClip Sinking { get; } = SoundPresets.Explosion("Sinking");

    private readonly Dictionary<int, AnimationClip> mSinkClips = [];

    public NavalArt()
    {
        Cannonball = BuildCannonball();
        WakeMaterial = CreateWakeMaterial();
    }

    /// <summary>Damage of one ball.</summary>
    public const float BallDamage = 5f;

    private SceneObject BuildCannonball()
    {
        var t = SceneObject.CreateTemplate("Cannonball");
        t.Layer = Layers.IgnoreRays;
        t.AddComponent<MeshHolder>().Mesh = MeshBuilder.CreateSphere(0.16f, 10, 6, "Cannonball");
        var r = t.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Diffuse, "Iron") { Color = Color.FromHex("#1e1e22") };
        r.CastShadows = false;
        t.AddComponent<SphereCollider>().Radius = 0.16f;
        var rb = t.AddComponent<RigidBody>();
        rb.Mass = 4f;
        rb.Interpolate = true;
        var ball = t.AddComponent<Cannonball>();
        ball.damage = BallDamage;
        t.AddComponent<CannonballEffects>().art = this;
        return t;
    }

    /// <summary>The wake's material: vertex colours over a foam texture, blended.</summary>
    public static Material CreateWakeMaterial() => new(Shader.TransparentVertexColor, "Wake") { MainTexture = WakeTexture() };

    /// <summary>Foam: bright along both edges of the ribbon and broken up by noise, thinner in the middle.</summary>
    private static Texture2D WakeTexture()
    {
        const int w = 32, h = 64;
        var t = new Texture2D(w, h, "Wake Foam") { Wrap = TextureWrap.Repeat };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                float edge = MathF.Abs(u - 0.5f) * 2f;                       // 0 middle, 1 edge
                float rim = MathF.Exp(-MathF.Pow((edge - 0.78f) / 0.14f, 2f));  // foam lines near the edges
                float fade = MathF.Min(1f, (1f - edge) / 0.12f);               // soft outer border
                float n = ProceduralTextures.Noise(u * 4f, v * 8f, 8, 71);
                float a = Math.Clamp((0.5f + 0.8f * rim) * (0.6f + 0.6f * n), 0f, 1f) * Math.Clamp(fade, 0f, 1f);
                t.SetPixel(x, y, new Color(0.93f, 0.97f, 1f, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>Settle, list and go under in about three seconds; the clip moves the ship's "Sink" child.</summary>
    public AnimationClip SinkClip(float length)
    {
        int key = (int)MathF.Round(length * 10f);
        if (mSinkClips.TryGetValue(key, out var clip)) return clip;
        clip = new AnimationClip("Sink");
        clip.PositionKey(ShipParts.Sink, 0f, Vector3.Zero)
            .PositionKey(ShipParts.Sink, 0.8f, new Vector3(0f, -0.08f * length, 0f))
            .PositionKey(ShipParts.Sink, 2.0f, new Vector3(0f, -0.4f * length, 0f))
            .PositionKey(ShipParts.Sink, 3.2f, new Vector3(0f, -1.4f * length, 0f))
            .EulerKey(ShipParts.Sink, 0f, Vector3.Zero)
            .EulerKey(ShipParts.Sink, 0.8f, new Vector3(2f, 0f, 10f))
            .EulerKey(ShipParts.Sink, 2.0f, new Vector3(8f, 0f, 26f))
            .EulerKey(ShipParts.Sink, 3.2f, new Vector3(16f, 0f, 38f));
        mSinkClips[key] = clip;
        return clip;
    }

    /// <summary>A grey puff drifting away from a muzzle.</summary>
    public static ParticleEffect MuzzleSmoke(ParticleEffect e)
    {
        e.Rate = 0f; e.Burst = 14; e.Duration = 0.1f; e.Loop = false;
        e.LifetimeMin = 1.2f; e.LifetimeMax = 2f; e.SpeedMin = 0.6f; e.SpeedMax = 1.8f; e.ConeAngle = 35f;
        e.EmitRadius = 0.25f; e.Gravity = new Vector3(0f, 0.35f, 0f); e.Drag = 1.2f;
        e.StartSize = 0.5f; e.EndSize = 2.2f; e.SizeVariation = 0.35f;
        e.StartColor = new Color(0.9f, 0.9f, 0.88f, 0.85f); e.MidColor = new Color(0.7f, 0.7f, 0.7f, 0.5f);
        e.EndColor = new Color(0.75f, 0.75f, 0.75f, 0f); e.Additive = false; e.DestroyWhenDone = true; e.SpinMax = 40f;
        return e;
    }

    /// <summary>Black smoke pouring from a sinking ship for a few seconds.</summary>
    public static ParticleEffect WreckSmoke(ParticleEffect e)
    {
        ParticlePresets.Smoke(e);
        e.Rate = 22f; e.Duration = 3.5f; e.Loop = false; e.DestroyWhenDone = true;
        e.StartColor = new Color(0.16f, 0.15f, 0.14f, 0.85f); e.MidColor = new Color(0.3f, 0.29f, 0.28f, 0.55f);
        e.EndSize = 4.5f;
        return e;
    }

    /// <summary>A big splash where a ship breaks and goes down.</summary>
    public static ParticleEffect WreckSplash(ParticleEffect e)
    {
        ParticlePresets.Splash(e);
        e.Burst = 90; e.SpeedMin = 3f; e.SpeedMax = 8f; e.ConeAngle = 35f; e.EmitRadius = 1.5f;
        e.StartSize = 0.6f; e.EndSize = 1.6f;
        return e;
    }
}

/// <summary>Names of a naval ship's children.</summary>
public static class ShipParts
{
    public const string Sink = "Sink";
    public const string Hull = "Hull";
    public const string Wake = "Wake";
    public const string Orbit = "Orbit";
    public const string CameraMount = "Camera Mount";
}

/// <summary>Sounds of the sea fight made in code.</summary>
public static class NavalSounds
{
    /// <summary>A ball striking timber: a dull knock with splintering noise.</summary>
    public static AudioClip HullHit(string name = "Hull Hit")
    {
        var rng = new GameRandom(53);
        float lp = 0f;
        return AudioClip.FromFunction(name, 0.45f, t =>
        {
            lp += (rng.Range(-1f, 1f) - lp) * 0.35f;
            float knock = MathF.Sin(2f * MathF.PI * (140f - 90f * t) * t) * MathF.Exp(-t * 16f);
            return 0.9f * (0.7f * knock + 0.5f * lp * MathF.Exp(-t * 9f)) * MathF.Min(1f, t * 600f);
        });
    }
}
