/*
 * Pins down the float, vector and rotation splines: key order, sampling modes, tangent smoothing,
 * the cached segment search and resampling by distance. Keys may be added in any order; the first
 * sample inside the range computes tangents, and adding a key or clearing marks them stale.
 * Samples also remember the last segment used, which is why several tests sample first and then
 * change the spline or step back in time. Rotation splines additionally choose the sign of each
 * quaternion as it is added.
 */
using System.Numerics;
using Corvanel.Game.Geometry;

namespace Corvanel.Game.Tests.Geometry;

public class SplineTests
{
    /// <summary>
    /// The slopes between these keys are 10 and 20, so the interior tangent is their mean, 15, and
    /// the end tangents stay 0.
    /// </summary>
    private static SplineF ThreeKeys()
    {
        var s = new SplineF();
        s.AddKey(0f, 0f);
        s.AddKey(1f, 10f);
        s.AddKey(2f, 30f);
        return s;
    }

    [Fact]
    public void Smoothing_sets_interior_tangents_and_keeps_the_ends()
    {
        var s = ThreeKeys();
        Assert.False(s.mIsSmooth);
        s.Sample(0.5f, SampleType.Floor); // any sample inside the range smooths
        Assert.True(s.mIsSmooth);
        Assert.Equal([0f, 15f, 0f], s.list.Select(k => k.mTan));
    }

    /// <summary>
    /// The spline value is a cubic Hermite at the midpoint: the mean of 0 and 10, plus an eighth of
    /// the tangent difference, 5 + (0 - 15) / 8 = 3.125.
    /// </summary>
    [Theory]
    [InlineData(SampleType.Floor, 0f)]
    [InlineData(SampleType.Linear, 5f)]
    [InlineData(SampleType.Spline, 3.125f)]
    public void Sample_between_keys_by_mode(SampleType type, float expected)
    {
        Assert.Equal(expected, ThreeKeys().Sample(0.5f, type), 5);
    }

    /// <summary>
    /// Times before the first or after the last key are clamped to that key's value, with no
    /// extrapolation in any mode.
    /// </summary>
    [Theory]
    [InlineData(SampleType.Floor)]
    [InlineData(SampleType.Linear)]
    [InlineData(SampleType.Spline)]
    public void Sample_outside_the_keys_and_at_keys_returns_key_values(SampleType type)
    {
        var s = ThreeKeys();
        Assert.Equal(0f, s.Sample(-5f, type));
        Assert.Equal(30f, s.Sample(2.5f, type));
        Assert.Equal(10f, s.Sample(1f, type), 5);
        Assert.Equal(30f, s.Sample(2f, type));
    }

    [Fact]
    public void Sample_with_bool_picks_spline_or_linear()
    {
        var s = ThreeKeys();
        Assert.Equal(3.125f, s.Sample(0.5f, true), 5);
        Assert.Equal(5f, s.Sample(0.5f, false), 5);
    }

    [Fact]
    public void Keys_are_sorted_and_equal_times_go_before_existing_keys()
    {
        var s = new SplineF();
        s.AddKey(3f, 30f);
        s.AddKey(1f, 10f);
        s.AddKey(2f, 20f);
        Assert.Equal([1f, 2f, 3f], s.list.Select(k => k.mTime));
        // The new key with value 21 lands in front of the older one at the same time 2.
        s.AddKey(2f, 21f);
        Assert.Equal([10f, 21f, 20f, 30f], s.list.Select(k => k.mVal));
    }

    [Fact]
    public void Adding_a_key_invalidates_the_tangents()
    {
        var s = ThreeKeys();
        s.Sample(0.5f, SampleType.Spline);
        // As the last key it had tangent 0, so a stale cache would show up as 0 instead of 10.
        s.AddKey(3f, 30f); // last key becomes interior: tangent 0.5·20 + 0.5·0 = 10
        Assert.False(s.mIsSmooth);
        s.Sample(2.5f, SampleType.Spline);
        Assert.Equal(10f, s.list[2].mTan, 5);
    }

    [Fact]
    public void A_backwards_sample_restarts_the_segment_search()
    {
        var s = new SplineF();
        for (int i = 0; i <= 10; i++) s.AddKey(i, i * 100f);
        Assert.Equal(950f, s.Sample(9.5f, SampleType.Linear), 3);
        // The index names the segment's starting key, and a later search can begin there. Time 7.5
        // lies before it, so the search has to go back or it would miss the right segment.
        Assert.Equal(9, s.mLastIndex);
        Assert.Equal(750f, s.Sample(7.5f, SampleType.Linear), 3);
        Assert.Equal(7, s.mLastIndex);
        Assert.Equal(800f, s.Sample(8f, SampleType.Floor));
    }

    [Fact]
    public void Clear_empties_and_resets_the_cache()
    {
        var s = ThreeKeys();
        // Leaves the cached segment at 1, an index that would point past the only segment of the
        // two-key spline built after Clear.
        s.Sample(1.5f, SampleType.Linear);
        s.Clear();
        Assert.False(s.isValid);
        Assert.False(s.mIsSmooth);
        Assert.Equal(0, s.mLastIndex);
        Assert.Equal(0f, s.mLastSample);
        s.AddKey(0f, 1f);
        s.AddKey(1f, 3f);
        Assert.Equal(2f, s.Sample(0.5f, SampleType.Linear), 5);
    }

    /// <summary>
    /// With no keys to clamp to, sampling returns zero or, for rotations, the identity, which is a
    /// valid rotation where an all-zero quaternion is not.
    /// </summary>
    [Fact]
    public void Empty_splines_give_their_neutral_value_and_zero_times()
    {
        var f = new SplineF();
        var v = new SplineV();
        var q = new SplineQ();
        Assert.Equal(0f, f.Sample(1f, SampleType.Spline));
        Assert.Equal(Vector3.Zero, v.Sample(1f, SampleType.Spline));
        Assert.Equal(Quaternion.Identity, q.Sample(1f, SampleType.Spline));
        Assert.Equal((0f, 0f, 0f), (v.startTime, v.endTime, v.length));
        Assert.False(v.isValid);
    }

    [Fact]
    public void Range_properties_of_a_vector_spline()
    {
        var v = new SplineV();
        v.AddKey(2f, new Vector3(1, 0, 0));
        v.AddKey(5f, new Vector3(0, 0, 7));
        // Length is a span of time, 5 - 2 = 3, and has nothing to do with the distance between the
        // key positions.
        Assert.Equal((2f, 5f, 3f), (v.startTime, v.endTime, v.length));
        Assert.Equal(new Vector3(1, 0, 0), v.start);
        Assert.Equal(new Vector3(0, 0, 7), v.end);
        Assert.Same(v.list[0], v.front);
        Assert.Same(v.list[1], v.back);
    }

    [Fact]
    public void Normalize_times_keys_by_distance_along_the_eased_curve()
    {
        var v = new SplineV();
        v.AddKey(0f, Vector3.Zero);
        v.AddKey(10f, new Vector3(10, 0, 0));
        var n = SplineV.Normalize(v, 5);
        // Equal steps of the input time follow the ease 3u² - 2u³ because both end tangents are 0:
        // at u = 0.2 that is 0.104, so x is 1.04. On a straight line the distance travelled equals
        // x, so times and positions match.
        float[] expected = [0f, 1.04f, 3.52f, 6.48f, 8.96f, 10f];
        Assert.Equal(expected.Length, n.list.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], n.list[i].mTime, 4);
            Assert.Equal(expected[i], n.list[i].mVal.X, 4);
            Assert.Equal(0f, n.list[i].mVal.Y);
            Assert.Equal(0f, n.list[i].mVal.Z);
        }
    }

    [Fact]
    public void Normalize_follows_a_curved_input_and_keeps_its_end()
    {
        var v = new SplineV();
        // The input starts at time 5, but output times count distance from 0.
        v.AddKey(5f, Vector3.Zero);
        v.AddKey(6f, new Vector3(10, 0, 0));
        v.AddKey(8f, new Vector3(10, 0, 10));
        var n = SplineV.Normalize(v, 40);
        // Forty subdivisions give 41 keys, the start included.
        Assert.Equal(41, n.list.Count);
        Assert.Equal(v.end, n.end);
        // the curve is longer than the straight chords through its keys
        Assert.True(n.endTime >= v.GetMagnitude() - 0.5f);
        // Key times add up the distance along the path, so the polyline through the keys cannot be
        // longer than the end time, apart from rounding.
        Assert.True(n.GetMagnitude() <= n.endTime + 1e-3f);
    }

    /// <summary>
    /// Zero and negative counts both leave one key, at time 0 rather than at the input's start time
    /// of 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Normalize_without_subdivisions_keeps_only_the_start(int subdivisions)
    {
        var v = new SplineV();
        v.AddKey(1f, new Vector3(4, 5, 6));
        v.AddKey(2f, Vector3.Zero);
        var n = SplineV.Normalize(v, subdivisions);
        var key = Assert.Single(n.list);
        Assert.Equal((0f, new Vector3(4, 5, 6)), (key.mTime, key.mVal));
    }

    [Fact]
    public void Magnitude_is_the_polyline_length()
    {
        var v = new SplineV();
        Assert.Equal(0f, v.GetMagnitude());
        v.AddKey(0f, Vector3.Zero);
        Assert.Equal(0f, v.GetMagnitude());
        v.AddKey(1f, new Vector3(3, 4, 0));
        v.AddKey(2f, new Vector3(3, 4, 12));
        // The two straight pieces are 5 and 12 long; fewer than two keys have no length.
        Assert.Equal(17f, v.GetMagnitude(), 5);
    }

    [Fact]
    public void Rotation_keys_are_kept_in_one_hemisphere()
    {
        var q = new SplineQ();
        var yaw90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        q.AddKey(0f, Quaternion.Identity);
        // A quaternion and its negative are the same rotation, but blending between opposite signs
        // takes the long way round. The dot product with the key before is negative here, so the
        // new key is stored negated.
        q.AddKey(1f, -yaw90);
        Assert.Equal(yaw90, q.list[1].mVal);
        Assert.Equal(yaw90, q.list[1].mCtrl);
        // the first key is never negated
        var first = new SplineQ();
        first.AddKey(0f, -yaw90);
        Assert.Equal(-yaw90, first.list[0].mVal);
    }

    [Fact]
    public void A_rotation_key_inserted_in_the_middle_follows_the_key_before_it_not_the_last()
    {
        var q = new SplineQ();
        var yaw170 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 170f * MathF.PI / 180f);
        var yaw270 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 270f * MathF.PI / 180f);
        q.AddKey(0f, Quaternion.Identity);
        q.AddKey(2f, yaw170);
        // opposite hemisphere from the key at 0, same hemisphere as the last key
        Assert.True(Quaternion.Dot(yaw270, Quaternion.Identity) < 0f && Quaternion.Dot(yaw270, yaw170) > 0f);
        // Compared with the last key it would be kept as it is; compared with the key at 0 it must
        // be negated. The key after it is not revisited, so yaw170 keeps its sign.
        q.AddKey(1f, yaw270);
        Assert.Equal(-yaw270, q.list[1].mVal);
        Assert.Equal(-yaw270, q.list[1].mCtrl);
        Assert.Equal(yaw170, q.list[2].mVal);
    }

    [Theory]
    [InlineData(SampleType.Linear)]
    [InlineData(SampleType.Spline)]
    public void Rotation_spline_blends_between_keys(SampleType type)
    {
        var q = new SplineQ();
        q.AddKey(0f, Quaternion.Identity);
        q.AddKey(1f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        q.AddKey(2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        AssertRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), q.Sample(1f, type));
        var mid = q.Sample(0.5f, type);
        Assert.Equal(1f, mid.Length(), 4);
        // Half the rotation angle is the arc cosine of W; the clamp keeps a rounding excess over 1
        // from giving NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(mid.W, -1f, 1f)) * 180f / MathF.PI;
        // The range is wide around 45 degrees because the spline mode need not pass the exact
        // halfway angle.
        Assert.InRange(angle, 30f, 60f);
        Assert.True(mid.Y > 0f);
    }

    [Fact]
    public void Rotation_spline_sampling_is_continuous_through_an_interior_key()
    {
        var q = new SplineQ();
        q.AddKey(0f, Quaternion.Identity);
        q.AddKey(1f, Quaternion.CreateFromYawPitchRoll(1f, 0.3f, 0f));
        q.AddKey(2f, Quaternion.CreateFromYawPitchRoll(2f, -0.2f, 0.4f));
        var before = q.Sample(0.9999f, SampleType.Spline);
        var after = q.Sample(1.0001f, SampleType.Spline);
        // The absolute value ignores a sign flip between the samples, which would still be the
        // same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(before, after)) > 0.9999f);
    }

    /// <summary>
    /// Flips the actual value into the expected one's hemisphere first, since comparing components
    /// would otherwise reject an equal rotation of opposite sign.
    /// </summary>
    internal static void AssertRotation(Quaternion expected, Quaternion actual, int precision = 4)
    {
        if (Quaternion.Dot(expected, actual) < 0f) actual = -actual;
        Assert.Equal(expected.X, actual.X, precision);
        Assert.Equal(expected.Y, actual.Y, precision);
        Assert.Equal(expected.Z, actual.Z, precision);
        Assert.Equal(expected.W, actual.W, precision);
    }
}
