/*
 * Checks ResolutionRule.TryCompute against a height of 800: 1920 by 1080 becomes 800 high and 800
 * * 1920 / 1080 = 1422.2, so 1422 wide.
 */
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class ResolutionRuleTests
{
    [Theory]
    [InlineData(1920, 1080, true, 1422, 800)]
    [InlineData(2560, 1440, true, 1422, 800)]
    [InlineData(1280, 720, true, 1280, 720)]
    [InlineData(1280, 800, false, 1280, 800)]
    [InlineData(1600, 800, true, 1600, 800)]
    [InlineData(800, 1280, true, 500, 800)]
    public void Caps_the_render_height_keeping_the_aspect_ratio(int w, int h, bool set, int expectedW, int expectedH)
    {
        // An unchanged size can still answer true, as 1280 by 720 does.
        bool changed = ResolutionRule.TryCompute(w, h, 1280, 800, out int rw, out int rh);
        Assert.Equal(set, changed);
        Assert.Equal((expectedW, expectedH), (rw, rh));
    }
}
