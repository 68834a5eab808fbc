using System.Numerics;

namespace Corvanel.Engine.Math;

/// <summary>
/// Rotation helpers in degrees with the engine's Euler convention (see <see cref="Transform"/>). Interpolation factors
/// are clamped to [0, 1] (NaN counts as 0); zero vectors and zero quaternions give the identity instead of NaN.
/// </summary>
public static class Rotations
{
    /// <summary>Rotation from Euler degrees (x pitch, y yaw, z roll); the same as <see cref="Transform.FromEuler(float, float, float)"/>.</summary>
    public static Quaternion Euler(float x, float y, float z) => Transform.FromEuler(x, y, z);

    /// <summary>Euler degrees of a rotation, each in [0, 360); the same as <see cref="Transform.ToEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q) => Transform.ToEuler(SafeNormalize(q));

    /// <summary>Angle in degrees, [0, 180], of the rotation that takes <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // atan2 of the relative rotation's axis part and scalar part keeps small angles exact where acos rounds.
        var r = Quaternion.Conjugate(SafeNormalize(a)) * SafeNormalize(b);
        return 2f * MathF.Atan2(new Vector3(r.X, r.Y, r.Z).Length(), MathF.Abs(r.W)) * VectorMath.Deg;
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>; identity when
    /// either is zero; between opposite directions a half turn about the perpendicular nearest to +y.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var f = VectorMath.SafeNormalize(from);
        var t = VectorMath.SafeNormalize(to);
        if (f == Vector3.Zero || t == Vector3.Zero) return Quaternion.Identity;
        float w = 1f + Vector3.Dot(f, t);
        if (w < 1e-6f)
        {
            var axis = VectorMath.Perpendicular(f);
            return new Quaternion(axis, 0f);
        }
        var c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c, w));
    }

    /// <summary>Rotation whose forward (+z) points along <paramref name="forward"/> with up as near <paramref name="up"/> as
    /// possible; the same as <see cref="Transform.LookRotation"/> (identity for a zero forward).</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up) => Transform.LookRotation(forward, up);

    /// <summary>Rotation looking along <paramref name="forward"/> with +y up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => Transform.LookRotation(forward, Vector3.UnitY);

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/>,
    /// ending exactly on <paramref name="to"/> instead of passing it; a negative delta does not move.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        from = SafeNormalize(from);
        to = SafeNormalize(to);
        float angle = Angle(from, to);
        if (angle <= maxDegreesDelta || angle == 0f) return to;
        if (!(maxDegreesDelta > 0f)) return from;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegreesDelta / angle));
    }

    /// <summary>Spherical interpolation along the shorter arc with t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
        => Quaternion.Normalize(Quaternion.Slerp(SafeNormalize(a), SafeNormalize(b), VectorMath.Clamp01(t)));

    /// <summary>Normalised linear interpolation along the shorter arc with t clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
        => Quaternion.Normalize(Quaternion.Lerp(SafeNormalize(a), SafeNormalize(b), VectorMath.Clamp01(t)));

    /// <summary>Rotation of <paramref name="degrees"/> about <paramref name="axis"/> (clockwise looking down the axis, so
    /// about +y, +z turns towards +x); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var a = VectorMath.SafeNormalize(axis);
        if (a == Vector3.Zero || !float.IsFinite(degrees)) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(a, degrees * VectorMath.Rad);
    }

    /// <summary>The unit quaternion along <paramref name="q"/>; identity for a zero or non-finite one.</summary>
    public static Quaternion SafeNormalize(Quaternion q)
    {
        float len = q.Length();
        return len > 1e-9f && float.IsFinite(len) ? q * (1f / len) : Quaternion.Identity;
    }
}
