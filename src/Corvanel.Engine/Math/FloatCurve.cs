namespace Corvanel.Engine.Math;

/// <summary>One key of a <see cref="FloatCurve"/>: a value at a time with the slopes arriving and leaving.</summary>
/// <param name="Time">Where the key sits on the curve's time axis (whatever unit the curve's user reads it in).</param>
/// <param name="Value">The curve's value at <paramref name="Time"/>.</param>
/// <param name="InTangent">Slope (value per time unit) arriving at the key from the left.</param>
/// <param name="OutTangent">Slope (value per time unit) leaving the key to the right.</param>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A designer curve of floats over time: keys sorted by time, cubic Hermite between neighbouring keys (using the
/// left key's out-tangent and the right key's in-tangent), clamped to the first and last values outside its keys.
/// An empty curve evaluates to 0. Evaluating allocates nothing.
/// </summary>
public sealed class FloatCurve
{
    private CurveKey[] mKeys;

    /// <summary>A curve through the given keys, sorted by time (keys with equal times keep their order). The keys are
    /// copied; none gives an empty curve (a null array throws <see cref="ArgumentNullException"/>).</summary>
    public FloatCurve(params CurveKey[] keys) => mKeys = [.. keys.OrderBy(k => k.Time)];

    /// <summary>A curve holding one value everywhere.</summary>
    public static FloatCurve Constant(float value) => new(new CurveKey(0f, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1), flat outside; with t0 = t1 a step: v0 up to t0, v1 after it.</summary>
    public static FloatCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new FloatCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static FloatCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>The keys in time order.</summary>
    public ReadOnlySpan<CurveKey> Keys => mKeys;

    /// <summary>Number of keys.</summary>
    public int Length => mKeys.Length;

    /// <summary>The key at an index in time order; out of [0, <see cref="Length"/>) throws <see cref="IndexOutOfRangeException"/>.</summary>
    public CurveKey this[int index] => mKeys[index];

    /// <summary>Adds a key after any keys with the same time; returns its index. Copies the key array (one allocation
    /// per call), so build curves up front rather than per frame.</summary>
    public int AddKey(CurveKey key)
    {
        int i = mKeys.Length;
        while (i > 0 && mKeys[i - 1].Time > key.Time) i--;
        var keys = new CurveKey[mKeys.Length + 1];
        Array.Copy(mKeys, keys, i);
        keys[i] = key;
        Array.Copy(mKeys, i, keys, i + 1, mKeys.Length - i);
        mKeys = keys;
        return i;
    }

    /// <summary>Adds a key made of its parts; see <see cref="AddKey(CurveKey)"/>.</summary>
    public int AddKey(float time, float value, float inTangent = 0f, float outTangent = 0f) => AddKey(new CurveKey(time, value, inTangent, outTangent));

    /// <summary>Time of the first key; 0 when empty.</summary>
    public float StartTime => mKeys.Length == 0 ? 0f : mKeys[0].Time;

    /// <summary>Time of the last key; 0 when empty.</summary>
    public float EndTime => mKeys.Length == 0 ? 0f : mKeys[^1].Time;

    /// <summary>The curve's value at a time: the first key's value at or before the first key (NaN included), the last
    /// key's at or after the last; 0 for an empty curve. A binary search over the keys; allocates nothing.</summary>
    public float Evaluate(float time)
    {
        var keys = mKeys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (!(time > keys[0].Time)) return keys[0].Value; // also NaN
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // the segment whose right key is the first one later than time
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time > time) hi = mid; else lo = mid;
        }
        ref readonly var k0 = ref keys[lo];
        ref readonly var k1 = ref keys[hi];
        float dt = k1.Time - k0.Time;
        float s = (time - k0.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * k0.Value
             + (s3 - 2f * s2 + s) * dt * k0.OutTangent
             + (3f * s2 - 2f * s3) * k1.Value
             + (s3 - s2) * dt * k1.InTangent;
    }
}
