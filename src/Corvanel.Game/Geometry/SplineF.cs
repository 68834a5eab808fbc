/*
 * Gives the curve its float arithmetic: keys are built from time and value, SmoothKey later
 * derives their tangents, and Blend reads those tangents.
 */
namespace Corvanel.Game.Geometry;

/// <summary>A key-framed curve of floats, blended with cubic Hermite segments.</summary>
public sealed partial class SplineF : Spline<float, SplineF.CtrlPoint, SplineF.Blending>
{
    /// <summary>
    /// Leaves mTan unset, as it depends on both neighbours; index plays no part.
    /// </summary>
    protected override CtrlPoint NewKey(float time, float value, int index) => new() { mTime = time, mVal = value };

    protected override void SmoothKey(CtrlPoint prev, CtrlPoint cur, CtrlPoint next)
        => cur.mTan = Interpolation.GetHermiteTangent(cur.mVal - prev.mVal, next.mVal - cur.mVal, cur.mTime - prev.mTime, next.mTime - cur.mTime);

    /// <summary>Sampling of a float spline.</summary>
    public readonly struct Blending : ISplineBlending<float, CtrlPoint>
    {
        public static float Empty => 0f;

        /// <summary>
        /// Floor holds k0 and ignores k1; only the default Hermite case uses the tangents and d.
        /// </summary>
        public static float Blend(CtrlPoint k0, CtrlPoint k1, float f, float d, SampleType type) => type switch
        {
            SampleType.Floor => k0.mVal,
            SampleType.Linear => Interpolation.Linear(k0.mVal, k1.mVal, f),
            _ => Interpolation.Hermite(k0.mVal, k1.mVal, k0.mTan, k1.mTan, f, d),
        };
    }
}
