/*
 * Checks the vector helpers and the scalar Clamp01 and Lerp, above all with input that plain
 * arithmetic turns into NaN: zero length, opposite directions, infinite or NaN factors. The shared
 * rule is that a bad factor means no movement and a vector without a direction gives zero. Most
 * tests are tables of input and expected result. The signed-angle test also feeds its answer to
 * Rotations.AngleAxis, which ties the sign convention of both helper classes together.
 */
using System.Numerics;

namespace Corvanel.Engine.Tests.MathTests;

public class VectorMathTests
{
    private static readonly Vector3 X = Vector3.UnitX, Y = Vector3.UnitY, Z = Vector3.UnitZ;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Vectors of different length are mixed in because length must not affect the angle. The last
    /// row is about 0.0573°; the arccosine of a float dot product would give about 0.0560 there,
    /// which is outside the 0.001 tolerance.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Angles => new()
    {
        { X, Y, 90f },
        { Z, -Z, 180f },
        { Z, Z * 7f, 0f },
        { new Vector3(1, 0, 1), X * 3f, 45f },
        { Vector3.Zero, X, 0f },
        { X, Vector3.Zero, 0f },
        { Vector3.Zero, Vector3.Zero, 0f },
        { new Vector3(float.NaN, 0, 0), X, 0f },
        { Z, new Vector3(MathF.Sin(0.001f), 0, MathF.Cos(0.001f)), 0.001f * 180f / MathF.PI },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Angle_is_unsigned_degrees_and_zero_for_zero_vectors(Vector3 a, Vector3 b, float expected)
    {
        float angle = VectorMath.Angle(a, b);
        Assert.True(MathF.Abs(expected - angle) < 1e-3f, $"expected {expected}, got {angle}");
    }

    /// <summary>
    /// The opposite pair must give +180, not −180. That row and the zero row skip the turn-back
    /// check below: a half turn lands on the target with either sign, and a zero vector cannot be
    /// turned onto anything.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]    // +z towards +x about +y: positive
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void SignedAngle_is_positive_clockwise_looking_down_the_axis(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        float angle = VectorMath.SignedAngle(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), Y);
        Assert.True(MathF.Abs(expected - angle) < 1e-3f, $"expected {expected}, got {angle}");
        // The sign agrees with the rotation helpers: turning by the signed angle about the axis lands on the target.
        if (expected is > -180f and < 180f && expected != 0f)
            Near(Vector3.Normalize(new Vector3(tx, ty, tz)), Vector3.Transform(new Vector3(fx, fy, fz), Rotations.AngleAxis(angle, Y)));
    }

    /// <summary>
    /// The rows for 1e-12 and 1e-6 bracket the cut-off: the shorter vector counts as having no
    /// direction, the longer one must still reach full unit length. Infinity gives zero because
    /// dividing it by its own length would be NaN.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Normalised => new()
    {
        { new Vector3(3, 0, 4), new Vector3(0.6f, 0, 0.8f) },
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(1e-12f, 0, 0), Vector3.Zero },
        { new Vector3(float.NaN, 1, 0), Vector3.Zero },
        { new Vector3(float.PositiveInfinity, 0, 0), Vector3.Zero },
        { new Vector3(1e-6f, 0, 0), X },
    };

    [Theory]
    [MemberData(nameof(Normalised))]
    public void SafeNormalize_gives_zero_where_normalising_gives_NaN(Vector3 v, Vector3 expected)
    {
        var n = VectorMath.SafeNormalize(v);
        Assert.True(float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z), $"{n}");
        Near(expected, n);
    }

    /// <summary>
    /// Clamping has to come before the multiplication: y and z do not change here, and 0 × infinity
    /// would turn them into NaN.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3.3f, 10f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 10f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Lerp_clamps_t(float t, float expectedX)
        => Near(new Vector3(expectedX, 0, 0), VectorMath.Lerp(Vector3.Zero, new Vector3(10, 0, 0), t));

    [Theory]
    [InlineData(3f, 3f)]      // part of the way
    [InlineData(10f, 10f)]    // exactly there
    [InlineData(25f, 10f)]    // overshoot lands on the target
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void MoveTowards_never_passes_the_target(float maxDelta, float expectedX)
        => Near(new Vector3(expectedX, 0, 0), VectorMath.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), maxDelta));

    /// <summary>
    /// The distance left is zero here, so dividing by it to get a direction would be 0 / 0.
    /// </summary>
    [Fact]
    public void MoveTowards_from_the_target_itself_stays_finite()
        => Near(X, VectorMath.MoveTowards(X, X, 1f));

    /// <summary>
    /// Turning and stretching have separate limits. In the second row the 90° turn fits inside π,
    /// while the length may grow only from 1 to 2 of the wanted 3. The two opposite rows also fix
    /// which way the turn goes, since any perpendicular axis would reach the target.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, Vector3> Turns => new()
    {
        // current, target, max radians, max magnitude change, expected
        { Z, X, MathF.PI / 4f, 0f, Vector3.Normalize(new Vector3(1, 0, 1)) },
        { Z, X * 3f, MathF.PI, 1f, X * 2f },                     // angle overshoot lands on the direction; length moves by 1
        { Z * 2f, X * 3f, MathF.PI, 10f, X * 3f },               // both overshoot: exactly the target
        { Z, -Z, MathF.PI / 2f, 0f, X },                         // opposite: turns about +y, not a NaN axis
        { Y, -Y, MathF.PI / 2f, 0f, Z },                         // vertical opposite: turns about +x
        { Vector3.Zero, X * 2f, MathF.PI, 0.5f, X * 0.5f },      // no direction to turn: moves straight
        { Z, X, 0f, 0f, Z },
        { Z, X, float.NaN, 0f, Z },                            // a NaN turn does not turn
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void RotateTowards_turns_and_stretches_without_overshoot(Vector3 current, Vector3 target, float maxRadians, float maxMagnitude, Vector3 expected)
        => Near(expected, VectorMath.RotateTowards(current, target, maxRadians, maxMagnitude));

    [Fact]
    public void RotateTowards_opposite_result_is_perpendicular_and_continues_to_the_target()
    {
        var v = Z;
        // Four turns of 45° are exactly the 180° needed. The first starts from opposite vectors
        // and the rest from 135°, 90° and 45°, so a step that left the plane or changed direction
        // would miss the target.
        for (int i = 0; i < 4; i++) v = VectorMath.RotateTowards(v, -Z, MathF.PI / 4f, 0f);
        Near(-Z, v);
    }
}

/// <summary>
/// Clamp01 is offered by both Numbers and VectorMath, and the two must agree on every row.
/// </summary>
public class NumbersTests
{
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]                // Math.Clamp passes NaN on
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Clamp01AndLerpNeverGiveNaNForABadFactor(float t, float expected)
    {
        Assert.Equal(expected, Numbers.Clamp01(t));
        Assert.Equal(expected, VectorMath.Clamp01(t));
        // For t = 0.25 this is 10 + 10 × 0.25 = 12.5, and for NaN it is the start value, 10. The
        // comparison is exact, so the ends must be hit without rounding.
        Assert.Equal(10f + 10f * expected, Numbers.Lerp(10f, 20f, t));
    }

    /// <summary>
    /// A NaN in one component drops the whole vector to zero; the valid y = 1 is not kept.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f)]               // a random scatter that came out as zero
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void SafeNormalize2D(float x, float y, float ex, float ey)
    {
        var n = VectorMath.SafeNormalize(new Vector2(x, y));
        Assert.Equal(ex, n.X, 5);
        Assert.Equal(ey, n.Y, 5);
    }
}
