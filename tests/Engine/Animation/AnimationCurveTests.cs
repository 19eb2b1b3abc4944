using Ringleader.Engine;

namespace Ringleader.Tests.Engine.Animation;

public class AnimationCurveTests
{
    [Fact]
    public void Keys_are_kept_in_time_order_and_a_second_key_at_the_same_time_is_refused()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(1f, 10f));
        Assert.Equal(0, curve.AddKey(0f, 5f));
        Assert.Equal(2, curve.AddKey(3f, 7f));
        Assert.Equal(2, curve.AddKey(2f, 1f));
        Assert.Equal(-1, curve.AddKey(2f, 99f));
        Assert.Equal(-1, curve.AddKey(float.NaN, 1f));
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, curve.keys.Select(k => k.time));
        Assert.Equal(new[] { 5f, 10f, 1f, 7f }, curve.keys.Select(k => k.value));
    }

    [Theory]
    [InlineData(-1f, 2f)]      // before the first key: its value
    [InlineData(0f, 2f)]
    [InlineData(1f, 4f)]       // flat tangents: half way in time is half way in value
    [InlineData(0.5f, 2.625f)] // easing out of the first key: 2 + 4 (3u^2 - 2u^3) at u = 0.25
    [InlineData(2f, 6f)]
    [InlineData(5f, 6f)]       // after the last key: its value
    public void Between_two_flat_keys_the_value_eases_from_one_to_the_other(float time, float expected)
    {
        var curve = new AnimationCurve(new[] { new Keyframe(0f, 2f), new Keyframe(2f, 6f) });
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Tangents_set_the_slope_at_each_key()
    {
        // Slope 2 on both sides of both keys: the straight line 2t.
        var line = new AnimationCurve(new[] { new Keyframe(0f, 0f, 2f, 2f), new Keyframe(3f, 6f, 2f, 2f) });
        foreach (float t in new[] { 0.3f, 1f, 1.7f, 2.9f }) Assert.Equal(2f * t, line.Evaluate(t), 4);
        // Three keys: the middle one's tangents shape both segments around it.
        var bump = new AnimationCurve(new[] { new Keyframe(0f, 0f), new Keyframe(1f, 1f, 1f, -1f), new Keyframe(2f, 0f) });
        Assert.Equal(1f, (bump.Evaluate(1f) - bump.Evaluate(0.999f)) / 0.001f, 1);    // rising into the key
        Assert.Equal(-1f, (bump.Evaluate(1.001f) - bump.Evaluate(1f)) / 0.001f, 1);   // falling out of it
        Assert.Equal(1f, bump.Evaluate(1f), 5);
    }

    [Fact]
    public void A_curve_without_keys_is_zero_and_one_with_a_single_key_is_that_value()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        var one = new AnimationCurve();
        one.AddKey(4f, -3f);
        Assert.Equal(-3f, one.Evaluate(0f));
        Assert.Equal(-3f, one.Evaluate(9f));
    }
}
