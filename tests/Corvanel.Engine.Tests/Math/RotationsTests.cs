/*
 * Checks the Rotations helpers mainly by where they send the unit axes and by the angle in degrees
 * left between two rotations. The conventions pinned here are that a positive turn about +y takes
 * +z towards +x, and that zero vectors, opposite vectors and NaN factors still give a usable
 * rotation. The RotateTowards and Slerp tests measure their results with Rotations.Angle, which
 * the Angles rows check on its own, so when several tests fail together, look at that one first.
 */
using System.Numerics;

namespace Corvanel.Engine.Tests.MathTests;

public class RotationsTests
{
    private static readonly Vector3 X = Vector3.UnitX, Y = Vector3.UnitY, Z = Vector3.UnitZ;

    /// <summary>
    /// A NaN in either vector makes the distance NaN, and NaN &lt; tolerance is false, so a broken
    /// result fails here too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The default tolerance is looser than for vectors because the values compared are mostly
    /// degrees, up to 90 or 180.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-2f)
        => Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");

    private static void Finite(Quaternion q)
        => Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{q}");

    [Fact]
    public void Euler_matches_the_transform_convention()
    {
        var q = Rotations.Euler(10, 120, -30);
        Assert.Equal(Transform.FromEuler(10, 120, -30), q);
        // The −30 that went in comes back as 330, so angles read back are compared in their
        // positive form.
        Near(new Vector3(10, 120, 330), Rotations.ToEuler(q), 1e-2f);
        Near(X, Vector3.Transform(Z, Rotations.Euler(0, 90, 0)));   // positive yaw turns +z towards +x
    }

    /// <summary>
    /// The 0.05° row guards precision: near 1 a float dot product moves in steps of about 6e-8, so
    /// twice its arccosine could only give about 0.040 or 0.056, and both miss the 0.005 tolerance.
    /// </summary>
    public static TheoryData<Quaternion, Quaternion, float> Angles => new()
    {
        { Quaternion.Identity, Rotations.Euler(0, 90, 0), 90f },
        { Rotations.Euler(0, 10, 0), Rotations.Euler(0, 350, 0), 20f },         // the short way round
        { Rotations.Euler(0, 30, 0), -Rotations.Euler(0, 30, 0), 0f },          // q and -q are one rotation
        { Quaternion.Identity, Rotations.Euler(0, 180, 0), 180f },
        { Quaternion.Identity, Rotations.Euler(0, 0.05f, 0), 0.05f },
        { default, Quaternion.Identity, 0f },                                   // a zero quaternion counts as identity
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Angle_between_rotations_in_degrees(Quaternion a, Quaternion b, float expected)
        => Near(expected, Rotations.Angle(a, b), 5e-3f);

    /// <summary>
    /// The first three rows have an ordinary axis, from × to. The last four are opposite pairs,
    /// where that cross product is zero and an axis has to be chosen some other way.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromTo => new()
    {
        { Z, X },
        { X, new Vector3(1, 1, 0) * 4f },
        { new Vector3(0.3f, -2, 1), new Vector3(-5, 0.1f, 2) },
        { Z, -Z },
        { X, -X },
        { Y, -Y },
        { new Vector3(1, 2, 3), new Vector3(-1, -2, -3) },
    };

    [Theory]
    [MemberData(nameof(FromTo))]
    public void FromToRotation_turns_from_onto_to_including_opposite_vectors(Vector3 from, Vector3 to)
    {
        var q = Rotations.FromToRotation(from, to);
        Finite(q);
        // The next check normalises the turned vector and so would hide a quaternion that also
        // scales; its length is therefore checked separately.
        Near(1f, q.Length(), 1e-4f);
        Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, q)));
    }

    [Fact]
    public void FromToRotation_of_a_horizontal_half_turn_is_about_up()
    {
        // A ship turned about is yawed, not rolled over.
        var q = Rotations.FromToRotation(Z, -Z);
        // A half turn about +x would also take +z to −z, but it would carry +y to −y. Only the +y
        // check tells the two axes apart.
        Near(Y, Vector3.Transform(Y, q));
    }

    /// <summary>
    /// One row has the zero vector as the source and the other has it as the target. The result
    /// must equal identity exactly, not just nearly.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]
    public void FromToRotation_with_a_zero_vector_is_identity(float fx, float fy, float fz, float tx, float ty, float tz)
        => Assert.Equal(Quaternion.Identity, Rotations.FromToRotation(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz)));

    [Fact]
    public void LookRotation_points_forward_and_survives_degenerate_input()
    {
        // The forward vector has length √2, so it need not be a unit vector. It is level, which is
        // why +y must stay exactly upright.
        var q = Rotations.LookRotation(new Vector3(1, 0, 1), Y);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Z, q));
        Near(Y, Vector3.Transform(Y, q));
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Y));
        var straightUp = Rotations.LookRotation(Y, Y);       // forward parallel to up
        Finite(straightUp);
        // When forward and up are parallel, forward wins: +z must still end on +y, and only the
        // roll about it is left open.
        Near(Y, Vector3.Transform(Z, straightUp));
    }

    [Theory]
    [InlineData(30f, 30f)]     // part of the way
    [InlineData(90f, 90f)]     // exactly there
    [InlineData(500f, 90f)]    // overshoot lands on the target
    [InlineData(0f, 0f)]
    [InlineData(-20f, 0f)]     // no turning away
    public void RotateTowards_never_passes_the_target(float maxDegrees, float expectedYaw)
    {
        var target = Rotations.Euler(0, 90, 0);
        var q = Rotations.RotateTowards(Quaternion.Identity, target, maxDegrees);
        Near(expectedYaw, Rotations.Angle(Quaternion.Identity, q));
        // Checking the remaining angle as well fixes the direction of the turn: 30° the wrong way
        // would leave 120° to the target, not 60°.
        Near(90f - expectedYaw, Rotations.Angle(q, target));
    }

    /// <summary>
    /// A NaN factor counts as 0 and gives the start rotation, just as a negative one does.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 45f)]
    [InlineData(3.3f, 90f)]              // System.Numerics extrapolates this to 297°
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1f, 90f)]
    public void Slerp_and_Lerp_clamp_t(float t, float expectedAngle)
    {
        var a = Quaternion.Identity;
        var b = Rotations.Euler(0, 90, 0);
        var s = Rotations.Slerp(a, b, t);
        var l = Rotations.Lerp(a, b, t);
        Finite(s);
        Finite(l);
        Near(expectedAngle, Rotations.Angle(a, s));
        Near(90f - expectedAngle, Rotations.Angle(s, b));
        Near(1f, l.Length(), 1e-4f);
        // Lerp is held to an angle only at the two ends. In between, a straight blend need not
        // turn in proportion to t, so the 0.5 row checks just that it is finite and of unit
        // length.
        if (expectedAngle is 0f or 90f) Near(expectedAngle, Rotations.Angle(a, l));
    }

    [Fact]
    public void Slerp_takes_the_short_arc_for_negated_quaternions()
    {
        // Negation leaves the rotation alone but makes the dot product with identity negative.
        // Blending without flipping the sign would go the long way and give 135° at the halfway
        // point instead of 45°.
        var b = -Rotations.Euler(0, 90, 0);
        Near(45f, Rotations.Angle(Quaternion.Identity, Rotations.Slerp(Quaternion.Identity, b, 0.5f)));
    }

    /// <summary>
    /// Every row turns +z, so a rotation about +z itself would show nothing; the axes used are +y,
    /// +x and zero.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 1f, 0f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 5f, 0f, 1f, 0f, 0f)]     // axis length does not matter
    [InlineData(90f, 0f, 0f, 0f, 0f, 0f, 1f)]     // zero axis: identity
    [InlineData(-90f, 1f, 0f, 0f, 0f, 1f, 0f)]    // about +x, +z turns up for a negative angle
    public void AngleAxis_turns_clockwise_looking_down_the_axis(float degrees, float ax, float ay, float az, float ex, float ey, float ez)
        => Near(new Vector3(ex, ey, ez), Vector3.Transform(Z, Rotations.AngleAxis(degrees, new Vector3(ax, ay, az))));
}
