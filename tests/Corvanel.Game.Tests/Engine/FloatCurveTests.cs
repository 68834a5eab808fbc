
/*
 * Checks keyframe curve evaluation against values worked out by hand. Between two keys the curve
 * is a cubic Hermite segment, shaped by the left key's out-tangent and the right key's in-tangent;
 * outside the keys it holds the nearest end value. The remaining tests cover key ordering, two
 * keys at one time, and curves with no key or one.
 */
namespace Corvanel.Game.Tests.Engine;

public class FloatCurveTests
{
    [Theory]
    [InlineData(-1f, 2f)]    // clamped before the first key
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 4f)]   // flat tangents: the midpoint of an S-curve
    [InlineData(0.25f, 2.625f)] // 2 + 4·(3·0.0625 − 2·0.015625)
    [InlineData(1f, 6f)]
    [InlineData(9f, 6f)]     // clamped after the last key
    public void Ease_in_out(float t, float expected)
        => Assert.Equal(expected, FloatCurve.EaseInOut(0f, 2f, 1f, 6f).Evaluate(t), 5);

    /// <summary>
    /// The slope is (20 − 10) / (4 − 2) = 5, so 3.7 gives 10 + 1.7·5 = 18.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 10f)]
    [InlineData(3f, 15f)]
    [InlineData(3.7f, 18.5f)]
    [InlineData(4f, 20f)]
    public void Matching_tangents_give_a_straight_line(float t, float expected)
        => Assert.Equal(expected, FloatCurve.Linear(2f, 10f, 4f, 20f).Evaluate(t), 4);

    [Fact]
    public void Tangents_are_scaled_by_the_segment_length()
    {
        // value 0 at both ends, out-tangent 1 over a 2 s segment: h10(0.5)·2·1 = 0.25
        var c = new FloatCurve(new CurveKey(0f, 0f, 0f, 1f), new CurveKey(2f, 0f));
        // h10(0.5) is 0.125; without the factor of 2 for the segment length the result would be
        // 0.125.
        Assert.Equal(0.25f, c.Evaluate(1f), 5);
        // the left key's in-tangent and the right key's out-tangent play no part
        var d = new FloatCurve(new CurveKey(0f, 0f, 50f, 1f), new CurveKey(2f, 0f, 0f, -50f));
        Assert.Equal(0.25f, d.Evaluate(1f), 5);
    }

    [Fact]
    public void Keys_are_sorted_and_the_right_segment_is_found()
    {
        var c = new FloatCurve(new CurveKey(2f, 20f), new CurveKey(0f, 0f), new CurveKey(1f, 10f));
        Assert.Equal([0f, 1f, 2f], c.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(10f, c.Evaluate(1f));
        Assert.Equal(15f, c.Evaluate(1.5f), 5);
        // AddKey returns the index where the key lands: time 5 goes after the three existing keys,
        // time -1 before them all.
        Assert.Equal(3, c.AddKey(5f, 0f));
        Assert.Equal(0, c.AddKey(-1f, 7f));
        Assert.Equal(7f, c.Evaluate(-3f));
        // Halfway between the keys at 2 (value 20) and 5 (value 0).
        Assert.Equal(10f, c.Evaluate(3.5f), 5);
        Assert.Equal((-1f, 5f), (c.StartTime, c.EndTime));
    }

    [Fact]
    public void A_step_at_one_time_jumps_between_values()
    {
        var c = new FloatCurve(new CurveKey(0f, 0f), new CurveKey(1f, 0f), new CurveKey(1f, 5f), new CurveKey(2f, 5f));
        Assert.Equal(0f, c.Evaluate(0.99f), 4);
        Assert.Equal(5f, c.Evaluate(1f));
        Assert.Equal(5f, c.Evaluate(1.5f), 4);
        // Samples 0 to 2 across the zero-length segment at time 1, where dividing by the segment
        // length would give NaN or infinity.
        Assert.All(Enumerable.Range(0, 21), i => Assert.True(float.IsFinite(c.Evaluate(i * 0.1f))));
    }

    [Fact]
    public void Empty_and_single_key_curves()
    {
        Assert.Equal(0f, new FloatCurve().Evaluate(3f));
        Assert.Equal(4f, FloatCurve.Constant(4f).Evaluate(-100f));
        Assert.Equal(4f, FloatCurve.Constant(4f).Evaluate(100f));
        // NaN fails every ordered comparison, so range checks alone would not settle it; the first
        // key's value is expected.
        Assert.Equal(2f, FloatCurve.EaseInOut(0f, 2f, 1f, 6f).Evaluate(float.NaN));
    }
}
