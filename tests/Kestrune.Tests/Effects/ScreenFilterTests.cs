/*
 * Plays the pooled camera blur in several ways (directly, through PlayCameraFilter and
 * FlashCameraFilter, by debug key) and reads the outcome from the main camera's screenFilter and
 * from the pool's free count. The pool holds five instances, but they all switch one
 * RadialBlurFilter on the camera, which is why overlapping and late releases matter. The last
 * tests step the looping material components CharInvincible and CharDissolve on plain cubes. Time
 * moves only through w.Run and w.Frame, so the order of plays, runs and checks is the test.
 */
using Kestrune.Effects;
using Kestrune.Engine;
using Kestrune.Engine.Rendering;
using Kestrune.Tests.Characters;

namespace Kestrune.Tests.Effects;

/// <summary>The pooled screen blur on the camera rig and the looping material components.</summary>
public sealed class ScreenFilterTests : IDisposable
{
    readonly CharacterWorld w = new();
    /// <summary>
    /// Taken in the constructor, after the field initializer above has built the world that
    /// provides the main camera.
    /// </summary>
    readonly Camera camera;

    // The battle's main camera (the rig's stand-in until the camera director comes).
    public ScreenFilterTests() => camera = Camera.main!;

    public void Dispose()
    {
        // Both values are static and outlive the world, so a test that changed them would leak
        // into the next without this reset.
        Kestrune.Battle.DebugKeys.On = false;
        RadialBlurFilter.ChangeValue = 0.125f;
        w.Dispose();
    }

    CameraFilterEffect Filter() => w.Effects.Instantiate<CameraFilterEffect>(ShotEffectTemplates.CameraFilter)!;

    /// <summary>
    /// False both with no filter on the camera and with one that uses another shader.
    /// </summary>
    bool Blurred => camera.screenFilter is { shader.kind: ShaderKind.RadialBlur };

    EffectPool Pool => w.Effects.GetPool(ShotEffectTemplates.CameraFilter)!;

    [Theory]
    [InlineData(0.28, true)]
    [InlineData(0.32, false)]
    public void A_blur_of_a_third_of_a_second_stays_on_for_its_time_then_goes_off_and_back_to_its_pool(double after, bool on)
    {
        Filter().Play(eCameraFilterType.blur_radial_fast, 0.3f);
        w.Run(after);
        Assert.Equal(on, Blurred);
        // The free count tells the instance's state apart from the camera's: 4 of 5 while the blur
        // runs, 5 once it has ended.
        Assert.Equal(on ? 4 : 5, Pool.FreeCount);
    }

    [Fact]
    public void A_long_blur_released_by_its_caller_is_off_at_once()
    {
        var blur = Filter();
        blur.Play(eCameraFilterType.blur_radial_fast, 5f);
        w.Run(1.0);
        Assert.True(Blurred);
        // Four of the five seconds are left here, so only the release can switch the blur off.
        blur.Release();
        w.Frame();
        Assert.False(Blurred);
    }

    [Fact]
    public void Two_overlapping_blurs_share_the_filter_and_the_first_end_switches_it_off()
    {
        // 0.0 first on ... 0.1 second on ... 0.3 first ends: off, though the second runs to 0.4.
        Filter().Play(eCameraFilterType.blur_radial_fast, 0.3f);
        w.Run(0.1);
        Filter().Play(eCameraFilterType.blur_radial_fast, 0.3f);
        // Now at 0.28 s, just before the first blur's end at 0.3 s. The next step goes to 0.32 s,
        // past that end but before the second's at 0.4 s.
        w.Run(0.18);
        Assert.True(Blurred);
        w.Run(0.04);
        Assert.False(Blurred);
        // The second instance is still out although the screen is already clear: it runs its own
        // time to the end.
        Assert.Equal(4, Pool.FreeCount);
    }

    [Theory]
    [InlineData("blur_radial_fast", 0.3f, 0.28, true)]
    [InlineData("blur_radial_fast", 0.3f, 0.32, false)]
    [InlineData("blur_radial_fast", 0.15f, 0.17, false)]
    [InlineData(ShotEffectTemplates.BowShotBlur, 9f, 0.23, true)]    // the bow's template plays its own 0.25 s
    [InlineData(ShotEffectTemplates.BowShotBlur, 9f, 0.27, false)]
    public void A_crafts_filter_request_blurs_the_real_camera_for_its_time(string filter, float seconds, double after, bool on)
    {
        Assert.NotNull(w.Effects.PlayCameraFilter(filter, seconds));
        // This frame comes on top of the time run below, so the cases keep a margin of about 0.02
        // s around each end.
        w.Frame();
        Assert.True(Blurred);
        w.Run(after);
        Assert.Equal(on, Blurred);
    }

    [Theory]
    [InlineData("no_such_filter", 1f)]
    [InlineData("blur_radial_fast", float.NaN)]
    [InlineData("blur_radial_fast", 0f)]
    public void A_filter_request_it_cannot_play_gives_none_and_blurs_nothing(string filter, float seconds)
    {
        // The refusal must come before an instance is lost: the unknown name, the NaN and the zero
        // time all leave five free.
        Assert.Null(w.Effects.PlayCameraFilter(filter, seconds));
        w.Frame();
        Assert.False(Blurred);
        Assert.Equal(5, Pool.FreeCount);
    }

    [Fact]
    public void A_callers_late_release_after_its_filter_ran_out_leaves_the_next_use_of_the_instance_on()
    {
        var late = w.Effects.PlayCameraFilter("blur_radial_fast", 0.1f)!;
        w.Run(0.2);
        Assert.False(Blurred);
        // Taking all five makes sure that the instance behind late is in use again, whichever
        // order the pool hands them out in.
        for (int i = 0; i < 5; i++) w.Effects.PlayCameraFilter("blur_radial_fast", 5f);  // every instance, the ran-out one too
        late.Release();
        w.Frame();
        Assert.True(Blurred);
        // Had the late release reached the instance's new use, one would be free here and the
        // shared blur would be off.
        Assert.Equal(0, Pool.FreeCount);
    }

    [Fact]
    public void A_flash_that_nobody_holds_blurs_for_its_time_and_a_late_release_of_an_earlier_use_leaves_it_on()
    {
        var late = w.Effects.PlayCameraFilter("blur_radial_fast", 0.1f)!;
        w.Run(0.2);
        // A flash returns only whether it played, so its caller has nothing to release and the
        // time alone must bring all five back.
        for (int i = 0; i < 5; i++) Assert.True(w.Effects.FlashCameraFilter("blur_radial_fast", 0.3f));  // every instance
        late.Release();
        w.Frame();
        Assert.True(Blurred);
        w.Run(0.35);
        Assert.False(Blurred);
        Assert.Equal(5, Pool.FreeCount);
        Assert.False(w.Effects.FlashCameraFilter("no_such_filter", 1f));
    }

    [Fact]
    public void The_filter_hands_its_values_to_the_program_and_switched_on_again_draws_through_its_kept_material_with_the_new_values()
    {
        var blur = Filter();
        blur.Play(eCameraFilterType.blur_radial_fast, 5f);
        w.Frame();
        RadialBlurFilter.ChangeValue = 0.3f;  // the class-wide value, as the engine's editor sets it
        // The blur is already on, so this frame shows that a changed value reaches the running
        // filter and not just the next play.
        w.Frame();
        var first = camera.screenFilter!;
        Assert.Equal(0.3f, first.GetFloat("_Intensity"));
        Assert.Equal(0.5f, first.GetFloat("_MovX"));
        Assert.Equal(1f, first.GetFloat("_BlurWidth"));
        blur.Release();
        // Checked before any frame: the release itself clears the camera, and the frame after it
        // must not put the filter back.
        Assert.Null(camera.screenFilter);
        w.Frame();
        Assert.Null(camera.screenFilter);
        RadialBlurFilter.ChangeValue = 0.2f;
        Filter().Play(eCameraFilterType.blur_radial_fast, 5f);
        w.Frame();
        // The same material object is used again, so switching the blur on repeatedly does not
        // build up materials, yet it carries the new 0.2 and not the earlier 0.3.
        Assert.Same(first, camera.screenFilter);
        Assert.True(first.Exists());
        Assert.Equal(0.2f, first.GetFloat("_Intensity"));
        // The second play found the component of the first instead of adding another.
        Assert.Single(camera.gameObject.GetComponents<RadialBlurFilter>());
    }

    [Fact]
    public void The_filters_material_goes_with_the_filter()
    {
        Filter().Play(eCameraFilterType.blur_radial_fast, 5f);
        w.Frame();
        var filter = camera.gameObject.GetComponent<RadialBlurFilter>()!;
        // Held before the destroy, so that the material can still be asked about once its filter
        // is gone.
        var material = filter.material!;
        Kestrune.Engine.Object.Destroy(filter);
        w.Frame();
        Assert.False(material.Exists());
    }

    /// <summary>
    /// Holds the key for one frame and runs another after letting go, so two calls in a row count
    /// as two separate presses.
    /// </summary>
    void Press(Kestrune.Engine.Input.KeyCode key)
    {
        w.Crafts.Fw.Host.Input.Press(key);
        w.Frame();
        w.Crafts.Fw.Host.Input.Release(key);
        w.Frame();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_debug_keys_on_one_key_blurs_the_screen_and_another_fires_a_test_shot_with_its_trail_sparks_and_scorch(bool on)
    {
        // With the switch off the same two presses must do nothing, hence the expected counts of 0
        // below.
        Kestrune.Battle.DebugKeys.On = on;
        camera.transform.position = new System.Numerics.Vector3(0, 1.5f, -5);  // looking along +Z at the floor's far side
        camera.transform.rotation = Quat.Euler(20f, 0f, 0f);
        Press(EffectDebugKeys.BlurKey);
        Assert.Equal(on, Blurred);
        Press(EffectDebugKeys.ShotKey);
        int Busy(string name) => w.Effects.GetPool(name)!.Count(e => e.gameObject.activeSelf);
        Assert.Equal(on ? 1 : 0, Busy(ShotEffectTemplates.BulletTrail));
        Assert.Equal(on ? 1 : 0, Busy(ShotEffectTemplates.Sparks));
        Assert.Equal(on ? 1 : 0, Busy(ShotEffectTemplates.Scorch));
    }

    // ---- looping material components ----

    static MeshRenderer Body(string name, Shader shader, float rimMin)
    {
        var r = Primitive.Create(PrimitiveType.Cube, name).GetComponent<MeshRenderer>()!;
        var m = new Material(shader) { name = name };
        m.SetFloat(CharInvincible.RimMinProperty, rimMin);
        r.sharedMaterial = m;
        return r;
    }

    [Fact]
    public void The_rim_loop_writes_each_renderers_own_material_wraps_its_cycle_and_restores_the_last_renderers_values()
    {
        var model = new GameObject("model");
        var a = Body("a", Shader.rimGlow, 0.2f);
        var b = Body("b", Shader.rimGlow, 0.6f);
        var plain = Primitive.Create(PrimitiveType.Cube, "plain").GetComponent<MeshRenderer>()!;
        plain.sharedMaterial = new Material(Shader.lit);
        var sharedA = a.sharedMaterial!;
        // The order matters: b is added last, so its 0.6 is the value the loop restores to all at
        // the end.
        foreach (var r in new Renderer[] { plain, a, b }) r.transform.SetParent(model.transform, false);
        var loop = model.AddComponent<CharInvincible>();
        w.Run(0.25);  // a quarter of the 1 s cycle: the rim widens, its inner edge still at 0
        Assert.Equal(0f, a.sharedMaterial!.GetFloat(CharInvincible.RimMinProperty));
        Assert.InRange(a.sharedMaterial.GetFloat(CharInvincible.RimMaxProperty), 0.4f, 0.6f);
        Assert.Equal(0.2f, sharedA.GetFloat(CharInvincible.RimMinProperty));  // a copy was written, not the shared one
        Assert.False(a.HasPropertyBlock());
        Assert.False(plain.sharedMaterial!.HasProperty(CharInvincible.RimMaxProperty));  // skipped where the shader lacks it
        for (int i = 0; i < 100; i++)
        {
            w.Frame(0.07);
            // Steps of 0.07 s do not divide the 1 s cycle evenly, and 100 of them pass its end
            // about seven times. The elapsed time must be wrapped each time and never be seen at
            // 1.
            Assert.InRange(loop.elapsed, 0f, 0.9999f);
        }
        loop.Disable();
        // Renderer a started at 0.2 but gets 0.6, the value of b: one remembered value serves all
        // renderers.
        Assert.Equal(0.6f, a.sharedMaterial.GetFloat(CharInvincible.RimMinProperty));
        Assert.Equal(0.6f, b.sharedMaterial!.GetFloat(CharInvincible.RimMinProperty));
    }

    [Fact]
    public void The_dissolve_loop_restarts_its_cycle_at_zero_after_its_time()
    {
        var model = new GameObject("model");
        var body = Body("body", Shader.dissolve, 0f);
        body.transform.SetParent(model.transform, false);
        var loop = model.AddComponent<CharDissolve>();
        loop.time = 1f;
        w.Run(0.5);
        Assert.InRange(body.sharedMaterial!.GetFloat(CharDissolve.DissolveProperty), 0.4f, 0.55f);
        // 1.05 s in total, so a 1 s cycle has restarted and stands near 0.05.
        w.Run(0.55);
        Assert.InRange(loop.elapsed, 0f, 0.1f);
    }
}
