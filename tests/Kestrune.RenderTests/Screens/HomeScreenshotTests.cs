using Kestrune.Engine;

namespace Kestrune.RenderTests.Screens;

/// <summary>The lobby's home screens as a new player of the local server first sees them.</summary>
public class HomeScreenshotTests
{
    // The class's pictures are taken side by side while its tests go through them one by one.
    public HomeScreenshotTests() => ScreenShot.Prefetch(
        (HomeShot.SettingsControls, 10), (HomeShot.SettingsSound, 10), (HomeShot.Mail, 10), (HomeShot.ProfileName, 10));

    static bool Light(Color c) => c.r > 0.8f && c.g > 0.8f && c.b > 0.8f;
    static bool Orange(Color c) => c.r > 0.8f && c.g is > 0.5f and < 0.8f && c.b < 0.4f;
    static bool Blue(Color c) => c.b > 0.6f && c.r < 0.4f;
    static bool Bright(Color c) => c.r > 0.6f && c.g > 0.6f && c.b > 0.6f;

    [DisplayTheory]
    [InlineData(HomeShot.SettingsControls, 0.5f)]
    [InlineData(HomeShot.SettingsSound, 0.75f)]
    public void A_first_opening_of_the_settings_shows_its_sliders_at_the_defaults(string scenario, float fill)
    {
        var (image, path) = ScreenShot.Take(scenario, 10);

        // Two slider tracks from x 540 to 960, filled in orange up to the value, dark after it.
        foreach (int y in new[] { 260, 340 })
        {
            int edge = 540 + (int)(420 * fill);
            Assert.True(Orange(image.At(edge - 30, y)), $"slider at row {y} is not filled up to {fill} in {path}");
            Assert.False(Orange(image.At(edge + 30, y)), $"slider at row {y} is filled beyond {fill} in {path}");
            Assert.True(image.CountNear(1020, y - 16, 50, 32, Bright) > 20, $"no value beside the slider at row {y} in {path}");
        }
        Assert.True(image.CountNear(210, 100, 140, 36, Orange) > 150, $"no title in {path}");
    }

    [DisplayFact]
    public void The_mail_of_a_new_player_lists_the_three_welcome_letters_with_their_buttons()
    {
        var (image, path) = ScreenShot.Take(HomeShot.Mail, 10);

        for (int i = 0; i < 3; i++)
        {
            int top = 128 + i * 98;
            Assert.True(image.CountNear(256, top + 10, 260, 30, Light) > 120, $"letter {i} has no title in {path}");
            Assert.True(image.CountNear(962, top + 20, 140, 50, Blue) > 4000, $"letter {i} has no receive button in {path}");
            Assert.True(image.CountNear(880, top + 12, 70, 24, c => c.r > 0.5f) > 20, $"letter {i} has no time left in {path}");
        }
        // Nothing below the third row.
        Assert.Equal(0, image.CountNear(256, 430, 600, 120, Light));
    }

    [DisplayFact]
    public void The_name_dialog_covers_the_profiles_close_button()
    {
        var (image, path) = ScreenShot.Take(HomeShot.ProfileName, 10);
        // The Close button at the window's top right (grey, with its light word) lies under the dialog's face.
        static bool Grey(Color c) => c.r > 0.35f && c.g > 0.35f;
        Assert.Equal(0, image.CountNear(1030, 62, 108, 32, Grey));
        // The dialog is there: its Change button's blue.
        Assert.True(image.CountNear(660, 430, 240, 56, Blue) > 3000, $"no name dialog in {path}");
    }
}
