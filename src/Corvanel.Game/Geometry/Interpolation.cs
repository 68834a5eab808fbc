/*
 * Offers stateless blends for numbers, vectors, colours and rotations. The cosine and smooth-step
 * versions first reshape the factor, then hand it to a linear or spherical blend. The cubic
 * Hermite versions also take end tangents, which GetHermiteTangent can derive from neighbouring
 * keys. For rotations, GetSquadControlRotation builds a control value through Log and Exp, and
 * Squad blends the keys and the controls separately, then blends those two results with a weight
 * that is zero at both ends.
 */
using System.Numerics;

namespace Corvanel.Game.Geometry;

/// <summary>Blending formulas. Factors are not clamped unless noted.</summary>
public static class Interpolation
{
    // ---- linear ----

    public static float Linear(float a, float b, float factor) => a * (1f - factor) + b * factor;

    public static Vector2 Linear(Vector2 a, Vector2 b, float factor) => a * (1f - factor) + b * factor;

    public static Vector3 Linear(Vector3 a, Vector3 b, float factor) => a * (1f - factor) + b * factor;

    public static Color Linear(Color a, Color b, float factor) => a * (1f - factor) + b * factor;

    /// <summary>Spherical interpolation, factor clamped to [0, 1].</summary>
    public static Quaternion Linear(Quaternion a, Quaternion b, float factor) => Quaternion.Slerp(a, b, Math.Clamp(factor, 0f, 1f));

    // ---- cosine ----

    private static float CosineFactor(float factor) => (1f - MathF.Cos(MathF.PI * factor)) * 0.5f;

    /// <summary>
    /// The eased factor stays within [0, 1] for any input but swings back past 1: 0.25 gives about
    /// 0.146, 1 gives 1, and 1.5 gives 0.5.
    /// </summary>
    public static float Cosine(float a, float b, float factor) => Linear(a, b, CosineFactor(factor));

    public static Vector3 Cosine(Vector3 a, Vector3 b, float factor) => Linear(a, b, CosineFactor(factor));

    /// <summary>
    /// Quaternion.Slerp takes the shorter arc, negating one input when the dot product is negative;
    /// SlerpNoInvert does not.
    /// </summary>
    public static Quaternion Cosine(Quaternion a, Quaternion b, float factor) => Quaternion.Slerp(a, b, CosineFactor(factor));

    // ---- smooth step ----

    private static float SmoothFactor(float factor) => factor * factor * (3f - 2f * factor);

    /// <summary>Smooth step from start to end; the eased factor is clamped to [0, 1].</summary>
    public static float Hermite(float start, float end, float factor)
        => start + (end - start) * Math.Clamp(SmoothFactor(factor), 0f, 1f);

    /// <summary>
    /// The eased factor is not clamped here, unlike in the float version. Outside [0, 1] the curve
    /// turns back, so a factor of 1.5 yields 0 and returns a.
    /// </summary>
    public static Vector3 Hermite(Vector3 a, Vector3 b, float factor) => Linear(a, b, SmoothFactor(factor));

    public static Color Hermite(Color a, Color b, float factor) => Linear(a, b, SmoothFactor(factor));

    public static Quaternion Hermite(Quaternion a, Quaternion b, float factor) => Quaternion.Slerp(a, b, SmoothFactor(factor));

    // ---- cubic Hermite ----

    /// <summary>Tangent at a key from the distances and durations to its two neighbours.</summary>
    public static float GetHermiteTangent(float distance0, float distance1, float duration0, float duration1)
        => distance0 * (0.5f / duration0) + distance1 * (0.5f / duration1);

    /// <summary>
    /// Averages the slopes on the two sides. A distance of 1 over 2 s and 3 over 1 s have slopes
    /// 0.5 and 3, giving 1.75. Both durations must be non-zero.
    /// </summary>
    public static Vector3 GetHermiteTangent(Vector3 distance0, Vector3 distance1, float duration0, float duration1)
        => distance0 * (0.5f / duration0) + distance1 * (0.5f / duration1);

    /// <summary>
    /// Tangents are per unit of time while factor runs from 0 to 1 over the segment, hence the
    /// scaling by duration. From 0 to 1 with tan0 = 1, tan1 = 0, duration 2 and factor 0.5, the
    /// result is 0.5 + 2 * 0.125 = 0.75.
    /// </summary>
    public static float Hermite(float pos0, float pos1, float tan0, float tan1, float factor, float duration)
    {
        float t2 = factor * factor, t3 = t2 * factor;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h01 = 3f * t2 - 2f * t3;
        float h10 = t3 - 2f * t2 + factor;
        float h11 = t3 - t2;
        return h00 * pos0 + h01 * pos1 + duration * (h10 * tan0 + h11 * tan1);
    }

    public static Vector3 Hermite(Vector3 pos0, Vector3 pos1, Vector3 tan0, Vector3 tan1, float factor, float duration)
    {
        float t2 = factor * factor, t3 = t2 * factor;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h01 = 3f * t2 - 2f * t3;
        float h10 = t3 - 2f * t2 + factor;
        float h11 = t3 - t2;
        return h00 * pos0 + h01 * pos1 + duration * (h10 * tan0 + h11 * tan1);
    }

    /// <summary>A Hermite curve from 0 to 1 with the given end tangents, used as an eased factor.</summary>
    public static float Hermite(float tan0, float tan1, float factor, float duration)
    {
        // With end values 0 and 1 the h00 term vanishes. If both tangents equal 1 / duration, the
        // result is factor itself, meaning no easing.
        float t2 = factor * factor, t3 = t2 * factor;
        float h01 = 3f * t2 - 2f * t3;
        float h10 = t3 - 2f * t2 + factor;
        float h11 = t3 - t2;
        return h01 + duration * (h10 * tan0 + h11 * tan1);
    }

    // ---- rotations ----

    /// <summary>Spherical interpolation that never flips either rotation to take the shorter arc.</summary>
    public static Quaternion SlerpNoInvert(Quaternion from, Quaternion to, float factor)
    {
        // Near 1 or -1 the sine below approaches zero and the division would break down, so those
        // cases use a normalised straight blend.
        float d = Quaternion.Dot(from, to);
        if (MathF.Abs(d) > 0.999999f)
            return Quaternion.Normalize(Blend(from, to, factor));
        // A negative dot product is kept, so theta can exceed 90° and the path may take the longer
        // arc. The clamp keeps rounding errors from making Acos return NaN.
        float theta = MathF.Acos(Math.Clamp(d, -1f, 1f));
        float sin = MathF.Sin(theta);
        float a = MathF.Sin((1f - factor) * theta) / sin;
        float b = MathF.Sin(factor * theta) / sin;
        return new Quaternion(from.X * a + to.X * b, from.Y * a + to.Y * b, from.Z * a + to.Z * b, from.W * a + to.W * b);
    }

    // Component-wise blend without the sign flip Quaternion.Lerp applies.
    private static Quaternion Blend(Quaternion a, Quaternion b, float t)
        => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);

    /// <summary>Logarithm of a unit quaternion: the axis scaled by the half angle, w = 0.</summary>
    public static Quaternion Log(Quaternion q)
    {
        // Theta is half the rotation angle: a 90° turn about Y has w ≈ 0.707 and gives (0, π/4, 0,
        // 0).
        float theta = MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float sin = MathF.Sin(theta);
        if (MathF.Abs(sin) < 0.000001f) return new Quaternion(0f, 0f, 0f, 0f);
        float k = theta / sin;
        return new Quaternion(q.X * k, q.Y * k, q.Z * k, 0f);
    }

    /// <summary>Exponential of a pure quaternion (w ignored).</summary>
    public static Quaternion Exp(Quaternion q)
    {
        float theta = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        // Avoids 0 / 0 for a tiny vector and returns practically the identity, matching the zero
        // that Log gives for it.
        if (theta < 0.000001f) return new Quaternion(0f, 0f, 0f, MathF.Cos(theta));
        float k = MathF.Sin(theta) / theta;
        return new Quaternion(q.X * k, q.Y * k, q.Z * k, MathF.Cos(theta));
    }

    /// <summary>The spherical quadrangle control rotation at <paramref name="current"/>.</summary>
    public static Quaternion GetSquadControlRotation(Quaternion past, Quaternion current, Quaternion future)
    {
        // The conjugate equals the inverse only for unit quaternions, so current must be
        // normalised. The products below then express each neighbour relative to current.
        var c = new Quaternion(-current.X, -current.Y, -current.Z, current.W);
        var l0 = Log(c * past);
        var l1 = Log(c * future);
        var sum = new Quaternion(l0.X + l1.X, l0.Y + l1.Y, l0.Z + l1.Z, l0.W + l1.W);
        // Equal steps on both sides have opposite logarithms that cancel, leaving current as its
        // own control. About one axis, with past and current at 0° and future at 40°, the control
        // is -10°.
        var scaled = new Quaternion(sum.X * -0.25f, sum.Y * -0.25f, sum.Z * -0.25f, sum.W * -0.25f);
        return current * Exp(scaled);
    }

    /// <summary>Spherical quadrangle interpolation.</summary>
    public static Quaternion Squad(Quaternion from, Quaternion to, Quaternion ctrlFrom, Quaternion ctrlTo, float factor)
        => SlerpNoInvert(SlerpNoInvert(from, to, factor), SlerpNoInvert(ctrlFrom, ctrlTo, factor), 2f * factor * (1f - factor));
}
