using System.Numerics;

namespace Corvanel.Game.Geometry;

/// <summary>A key-framed curve of 3D vectors, blended with cubic Hermite segments.</summary>
public sealed partial class SplineV : Spline<Vector3, SplineV.CtrlPoint, SplineV.Blending>
{
    protected override CtrlPoint NewKey(float time, Vector3 value, int index) => new() { mTime = time, mVal = value };

    protected override void SmoothKey(CtrlPoint prev, CtrlPoint cur, CtrlPoint next)
        => cur.mTan = Interpolation.GetHermiteTangent(cur.mVal - prev.mVal, next.mVal - cur.mVal, cur.mTime - prev.mTime, next.mTime - cur.mTime);

    /// <summary>Sampling of a vector spline.</summary>
    public readonly struct Blending : ISplineBlending<Vector3, CtrlPoint>
    {
        public static Vector3 Empty => Vector3.Zero;

        public static Vector3 Blend(CtrlPoint k0, CtrlPoint k1, float f, float d, SampleType type) => type switch
        {
            SampleType.Floor => k0.mVal,
            SampleType.Linear => Interpolation.Linear(k0.mVal, k1.mVal, f),
            _ => Interpolation.Hermite(k0.mVal, k1.mVal, k0.mTan, k1.mTan, f, d),
        };
    }

    /// <summary>Length of the polyline through the key values.</summary>
    public float GetMagnitude()
    {
        float sum = 0f;
        for (int i = 1; i < mCp.Count; i++) sum += Vector3.Distance(mCp[i - 1].mVal, mCp[i].mVal);
        return sum;
    }

    /// <summary>
    /// Re-parameterises a spline by distance travelled: keys at equal steps of the input's parameter, each timed
    /// by the distance along the smoothed curve, so sampling at s gives the point about s units along.
    /// </summary>
    public static SplineV Normalize(SplineV initial, int subdivisions)
    {
        float t0 = initial.startTime;
        float len = initial.endTime - t0;
        var result = new SplineV();
        result.AddKey(0f, initial.start);
        float distance = 0f;
        for (int i = 1; i <= subdivisions; i++)
        {
            var a = initial.Sample(t0 + len * (i - 1) / subdivisions, SampleType.Spline);
            var b = initial.Sample(t0 + len * i / subdivisions, SampleType.Spline);
            distance += Vector3.Distance(a, b);
            result.AddKey(distance, b);
        }
        return result;
    }
}
