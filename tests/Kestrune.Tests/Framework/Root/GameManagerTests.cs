/*
 * Drives the game root and the start-up component through a headless host and checks their effects
 * in the scene, the log and the screen seam. FrameworkHost steps the frames and keeps the log
 * lines that the tests count. A root must be stepped before its results are read, while the
 * start-up settings are read straight after the component is added.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class GameManagerTests : IDisposable
{
    readonly FrameworkHost fw = new();

    /// <summary>
    /// ScreenSeam.Current is static, so the screen that the start-up test puts there would stay in
    /// force for later tests; a fresh one replaces it before the host goes.
    /// </summary>
    public void Dispose()
    {
        ScreenSeam.Current = new HeadlessScreenSettings();
        fw.Dispose();
    }

    [Fact]
    public void A_second_root_brought_by_a_scene_disappears_silently_and_errors_still_log_once()
    {
        var first = new GameObject("root").AddComponent<GameManager>();
        fw.Step();
        int ticks = 0;
        TimeScheduler.AddRepeat(null, "tick", 0.001f, () => ticks++);  // due at every pass
        fw.Step();
        // Zeroed after a frame with one root, so that the count covers just the frame in which
        // both roots exist.
        ticks = 0;
        var second = new GameObject("root copy").AddComponent<GameManager>();
        fw.Step();

        Assert.Equal(1, ticks);  // the copy, alive until the end of this frame, does not tick too
        Assert.Equal(1, fw.CountLines("[Advert]"));

        LogNet.LogError("[Error] {0}", "once");

        Assert.False(second.Exists());
        Assert.Same(first, GameManager.I);
        Assert.Equal(1, fw.CountLines("[Net] [Error] once"));
        Assert.Equal(0, fw.CountLines("already exist"));
    }

    [Fact]
    public void The_root_makes_its_audio_listener_and_moves_it_keeping_the_local_placement()
    {
        var root = new GameObject("root").AddComponent<GameManager>();
        fw.Step();
        var listener = root.audioListener!;
        Assert.Equal("AudioListener", listener.name);
        Assert.Same(root.transform, listener.parent);
        Assert.True(listener.GetComponent<Kestrune.Engine.Audio.AudioListener>());
        Assert.True(root.GetComponent<Kestrune.Framework.App.ApplicationPauseResume>());  // pause and resume reach the root

        listener.localPosition = new Vector3(0, 1.5f, 0);
        var player = new GameObject("player");
        player.transform.position = new Vector3(10, 0, 5);
        // Keeping the local placement means that the world position jumps: with the player at (10,
        // 0, 5) the listener lands at (10, 1.5, 5).
        root.AttachAudio(player.transform);
        Assert.Same(player.transform, listener.parent);
        Assert.Equal(new Vector3(0, 1.5f, 0), listener.localPosition);

        root.DetachAudio();
        Assert.Same(root.transform, listener.parent);
        Assert.Equal(new Vector3(0, 1.5f, 0), listener.localPosition);
    }

    [Fact]
    public void The_advert_start_is_a_logged_stand_in()
    {
        new GameObject("root").AddComponent<GameManager>();
        fw.Step();
        Assert.Equal(1, fw.CountLines("[Advert]"));
    }

    /// <summary>
    /// Heights above 800 are cut to 800 and the width follows the aspect: 1920 * 800 / 1080 =
    /// 1422.2, so 1422. The -1 pair stands for no render size being set at all, which is the
    /// outcome at 1280x800.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1422, 800)]
    [InlineData(2560, 1440, 1422, 800)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1280, 800, -1, -1)]
    public void Start_up_settings_cap_the_render_size_and_fix_the_frame_rate(int w, int h, int expectedW, int expectedH)
    {
        var screen = new HeadlessScreenSettings(w, h);
        // Must come before the component is added: no frame is stepped here, so the settings are
        // applied during AddComponent.
        ScreenSeam.Current = screen;
        new GameObject("init").AddComponent<GameInitManager>();

        Assert.True(screen.SleepDisabled);
        Assert.Equal(30, Application.targetFrameRate);
        if (expectedW < 0) Assert.Null(screen.RenderResolution);
        else Assert.Equal((expectedW, expectedH), screen.RenderResolution);
    }
}
