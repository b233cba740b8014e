/*
 * Pins down the look of materials, blending, highlights and particles by sampling colours at
 * chosen points of a rendered frame. A test makes its host first, then calls Stage for light and
 * camera, adds objects with Shape or Pane, and lets Shoot run the frames and return a Picture.
 * World points go through the camera's WorldToScreenPoint to find the pixels to read, so the
 * camera must stay as it was when the frame was drawn. The render and quality settings are static
 * and shared between tests. The last test reads no pixels and measures the memory allocated by
 * stepping the host.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.Particles;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;

namespace Kestrune.RenderTests.Looks;

/// <summary>
/// The window host draws the material programs from per-renderer blocks, the transparent pass back to
/// front, the see-through highlight and particles. Each test builds a small lit scene in front of a
/// camera at the origin looking along +Z over a dark blue sky, and reads pixels of one frame.
/// </summary>
[Collection(InProcess.Name)]
public sealed class LooksRenderTests : IDisposable
{
    static readonly Color Sky = new(0f, 0f, 0.4f);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runs before every one of them
    /// and Dispose after it; no test sees the ambient light another has set.
    /// </summary>
    public LooksRenderTests()
    {
        RenderSettings.Reset();
        QualitySettings.Reset();
    }

    public void Dispose()
    {
        RenderSettings.Reset();
        QualitySettings.Reset();
    }

    /// <summary>
    /// Leaves one light and one camera in the scene. It overwrites the ambient light, so a test
    /// that wants another value must set it after this call.
    /// </summary>
    static Camera Stage()
    {
        RenderSettings.ambientLight = new Color(0.35f, 0.35f, 0.35f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        // Straight ahead and down: the scene is mirror-alike left and right, so twins side by side light alike.
        sun.transform.rotation = Quat.Euler(30f, 0f, 0f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Sky;
        camera.fieldOfView = 40f;
        return camera;
    }

    /// <summary>
    /// The material is assigned as shared: renderers given the same one differ only through their
    /// own property blocks. A caller that needs an uneven scale sets it on the result, replacing
    /// size.
    /// </summary>
    static MeshRenderer Shape(PrimitiveType type, Vector3 at, float size, Material material)
    {
        var go = Primitive.Create(type, type.ToString());
        go.transform.position = at;
        go.transform.localScale = new Vector3(size);
        var renderer = go.GetComponent<MeshRenderer>()!;
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s and reads the last one.</summary>
    static Picture Shoot(DesktopHost host, int frames = 3)
    {
        // The GUID gives each run a file of its own, so two runs at once cannot read each other's
        // picture.
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-looks-{Guid.NewGuid():N}.png");
        try
        {
            host.Run(maxFrames: frames, screenshotPath: path);
            return new Picture(File.ReadAllBytes(path));
        }
        finally
        {
            // Deleting a file that does not exist does nothing, so a run that fails before its
            // screenshot still reports its own exception.
            File.Delete(path);
        }
    }

    /// <summary>
    /// The fixed time step ties frame counts to game time, whatever the speed of the machine: 30
    /// frames are half a second for fades and particles.
    /// </summary>
    static DesktopHost Host(string title) => new(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = title });

    /// <summary>
    /// Runs from 0 to 3 as the sum of three channels, so a margin of 0.5 is a sixth of the whole
    /// range. Alpha is left out.
    /// </summary>
    static float Brightness(Color c) => c.r + c.g + c.b;

    /// <summary>
    /// Compares channel by channel. The tolerance of 0.03 is about 7 steps of 255, so a blue of 95
    /// to 109 passes around the sky's 102.
    /// </summary>
    static bool IsSky(Color c) => MathF.Abs(c.r - Sky.r) < 0.03f && MathF.Abs(c.g - Sky.g) < 0.03f && MathF.Abs(c.b - Sky.b) < 0.03f;

    [DisplayFact]
    public void A_rim_glowing_sphere_is_brighter_at_its_silhouette_than_its_plain_twin_and_alike_in_the_middle()
    {
        using var host = Host("Rim glow test");
        var camera = Stage();
        var grey = new Color(0.45f, 0.45f, 0.45f);
        var plain = Shape(PrimitiveType.Sphere, new Vector3(-1.3f, 0, 8), 2f, new Material(Shader.lit) { color = grey });
        var glowing = Shape(PrimitiveType.Sphere, new Vector3(1.3f, 0, 8), 2f, new Material(Shader.rimGlow) { color = grey });
        // The glow layer writes its values through the renderer's block, not the material.
        var block = new MaterialPropertyBlock();
        block.SetFloat("_RimMin", 0.3f);
        block.SetColor("_RimColor", new Color(1f, 0.8f, 0.2f));
        glowing.SetPropertyBlock(block);

        var image = Shoot(host);

        foreach (var side in new[] { -1f, 1f })
        {
            // Just inside the left and right edges.
            var plainEdge = image.AtScreen(Edge(camera, plain, side).X, Edge(camera, plain, side).Y);
            var glowEdge = image.AtScreen(Edge(camera, glowing, side).X, Edge(camera, glowing, side).Y);
            // The margin has to hold on both sides, so a light that merely brightens one flank of
            // the sphere cannot pass for a rim.
            Assert.True(Brightness(glowEdge) > Brightness(plainEdge) + 0.5f, $"edge {side}: glowing {glowEdge} vs plain {plainEdge}");
        }
        var plainMiddle = Centre(camera, plain);
        var glowMiddle = Centre(camera, glowing);
        float difference = Brightness(image.AtScreen(glowMiddle.X, glowMiddle.Y)) - Brightness(image.AtScreen(plainMiddle.X, plainMiddle.Y));
        // The range is lopsided: the glow may add up to 0.1 in the middle, summed over the
        // channels, but may darken it by no more than 0.05.
        Assert.InRange(difference, -0.05f, 0.1f);
    }

    static Vector3 Centre(Camera camera, Renderer r) => camera.WorldToScreenPoint(r.transform.position);

    /// <summary>
    /// The 0.93 is in world units and fits only a sphere scaled to 2, whose radius is 1. Another
    /// size needs another offset.
    /// </summary>
    static Vector3 Edge(Camera camera, Renderer r, float side) => camera.WorldToScreenPoint(r.transform.position + new Vector3(side * 0.93f, 0, 0));

    [DisplayFact]
    public void A_half_dissolved_box_shows_the_sky_through_it_and_a_whole_one_does_not()
    {
        using var host = Host("Dissolve test");
        var camera = Stage();
        var stealth = new Material(Shader.dissolve) { color = new Color(0.8f, 0.5f, 0.3f) };
        // Both boxes share one material and only the second gets a block, so this one also shows
        // that a block's values stay with their own renderer.
        var whole = Shape(PrimitiveType.Cube, new Vector3(-1.4f, 0, 8), 2f, stealth);
        var half = Shape(PrimitiveType.Cube, new Vector3(1.4f, 0, 8), 2f, stealth);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Dissolve_Amount", 0.5f);
        block.SetFloat("_Fresnel_Power", 2f);
        half.SetPropertyBlock(block);

        var image = Shoot(host);

        // Compared at two decimals, so a few stray pixels, up to about half a percent of the area,
        // are let through.
        Assert.Equal(0, SkyShare(image, camera, whole), 2);
        Assert.InRange(SkyShare(image, camera, half), 0.15f, 0.85f);
    }

    /// <summary>The share of sky pixels inside the middle of a unit-scaled-by-2 box's front face.</summary>
    static float SkyShare(Picture image, Camera camera, Renderer box)
    {
        var p = box.transform.position;
        // The face reaches 1 unit from the centre; stopping at 0.7 keeps the sky around the box
        // out of the count. The -1 in z puts the corners on the face towards the camera.
        var low = camera.WorldToScreenPoint(p + new Vector3(-0.7f, -0.7f, -1f));
        var high = camera.WorldToScreenPoint(p + new Vector3(0.7f, 0.7f, -1f));
        // Screen y grows upwards and image rows grow downwards, so the upper corner gives the top
        // row: in a picture 720 high, a y of 460 becomes row 260.
        int x0 = (int)low.X, width = (int)(high.X - low.X), top = image.Height - (int)high.Y, height = (int)(high.Y - low.Y);
        // The rectangle must lie inside the picture: CountNear clips it only at the right and
        // bottom, while the division uses the full area.
        return image.CountNear(x0, top, width, height, IsSky) / (float)(width * height);
    }

    [DisplayFact]
    public void A_highlighted_box_behind_a_wall_covers_the_wall_with_its_hue_and_a_plain_one_does_not()
    {
        using var host = Host("Highlight test");
        var camera = Stage();
        var wallColour = new Color(0.6f, 0.6f, 0.6f);
        var wall = Shape(PrimitiveType.Cube, new Vector3(0, 0, 5), 1f, new Material(Shader.lit) { color = wallColour });
        // Replaces the uniform scale from Shape. The boxes' front faces reach x 1.8 at z 8.4,
        // which projects to about 1.07 at the wall's z of 5, well within its half width of 3.
        wall.transform.localScale = new Vector3(6, 4, 0.3f);
        var hidden = Shape(PrimitiveType.Cube, new Vector3(-1.2f, 0, 9), 1.2f, new Material(Shader.lit) { color = Color.red });
        var plain = Shape(PrimitiveType.Cube, new Vector3(1.2f, 0, 9), 1.2f, new Material(Shader.lit) { color = Color.red });
        // Magenta is far from both other colours in SameHue's measure: about 0.41 from the grey
        // wall and 0.71 from the red box, against a tolerance of 0.1. A box simply showing through
        // in its own red would fail.
        var highlight = new Color(1f, 0f, 1f);
        hidden.gameObject.AddComponent<Highlighter>().ConstantOn(highlight);

        // 30 frames of 1/60 s: the 0.25 s fade has ended.
        var image = Shoot(host, frames: 30);

        var atHidden = Centre(camera, hidden);
        var atPlain = Centre(camera, plain);
        var seenHidden = image.AtScreen(atHidden.X, atHidden.Y);
        var seenPlain = image.AtScreen(atPlain.X, atPlain.Y);
        Assert.True(Picture.SameHue(seenHidden, highlight), $"over the hidden box: {seenHidden}");
        Assert.True(Picture.SameHue(seenPlain, wallColour), $"over the plain box: {seenPlain}");
    }

    [DisplayFact]
    public void Translucent_quads_blend_with_what_is_behind_them_farthest_first()
    {
        using var host = Host("Transparent test");
        var camera = Stage();
        RenderSettings.ambientLight = Color.white;
        Shape(PrimitiveType.Cube, new Vector3(0, 0, 12), 3f, new Material(Shader.unlit) { color = new Color(1f, 0f, 0f) });
        // The near pane is made first: drawing in creation order would put the far one over it.
        var near = Pane(new Vector3(0.6f, 0, 6), new Color(0f, 1f, 0f, 0.5f));
        var far = Pane(new Vector3(-0.6f, 0, 8), new Color(0f, 0f, 1f, 0.5f));

        var image = Shoot(host);

        // The far pane alone over the red box: half red, half blue.
        var farOnly = camera.WorldToScreenPoint(far.transform.position + new Vector3(-0.3f, 0, 0));
        // The sampled point is x -0.9 at z 8. Its line of sight crosses z 6 at -0.675, left of the
        // near pane's edge at -0.4, and meets the red box's face at z 10.5 at -1.18, inside its
        // 1.5.
        var c = image.AtScreen(farOnly.X, farOnly.Y);
        Assert.InRange(c.r, 0.4f, 0.6f);
        Assert.InRange(c.b, 0.4f, 0.6f);
        Assert.True(c.g < 0.05f, $"far pane over red: {c}");
        // Where both overlap, the near green was laid last: green 0.5, blue and red 0.25 each.
        var both = camera.WorldToScreenPoint(new Vector3(0, 0, 7));
        var o = image.AtScreen(both.X, both.Y);
        // The reverse order would swap the two panes' shares, giving green 0.25 and blue 0.5, and
        // fail here and on the next line.
        Assert.InRange(o.g, 0.4f, 0.6f);
        Assert.InRange(o.b, 0.15f, 0.35f);
        Assert.InRange(o.r, 0.15f, 0.35f);
    }

    /// <summary>
    /// A cube flattened to a hundredth of a unit serves as the quad. The alpha of the colour is the
    /// pane's opacity, and the size passed to Shape is replaced.
    /// </summary>
    static MeshRenderer Pane(Vector3 at, Color color)
    {
        var pane = Shape(PrimitiveType.Cube, at, 1f, new Material(Shader.unlit) { color = color, blendMode = BlendMode.Alpha });
        pane.transform.localScale = new Vector3(2f, 2f, 0.01f);
        return pane;
    }

    [DisplayFact]
    public void The_packed_flame_material_glows_orange_where_no_light_falls()
    {
        using var host = Host("Flame test");
        var camera = Stage();
        RenderSettings.ambientLight = Color.black;
        // With the ambient light black and the stage's only light at zero, whatever is seen must
        // come from the material itself. The full name avoids a clash with System.Object.
        Kestrune.Engine.Object.FindObjectOfType<Light>()!.intensity = 0f;
        var settings = ContentBundle.LoadFromFile("settings", Path.Combine(AppContext.BaseDirectory, "content", "Linux", "settings"));
        var flame = settings.LoadAsset<Material>("Mat_Flame")!;
        var burning = Shape(PrimitiveType.Cube, new Vector3(-1.4f, 0, 8), 2f, flame);
        // The twin has the flame's own colour on the lit shader, so its staying dark shows that
        // the glow does not come from the colour alone.
        var plain = Shape(PrimitiveType.Cube, new Vector3(1.4f, 0, 8), 2f, new Material(Shader.lit) { color = flame.color });

        var image = Shoot(host);

        var a = Centre(camera, burning);
        var b = Centre(camera, plain);
        var seen = image.AtScreen(a.X, a.Y);
        Assert.True(seen.r > 0.4f && seen.r > seen.g && seen.g > seen.b, $"the burning box: {seen}");
        Assert.True(Brightness(image.AtScreen(b.X, b.Y)) < 0.05f, "the plain box stays dark");
    }

    [DisplayFact]
    public void A_burst_of_particles_lights_the_dark_around_its_emitter()
    {
        using var host = Host("Particle test");
        var camera = Stage();
        camera.backgroundColor = Color.black;
        var go = new GameObject("Sparks");
        go.transform.position = new Vector3(0, 0, 8);
        var sparks = go.AddComponent<ParticleSystem>();
        sparks.emissionRate = 0f;
        sparks.bursts = [new ParticleBurst(0f, 200)];
        sparks.startSpeed = new ParticleRange(0.5f, 1.5f);
        // Ten frames last a sixth of a second, so no spark dies before the picture, and at a start
        // speed of 1.5 at most one has gone about 0.25 units.
        sparks.startLifetime = 5f;
        sparks.startSize = 0.3f;
        sparks.startColor = new Color(1f, 0.6f, 0.1f);
        sparks.shapeAngle = 180f;
        sparks.shapeRadius = 0f;

        var image = Shoot(host, frames: 10);

        var at = camera.WorldToScreenPoint(go.transform.position);
        // A box of 120 by 120 pixels centred on the emitter, with y turned into an image row. The
        // 400 asked for are under 3 percent of its 14,400 pixels.
        int lit = image.CountNear((int)at.X - 60, image.Height - (int)at.Y - 60, 120, 120, static c => c.r > 0.3f && c.r > c.b);
        // The top left corner must stay black, or a frame that is bright all over would pass the
        // first count.
        int far = image.CountNear(0, 0, 120, 120, static c => c.r > 0.05f);
        Assert.True(lit > 400, $"{lit} lit pixels around the emitter");
        Assert.Equal(0, far);
    }

    [DisplayFact]
    public void A_steady_frame_of_every_look_allocates_nothing()
    {
        using var host = Host("Looks allocation test");
        Stage();
        var glow = Shape(PrimitiveType.Sphere, new Vector3(-2, 0, 8), 1f, new Material(Shader.rimGlow));
        var block = new MaterialPropertyBlock();
        block.SetFloat("_RimMin", 0.2f);
        glow.SetPropertyBlock(block);
        Shape(PrimitiveType.Cube, new Vector3(0, 0, 8), 1f, new Material(Shader.dissolve)).gameObject.AddComponent<Highlighter>().ConstantOn();
        Shape(PrimitiveType.Cube, new Vector3(2, 0, 8), 1f, Mat(Shader.flame, BlendMode.Opaque));
        Pane(new Vector3(0, 0, 6), new Color(1, 1, 1, 0.3f));
        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.transform.position = new Vector3(0, 1, 8);
        sparks.emissionRate = 100f;
        sparks.startLifetime = 1f;
        // Two seconds of warm-up let first-use allocations pass and the particles level off: at
        // 100 a second living one second, about 100 are alive.
        for (int i = 0; i < 120; i++) host.Step();

        // The least of three spans: a steady cost shows in every one, while a one-off event (another test's
        // window taking the shared display's focus broadcasts to every script) shows in one at most.
        long allocated = long.MaxValue;
        // Stops at the first span that allocates nothing; the starting maximum makes sure that at
        // least one span is measured.
        for (int span = 0; span < 3 && allocated > 0; span++)
        {
            // Counts only what this thread allocates, so the measurement covers the work that Step
            // does on the calling thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) host.Step();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }

    static Material Mat(Shader shader, BlendMode blend) => new(shader) { blendMode = blend };
}
