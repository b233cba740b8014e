/*
 * Draws a red cube in blue fog through a window host, once per fog mode and density, and compares
 * the screenshot's centre pixel with the share of red computed from the formula. Each case opens a
 * host of its own. RenderSettings is static, so it is reset before the test, after each case and
 * at the end.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;

namespace Kestrune.RenderTests.Battle;

/// <summary>The window host draws the exponential fog modes by their density, beside the linear fog.</summary>
[Collection(InProcess.Name)]
public sealed class FogModeRenderTests : IDisposable
{
    public FogModeRenderTests() => RenderSettings.Reset();

    public void Dispose() => RenderSettings.Reset();

    [DisplayFact]
    public void Thin_and_thick_exponential_fog_and_squared_fog_keep_what_their_density_says()
    {
        // An unlit red cube 14 units ahead in blue fog: the share of red left is e^(-d·14), or e^(-(d·14)²) squared.
        var cases = new (FogMode Mode, float Density, float Red)[]
        {
            (FogMode.Exponential, 0.01f, MathF.Exp(-0.14f)),
            (FogMode.Exponential, 0.15f, MathF.Exp(-2.1f)),
            (FogMode.ExponentialSquared, 0.05f, MathF.Exp(-0.49f)),
        };
        foreach (var (mode, density, red) in cases)
        {
            string path = Path.Combine(Path.GetTempPath(), $"kestrune-fogmode-{Guid.NewGuid():N}.png");
            try
            {
                // The inner block disposes the host before the picture is read and before the next
                // case opens another.
                using (var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Fog mode test" }))
                {
                    RenderSettings.fog = true;
                    RenderSettings.fogColor = new Color(0f, 0f, 1f);
                    RenderSettings.fogMode = mode;
                    RenderSettings.fogDensity = density;
                    RenderSettings.fogStartDistance = 1000f;   // the linear distances must not matter
                    RenderSettings.fogEndDistance = 2000f;
                    var cube = Primitive.Create(PrimitiveType.Cube, "Cube");
                    cube.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = Color.red };
                    // The cube is 2 units deep and centred at z = 15, so its near face is at 14,
                    // the distance used in the expected shares; moving or scaling it changes them.
                    cube.transform.position = new Vector3(0, 0, 15);
                    cube.transform.localScale = new Vector3(2, 2, 2);
                    var camera = new GameObject("Camera").AddComponent<Camera>();
                    camera.clearFlags = CameraClearFlags.SolidColor;
                    camera.backgroundColor = Color.black;
                    host.Run(maxFrames: 3, screenshotPath: path);
                }
                var image = new Picture(File.ReadAllBytes(path));
                var seen = image.AtScreen(image.Width / 2f, image.Height / 2f);
                // Red and blue must add up to about 1, since fog replaces the cube's red with its
                // own blue. For squared fog at 0.05, 0.05 · 14 = 0.7 and e^(-0.49) is about 0.61,
                // leaving 0.39 blue. An unfogged cube would show red 1 and fail even the thinnest
                // case, which expects about 0.87.
                Assert.True(MathF.Abs(seen.r - red) < 0.06f && MathF.Abs(seen.b - (1f - red)) < 0.06f, $"{mode} {density}: {seen}, red {red}");
            }
            finally
            {
                // Runs on failure too; File.Delete does not throw when the screenshot was never
                // written.
                File.Delete(path);
                RenderSettings.Reset();
            }
        }
    }
}
