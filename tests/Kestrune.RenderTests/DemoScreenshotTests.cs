using Kestrune.Desktop;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;

namespace Kestrune.RenderTests;

// The expected places come from the demo scene run headless in this process.
[Collection(InProcess.Name)]
public class DemoScreenshotTests
{
    [DisplayFact]
    public void The_demo_screenshot_shows_the_lit_props_where_the_camera_sees_them()
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-demo-{Guid.NewGuid():N}.png");
        try
        {
            var (exit, output) = DesktopProgram.Run("--demo", "--screenshot", path, "--frames", DemoSceneTests.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(exit == 0, $"exit code {exit}: {output}");
            var image = new Picture(File.ReadAllBytes(path));
            Assert.Equal((1280, 720), (image.Width, image.Height));

            // Not blank: the picture has many colours.
            Assert.True(image.DistinctColours(step: 7) > 200, "the screenshot is (nearly) one colour");

            // Each prop's centre shows its own colour (lit: darker or lighter, same hue).
            var props = DemoSceneTests.ExpectedProps();
            foreach (var (name, screen, colour, _, _) in props)
            {
                var seen = image.AtScreen(screen.X, screen.Y);
                Assert.True(Picture.SameHue(seen, colour), $"{name} at ({screen.X:F0}, {screen.Y:F0}) shows {seen}, expected the hue of {colour}");
            }

            // Lit, not flat: the sun is high, so the sphere is brighter above its middle than below.
            var sphere = Array.Find(props, p => p.Name == "Blue sphere");
            var above = image.AtScreen(sphere.Above.X, sphere.Above.Y);
            var below = image.AtScreen(sphere.Below.X, sphere.Below.Y);
            Assert.True(above.b > below.b + 0.15f, $"the sphere looks flat: {above} above, {below} below");

            // The sky fills the top middle of the picture; the caption's white text sits on its dark band at the top left.
            Assert.True(Picture.SameHue(image.At(640, 20), new Color(0.53f, 0.72f, 0.9f)), $"the sky shows {image.At(640, 20)}");
            Assert.True(image.CountNear(20, 16, 460, 48, c => c.r > 0.85f && c.g > 0.85f && c.b > 0.85f) > 300, "no caption text");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
