using System.Numerics;

namespace Corvanel.Game.Geometry;

public sealed partial class SplineF
{
    /// <summary>One key of a float spline.</summary>
    public sealed class CtrlPoint
    {
        public float mTime;
        public float mVal;
        /// <summary>Zero when added; set by smoothing.</summary>
        public float mTan;
    }
}

public sealed partial class SplineV
{
    /// <summary>One key of a vector spline.</summary>
    public sealed class CtrlPoint
    {
        public float mTime;
        public Vector3 mVal;
        /// <summary>Zero when added; set by smoothing.</summary>
        public Vector3 mTan;
    }
}

public sealed partial class SplineQ
{
    /// <summary>One key of a rotation spline.</summary>
    public sealed class CtrlPoint
    {
        public float mTime;
        public Quaternion mVal;
        /// <summary>Tangent of the blend parameter; zero when added, set by smoothing.</summary>
        public float mTan;
        /// <summary>Spherical quadrangle control rotation; equals <see cref="mVal"/> when added.</summary>
        public Quaternion mCtrl;
    }
}
