using System.Numerics;

namespace Corvanel.Engine.Effects;

/// <summary>One live particle of a <see cref="ParticleEffect"/> (world coordinates: particles do not follow the object
/// once born).</summary>
public struct Particle
{
    /// <summary>Centre of the billboard, in world units.</summary>
    public Vector3 Position;
    /// <summary>World units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Game seconds since birth.</summary>
    public float Age;
    /// <summary>Game seconds it lives (at least 0.01).</summary>
    public float Lifetime;
    /// <summary>Size factor of this particle (the size over life is multiplied by it).</summary>
    public float SizeScale;
    /// <summary>Billboard rotation in degrees, in the plane facing the camera.</summary>
    public float Rotation;
    /// <summary>Degrees per second added to <see cref="Rotation"/>.</summary>
    public float Spin;

    /// <summary>Age over lifetime, 0 when born and 1 when it dies.</summary>
    public readonly float LifeFraction => Lifetime > 0f ? System.Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A billboard particle emitter simulated with the engine's frame time: particles are born at a rate and in a burst,
/// leave the object within a cone around its up axis, slow down with drag, fall with gravity, and change size and
/// colour over their life. Random numbers come from a generator seeded from the engine's, so runs with the same seed
/// repeat. The renderer draws the particles as camera-facing quads. Only an enabled effect on an active object runs
/// and is drawn; a paused game (time scale 0) freezes it. Distances are world units, times game seconds. Allocates
/// only when the particle store grows (doubling, up to <see cref="MaxParticles"/>).
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] mParticles = new Particle[32];
    private int mCount;
    private float mEmitDebt;
    private float mElapsed;
    private bool mPlaying;
    private bool mBurstDone;
    private GameRandom? mRandom;

    /// <summary>Particles born per second while playing (0 or less: none but the burst).</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Particles born at once at the first step after playing starts (and at each loop).</summary>
    public int Burst { get; set; }
    /// <summary>Seconds of emission; 0 or less emits forever.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Whether emission repeats after <see cref="Duration"/> (the burst too).</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Shortest life of a particle in seconds; each particle's life is drawn from [min, max), at least 0.01.</summary>
    public float LifetimeMin { get; set; } = 1f;
    /// <summary>Longest life of a particle in seconds (see <see cref="LifetimeMin"/>).</summary>
    public float LifetimeMax { get; set; } = 1.5f;
    /// <summary>Slowest start speed in world units per second; each particle's is drawn from [min, max).</summary>
    public float SpeedMin { get; set; } = 1f;
    /// <summary>Fastest start speed in world units per second (see <see cref="SpeedMin"/>).</summary>
    public float SpeedMax { get; set; } = 2f;
    /// <summary>Half angle in degrees of the cone around the object's up axis (local +y) in which particles leave,
    /// spread evenly over the cone: 0 straight up, 90 a hemisphere, 180 every direction.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Radius of the sphere around the object's position where particles are born (world units, not scaled by the object).</summary>
    public float EmitRadius { get; set; } = 0.1f;
    /// <summary>Acceleration in world units per second² (negative y falls).</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Share of the velocity lost per second (applied as 1 − drag × dt per step, never below 0); 0 keeps it.</summary>
    public float Drag { get; set; }
    /// <summary>Edge length of a particle's quad at birth, in world units.</summary>
    public float StartSize { get; set; } = 0.5f;
    /// <summary>Edge length at the end of its life (blended linearly from <see cref="StartSize"/>).</summary>
    public float EndSize { get; set; } = 1f;
    /// <summary>Random spread of each particle's size, 0 (all alike) to 1.</summary>
    public float SizeVariation { get; set; } = 0.2f;
    /// <summary>Colour (alpha included) at birth, multiplied with the texture.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour in the middle of the life; null blends start and end directly.</summary>
    public Color? MidColor { get; set; }
    /// <summary>Colour at the end of the life; transparent white by default, so particles fade out.</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Degrees per second of random billboard spin at most.</summary>
    public float SpinMax { get; set; } = 30f;
    /// <summary>Whether particles are added onto what is behind (fire) rather than blended (smoke).</summary>
    public bool Additive { get; set; }
    /// <summary>Texture of one particle; null uses a soft round spot.</summary>
    public Texture2D? Texture { get; set; }
    /// <summary>Most particles alive at once; births beyond it are skipped.</summary>
    public int MaxParticles { get; set; } = 500;
    /// <summary>Starts playing at the component's first-frame hook (on by default).</summary>
    public bool PlayOnStart { get; set; } = true;
    /// <summary>Destroys the object once emission has ended and the last particle died (also an effect that was never
    /// played, at its first step after starting).</summary>
    public bool DestroyWhenDone { get; set; }
    /// <summary>Seed of the effect's random numbers; 0 takes one from the engine's generator when first needed.</summary>
    public int Seed { get; set; }

    /// <summary>Whether the effect is emitting.</summary>
    public bool IsPlaying => mPlaying;
    /// <summary>Whether it is emitting or has live particles.</summary>
    public bool IsAlive => mPlaying || mCount > 0;
    /// <summary>Number of live particles.</summary>
    public int ParticleCount => mCount;
    /// <summary>The live particles, a view of the effect's store: read it before the next step.</summary>
    public ReadOnlySpan<Particle> Particles => mParticles.AsSpan(0, mCount);

    /// <summary>Starts emitting from the beginning (with the burst); live particles stay.</summary>
    public void Play()
    {
        mPlaying = true;
        mElapsed = 0f;
        mEmitDebt = 0f;
        mBurstDone = false;
    }

    /// <summary>Stops emitting; live particles finish their life.</summary>
    public void Stop() => mPlaying = false;

    /// <summary>Stops and removes every particle.</summary>
    public void Clear() { mPlaying = false; mCount = 0; }

    /// <summary>Edge length of a particle's quad now, in world units.</summary>
    public float SizeOf(in Particle p) => (StartSize + (EndSize - StartSize) * p.LifeFraction) * p.SizeScale;

    /// <summary>Colour of a particle now: start to end over its life, through <see cref="MidColor"/> at half life when set.</summary>
    public Color ColorOf(in Particle p)
    {
        float f = p.LifeFraction;
        if (MidColor is { } mid)
            return f < 0.5f ? Color.Lerp(StartColor, mid, f * 2f) : Color.Lerp(mid, EndColor, f * 2f - 1f);
        return Color.Lerp(StartColor, EndColor, f);
    }

    /// <summary>Registers the effect with the engine's <see cref="RenderWorld"/>, so the backend draws it.</summary>
    protected internal override void OnEnabled() => Engine.RenderWorld.ParticleEffects.Add(this);
    /// <summary>Leaves the render world; the particles stay, undrawn and frozen, until enabled again.</summary>
    protected internal override void OnDisabled() => Engine.RenderWorld.ParticleEffects.Remove(this);

    /// <summary>Plays when <see cref="PlayOnStart"/> is set.</summary>
    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart && !mPlaying) Play();
    }

    /// <summary>Steps the effect by the frame's game time.</summary>
    protected internal override void OnFrame() => Simulate(GameTime.FrameTime);

    /// <summary>Advances the effect by <paramref name="dt"/> game seconds: ages, moves and retires particles, then emits.
    /// The per-frame hook calls it with the frame's time, so call it yourself only to step further (a warm-up). A step
    /// of 0 or less does nothing. The component must be on an object of a running engine.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        mRandom ??= new GameRandom(Seed != 0 ? Seed : (int)Engine.Random.NextUInt());

        // age, move, retire
        float dragFactor = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < mCount; i++)
        {
            var p = mParticles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + Gravity * dt) * dragFactor;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            mParticles[w++] = p;
        }
        mCount = w;

        if (mPlaying)
        {
            if (!mBurstDone)
            {
                mBurstDone = true;
                for (int i = 0; i < Burst; i++) Emit();
            }
            mEmitDebt += Rate * dt;
            while (mEmitDebt >= 1f) { mEmitDebt -= 1f; Emit(); }
            mElapsed += dt;
            if (Duration > 0f && mElapsed >= Duration)
            {
                if (Loop) { mElapsed -= Duration; mBurstDone = false; }
                else mPlaying = false;
            }
        }
        else if (mCount == 0 && DestroyWhenDone && HasStarted)
        {
            Destroy(SceneObject);
        }
    }

    private void Emit()
    {
        if (mCount >= MaxParticles) return;
        if (mCount == mParticles.Length) Array.Resize(ref mParticles, System.Math.Min(MaxParticles, mParticles.Length * 2));
        var r = mRandom!;
        var t = Transform;
        // direction in a cone around the object's up axis
        float cosMax = MathF.Cos(ConeAngle * Numbers.Deg2Rad);
        float cz = 1f - r.Value() * (1f - cosMax);
        float sz = MathF.Sqrt(MathF.Max(0f, 1f - cz * cz));
        float phi = r.Value() * MathF.PI * 2f;
        var local = new Vector3(MathF.Cos(phi) * sz, cz, MathF.Sin(phi) * sz);
        var dir = t.TransformDirection(local);
        var offset = r.InsideUnitSphere() * EmitRadius;
        mParticles[mCount++] = new Particle
        {
            Position = t.Position + offset,
            Velocity = dir * r.Range(SpeedMin, SpeedMax),
            Age = 0f,
            Lifetime = MathF.Max(0.01f, r.Range(LifetimeMin, LifetimeMax)),
            SizeScale = 1f + (r.Value() * 2f - 1f) * SizeVariation,
            Rotation = r.Value() * 360f,
            Spin = (r.Value() * 2f - 1f) * SpinMax,
        };
    }
}
