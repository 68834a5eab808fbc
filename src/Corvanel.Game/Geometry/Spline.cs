namespace Corvanel.Game.Geometry;

/// <summary>How a spline samples: its value when empty and its blend between two keys.</summary>
public interface ISplineBlending<TValue, TKey>
{
    /// <summary>What sampling an empty spline gives.</summary>
    static abstract TValue Empty { get; }

    /// <summary>The blend at <paramref name="factor"/> between two keys <paramref name="duration"/> apart.</summary>
    static abstract TValue Blend(TKey k0, TKey k1, float factor, float duration, SampleType type);
}

/// <summary>
/// Key list, insertion and segment search shared by the splines; each spline supplies its keys, its smoothing and
/// its blending. Keys stay sorted by time; smoothing is redone on the first sample after a change; runs of
/// non-decreasing sample times reuse the last segment found.
/// </summary>
/// <remarks>The blending is a struct type argument so the per-sample call is direct and can be inlined.</remarks>
public abstract class Spline<TValue, TKey, TBlending>
    where TKey : SplineKey<TValue>
    where TBlending : struct, ISplineBlending<TValue, TKey>
{
    public bool mIsSmooth;
    public readonly List<TKey> mCp = [];
    public int mLastIndex;
    public float mLastSample;

    /// <summary>The first key; the spline must not be empty.</summary>
    public TKey front => mCp[0];
    /// <summary>The last key; the spline must not be empty.</summary>
    public TKey back => mCp[^1];
    public TValue start => mCp[0].mVal;
    public TValue end => mCp[^1].mVal;
    public bool isValid => mCp.Count > 0;
    /// <summary>The live key list.</summary>
    public List<TKey> list => mCp;
    public float startTime => mCp.Count == 0 ? 0f : mCp[0].mTime;
    public float endTime => mCp.Count == 0 ? 0f : mCp[^1].mTime;
    public float length => endTime - startTime;

    /// <summary>A new key for <paramref name="value"/>, about to be inserted at <paramref name="index"/>.</summary>
    protected abstract TKey NewKey(float time, TValue value, int index);

    /// <summary>Sets the smoothing data of <paramref name="cur"/> from its neighbours.</summary>
    protected abstract void SmoothKey(TKey prev, TKey cur, TKey next);

    public void Clear()
    {
        mCp.Clear();
        mIsSmooth = false;
        mLastIndex = 0;
        mLastSample = 0f;
    }

    /// <summary>Inserts a key after every key with a smaller time (so before keys with the same time).</summary>
    public void AddKey(float time, TValue value)
    {
        mIsSmooth = false;
        int index = InsertIndex(time);
        var key = NewKey(time, value, index);
        if (index == mCp.Count) mCp.Add(key);
        else
        {
            mCp.Insert(index, key);
            mLastIndex = 0;
            mLastSample = 0f;
        }
    }

    private int InsertIndex(float time)
    {
        for (int i = mCp.Count - 1; i >= 0; i--)
            if (mCp[i].mTime < time) return i + 1;
        return 0;
    }

    /// <summary>Recomputes the smoothing data of the interior keys; the end keys keep theirs.</summary>
    public void Smoothen()
    {
        int n = mCp.Count;
        for (int i = 1; i + 1 < n; i++) SmoothKey(mCp[i - 1], mCp[i], mCp[i + 1]);
        mIsSmooth = true;
    }

    public TValue Sample(float time, bool smooth) => Sample(time, smooth ? SampleType.Spline : SampleType.Linear);

    public TValue Sample(float time, SampleType type)
    {
        int n = mCp.Count;
        if (n == 0) return TBlending.Empty;
        if (time <= mCp[0].mTime) return mCp[0].mVal;
        if (time >= mCp[n - 1].mTime) return mCp[n - 1].mVal;
        if (!mIsSmooth) Smoothen();

        int i = time >= mLastSample ? mLastIndex : 0;
        mLastSample = time;
        for (; i < n - 1; i++)
        {
            if (mCp[i + 1].mTime > time) break;
        }
        if (i >= n - 1) return mCp[n - 1].mVal;
        mLastIndex = i;

        var k0 = mCp[i];
        var k1 = mCp[i + 1];
        float d = k1.mTime - k0.mTime;
        float f = (time - k0.mTime) / d;
        return TBlending.Blend(k0, k1, f, d, type);
    }
}
