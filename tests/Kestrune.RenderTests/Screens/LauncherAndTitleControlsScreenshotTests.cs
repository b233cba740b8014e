using Kestrune.Engine;

namespace Kestrune.RenderTests.Screens;

public class LauncherAndTitleControlsScreenshotTests
{
    // The class's pictures are taken side by side while its tests go through them one by one.
    public LauncherAndTitleControlsScreenshotTests() => ScreenShot.Prefetch(
        (ScreenShotProgram.LauncherDownload, 390), (ScreenShotProgram.LauncherKorean, 390), (ScreenShotProgram.TitleVersion, 40));

    static bool Light(Color c) => c.r > 0.8f && c.g > 0.8f && c.b > 0.8f;
    static bool Dim(Color c) => c.r > 0.45f && c.b > 0.55f;
    static bool Green(Color c) => c.g > 0.5f && c.r < 0.35f && c.b < 0.45f;
    static bool Blue(Color c) => c.b > 0.6f && c.r < 0.4f;
    static bool Grey(Color c) => c.r is > 0.38f and < 0.55f && Math.Abs(c.r - c.g) < 0.04f && c.b - c.r is > 0f and < 0.1f;

    [DisplayFact]
    public void The_launcher_shows_the_language_toggles_the_clear_cache_button_and_the_version()
    {
        var (image, path) = ScreenShot.Take(ScreenShotProgram.LauncherDownload, 390);

        // Bottom left: "English" checked, "Korean" not, each with its name to the right of its box.
        Assert.True(image.CountNear(150, 658, 28, 28, Green) > 150, $"the current language's toggle is not checked in {path}");
        Assert.Equal(0, image.CountNear(310, 658, 28, 28, Green));
        Assert.True(image.CountNear(312, 660, 24, 24, Light) > 300, $"no second language toggle in {path}");
        Assert.True(image.CountNear(184, 660, 70, 24, Dim) > 40, $"no language name in {path}");
        Assert.True(image.CountNear(22, 660, 90, 24, Dim) > 40, $"no language label in {path}");
        // Bottom right: the clear-cache button with its text.
        Assert.True(image.CountNear(1040, 652, 210, 40, Blue) > 6000, $"no clear-cache button in {path}");
        Assert.True(image.CountNear(1090, 660, 110, 24, Light) > 60, $"the clear-cache button has no text in {path}");
        // Top right: the version.
        Assert.True(image.CountNear(1220, 14, 50, 22, Dim) > 20, $"no version in {path}");
    }

    [DisplayFact]
    public void The_launcher_in_the_stored_Korean_shows_its_texts_in_Hangul()
    {
        var (image, path) = ScreenShot.Take(ScreenShotProgram.LauncherKorean, 390);

        Assert.True(image.CountNear(310, 658, 28, 28, Green) > 150, $"the Korean toggle is not checked in {path}");
        Assert.Equal(0, image.CountNear(150, 658, 28, 28, Green));
        Assert.True(image.CountNear(284, 520, 260, 30, Light) > 300, $"no Korean progress message in {path}");
        Assert.True(image.CountNear(1100, 658, 90, 26, Light) > 80, $"the clear-cache button has no Korean text in {path}");
    }

    [DisplayFact]
    public void The_title_shows_the_back_button_and_after_a_press_the_detailed_version()
    {
        var (image, path) = ScreenShot.Take(ScreenShotProgram.TitleVersion, 40);

        // Three lines at the top right: branch and commit, version and build, the resource hash.
        for (int line = 0; line < 3; line++)
            Assert.True(image.CountNear(1150, 12 + line * 22, 115, 20, Dim) > 25, $"version line {line} missing in {path}");
        // Bottom left: the back button with its text.
        Assert.True(image.CountNear(28, 652, 152, 40, Grey) > 4000, $"no back button in {path}");
        Assert.True(image.CountNear(70, 660, 70, 24, Light) > 40, $"the back button has no text in {path}");
    }
}
