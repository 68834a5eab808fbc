namespace Corvanel.Game.Geometry;

/// <summary>
/// A key-framed curve of floats. Keys stay sorted by time; tangents are recomputed on the first sample after a
/// change; runs of non-decreasing sample times reuse the last segment found.
/// </summary>
public sealed partial class SplineF
{
    public bool mIsSmooth;
    public readonly List<CtrlPoint> mCp = [];
    public int mLastIndex;
    public float mLastSample;

    /// <summary>The first key; the spline must not be empty.</summary>
    public CtrlPoint front => mCp[0];
    /// <summary>The last key; the spline must not be empty.</summary>
    public CtrlPoint back => mCp[^1];
    public float start => mCp[0].mVal;
    public float end => mCp[^1].mVal;
    public bool isValid => mCp.Count > 0;
    /// <summary>The live key list.</summary>
    public List<CtrlPoint> list => mCp;
    public float startTime => mCp.Count == 0 ? 0f : mCp[0].mTime;
    public float endTime => mCp.Count == 0 ? 0f : mCp[^1].mTime;
    public float length => endTime - startTime;

    public void Clear()
    {
        mCp.Clear();
        mIsSmooth = false;
        mLastIndex = 0;
        mLastSample = 0f;
    }

    /// <summary>Inserts a key after every key with a smaller time (so before keys with the same time).</summary>
    public void AddKey(float time, float value)
    {
        var key = new CtrlPoint { mTime = time, mVal = value };
        mIsSmooth = false;
        int index = InsertIndex(time);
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

    /// <summary>Recomputes the tangents of the interior keys; the end keys keep theirs.</summary>
    public void Smoothen()
    {
        int n = mCp.Count;
        for (int i = 1; i + 1 < n; i++)
        {
            var prev = mCp[i - 1];
            var cur = mCp[i];
            var next = mCp[i + 1];
            cur.mTan = Interpolation.GetHermiteTangent(cur.mVal - prev.mVal, next.mVal - cur.mVal, cur.mTime - prev.mTime, next.mTime - cur.mTime);
        }
        mIsSmooth = true;
    }

    public float Sample(float time, bool smooth) => Sample(time, smooth ? SampleType.Spline : SampleType.Linear);

    public float Sample(float time, SampleType type)
    {
        int n = mCp.Count;
        if (n == 0) return 0f;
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
        return type switch
        {
            SampleType.Floor => k0.mVal,
            SampleType.Linear => Interpolation.Linear(k0.mVal, k1.mVal, f),
            _ => Interpolation.Hermite(k0.mVal, k1.mVal, k0.mTan, k1.mTan, f, d),
        };
    }
}
