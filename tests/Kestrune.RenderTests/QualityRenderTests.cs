/*
 * Sets static quality and render settings, lets a window host draw, and checks what came of them.
 * The first test reads the host's own FrameRateCap and Multisampling after a Step; the other two
 * run three frames and judge the pixels of a screenshot. Settings are changed after the host is
 * made and must take effect in a later frame. As they outlive a test, the constructor and Dispose
 * both put them back, the target frame rate by hand.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;

namespace Kestrune.RenderTests;

/// <summary>The window host draws with the quality level's frame cap, multisampling and fog distance.</summary>
[Collection(InProcess.Name)]
public sealed class QualityRenderTests : IDisposable
{
    public QualityRenderTests()
    {
        QualitySettings.Reset();
        RenderSettings.Reset();
        // A target of -1 means that the game asks for no limit of its own, which the first half of
        // the frame rate test relies on.
        Application.targetFrameRate = -1;
    }

    public void Dispose()
    {
        QualitySettings.Reset();
        RenderSettings.Reset();
        Application.targetFrameRate = -1;
    }

    /// <summary>
    /// The cap is the lower of the level's limit and the game's target: 30 while no target is set,
    /// then 45 from 60 and 45. The -1 must not enter as a number, or it would always be the lower
    /// one.
    /// </summary>
    [DisplayFact]
    public void The_level_caps_the_frame_rate_below_the_games_own_target_and_switches_multisampling()
    {
        using var host = new DesktopHost(new DesktopHostOptions { VSync = false, Title = "Quality test" });
        QualitySettings.maxFrameRate = 30;
        QualitySettings.antiAliasing = 0;
        host.Step();
        Assert.Equal(30, host.FrameRateCap);
        Assert.False(host.Multisampling);

        // Changed on the running host, so the second Step also shows that neither value is fixed
        // when the window is made.
        QualitySettings.maxFrameRate = 60;
        QualitySettings.antiAliasing = 4;
        Application.targetFrameRate = 45;
        host.Step();
        Assert.Equal(45, host.FrameRateCap);
        Assert.True(host.Multisampling);
    }

    [DisplayFact]
    public void A_lower_level_brings_the_fog_closer()
    {
        // A red cube 13 units ahead in blue fog from 0 to 20 shows a third of its red; at 0.4 of the
        // distances the fog ends at 8 and the cube is all fog, blue on the black sky.
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-fog-{Guid.NewGuid():N}.png");
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the picture.
            using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Fog test" });
            QualitySettings.fogDistanceScale = 0.4f;
            RenderSettings.fog = true;
            RenderSettings.fogColor = new Color(0f, 0f, 1f);
            RenderSettings.fogStartDistance = 0f;
            RenderSettings.fogEndDistance = 20f;
            var cube = Primitive.Create(PrimitiveType.Cube, "Cube", new Vector3(0, 0, 14), Color.red);
            cube.transform.localScale = new Vector3(2, 2, 2);
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.transform.rotation = Quaternion.Identity;  // shining along +Z, onto the face towards the camera
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = Color.black;
            host.Run(maxFrames: 3, screenshotPath: path);

            var image = new Picture(File.ReadAllBytes(path));
            var seen = image.AtScreen(image.Width / 2f, image.Height / 2f);
            // The two limits rule out different failures: unscaled fog would leave about 0.35 of
            // red, and a missing cube would show the black background with no blue.
            Assert.True(seen.r < 0.05f && seen.b > 0.9f, $"the cube should be all fog: {seen}");
        }
        finally
        {
            File.Delete(path);
        }
    }
    [DisplayFact]
    public void A_smaller_render_scale_stretches_the_world_upright_over_the_window_and_leaves_the_overlay_sharp()
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-scale-{Guid.NewGuid():N}.png");
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Scale test" });
            QualitySettings.renderScale = 0.5f;
            // A red cube up and to the left of the view's middle, on black.
            var cube = Primitive.Create(PrimitiveType.Cube, "Cube", new Vector3(-3, 2, 10), Color.red);
            cube.transform.localScale = new Vector3(2, 2, 2);
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.transform.rotation = Quaternion.Identity;
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = Color.black;
            new GameObject("Line").AddComponent<OnePixelLine>();
            host.Run(maxFrames: 3, screenshotPath: path);

            var image = new Picture(File.ReadAllBytes(path));
            // The limits on green and blue keep the white overlay line, which crosses the same
            // quarter, out of the count of cube pixels.
            static bool Red(Color c) => c.r > 0.5f && c.g < 0.2f && c.b < 0.2f;
            static bool White(Color c) => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f;
            int w = image.Width, h = image.Height;
            // A picture turned upside down would put the cube in the bottom left quarter, and a
            // mirrored one in the top right, so either fails here.
            Assert.True(image.CountNear(0, 0, w / 2, h / 2, Red) > 1000, $"no cube in the top left quarter of {path}");
            // The opposite quarter must hold no red, which catches a world smeared or repeated
            // over the window.
            Assert.Equal(0, image.CountNear(w / 2, h / 2, w / 2, h / 2, Red));
            // The overlay's one-pixel line is drawn at the window's size, not stretched with the world.
            Assert.True(White(image.At(101, h / 2)) && !White(image.At(99, h / 2)) && !White(image.At(103, h / 2)), $"the overlay line is not sharp in {path}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Queues the line again in each frame's LateUpdate. It spans the full height, so the test can
    /// sample it at the middle row whichever way y runs.
    /// </summary>
    sealed class OnePixelLine : MonoBehaviour
    {
        public override void LateUpdate() => ScreenDrawList.current.FillRect(new Rect(101, 0, 1, Screen.height), Color.white);
    }
}
