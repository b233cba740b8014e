/*
 * Pins down how a curve is evaluated between its keys, at its ends and beyond them, and how its
 * key list is kept. The expected values follow from cubic Hermite interpolation, so a change to
 * tangents, wrapping or key order shows up as a wrong number here.
 */
using Kestrune.Engine.Animation;

namespace Kestrune.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    public void Linear_curve_is_a_straight_line_clamped_at_its_ends(float t, float expected)
    {
        // The line climbs 1 over 0.5 s, a slope of 2, so t = 0.25 gives 0.5; times before 0 or
        // after 0.5 hold the end values.
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 0.5f, 1f).Evaluate(t), 1e-5f);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)] // smoothstep 3s^2 - 2s^3
    [InlineData(0.75f, 0.84375f)]
    public void Flat_tangents_ease_in_and_out(float t, float expected)
    {
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 1e-5f);
    }

    [Fact]
    public void Tangents_shape_the_segment_and_an_infinite_one_makes_a_step()
    {
        var steep = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        var step = new AnimationCurve(new Keyframe(0, 2, 0, float.PositiveInfinity), new Keyframe(1, 5));

        // h10 * outTangent + h01 * 1 at s = 0.5: 0.125 * 4 + 0.5
        Assert.Equal(1f, steep.Evaluate(0.5f), 1e-5f);
        // An infinite tangent holds the left key's value over the whole segment, and the jump to 5
        // comes only at the right key's own time.
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Theory]
    [InlineData(WrapMode.Clamp, 2.5f, 1f)]
    [InlineData(WrapMode.ClampForever, 2.5f, 1f)]
    [InlineData(WrapMode.Loop, 2.25f, 0.25f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, -0.25f, 0.25f)]
    public void Wrap_modes_repeat_or_mirror_outside_the_keys(WrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        // Both sides are set because -0.25 is governed by the pre mode and 2.25 by the post mode.
        // Loop turns -0.25 into 0.75, while PingPong mirrors it to 0.25.
        c.preWrapMode = mode;
        c.postWrapMode = mode;

        Assert.Equal(expected, c.Evaluate(t), 1e-5f);
    }

    [Fact]
    public void Keys_stay_in_time_order_and_duplicates_are_refused()
    {
        var c = new AnimationCurve();

        c.AddKey(1f, 10f);
        c.AddKey(0f, 0f);
        int dup = c.AddKey(1f, 3f);
        // Index 0 is the key at time 0; moved to time 2 it sorts behind the key at time 1, so its
        // new index, 1, is returned.
        int moved = c.MoveKey(0, new Keyframe(2f, 20f));

        Assert.Equal(-1, dup);
        Assert.Equal(1, moved);
        Assert.Equal([1f, 2f], c.keys.Select(k => k.time));
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1, 7)).Evaluate(-3f));
    }
}
