/*
 * Runs the demo scene in this process through a headless host, to check its layout and to work out
 * where its props land on the screen. ExpectedProps loads the scene, steps it and projects each
 * prop through the main camera; the layout test and the screenshot test in DemoScreenshotTests
 * both read its result. The screenshot run is given the same Frames count, so both look at the
 * same moment of the scene.
 */
using System.Numerics;
using Kestrune.Desktop;
using Kestrune.Engine;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.SceneManagement;

namespace Kestrune.RenderTests;

[Collection(InProcess.Name)]
public class DemoSceneTests
{
    internal const int Frames = 30;

    /// <summary>Where each prop's centre lands on a 1280x720 screen after <see cref="Frames"/> frames of 1/60 s.</summary>
    internal static (string Name, Vector3 Screen, Color Color, Vector3 Above, Vector3 Below)[] ExpectedProps()
    {
        using var host = new HeadlessHost();
        DemoScene.Register();
        SceneManager.LoadScene(DemoScene.Name);
        host.StepFrames(Frames);

        var camera = Camera.main ?? throw new InvalidOperationException("The demo has no main camera.");
        var result = new (string, Vector3, Color, Vector3, Vector3)[DemoScene.Props.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var (name, _, _, color) = DemoScene.Props[i];
            var prop = GameObject.Find(name) ?? throw new InvalidOperationException($"{name} is missing.");
            var p = prop.transform.position;
            // The points 0.3 units above and below the centre let the screenshot test compare
            // brightness across a prop.
            result[i] = (name, camera.WorldToScreenPoint(p), color,
                camera.WorldToScreenPoint(p + new Vector3(0, 0.3f, 0)), camera.WorldToScreenPoint(p - new Vector3(0, 0.3f, 0)));
        }
        return result;
    }

    [Fact]
    public void The_camera_sees_every_prop_apart_from_the_others()
    {
        var props = ExpectedProps();

        foreach (var (name, screen, _, _, _) in props)
        {
            // Z is the depth in front of the camera: a point behind it can still project to X and
            // Y inside the picture.
            Assert.True(screen.Z > 1f, $"{name} is behind the camera");
            Assert.InRange(screen.X, 100f, 1180f);
            Assert.InRange(screen.Y, 100f, 620f);
        }
        // Each pair is compared once, on X and Y only, since a difference in depth would hide an
        // overlap on screen.
        for (int i = 0; i < props.Length; i++)
            for (int j = i + 1; j < props.Length; j++)
                Assert.True(Vector2.Distance(new(props[i].Screen.X, props[i].Screen.Y), new(props[j].Screen.X, props[j].Screen.Y)) > 60f,
                    $"{props[i].Name} and {props[j].Name} overlap on screen");
    }

    [Fact]
    public void The_caption_is_drawn_every_frame_and_its_hangul_is_registered()
    {
        using var host = new HeadlessHost();
        DemoScene.Register();
        SceneManager.LoadScene(DemoScene.Name);
        host.StepFrames(3);

        var commands = ScreenDrawList.current.Commands.ToArray();
        Assert.Contains(commands, c => c.Kind == ScreenDrawKind.Text && c.Text == DemoScene.Caption);
        Assert.True(TextGlyphs.Contains('케') && TextGlyphs.Contains('룬'));
    }
}
