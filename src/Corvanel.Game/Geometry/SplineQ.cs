using System.Numerics;

namespace Corvanel.Game.Geometry;

/// <summary>
/// A key-framed curve of rotations, blended with spherical quadrangle interpolation. Consecutive keys are kept in
/// the same hemisphere. Keys stay sorted by time; tangents are recomputed on the first sample after a change.
/// </summary>
public sealed partial class SplineQ
{
    public bool mIsSmooth;
    public readonly List<CtrlPoint> mCp = [];
    public int mLastIndex;
    public float mLastSample;

    /// <summary>The first key; the spline must not be empty.</summary>
    public CtrlPoint front => mCp[0];
    /// <summary>The last key; the spline must not be empty.</summary>
    public CtrlPoint back => mCp[^1];
    public Quaternion start => mCp[0].mVal;
    public Quaternion end => mCp[^1].mVal;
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

    /// <summary>Inserts a key after every key with a smaller time, negated if it lies in the other hemisphere from the key before it.</summary>
    public void AddKey(float time, Quaternion value)
    {
        mIsSmooth = false;
        int index = InsertIndex(time);
        if (index > 0 && Quaternion.Dot(value, mCp[index - 1].mVal) < 0f)
            value = new Quaternion(-value.X, -value.Y, -value.Z, -value.W);
        var key = new CtrlPoint { mTime = time, mVal = value, mCtrl = value };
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

    /// <summary>Recomputes tangents and control rotations of the interior keys; the end keys keep theirs.</summary>
    public void Smoothen()
    {
        int n = mCp.Count;
        for (int i = 1; i + 1 < n; i++)
        {
            var prev = mCp[i - 1];
            var cur = mCp[i];
            var next = mCp[i + 1];
            cur.mTan = Interpolation.GetHermiteTangent(Quaternion.Dot(cur.mVal, prev.mVal), Quaternion.Dot(cur.mVal, next.mVal),
                cur.mTime - prev.mTime, next.mTime - cur.mTime);
            cur.mCtrl = Interpolation.GetSquadControlRotation(prev.mVal, cur.mVal, next.mVal);
        }
        mIsSmooth = true;
    }

    public Quaternion Sample(float time, bool smooth) => Sample(time, smooth ? SampleType.Spline : SampleType.Linear);

    public Quaternion Sample(float time, SampleType type)
    {
        int n = mCp.Count;
        if (n == 0) return Quaternion.Identity;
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
        switch (type)
        {
            case SampleType.Floor:
                return k0.mVal;
            case SampleType.Linear:
                return Interpolation.Linear(k0.mVal, k1.mVal, f);
            default:
                float eased = Interpolation.Hermite(k0.mTan, k1.mTan, f, d);
                return Interpolation.Squad(k0.mVal, k1.mVal, k0.mCtrl, k1.mCtrl, eased);
        }
    }
}
