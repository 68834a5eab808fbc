using System.Numerics;

namespace Corvanel.Game.Geometry;

/// <summary>
/// A key-framed curve of rotations, blended with spherical quadrangle interpolation. Consecutive keys are kept in
/// the same hemisphere.
/// </summary>
public sealed partial class SplineQ : Spline<Quaternion, SplineQ.CtrlPoint, SplineQ.Blending>
{
    /// <summary>The key, negated if it lies in the other hemisphere from the key before it.</summary>
    protected override CtrlPoint NewKey(float time, Quaternion value, int index)
    {
        if (index > 0 && Quaternion.Dot(value, mCp[index - 1].mVal) < 0f)
            value = new Quaternion(-value.X, -value.Y, -value.Z, -value.W);
        return new CtrlPoint { mTime = time, mVal = value, mCtrl = value };
    }

    /// <summary>Tangent of the blend parameter and control rotation of an interior key.</summary>
    protected override void SmoothKey(CtrlPoint prev, CtrlPoint cur, CtrlPoint next)
    {
        cur.mTan = Interpolation.GetHermiteTangent(Quaternion.Dot(cur.mVal, prev.mVal), Quaternion.Dot(cur.mVal, next.mVal),
            cur.mTime - prev.mTime, next.mTime - cur.mTime);
        cur.mCtrl = Interpolation.GetSquadControlRotation(prev.mVal, cur.mVal, next.mVal);
    }

    /// <summary>Sampling of a rotation spline.</summary>
    public readonly struct Blending : ISplineBlending<Quaternion, CtrlPoint>
    {
        public static Quaternion Empty => Quaternion.Identity;

        public static Quaternion Blend(CtrlPoint k0, CtrlPoint k1, float f, float d, SampleType type)
        {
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
}
