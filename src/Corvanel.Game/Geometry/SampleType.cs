namespace Corvanel.Game.Geometry;

/// <summary>How a spline blends between the two keys around a sample time.</summary>
public enum SampleType
{
    /// <summary>The value of the key at or before the time.</summary>
    Floor = 0,
    /// <summary>A straight blend between the two surrounding keys.</summary>
    Linear = 1,
    /// <summary>A cubic Hermite blend using the keys' tangents.</summary>
    Spline = 2,
}
