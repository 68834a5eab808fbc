using System.Numerics;

namespace Corvanel.Game.Geometry;

/// <summary>Time and value of a spline key.</summary>
public abstract class SplineKey<TValue>
{
    public float mTime;
    public TValue mVal = default!;
}

public sealed partial class SplineF
{
    /// <summary>One key of a float spline.</summary>
    public sealed class CtrlPoint : SplineKey<float>
    {
        /// <summary>Zero when added; set by smoothing.</summary>
        public float mTan;
    }
}

public sealed partial class SplineV
{
    /// <summary>One key of a vector spline.</summary>
    public sealed class CtrlPoint : SplineKey<Vector3>
    {
        /// <summary>Zero when added; set by smoothing.</summary>
        public Vector3 mTan;
    }
}

public sealed partial class SplineQ
{
    /// <summary>One key of a rotation spline.</summary>
    public sealed class CtrlPoint : SplineKey<Quaternion>
    {
        /// <summary>Tangent of the blend parameter; zero when added, set by smoothing.</summary>
        public float mTan;
        /// <summary>Spherical quadrangle control rotation; equals <see cref="SplineKey{TValue}.mVal"/> when added.</summary>
        public Quaternion mCtrl;
    }
}
