/*
 * Checks how a gradient picks its colour and alpha between keys, outside them and when no keys
 * were set. RedToBlue builds the test gradient for either mode.
 */
using Kestrune.Engine.Animation;

namespace Kestrune.Engine.Tests.Animation;

public class GradientTests
{
    static Gradient RedToBlue(GradientMode mode)
    {
        var g = new Gradient { mode = mode };
        // The colour keys are given in reverse on purpose, so the results hold only if the
        // gradient sorts them by time. Alpha falls from 1 to 0 on its own keys.
        g.SetKeys([new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        return g;
    }

    [Theory]
    [InlineData(GradientMode.Blend, -1f, 1f, 0f, 1f)]
    [InlineData(GradientMode.Blend, 0.25f, 0.75f, 0.25f, 0.75f)]
    [InlineData(GradientMode.Blend, 2f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0.25f, 0f, 1f, 0f)]
    [InlineData(GradientMode.Fixed, 0f, 1f, 0f, 1f)]
    public void Evaluate_blends_or_holds_between_keys_in_time_order(GradientMode mode, float t, float r, float b, float a)
    {
        // Fixed mode takes the key at or after t: 0.25 already gives the blue, transparent key at
        // 1, while exactly 0 gives red.
        var c = RedToBlue(mode).Evaluate(t);

        Assert.Equal(r, c.r, 1e-5f);
        Assert.Equal(b, c.b, 1e-5f);
        Assert.Equal(a, c.a, 1e-5f);
    }

    [Fact]
    public void A_new_gradient_is_opaque_white()
    {
        Assert.Equal(Color.white, new Gradient().Evaluate(0.3f));
    }
}
