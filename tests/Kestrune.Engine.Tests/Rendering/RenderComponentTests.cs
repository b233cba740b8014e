/*
 * Exercises the rendering side of the engine without a window: materials and their copies,
 * shaders, property blocks, bounds, meshes, cameras, the screen draw list and latched input. xUnit
 * builds a new instance of the class for each test, so the host field starts a fresh engine and
 * Dispose ends it afterwards. Tests usually create an object through Cube, Primitive.Create or
 * AddComponent and read the result back at once. Only the draw list and input tests advance
 * frames, because what they check changes at a frame boundary.
 */
using System.Numerics;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Rendering;
using EngineInput = Kestrune.Engine.Input.Input;
using KeyCode = Kestrune.Engine.Input.KeyCode;

namespace Kestrune.Engine.Tests.Rendering;

public sealed class RenderComponentTests : IDisposable
{
    /// <summary>
    /// Camera.main and Camera.allCameras are static, so the exact camera counts asserted below hold
    /// only if nothing survives from the host of an earlier test.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static MeshRenderer Cube(string name = "Cube") => Primitive.Create(PrimitiveType.Cube, name).GetComponent<MeshRenderer>()!;

    [Fact]
    public void Reading_material_gives_the_renderer_its_own_copy_and_leaves_the_shared_one_alone()
    {
        var shared = new Material(Shader.lit) { name = "Paint", color = Color.red };
        var a = Cube("A");
        var b = Cube("B");
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // The first read of material puts a private copy into this renderer's own slot. That is
        // why a.sharedMaterial reads blue below, while b still holds the red original.
        a.material!.color = Color.blue;

        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(Color.blue, a.sharedMaterial!.color);
        // Later reads must return the copy already made. A new copy on each read would discard the
        // colour set through the previous one.
        Assert.Same(a.material, a.material);
        Assert.Equal("Paint (Instance)", a.material!.name);
    }

    [Fact]
    public void A_cloned_renderer_makes_its_own_copy_too()
    {
        var original = Cube();
        original.material!.color = Color.green;

        // The original already owns its private copy when it is cloned. If the clone took that
        // copy for its own, painting it magenta would also turn the original magenta.
        var clone = Object.Instantiate(original.gameObject).GetComponent<MeshRenderer>()!;
        clone.material!.color = Color.magenta;

        Assert.Equal(Color.green, original.material!.color);
        Assert.Equal(Color.magenta, clone.material!.color);
    }

    [Fact]
    public void A_material_copy_is_independent()
    {
        var source = new Material(Shader.unlit) { color = Color.yellow, mainTextureScale = new Vector2(2, 3) };
        // Set before copying, so the copy starts with 0.5 too. Raising it to 1 in the copy must
        // then leave 0.5 in the source.
        source.SetFloat("_Glow", 0.5f);

        var copy = new Material(source);
        copy.SetFloat("_Glow", 1f);
        copy.mainTextureOffset = new Vector2(0.25f, 0);

        Assert.Equal((Shader.unlit, Color.yellow), (copy.shader, copy.color));
        Assert.Equal(0.5f, source.GetFloat("_Glow"));
        Assert.Equal(new Vector2(2, 3), copy.mainTextureScale);
        Assert.Equal(Vector2.Zero, source.mainTextureOffset);
        // The vector packs the scale into x and y and the offset into z and w, so scale (2, 3)
        // with offset (0.25, 0) reads as (2, 3, 0.25, 0).
        Assert.Equal(new Vector4(2, 3, 0.25f, 0), copy.GetVector("_MainTex_ST"));
    }

    /// <summary>
    /// Each row asks a fresh material on which nothing was set, so a true answer can only come from
    /// the shader itself.
    /// </summary>
    [Theory]
    [InlineData("_Color", true)]
    [InlineData("_MainTex", true)]
    [InlineData("_Glow", false)]
    public void HasProperty_knows_the_shader_properties(string property, bool expected)
        => Assert.Equal(expected, new Material(Shader.lit).HasProperty(property));

    [Fact]
    public void Shaders_are_found_by_their_usual_names()
    {
        Assert.Same(Shader.lit, Shader.Find("Standard"));
        Assert.Same(Shader.unlit, Shader.Find("Unlit/Color"));
        Assert.Null(Shader.Find("Nope/Missing"));
    }

    [Fact]
    public void A_property_block_is_copied_in_and_out()
    {
        var renderer = Cube();
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.cyan);

        renderer.SetPropertyBlock(block);
        // Changed after the block was handed over. Reading back cyan shows that the renderer kept
        // the values of that moment and not a reference to the block.
        block.SetColor("_Color", Color.black);

        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read);
        Assert.Equal(Color.cyan, read.GetColor("_Color"));
        // Read through sharedMaterial on purpose, since reading material would itself replace the
        // default with a copy.
        Assert.Same(Primitive.DefaultMaterial, renderer.sharedMaterial);

        renderer.SetPropertyBlock(null);
        Assert.False(renderer.HasPropertyBlock());
    }

    [Fact]
    public void Renderer_bounds_follow_the_transform()
    {
        var renderer = Cube();
        renderer.transform.position = new Vector3(10, 0, 0);
        renderer.transform.localScale = new Vector3(2, 4, 2);
        // The scaled cube has half sizes (1, 2, 1). Turned 45 degrees about Y, its half width
        // along X becomes cos 45 + sin 45 = 1.4142, the square root of 2, while the height stays
        // 2.
        renderer.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);

        var b = renderer.bounds;

        Assert.Equal(new Vector3(10, 0, 0), b.center);
        Assert.Equal(MathF.Sqrt(2), b.extents.X, 4);
        Assert.Equal(2f, b.extents.Y, 4);
    }

    [Fact]
    public void Reading_mesh_copies_it_so_changes_stay_on_that_filter()
    {
        var filter = Primitive.Create(PrimitiveType.Quad).GetComponent<MeshFilter>()!;
        // Must be fetched before mesh is read, because afterwards sharedMesh returns the filter's
        // own copy.
        var shared = filter.sharedMesh!;

        var own = filter.mesh!;
        // An array of zeros collapses the copy into one point. Had this reached the common quad,
        // its bounds would no longer extend to 0.5.
        own.vertices = new Vector3[own.vertexCount];

        Assert.NotSame(shared, own);
        Assert.Same(own, filter.mesh);
        Assert.Same(own, filter.sharedMesh);
        Assert.Equal(0.5f, PrimitiveMeshes.Get(PrimitiveType.Quad).bounds.max.X);
    }

    [Fact]
    public void Main_is_the_first_live_camera_tagged_MainCamera()
    {
        // Created first and left untagged, so a rule that simply took the oldest camera would fail
        // here.
        var untagged = new GameObject("Other").AddComponent<Camera>();
        Assert.Null(Camera.main);

        var first = new GameObject("First") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var second = new GameObject("Second") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(first, Camera.main);

        first.enabled = false;
        Assert.Same(second, Camera.main);

        // Takes effect without a frame step. With the first camera disabled and the second gone,
        // the untagged one is alone in the list, which shows that disabled cameras are not
        // counted.
        Object.DestroyImmediate(second.gameObject);
        Assert.Null(Camera.main);
        Assert.Equal(1, Camera.allCamerasCount);
        Assert.Same(untagged, Assert.Single(Camera.allCameras));
    }

    [Fact]
    public void A_camera_follows_its_transform()
    {
        var camera = new GameObject("Eye").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 2, -10);

        // An unrotated camera looks along +Z, so a point 10 units ahead lands in the middle of the
        // screen, with its distance of 10 as the z value.
        var ahead = camera.WorldToScreenPoint(new Vector3(0, 2, 0));

        Assert.Equal(new Vector3(Screen.width / 2f, Screen.height / 2f, 10f), ahead);
        var ray = camera.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height / 2f, 0));
        // The ray starts on the near plane and not at the camera's own position.
        Assert.Equal(new Vector3(0, 2, -10 + camera.nearClipPlane), ray.origin);
        Assert.Equal(Vector3.UnitZ, ray.direction);
    }

    [Fact]
    public void A_camera_rectangle_is_a_part_of_the_screen_from_the_bottom_left()
    {
        var camera = new GameObject("Minimap").AddComponent<Camera>();
        // 0.75 + 0.5 reaches 1.25, past the right edge, so the width is cut to 0.25 while the left
        // edge stays put. Both rect and pixelRect show the cut value.
        camera.rect = new Rect(0.75f, 0f, 0.5f, 0.25f);

        Assert.Equal(new Rect(0.75f, 0f, 0.25f, 0.25f), camera.rect);
        Assert.Equal(new Rect(0.75f * Screen.width, 0, 0.25f * Screen.width, 0.25f * Screen.height), camera.pixelRect);
    }

    [Fact]
    public void The_screen_list_keeps_only_this_frames_commands()
    {
        var list = ScreenDrawList.current;
        host.Step();
        list.DrawText("hello", new Rect(0, 0, 100, 20), 16, Color.white);
        list.FillRect(new Rect(0, 0, 10, 10), Color.red);
        Assert.Equal(2, list.Count);

        // The step drops the two earlier commands but keeps the list object, so the reference
        // taken at the top stays usable.
        host.Step();
        Assert.Equal(0, list.Count);
        list.FillRect(new Rect(0, 0, 10, 10), Color.red);
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void The_host_latches_input_each_frame()
    {
        host.Input.Press(KeyCode.Space);
        host.Step();
        Assert.True(EngineInput.GetKeyDown(KeyCode.Space));

        // The key is never released, so the second frame still sees it held but no longer newly
        // pressed.
        host.Step();
        Assert.False(EngineInput.GetKeyDown(KeyCode.Space));
        Assert.True(EngineInput.GetKey(KeyCode.Space));
    }
}
