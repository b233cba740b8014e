/*
 * Checks that instancing saves draw calls without mixing up the copies. Each test builds a small
 * scene in a desktop window, steps it and reads FrameStats.sceneDrawCalls, then takes pictures and
 * samples them where the camera projects the objects. Something is then moved or turned and a new
 * picture taken, to show that only that copy changed. The plain sky colour is what tells an empty
 * place from a drawn one.
 */
using System.Numerics;
using Kestrune.Characters;
using Kestrune.Engine;
using Kestrune.Engine.Animation;
using Kestrune.Engine.Content;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;

namespace Kestrune.RenderTests;

/// <summary>
/// Opaque meshes alike in all but their place go as one draw, and each copy still shows where its own
/// transform puts it this frame, in its own colour: a moved copy moves, a character's turned limb turns.
/// </summary>
[Collection(InProcess.Name)]
public sealed class InstancedDrawRenderTests : IDisposable
{
    static readonly Color Sky = new(0f, 0f, 0.4f);

    /// <summary>
    /// xUnit makes a new instance for each test, so the constructor and Dispose reset these static
    /// settings around every one of them.
    /// </summary>
    public InstancedDrawRenderTests()
    {
        RenderSettings.Reset();
        QualitySettings.Reset();
    }

    public void Dispose()
    {
        RenderSettings.Reset();
        QualitySettings.Reset();
    }

    static Camera Scene()
    {
        RenderSettings.ambientLight = new Color(0.4f, 0.4f, 0.4f);
        new GameObject("Sun").AddComponent<Light>().transform.rotation = Quat.Euler(35f, 0f, 0f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Sky;
        return camera;
    }

    /// <summary>
    /// Runs one more frame, so transform changes made just before the call are in the picture. The
    /// file is read into memory before the finally block deletes it, and its unique name keeps runs
    /// apart.
    /// </summary>
    static Picture Shoot(DesktopHost host)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-instanced-{Guid.NewGuid():N}.png");
        try
        {
            host.StepAndShoot(path);
            return new Picture(File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Compares channels by ratio so that shading matters little: (0.5, 0.1, 0.1) passes, as does a
    /// darker (0.25, 0.1, 0.1), while grey never does.
    /// </summary>
    static bool Reddish(Color c) => c.r > 0.2f && c.r > 2f * c.g && c.r > 2f * c.b;

    static bool Greenish(Color c) => c.g > 0.2f && c.g > 2f * c.r && c.g > 2f * c.b;

    static bool IsSky(Color c) => c.r < 0.05f && c.g < 0.05f && Math.Abs(c.b - Sky.b) < 0.05f;

    [DisplayFact]
    public void Alike_cubes_cost_one_draw_and_each_shows_at_its_own_place_in_its_own_colour()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Instanced cubes" });
        var camera = Scene();
        var cubes = new List<GameObject> { Primitive.Create(PrimitiveType.Cube, "Red", new Vector3(0, 0, 8), Color.red) };
        host.Step();
        host.Step();
        // The baseline is whatever the scene costs with a single red cube, so the later check does
        // not depend on what else is counted.
        int one = FrameStats.sceneDrawCalls;
        Assert.True(one > 0, "no draw call was counted");

        // Five more red ones, each with a material of its own but alike in every value, and a green one.
        foreach (float x in new[] { -4f, -2f, 2f, 4f }) cubes.Add(Primitive.Create(PrimitiveType.Cube, "Red", new Vector3(x, 0, 8), Color.red));
        cubes.Add(Primitive.Create(PrimitiveType.Cube, "Red", new Vector3(0, 2.5f, 8), Color.red));
        var green = Primitive.Create(PrimitiveType.Cube, "Green", new Vector3(0, -2.5f, 8), Color.green);
        host.Step();
        host.Step();
        // Six red cubes must cost what one did, and the green one adds exactly one draw: a
        // baseline of 1 would become 2.
        Assert.Equal(one + 1, FrameStats.sceneDrawCalls);

        var image = Shoot(host);
        foreach (var cube in cubes)
        {
            var at = camera.WorldToScreenPoint(cube.transform.position);
            Assert.True(Reddish(image.AtScreen(at.X, at.Y)), $"no red cube at {cube.transform.position}: {image.AtScreen(at.X, at.Y)}");
        }
        var g = camera.WorldToScreenPoint(green.transform.position);
        Assert.True(Greenish(image.AtScreen(g.X, g.Y)), $"the green cube took another's colour: {image.AtScreen(g.X, g.Y)}");

        // One copy moves: it is drawn at its new place and no longer at its old one.
        var moved = cubes[1];
        // Projected before the move, as the old place can't be read from the transform afterwards.
        // This cube goes from (-4, 0, 8) to (-4, 2.5, 8), where no other cube stands, so both
        // samples depend on it alone.
        var before = camera.WorldToScreenPoint(moved.transform.position);
        moved.transform.position += new Vector3(0, 2.5f, 0);
        var after = camera.WorldToScreenPoint(moved.transform.position);
        image = Shoot(host);
        Assert.True(IsSky(image.AtScreen(before.X, before.Y)), $"the moved cube still shows at its old place: {image.AtScreen(before.X, before.Y)}");
        Assert.True(Reddish(image.AtScreen(after.X, after.Y)), $"the moved cube does not show at its new place: {image.AtScreen(after.X, after.Y)}");
    }

    [DisplayFact]
    public void A_body_draws_its_limbs_in_fewer_draws_than_limbs_and_a_turned_arm_shows_turned()
    {
        using var host = new DesktopHost(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = "Instanced limbs" });
        var camera = Scene();
        camera.fieldOfView = 40f;
        camera.transform.position = new Vector3(0, 1.2f, 0);
        // Registering comes first so that the load below can find the body's template.
        CharacterBodies.Register();
        var template = Resources.Load<GameObject>(CharacterBodies.Man)!;
        GameObject Body(float x)
        {
            var body = Kestrune.Engine.Object.Instantiate(template);
            body.transform.position = new Vector3(x, 0, 5);
            body.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            // The pose is set by hand here: the animation's own driver is left out.
            body.GetComponent<CharacterPoseDriver>()!.enabled = false;
            // Left on, the animator could overwrite the arm rotation that the test sets.
            body.GetComponent<Animator>()!.enabled = false;
            return body;
        }
        var turned = Body(-0.8f);
        Body(0.8f);
        host.Step();
        host.Step();
        // Counts the mesh parts of one body and doubles them, as both come from the same template.
        int limbs = turned.GetComponentsInChildren<MeshRenderer>().Count(r => r.Filter?.sharedMesh is not null) * 2;
        // Asks for less than a third of a draw per limb: 30 limbs would allow at most 9 draws.
        Assert.True(FrameStats.sceneDrawCalls * 3 < limbs, $"{FrameStats.sceneDrawCalls} draws for {limbs} limbs");

        // Where the turned body's right forearm will be once the arm is raised: nothing there yet, on either body.
        Transform Forearm(GameObject body) => body.transform.Find("Hips/Spine/Chest/UpperArm_R/LowerArm_R/LowerArm_R_look")!;
        var upper = turned.transform.Find("Hips/Spine/Chest/UpperArm_R")!;
        var down = upper.localRotation;
        // The arm is raised only to read where the forearm will be, and put back before the first
        // picture. Multiplying from the left applies the half turn after the resting rotation,
        // about the parent's Z axis.
        upper.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * down;
        var raised = camera.WorldToScreenPoint(Forearm(turned).position);
        // The bodies stand at x = -0.8 and 0.8, so 1.6 to the side is where the other body's
        // forearm would be if it rose too.
        var twin = camera.WorldToScreenPoint(Forearm(turned).position + new Vector3(1.6f, 0, 0));
        upper.localRotation = down;
        var image = Shoot(host);
        // Without this check, the later one could pass on something that had stood there all
        // along.
        Assert.True(IsSky(image.AtScreen(raised.X, raised.Y)), $"something stands where the raised arm will be: {image.AtScreen(raised.X, raised.Y)}");

        upper.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * down;
        image = Shoot(host);
        Assert.False(IsSky(image.AtScreen(raised.X, raised.Y)), "the raised arm is not drawn raised");
        // Guards against both bodies being drawn with one pose: the twin's place must stay empty
        // while the turned body's arm is up.
        Assert.True(IsSky(image.AtScreen(twin.X, twin.Y)), $"the other body's arm rose with it: {image.AtScreen(twin.X, twin.Y)}");
    }
}
