/*
 * Draws shot effects and camera filters on a small fixed stage and checks the pixels of the
 * resulting pictures. Stage sets up the light, the main camera and the wall, and Effects creates
 * an EffectManager and runs its start-up routine to the end. A test then plays an effect and calls
 * Shoot, which steps the host and reads a picture back. The blur tests compare two pictures of an
 * unchanged scene, one before and one with the filter, so the order of stage, first picture,
 * filter and second picture matters. Render settings are static and are reset before and after
 * each test.
 */
using System.Collections;
using System.Numerics;
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Raylib;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Engine.UI.Builder;

namespace Kestrune.RenderTests.Effects;

/// <summary>
/// A shot's effects as the window draws them: the trail along the projected shot and not beside it, the
/// sparks at the hit, the scorch on the wall; and the radial blur, which smears the border, keeps the
/// centre and leaves the HUD drawn after it alone. A camera at (0, 1.5, -6) looks along +Z at a wall
/// whose face is at z = 5.5, over a dark sky.
/// </summary>
[Collection(InProcess.Name)]
public sealed class EffectRenderTests : IDisposable
{
    /// <summary>
    /// Dark, so that trails and white posts stand out, and with green far too low to pass for a
    /// spark.
    /// </summary>
    static readonly Color Sky = new(0.02f, 0.02f, 0.08f);
    static readonly Vector3 Muzzle = new(-2.5f, 0.6f, -2f);
    /// <summary>
    /// On the wall's front face at z = 5.5 and inside its outline, which runs from -2 to 2 in x and
    /// from 0 to 3 in y.
    /// </summary>
    static readonly Vector3 Hit = new(0.6f, 1.7f, 5.5f);

    readonly List<string> files = [];

    public EffectRenderTests() => RenderSettings.Reset();

    public void Dispose()
    {
        foreach (var f in files) File.Delete(f);
        RenderSettings.Reset();
    }

    /// <summary>
    /// The fixed step ties game time to the number of steps, so a frame count means the same
    /// stretch of an effect on a slow machine as on a fast one.
    /// </summary>
    static DesktopHost Host(string title) => new(new DesktopHostOptions { FixedTimeStep = true, VSync = false, Title = title });

    /// <summary>
    /// Advances frames steps in all, the last of them being the one that takes the picture: 3 means
    /// two plain steps and the shot. The smallest advance is one step, as the shot itself is one.
    /// </summary>
    Picture Shoot(DesktopHost host, int frames)
    {
        string path = Path.Combine(Path.GetTempPath(), $"kestrune-effects-{Guid.NewGuid():N}.png");
        files.Add(path);
        for (int i = 1; i < frames; i++) host.Step();
        host.StepAndShoot(path);
        return new Picture(File.ReadAllBytes(path));
    }

    /// <summary>
    /// The wall is unlit, so its pixels have the colour passed in whatever the sun does, and tests
    /// can compare with that colour directly.
    /// </summary>
    static Camera Stage(Color wall)
    {
        RenderSettings.ambientLight = new Color(0.6f, 0.6f, 0.6f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(20f, 0f, 0f);
        sun.intensity = 0.5f;
        // The tag makes this camera Camera.main, through which the blur tests look up the screen
        // filter.
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0, 1.5f, -6);
        var camera = go.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Sky;
        var block = Primitive.Create(PrimitiveType.Cube, "Wall");
        // Centred at z = 6 with a depth of 1, which puts the near face at 5.5, where Hit lies.
        block.transform.position = new Vector3(0, 1.5f, 6);
        block.transform.localScale = new Vector3(4, 3, 1);
        block.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = wall };
        return camera;
    }

    /// <summary>
    /// Start-up is finished when this returns, so a test can instantiate templates straight away
    /// without stepping the host.
    /// </summary>
    static EffectManager Effects()
    {
        var effects = new GameObject("EffectManager").AddComponent<EffectManager>();
        Run(effects.Initialize());
        return effects;
    }

    /// <summary>
    /// Runs a routine to its end within the call, going into nested routines first. Other yielded
    /// values are ignored and no frame passes, so this suits only routines that do not wait for a
    /// later frame.
    /// </summary>
    static void Run(IEnumerator routine)
    {
        while (routine.MoveNext())
            if (routine.Current is IEnumerator inner) Run(inner);
    }

    /// <summary>
    /// Red and green both high: the grey wall at 0.55 fails on red, and the magenta trail at full
    /// strength fails on green with 0.1.
    /// </summary>
    static bool Sparkish(Color c) => c.r > 0.75f && c.g > 0.6f;

    // The trail's colour over the sky or the grey wall: red and blue well above green.
    static bool Magenta(Color c) => c.r > 0.3f && c.b > 0.25f && c.g < c.r * 0.5f;

    /// <summary>
    /// Plays the trail, the sparks and the scorch together, then takes an early picture for the
    /// first two and a late one for the scorch, which the sparks would otherwise cover.
    /// </summary>
    [DisplayFact]
    public void A_shot_draws_its_trail_along_the_shot_sparks_at_the_hit_and_a_scorch_on_the_wall()
    {
        using var host = Host("Shot effects test");
        var wall = new Color(0.55f, 0.55f, 0.55f);
        var camera = Stage(wall);
        var effects = Effects();
        var trail = effects.Instantiate<BulletTrail>(ShotEffectTemplates.BulletTrail)!;
        var magenta = new Color(1f, 0.1f, 0.9f, 1f);
        trail.startColor = magenta;
        trail.endColor = magenta;
        var line = trail.line!;
        line.SetWidth(0.08f, 0.08f);
        // Alpha blending lets the trail cover what is behind it. Added to the grey wall instead,
        // green would come to about 0.65, too much for Magenta.
        line.sharedMaterial!.blendMode = BlendMode.Alpha;
        Assert.True(trail.Play(Muzzle, Hit));
        // The wall faces the camera along -Z, so this is the outward direction at the hit, for the
        // sparks and the scorch alike.
        effects.Instantiate<ParticleEffect>(ShotEffectTemplates.Sparks)!.Play(Hit, -Vector3.UnitZ);
        effects.Instantiate<Decal>(ShotEffectTemplates.Scorch)!.Play(Hit, -Vector3.UnitZ);

        var image = Shoot(host, 2);
        // Read after the shot, so the ends are those of the line as it was drawn. The samples
        // below run from point 1 towards point 0, at 0.23, 0.36, 0.49, 0.62 and 0.75 of the way.
        var a = camera.WorldToScreenPoint(line.GetPosition(1));
        var b = camera.WorldToScreenPoint(line.GetPosition(0));
        // The line's direction turned by a quarter: (3, 4) becomes (-4, 3) and, normalised, (-0.8,
        // 0.6). Twenty pixels along it is well off the thin trail.
        var across = Vector2.Normalize(new Vector2(-(b.Y - a.Y), b.X - a.X));
        for (int i = 1; i <= 5; i++)
        {
            float t = 0.1f + 0.13f * i;  // short of the hit, where the sparks are
            var p = new Vector2(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
            var on = image.AtScreen(p.X, p.Y);
            Assert.True(Magenta(on), $"trail at {t}: {on}");
            var beside = p + across * 20f;
            var off = image.AtScreen(beside.X, beside.Y);
            Assert.False(Magenta(off), $"beside the trail at {t}: {off}");
        }
        var hit = camera.WorldToScreenPoint(Hit);
        // Turns screen Y, counted from the bottom, into a picture row counted from the top, as
        // CountNear is given rows.
        int top = image.Height - 1 - (int)hit.Y;
        Assert.True(image.CountNear((int)hit.X - 15, top - 15, 31, 31, Sparkish) >= 3, "no bright sparks by the hit");
        // A box of the same size starting 60 pixels to the right must hold no spark colour, which
        // shows that the bright pixels belong to the hit and not to the wall.
        Assert.Equal(0, image.CountNear((int)hit.X + 60, top - 15, 31, 31, Sparkish));

        // Later, the sparks gone: the wall by the hit is scorched dark and warm, the bare wall beside it not.
        var later = Shoot(host, 45);
        // Slightly off the centre of the hit and 0.02 in front of the wall's face.
        var scorch = camera.WorldToScreenPoint(Hit + new Vector3(0.1f, 0.1f, -0.02f));
        var mark = later.AtScreen(scorch.X, scorch.Y);
        // This point, (1.5, 2.3), is still on the wall but away from the scorch, so both samples
        // come from the same surface and the same picture.
        var bare = camera.WorldToScreenPoint(Hit + new Vector3(0.9f, 0.6f, 0f));
        var plain = later.AtScreen(bare.X, bare.Y);
        Assert.True(Picture.SameHue(plain, wall), $"bare wall {plain}");
        // With a wall of 0.55 in each channel the sum is 1.65, so the mark must stay below about
        // 0.83; red above blue makes it warm and not merely dark.
        Assert.True(mark.r + mark.g + mark.b < (plain.r + plain.g + plain.b) * 0.5f && mark.r > mark.b + 0.02f, $"scorch {mark} on wall {plain}");
    }

    /// <summary>
    /// Emits one particle flying to the right and samples the light ahead of it, behind it, above
    /// it and below it to find the shape and direction of the drawn strip.
    /// </summary>
    [DisplayFact]
    public void A_stretched_particle_draws_along_its_way_with_its_front_ahead()
    {
        using var host = Host("Stretched particle test");
        var camera = Stage(new Color(0.1f, 0.1f, 0.1f));
        var go = new GameObject("Spark");
        go.transform.SetPositionAndRotation(new Vector3(-0.5f, 1.5f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));  // +Z along +X
        var system = go.AddComponent<Kestrune.Engine.Particles.ParticleSystem>();
        // No automatic start, no emission rate and no spread: the single particle from Emit flies
        // straight, is particles[0], and lives far longer than the test.
        system.playOnAwake = false;
        system.emissionRate = 0f;
        system.shapeAngle = 0f;
        system.shapeRadius = 0f;
        system.startSpeed = 2f;
        system.startSize = 0.1f;
        system.startLifetime = 100f;
        system.simulationSpace = Kestrune.Engine.Particles.ParticleSystemSimulationSpace.World;
        ParticleLooks.Sprite(system, EffectTextures.Spark, BlendMode.Additive, Kestrune.Engine.Particles.ParticleSystemRenderMode.Stretch, 1f, 0.5f);
        system.Emit(1);

        var image = Shoot(host, 2);
        var p = system.particles[0];
        Assert.True(p.velocity.X > 1.9f, $"velocity {p.velocity}");
        // The strip's expected length: size 0.1 times the factor 1, plus speed 2 times the factor
        // 0.5, which makes 1.1.
        float length = 0.1f + 2f * 0.5f;
        float Light(Vector3 at)
        {
            var s = camera.WorldToScreenPoint(at);
            var c = image.AtScreen(s.X, s.Y);
            return c.r + c.g + c.b;
        }
        // 0.385 from the middle on either side, inside the strip's half-length of 0.55 but far
        // outside a plain square of size 0.1.
        float front = Light(p.position + new Vector3(length * 0.35f, 0, 0)), back = Light(p.position - new Vector3(length * 0.35f, 0, 0));
        float above = Light(p.position + new Vector3(0, 0.15f, 0)), below = Light(p.position - new Vector3(0, 0.15f, 0));
        // The background for comparison. Seen from the camera, this point falls on the dark wall
        // at a height of about 2.4, not on the sky, and the points above and below the strip have
        // the same wall behind them.
        float sky = Light(p.position + new Vector3(0, 0.6f, 0));
        // A square of its size would light none of these; a strip across the way would light above and below.
        Assert.True(front > sky + 1f, $"ahead {front} over {sky}");
        // The tail must be visible yet dimmer than the front; a strip drawn the wrong way round
        // would have them swapped.
        Assert.True(back > sky + 0.1f && back < front, $"behind {back}, ahead {front}");
        Assert.True(above < sky + 0.05f && below < sky + 0.05f, $"beside the strip {above}, {below} over {sky}");
    }

    /// <summary>The largest step between neighbouring pixels along a row, from x0 to x1 (image rows, from the top).</summary>
    static float EdgeContrast(Picture p, int row, int x0, int x1)
    {
        // Each step reads the pixel at x + 1, so x1 must be below the picture's width. An empty
        // range gives 0.
        float best = 0;
        for (int x = x0; x < x1; x++)
        {
            Color a = p.At(x, row), b = p.At(x + 1, row);
            // Compares the sums of the three channels, so the scale runs from 0 to 3. White next
            // to the sky colour gives 3 - 0.12 = 2.88, and a blur that spreads the edge over many
            // pixels brings that down.
            best = MathF.Max(best, MathF.Abs(a.r + a.g + a.b - (b.r + b.g + b.b)));
        }
        return best;
    }

    /// <summary>
    /// Compares the same scene without and with the radial blur in three places: the borders, the
    /// centre and the HUD panel.
    /// </summary>
    [DisplayFact]
    public void The_blur_smears_the_border_keeps_the_centre_and_leaves_the_hud_alone()
    {
        using var host = Host("Blur test");
        var camera = Stage(new Color(0.9f, 0.9f, 0.9f));
        // Bright posts against the dark sky near the left and right borders: sharp vertical edges.
        foreach (float x in new[] { -9.5f, 9.5f })
        {
            var post = Primitive.Create(PrimitiveType.Cube, "Post");
            post.transform.position = new Vector3(x, 1.5f, 6);
            post.transform.localScale = new Vector3(1.2f, 6, 1);
            post.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = Color.white };
        }
        new CanvasNode("Hud") { ReferenceResolution = new(1280, 720) }.With(
            new Panel("Frame") { Anchor = Anchor.TopLeft, Pivot = new(0, 1), Position = new(20, -20), Size = new(300, 60), Color = new Color(0.1f, 0.1f, 0.3f, 1f) }.With(
                new Label("Text") { Anchor = Anchor.Stretch, Text = "HP 100", FontSize = 32 })).Build();
        var effects = Effects();

        var sharp = Shoot(host, 3);
        // Asked to last 5, far longer than the three frames that follow, so the filter is still on
        // when the second picture is taken.
        effects.Instantiate<CameraFilterEffect>(ShotEffectTemplates.CameraFilter)!.Play(eCameraFilterType.blur_radial_fast, 5f);
        var blurred = Shoot(host, 3);
        Assert.True(Camera.main!.screenFilter is not null);

        // The middle row looks along the camera's own height of 1.5, where the posts, 6 high and
        // centred at 1.5, cross it.
        int row = sharp.Height / 2;
        // The outer quarters of the row. The right one stops at Width - 2 because EdgeContrast
        // reads one pixel further.
        foreach (var (x0, x1) in new[] { (0, sharp.Width / 4), (sharp.Width * 3 / 4, sharp.Width - 2) })
        {
            float before = EdgeContrast(sharp, row, x0, x1), after = EdgeContrast(blurred, row, x0, x1);
            Assert.True(before > 1.5f, $"no sharp edge near the border to start with ({before})");
            Assert.True(after < before * 0.5f, $"border edge {before} -> {after}");
        }
        // The centre: the wall's middle, a patch of 40 x 40 pixels.
        int cx = sharp.Width / 2, cy = sharp.Height / 2;
        // Sums over the patch, so the ratio compares average brightness and not single pixels.
        float centreBefore = 0, centreAfter = 0;
        for (int y = cy - 20; y < cy + 20; y++)
            for (int x = cx - 20; x < cx + 20; x++)
            {
                Color s = sharp.At(x, y), t = blurred.At(x, y);
                centreBefore += s.r + s.g + s.b;
                centreAfter += t.r + t.g + t.b;
            }
        Assert.InRange(centreAfter / centreBefore, 0.9f, 1.1f);
        // The HUD, drawn after the filter: every pixel of its panel as it was.
        int changed = 0;
        // The panel covers 20 to 320 across and 20 to 80 down; two pixels are left out at each
        // side to keep clear of its edges.
        for (int y = 22; y < 78; y++)
            for (int x = 22; x < 318; x++)
                if (sharp.At(x, y) != blurred.At(x, y)) changed++;
        Assert.Equal(0, changed);
        _ = camera;
    }
    /// <summary>
    /// Each row gives the filter's name, the time asked for and the time it should last. The last
    /// row asks for 9 and expects 0.25, which shows that a template's own time wins over the
    /// caller's.
    /// </summary>
    [DisplayTheory]
    [InlineData("blur_radial_fast", 0.3f, 0.3f)]               // the sniper rifle's aim, shot and zoom step
    [InlineData("blur_radial_fast", 0.15f, 0.15f)]             // the sniper layout opening
    [InlineData(ShotEffectTemplates.BowShotBlur, 9f, 0.25f)]   // the bow shot: its template's own time
    public void A_crafts_blur_blunts_the_border_edges_for_the_filters_time_then_they_return(string filter, float asked, float lasts)
    {
        using var host = Host("Craft blur test");
        Stage(new Color(0.9f, 0.9f, 0.9f));
        var post = Primitive.Create(PrimitiveType.Cube, "Post");
        post.transform.position = new Vector3(-9.5f, 1.5f, 6);
        post.transform.localScale = new Vector3(1.2f, 6, 1);
        post.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = Color.white };
        var effects = Effects();
        var sharp = Shoot(host, 3);
        int row = sharp.Height / 2, x1 = sharp.Width / 4;
        float before = EdgeContrast(sharp, row, 0, x1);
        Assert.True(before > 1.5f, $"no sharp edge near the border to start with ({before})");

        // Taken after the sharp picture and just before the filter starts, so the stretch measured
        // below holds only the filter's run. For 0.25 it must come to between 0.23 and 0.35.
        float start = Time.time;
        Assert.NotNull(effects.PlayCameraFilter(filter, asked));
        float during = EdgeContrast(Shoot(host, 1), row, 0, x1);
        Assert.True(during < before * 0.5f, $"border edge {before} -> {during} while the filter plays");
        // Real time, and only as a guard: a filter that never goes off fails the test instead of
        // stepping for ever.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Camera.main!.screenFilter is not null)
        {
            Assert.True(clock.Elapsed < Waits.Stepping, $"the filter did not go off within {Waits.Stepping.TotalMinutes:0} minutes");
            host.Step();
        }
        // Game time, on the host's fixed step: the filter's own time, to within a few frames.
        Assert.InRange(Time.time - start, lasts - 0.02f, lasts + 0.1f);
        float after = EdgeContrast(Shoot(host, 1), row, 0, x1);
        Assert.True(after > before * 0.9f, $"border edge {before} -> {after} once the filter is off");
    }

    /// <summary>
    /// Builds a blur material to set on the camera directly, without the EffectManager, so that a
    /// test chooses both strengths and the filter stays on until it is taken off.
    /// </summary>
    static Material Blur(float intensity, float width)
    {
        var blur = new Material(Shader.radialBlur) { name = "RadialBlur" };
        blur.SetFloat("_Intensity", intensity);
        blur.SetFloat("_BlurWidth", width);
        return blur;
    }

    /// <summary>
    /// One factor is zero in each row while the other is not, so either one alone must be enough to
    /// leave the picture unchanged.
    /// </summary>
    [DisplayTheory]
    [InlineData(0f, 1f)]
    [InlineData(0.125f, 0f)]
    public void A_blur_of_no_spread_leaves_the_picture_as_it_is(float intensity, float width)
    {
        using var host = Host("Blur off test");
        var camera = Stage(new Color(0.9f, 0.9f, 0.9f));
        var post = Primitive.Create(PrimitiveType.Cube, "Post");
        // A white post across the wall's left edge adds sharp edges, which even a slight blur
        // would change.
        post.transform.position = new Vector3(-2.4f, 1.5f, 5);
        post.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = Color.white };
        var sharp = Shoot(host, 3);
        camera.screenFilter = Blur(intensity, width);
        var filtered = Shoot(host, 3);
        int changed = 0;
        // Compares the whole picture exactly, with no tolerance, so a shift of half a pixel or a
        // rounding error would also show.
        for (int y = 0; y < sharp.Height; y++)
            for (int x = 0; x < sharp.Width; x++)
                if (sharp.At(x, y) != filtered.At(x, y)) changed++;
        Assert.Equal(0, changed);
    }

    /// <summary>
    /// Compares a half-transparent pane drawn normally with the same pane under the blur. The
    /// frames in between are made white on purpose, so that anything left of them shows up.
    /// </summary>
    [DisplayFact]
    public void A_blurred_translucent_surface_keeps_its_colour()
    {
        using var host = Host("Blur alpha test");
        var camera = Stage(new Color(0.1f, 0.1f, 0.1f));
        var pane = Primitive.Create(PrimitiveType.Cube, "Pane");
        pane.transform.position = new Vector3(0, 1.5f, 3);
        pane.transform.localScale = new Vector3(2, 2, 0.1f);
        // Half of 0.8 over a wall of 0.1 gives 0.45. The blending is settled within the scene, so
        // the filter must not mix the pane with anything a second time.
        pane.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = new Color(0.8f, 0.8f, 0.8f, 0.5f), blendMode = BlendMode.Alpha };
        var unfiltered = Shoot(host, 3);
        // The screen under the blurred picture holds earlier frames (white ones here) or nothing: neither may
        // show through where the pane left the picture's alpha below one.
        camera.backgroundColor = Color.white;
        pane.SetActive(false);
        for (int i = 0; i < 3; i++) host.Step();
        camera.backgroundColor = Sky;
        pane.SetActive(true);
        camera.screenFilter = Blur(0.125f, 1f);
        // One frame only, so that the white frames are as recent as they can be when the blurred
        // picture is drawn.
        var blurred = Shoot(host, 1);
        int cx = unfiltered.Width / 2, cy = unfiltered.Height / 2;
        // Sixteen samples in the middle of the pane, where the surroundings have one even colour
        // and the blur by itself should change nothing; 0.03 allows for rounding.
        for (int y = cy - 10; y < cy + 10; y += 5)
            for (int x = cx - 10; x < cx + 10; x += 5)
            {
                Color a = unfiltered.At(x, y), b = blurred.At(x, y);
                Assert.True(MathF.Abs(a.r - b.r) < 0.03f && MathF.Abs(a.g - b.g) < 0.03f && MathF.Abs(a.b - b.b) < 0.03f, $"at {x},{y}: {a} unfiltered, {b} blurred");
            }
    }
}
