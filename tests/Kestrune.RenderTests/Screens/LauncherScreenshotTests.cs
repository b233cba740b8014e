using Kestrune.Screens;

namespace Kestrune.RenderTests.Screens;

public class LauncherScreenshotTests
{
    // The class's pictures are taken side by side while its tests go through them one by one.
    public LauncherScreenshotTests() => ScreenShot.Prefetch(
        (ScreenShotProgram.LauncherDownload, 390), (ScreenShotProgram.LauncherConfirm, 150), (ScreenShotProgram.LauncherStalled, 520));

    static bool Light(Kestrune.Engine.Color c) => c.r > 0.8f && c.g > 0.8f && c.b > 0.8f;
    static bool Orange(Kestrune.Engine.Color c) => c.r > 0.8f && c.g is > 0.5f and < 0.8f && c.b < 0.4f;

    [DisplayFact]
    public void Mid_download_the_launcher_shows_the_logo_the_message_and_a_part_filled_bar()
    {
        // Logo 1.5 s, gate and manifest a few frames, then four bundles of 8 s each: 6.5 s in, about half done.
        var (image, path) = ScreenShot.Take(ScreenShotProgram.LauncherDownload, 390);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The logo in orange across the upper middle.
        Assert.True(image.CountNear(340, 180, 600, 110, Orange) > 2000, $"no logo in {path}");
        // The panel's message (light text) at the left of the panel, rows 516 to 556.
        Assert.True(image.CountNear(280, 516, 500, 40, Light) > 300, $"no progress message in {path}");
        // The bar: filled near its left end, empty near its right end.
        int barTop = 720 - (int)(0.22f * 720 - 60 + 22 + 30);
        Assert.True(Orange(image.At(300, barTop + 15)), $"the bar's left end is not filled in {path}");
        Assert.False(Orange(image.At(880, barTop + 15)), $"the bar is full in {path}");
        // The percent text at the bar's right.
        Assert.True(image.CountNear(900, barTop, 100, 30, Light) > 20, $"no percent text in {path}");
    }

    [DisplayFact]
    public void The_size_confirmation_names_the_size_over_the_launcher()
    {
        var (image, path) = ScreenShot.Take(ScreenShotProgram.LauncherConfirm, 150);
        // The shared message box in the middle, its text and its OK button.
        Assert.True(image.CountNear(350, 385, 580, 90, Light) > 400, $"no message text in {path}");
        Assert.True(image.CountNear(550, 490, 180, 45, c => c.b > 0.6f && c.r < 0.4f) > 3000, $"no OK button in {path}");
    }

    [DisplayFact]
    public void A_stalled_download_says_so_over_the_stopped_bar_and_offers_a_retry()
    {
        // The bundles stop at 40 % about 5 s in (logo 1.5 s, 3.2 s of downloading); 3 s later the stall time-out shows the message.
        var (image, path) = ScreenShot.Take(ScreenShotProgram.LauncherStalled, 520);
        Assert.True(image.CountNear(350, 385, 580, 90, Light) > 400, $"no failure text in {path}");
        Assert.True(image.CountNear(550, 490, 180, 45, c => c.b > 0.6f && c.r < 0.4f) > 3000, $"no OK (retry) button in {path}");
    }
}
