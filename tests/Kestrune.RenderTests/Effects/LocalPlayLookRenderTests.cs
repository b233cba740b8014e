using Kestrune.Engine;

namespace Kestrune.RenderTests.Effects;

/// <summary>
/// Local play with training dummies and the debug keys, as the program draws it: every look it asks for is
/// found (no material falls back to the missing look) and nothing stands over the view that no finger put there.
/// </summary>
public class LocalPlayLookRenderTests
{
    // The touch overlay's marker over the map's grey: its pink at its alpha.
    static bool Marker(Color c) => MathF.Abs(c.r - 0.93f) < 0.05f && MathF.Abs(c.g - 0.21f) < 0.06f && MathF.Abs(c.b - 0.73f) < 0.06f;

    [DisplayFact]
    public void A_round_with_dummies_finds_every_look_and_marks_no_touch_for_the_held_mouse_look()
    {
        string file = Path.Combine(Path.GetTempPath(), $"kestrune-looks-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = DesktopProgram.Run("--local-map", "Map_BattleMap_AbodonShelter", "--dummies", "5", "--debug-keys",
                "--screenshot", file, "--frames", "400");
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("drawn as the fallback", output);
            Assert.DoesNotContain("Exception", output);
            var picture = new Picture(File.ReadAllBytes(file));
            int marked = picture.CountNear(0, 0, picture.Width, picture.Height, Marker);
            Assert.True(marked < 200, $"{marked} pixels of a touch marker show with no touch");
        }
        finally
        {
            File.Delete(file);
        }
    }
}
