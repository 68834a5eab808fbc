using System.Numerics;

namespace Corvanel.Engine.Math;

/// <summary>Seedable random numbers (xoshiro128**): the same seed gives the same sequence on every machine. Not
/// thread-safe: one generator belongs to one engine (<see cref="GameEngine.Random"/>) or one user. Allocates nothing.</summary>
public sealed class GameRandom
{
    private uint mS0, mS1, mS2, mS3;

    /// <summary>A generator started from <paramref name="seed"/> (every int, negative ones included, is a valid seed).</summary>
    public GameRandom(int seed) => Reseed(seed);

    /// <summary>Restarts the sequence from <paramref name="seed"/>, as if the generator had just been made with it.</summary>
    public void Reseed(int seed)
    {
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        mS0 = (uint)Next64(ref x); mS1 = (uint)Next64(ref x); mS2 = (uint)Next64(ref x); mS3 = (uint)Next64(ref x);
        if ((mS0 | mS1 | mS2 | mS3) == 0) mS0 = 1;

        static ulong Next64(ref ulong s)
        {
            ulong z = s += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>The generator's whole state: a generator given another's state draws the same numbers from then on (a
    /// saved game continued). Setting a state of four zeros, which the generator never reaches, throws
    /// <see cref="ArgumentException"/>.</summary>
    public (uint S0, uint S1, uint S2, uint S3) State
    {
        get => (mS0, mS1, mS2, mS3);
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0) throw new ArgumentException("A random state of four zeros never occurs", nameof(value));
            (mS0, mS1, mS2, mS3) = value;
        }
    }

    /// <summary>The next 32 random bits; every other draw is made from these.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(mS1 * 5, 7) * 9;
        uint t = mS1 << 9;
        mS2 ^= mS0; mS3 ^= mS1; mS1 ^= mS2; mS0 ^= mS3;
        mS2 ^= t;
        mS3 = BitOperations.RotateLeft(mS3, 11);
        return result;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A float in [min, max) (with min &gt; max, in (max, min]; min when they are equal).</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>An int in [min, max) (min when max ≤ min).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));

    /// <summary>A point inside or on the unit sphere, uniformly spread (rejection sampling: draws three floats until one
    /// lands inside, about two tries on average).</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>A point inside or on the unit circle, uniformly spread (rejection sampling, like <see cref="InsideUnitSphere"/>).</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

/// <summary>
/// Shorthand for the random generator of the engine running on the calling thread (<see cref="GameEngine.Current"/>'s
/// <see cref="GameEngine.Random"/>, seeded from <see cref="EngineSettings.Seed"/>). Every member draws from that engine's
/// one sequence, so the same seed and the same calls give the same numbers; on a thread that runs no engine each
/// member throws <see cref="InvalidOperationException"/>.
/// </summary>
public static class Randomness
{
    private static GameRandom R => GameEngine.Current.Random;

    /// <summary>A float in [0, 1); each read draws a new one.</summary>
    public static float Value => R.Value();

    /// <summary>A float in [min, max); see <see cref="GameRandom.Range(float, float)"/>.</summary>
    public static float Range(float min, float max) => R.Range(min, max);

    /// <summary>An int in [min, max) (min when max ≤ min).</summary>
    public static int Range(int min, int max) => R.Range(min, max);

    /// <summary>A point inside or on the unit sphere; each read draws a new one.</summary>
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere();

    /// <summary>A point inside or on the unit circle; each read draws a new one.</summary>
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle();

    /// <summary>Restarts the running engine's sequence from <paramref name="seed"/>.</summary>
    public static void Reseed(int seed) => R.Reseed(seed);
}

/// <summary>Number helpers shared by the engine and the game.</summary>
public static class Numbers
{
    /// <summary>Rounds to the nearest integer, halves to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>Rounds to the nearest integer, halves to the even neighbour.</summary>
    public static int RoundToInt(double v) => (int)System.Math.Round(v, MidpointRounding.ToEven);

    /// <summary>a + (b − a) × t with t clamped to [0, 1] (NaN counts as 0).</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>v clamped to [0, 1]; NaN gives 0 (where <see cref="System.Math.Clamp(float, float, float)"/> passes NaN on).</summary>
    public static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f;

    /// <summary>Moves <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxDelta"/>,
    /// landing exactly on the target instead of passing it. A negative delta moves away from the target; a NaN delta gives
    /// NaN (unlike <see cref="VectorMath.MoveTowards(float, float, float)"/>, which does not move).</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;
}
