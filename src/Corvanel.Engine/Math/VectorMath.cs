using System.Numerics;

namespace Corvanel.Engine.Math;

/// <summary>
/// Vector helpers that stay finite where System.Numerics does not: zero vectors normalise to zero and have no angle,
/// interpolation factors are clamped to [0, 1] (NaN counts as 0), moves never pass their target.
/// </summary>
public static class VectorMath
{
    internal const float Deg = 180f / MathF.PI;
    internal const float Rad = MathF.PI / 180f;
    private const float Tiny = 1e-9f;

    /// <summary>t clamped to [0, 1]; NaN gives 0.</summary>
    public static float Clamp01(float t) => t > 0f ? (t < 1f ? t : 1f) : 0f;

    /// <summary>Unsigned angle between two directions in degrees, [0, 180]; 0 when either is (near) zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var na = SafeNormalize(a);
        var nb = SafeNormalize(b);
        if (na == Vector3.Zero || nb == Vector3.Zero) return 0f;
        // atan2 of |cross| and dot keeps small angles exact where acos of the dot rounds to 0.
        return MathF.Atan2(Vector3.Cross(na, nb).Length(), Vector3.Dot(na, nb)) * Deg;
    }

    /// <summary>Angle from <paramref name="from"/> to <paramref name="to"/> in degrees, (-180, 180]; positive when the turn is
    /// clockwise looking down <paramref name="axis"/> (the left-handed sense: about +y, +z turns towards +x).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>The unit vector along <paramref name="v"/>; zero for a zero or non-finite vector.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > Tiny && float.IsFinite(len) ? v / len : Vector3.Zero;
    }

    /// <summary>The unit vector along <paramref name="v"/>; zero for a zero or non-finite vector.</summary>
    public static Vector2 SafeNormalize(Vector2 v)
    {
        float len = v.Length();
        return len > Tiny && float.IsFinite(len) ? v / len : Vector2.Zero;
    }

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Moves <paramref name="current"/> straight towards <paramref name="target"/> by at most
    /// <paramref name="maxDistanceDelta"/>, landing exactly on the target instead of passing it (a NaN step does not move).</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        if (float.IsNaN(maxDistanceDelta)) return current;
        var d = target - current;
        float dist = d.Length();
        if (dist <= maxDistanceDelta || dist <= Tiny || !float.IsFinite(dist)) return target;
        return current + d / dist * maxDistanceDelta;
    }

    /// <summary>Turns <paramref name="current"/> towards <paramref name="target"/> by at most <paramref name="maxRadiansDelta"/>
    /// and moves its length towards the target's by at most <paramref name="maxMagnitudeDelta"/>; neither overshoots.
    /// From a zero vector (no direction to turn) it moves straight; between opposite vectors it turns about the
    /// perpendicular nearest to +y.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float lc = current.Length(), lt = target.Length();
        if (lc <= Tiny || lt <= Tiny) return MoveTowards(current, target, maxMagnitudeDelta);
        var dc = current / lc;
        var dt = target / lt;
        float length = MoveTowards(lc, lt, maxMagnitudeDelta);
        float angle = MathF.Atan2(Vector3.Cross(dc, dt).Length(), Vector3.Dot(dc, dt));
        if (angle <= maxRadiansDelta) return dt * length;
        if (!(maxRadiansDelta > 0f)) return dc * length;
        var axis = Vector3.Cross(dc, dt);
        if (axis.LengthSquared() < 1e-12f) axis = Perpendicular(dc);
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadiansDelta);
        return SafeNormalize(Vector3.Transform(dc, q)) * length;
    }

    /// <summary>Moves a value towards a target by at most <paramref name="maxDelta"/> without passing it (a NaN step does not move).</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => float.IsNaN(maxDelta) ? current : MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>A unit vector perpendicular to the unit vector <paramref name="d"/>: +y made perpendicular, or +x when
    /// <paramref name="d"/> is (nearly) vertical.</summary>
    internal static Vector3 Perpendicular(Vector3 d)
    {
        var up = MathF.Abs(d.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(up - Vector3.Dot(up, d) * d);
    }
}
