/*
 * Checks the interpolation helpers against values worked out by hand: scalar, vector and colour
 * blends first, then the quaternion functions behind rotation splines. The tests share no state
 * and can run in any order. Rotations that come out of a blend are mostly compared through
 * SplineTests.AssertRotation, while the Exp and Log round trip is compared component by component.
 */
using System.Numerics;
using Corvanel.Game.Geometry;

namespace Corvanel.Game.Tests.Geometry;

public class InterpolationTests
{
    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 1.5f, 15f)]   // not clamped
    [InlineData(4f, 2f, -1f, 6f)]
    public void Linear_extrapolates(float a, float b, float f, float expected)
        => Assert.Equal(expected, Interpolation.Linear(a, b, f), 5);

    /// <summary>
    /// The eased factor is 3f² − 2f³. At f = 2 it is 12 − 16 = −4, so the vector form gives −40
    /// while the float form stops at 0; at f = −1 it is 5, giving 50 against 10.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5f, 5f)]
    [InlineData(0.25f, 1.5625f, 1.5625f)]
    [InlineData(2f, 0f, -40f)]   // the float form clamps the eased factor, the vector form does not
    [InlineData(-1f, 10f, 50f)]
    public void Smooth_step_float_clamps_vector_does_not(float f, float floatResult, float vectorX)
    {
        Assert.Equal(floatResult, Interpolation.Hermite(0f, 10f, f), 4);
        Assert.Equal(vectorX, Interpolation.Hermite(Vector3.Zero, new Vector3(10, 0, 0), f).X, 4);
    }

    /// <summary>
    /// The factor is (1 − cos(πf)) / 2, so a third of the way gives (1 − 0.5) / 2 = 0.25, hence
    /// 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1f / 3f, 2.5f)]
    public void Cosine_eases(float f, float expected)
        => Assert.Equal(expected, Interpolation.Cosine(0f, 10f, f), 4);

    [Fact]
    public void Colour_blends()
    {
        var c = Interpolation.Linear(new Color(0, 0, 0, 0), new Color(1, 0.5f, 0, 1), 0.5f);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), c);
    }

    /// <summary>
    /// With four arguments, the first two are tangents and the last scales them. The closing case
    /// works out as 0.5 + 2 · (0.125 − 0.375) = 0.
    /// </summary>
    [Fact]
    public void Eased_factor_runs_from_zero_to_one()
    {
        Assert.Equal(0f, Interpolation.Hermite(3f, -2f, 0f, 2f), 5);
        Assert.Equal(1f, Interpolation.Hermite(3f, -2f, 1f, 2f), 5);
        Assert.Equal(0.5f, Interpolation.Hermite(0f, 0f, 0.5f, 2f), 5);
        // h10(0.5) = 0.125, h11(0.5) = −0.125
        Assert.Equal(0.5f + 2f * (0.125f * 1f - 0.125f * 3f), Interpolation.Hermite(1f, 3f, 0.5f, 2f), 5);
    }

    public static TheoryData<Vector3, float> UnitRotations => new()
    {
        { Vector3.UnitY, 90f },
        { Vector3.UnitX, 30f },
        { Vector3.Normalize(new Vector3(1, 2, -3)), 170f },
        { Vector3.Normalize(new Vector3(-1, 0.5f, 0.2f)), 250f },
    };

    /// <summary>
    /// The 250° row has a half angle of 125° and so a negative w. Comparing components also catches
    /// a result of −q, which is the same rotation with its signs turned.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnitRotations))]
    public void Exp_undoes_Log(Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        var log = Interpolation.Log(q);
        Assert.Equal(0f, log.W);
        var back = Interpolation.Exp(log);
        Assert.Equal(q.X, back.X, 4);
        Assert.Equal(q.Y, back.Y, 4);
        Assert.Equal(q.Z, back.Z, 4);
        Assert.Equal(q.W, back.W, 4);
    }

    [Fact]
    public void Log_of_identity_is_zero_and_Exp_of_zero_is_identity()
    {
        Assert.Equal(new Quaternion(0, 0, 0, 0), Interpolation.Log(Quaternion.Identity));
        Assert.Equal(Quaternion.Identity, Interpolation.Exp(new Quaternion(0, 0, 0, 0)));
    }

    [Fact]
    public void SlerpNoInvert_takes_the_long_arc_when_the_dot_is_negative()
    {
        // 200° about y: w = cos(100°) < 0, so the short path would flip it
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 200f * MathF.PI / 180f);
        var half = Interpolation.SlerpNoInvert(Quaternion.Identity, to, 0.5f);
        SplineTests.AssertRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 100f * MathF.PI / 180f), half);
        // the library slerp goes the other way (−80°)
        Assert.True(Quaternion.Dot(Quaternion.Slerp(Quaternion.Identity, to, 0.5f), half) < 0.9f);
    }

    [Fact]
    public void SlerpNoInvert_of_nearly_equal_rotations_is_a_normalised_blend()
    {
        var a = Quaternion.Identity;
        var b = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.0001f);
        // The cosine of so small an angle rounds to 1 in a float, so dividing by its sine would
        // give NaN; the finite check guards against that.
        var r = Interpolation.SlerpNoInvert(a, b, 0.5f);
        Assert.Equal(1f, r.Length(), 5);
        Assert.True(float.IsFinite(r.W));
    }

    [Fact]
    public void Squad_control_of_evenly_spaced_rotations_about_one_axis_is_the_rotation_itself()
    {
        var past = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        var cur = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var fut = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f);
        // The steps to both neighbours are 0.3 radians in opposite directions, so their logarithms
        // cancel and no correction is left. The X-axis neighbour below breaks that balance.
        SplineTests.AssertRotation(cur, Interpolation.GetSquadControlRotation(past, cur, fut));
        var uneven = Interpolation.GetSquadControlRotation(past, cur, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f));
        Assert.True(Quaternion.Dot(uneven, cur) < 0.99999f);
    }

    [Fact]
    public void Squad_hits_its_end_rotations()
    {
        var a = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        var b = Quaternion.CreateFromYawPitchRoll(1.3f, -0.4f, 0.2f);
        SplineTests.AssertRotation(a, Interpolation.Squad(a, b, a, b, 0f));
        SplineTests.AssertRotation(b, Interpolation.Squad(a, b, a, b, 1f));
    }
}
