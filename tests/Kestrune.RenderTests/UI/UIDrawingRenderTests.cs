/*
 * Draws three small UI pieces in a real window and checks single pixels of the screenshot: a
 * two-colour sprite for orientation, a clipped panel for masking and a radial gauge for fill
 * direction. UIPicture is the UI node that gets drawn, while Picture is the screenshot read back.
 * AtScreen takes points from the bottom left, as the layout does, so positions and checks share
 * the same coordinates.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;
using UIPicture = Kestrune.Engine.UI.Builder.Picture;

namespace Kestrune.RenderTests.UI;

[Collection(InProcess.Name)]
public sealed class UIDrawingRenderTests
{
    [DisplayFact]
    public void Pictures_keep_their_orientation_masks_clip_and_radial_fills_sweep()
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-ui-draw-{Guid.NewGuid():N}.png");
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "UI drawing test" });
            // Point filtering keeps each half a flat colour; blending would mix red and blue
            // around the middle.
            var texture = new Texture2D(2, 2) { filterMode = FilterMode.Point };
            // Row 0 is the bottom one, so red belongs below and blue above. A flipped sprite swaps
            // them and fails both colour checks.
            texture.SetPixel(0, 0, Color.red);
            texture.SetPixel(1, 0, Color.red);
            texture.SetPixel(0, 1, Color.blue);
            texture.SetPixel(1, 1, Color.blue);
            texture.Apply();
            var sprite = Sprite.Create(texture);

            // Screen points, origin bottom-left: a picture at (100..300, 100..300), its top half blue;
            // a 100 x 100 clip at (400, 100) over a 300 x 300 green picture; a quarter radial fill at (800..1000, 100..300).
            new CanvasNode("Canvas") { ReferenceResolution = new(1280, 720) }.With(
                new UIPicture("Sprite") { Anchor = Anchor.BottomLeft, Position = new(100, 100), Size = new(200, 200), Sprite = sprite },
                new Panel("Clip") { Anchor = Anchor.BottomLeft, Position = new(400, 100), Size = new(100, 100), Clip = true }.With(
                    new UIPicture("Big") { Anchor = Anchor.BottomLeft, Position = new(0, 0), Size = new(300, 300), Color = Color.green }),
                new UIPicture("Gauge") { Anchor = Anchor.BottomLeft, Position = new(800, 100), Size = new(200, 200), Color = Color.yellow, Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0.25f })
                .Build();
            host.Run(maxFrames: 5, screenshotPath: path);

            var image = new Picture(File.ReadAllBytes(path));
            Assert.True(Picture.SameHue(image.AtScreen(200, 250), Color.blue), $"top half {image.AtScreen(200, 250)}");
            Assert.True(Picture.SameHue(image.AtScreen(200, 150), Color.red), $"bottom half {image.AtScreen(200, 150)}");
            Assert.True(Picture.SameHue(image.AtScreen(450, 150), Color.green), "inside the clip");
            // Unclipped, the green picture would cover 400..700 by 100..400, so this point and the
            // next are green unless the panel cuts them off at x 500 and y 200.
            Assert.False(Picture.SameHue(image.AtScreen(450, 250), Color.green), "above the clip");
            Assert.False(Picture.SameHue(image.AtScreen(600, 150), Color.green), "right of the clip");
            // Radial 360 from the bottom, clockwise: the first quarter is the lower left.
            Assert.True(Picture.SameHue(image.AtScreen(850, 150), Color.yellow), "lower left of the gauge");
            // The gauge's centre is (900, 200). A counter-clockwise sweep would light this quarter
            // instead.
            Assert.False(Picture.SameHue(image.AtScreen(950, 150), Color.yellow), "lower right of the gauge");
            // This quarter comes next in the clockwise sweep, so it catches a fill that runs well
            // past 0.25 or starts from the left.
            Assert.False(Picture.SameHue(image.AtScreen(850, 250), Color.yellow), "upper left of the gauge");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
