using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;

namespace Kestrune.RenderTests;

/// <summary>The window host leaves out the meshes wholly outside a camera's view, and only those.</summary>
[Collection(InProcess.Name)]
public sealed class CullingRenderTests
{
    [DisplayFact]
    public void Meshes_behind_or_beside_the_view_cost_no_draw_and_a_mesh_reaching_into_it_is_drawn()
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-cull-{Guid.NewGuid():N}.png");
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Culling test" });
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = Color.black;
            new GameObject("Sun").AddComponent<Light>().transform.rotation = Quat.Euler(60f, 0f, 0f);
            Primitive.Create(PrimitiveType.Cube, "Ahead", new Vector3(0, 0, 8), Color.white);
            host.Step();
            host.Step();
            int alone = FrameStats.drawCalls;
            Assert.True(alone > 0, "no draw call was counted");

            // Behind the camera, far to the side, beyond the far plane: none of them is drawn.
            for (int i = 0; i < 8; i++) Primitive.Create(PrimitiveType.Cube, "Behind", new Vector3(i - 4, 0, -6), Color.white);
            Primitive.Create(PrimitiveType.Cube, "Aside", new Vector3(60, 0, 8), Color.white);
            Primitive.Create(PrimitiveType.Cube, "Beyond", new Vector3(0, 0, camera.farClipPlane + 10), Color.white);
            host.Step();
            Assert.Equal(alone, FrameStats.drawCalls);

            // A long red slab whose middle is behind the camera but whose far end lies ahead, low in the view.
            var slab = Primitive.Create(PrimitiveType.Cube, "Slab", new Vector3(0, -2, -20), Color.red);
            slab.transform.localScale = new Vector3(4, 0.5f, 60);
            host.Run(maxFrames: 2, screenshotPath: path);
            var image = new Picture(File.ReadAllBytes(path));
            Assert.True(image.CountNear(0, image.Height * 2 / 3, image.Width, image.Height / 3, static c => c.r > 0.2f && c.g < 0.1f && c.b < 0.1f) > 500, $"the slab is not drawn in {path}");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
