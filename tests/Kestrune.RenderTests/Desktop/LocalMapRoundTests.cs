using Kestrune.Engine;

namespace Kestrune.RenderTests.Desktop;

/// <summary>
/// A map played locally, as the program draws it: the lit floor, and the start notice over it during the
/// six-second countdown only. Screenshots run on a fixed 1/60 s step, so a frame count is a game time.
/// </summary>
public class LocalMapRoundTests
{
    static Picture Shot(int frames)
    {
        string file = Path.Combine(Path.GetTempPath(), $"kestrune-localmap-{frames}-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = DesktopProgram.Run("--local-map", "Map_BattleMap_AbodonShelter", "--screenshot", file, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(exit == 0, output);
            return new Picture(File.ReadAllBytes(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    // The floor is a neutral grey block, lit: R, G and B close together and neither dark nor white.
    static bool Floor(Color c) => MathF.Abs(c.r - c.b) < 0.12f && MathF.Abs(c.g - c.b) < 0.12f && c.g is > 0.35f and < 0.9f;

    // The notice panel: a dark, slightly blue plate.
    static bool Panel(Color c) => c.r < 0.25f && c.g < 0.25f && c.b < 0.3f;

    [DisplayFact]
    public void The_start_notice_stands_over_the_lit_floor_during_the_countdown_and_is_gone_after_it()
    {
        // The countdown runs 360 frames from the end of loading (under 120 frames here; at most 330 for
        // this to hold): 330 frames in it runs, 720 frames in the round plays.
        // Two programs of their own, run side by side.
        var duringRun = Task.Run(() => Shot(330));
        var after = Shot(720);
        var during = duringRun.GetAwaiter().GetResult();

        // The camera follows from behind: the player stands low in the middle, the floor lies to its right.
        foreach (var picture in new[] { during, after })
            Assert.True(picture.CountNear(650, 540, 200, 100, Floor) > 200 * 100 * 0.9, "the floor beside the player is not lit grey");
        // The panel's band, left and right of its text.
        Assert.True(during.CountNear(270, 125, 150, 85, Panel) > 150 * 85 * 0.9, "no start notice during the countdown");
        Assert.True(after.CountNear(270, 125, 150, 85, Panel) < 150 * 85 * 0.05, "the start notice is still shown after the countdown");
    }
}
