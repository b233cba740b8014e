/*
 * Takes the picture of the sensor scenario and checks it against the numbers that the scenario's
 * driver wrote beside it. The state flags are checked first, so a round that went wrong fails
 * there and not on a pixel count.
 */
using System.Globalization;
using Kestrune.Engine;
using Kestrune.RenderTests.Screens;

namespace Kestrune.RenderTests.Hud;

public class HudBuffScreenshotTests
{
    [DisplayFact]
    public void In_local_play_key_2_starts_the_sensor_its_screen_tint_shows_and_a_bot_wears_its_tag_above_its_screen_point()
    {
        var (picture, path) = ScreenShot.Take(HudBuffShot.Scenario, 900);
        string sidecar = HudBuffShot.SidecarOf(path);
        Assert.True(File.Exists(sidecar), $"the round never got ready ({path})");
        // In the order of the driver's Write: the bot's screen point, two opposite corners of the
        // tag, three flags of 0 or 1, and the ready frame, which is not used here.
        var v = File.ReadAllText(sidecar).Split(' ').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        float sx = v[0], sy = v[1], x0 = v[2], y0 = v[3], x1 = v[4], y1 = v[5];

        Assert.True(v[6] == 1, $"key 2 did not start the sensor ({path})");
        Assert.True(v[7] == 1, $"the bot ahead is not detected ({path})");
        Assert.True(v[8] == 1, $"the bot's tag is not shown ({path})");
        // The tag's pivot (its centre) stands on the bot's screen point.
        Assert.InRange((x0 + x1) / 2, sx - 2, sx + 2);
        Assert.InRange((y0 + y1) / 2, sy - 2, sy + 2);
        // The corners' y grows upwards but picture rows count from the top: with height 720 and y1
        // 500 the box starts at row 220.
        int red = picture.CountNear((int)x0, picture.Height - (int)y1, (int)(x1 - x0), (int)(y1 - y0), c => c.r > 0.7f && c.g < 0.35f && c.b < 0.35f);
        Assert.True(red > 40, $"the tag's bar shows {red} red pixels at ({x0:F0}..{x1:F0}, {y0:F0}..{y1:F0}) ({path})");
        int white = picture.CountNear((int)x0, picture.Height - (int)y1, (int)(x1 - x0), (int)(y1 - y0), c => c.r > 0.85f && c.g > 0.85f && c.b > 0.85f);
        Assert.True(white > 15, $"the tag's name shows {white} letter pixels ({path})");

        // The sensor's tint lies on the screen's edges, not in its middle.
        float edge = Redness(picture, 10, picture.Height / 2), middle = Redness(picture, picture.Width / 2 - 200, picture.Height / 2);
        Assert.True(edge > middle + 0.08f, $"no sensor tint at the edge: {edge:F2} against {middle:F2} ({path})");
    }

    /// <summary>
    /// Red above the mean of green and blue: (0.5, 0.3, 0.3) gives 0.2 and a grey gives 0.
    /// </summary>
    static float Redness(Picture p, int x, int y)
    {
        var c = p.At(x, y);
        return c.r - (c.g + c.b) / 2;
    }
}
