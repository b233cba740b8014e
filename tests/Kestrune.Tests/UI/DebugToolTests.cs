/*
 * Tests the on-screen debugging aids: the log view and its overlay, the frame rate display with
 * its statistics, touch markers and cheats. Most run on components built in code, with frames
 * advanced through fw.Step and keys pressed through the host's input. Several of these tools are
 * steered by static settings or delegates, which the tests that change them put back in a finally
 * block where they would otherwise leak.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework;
using Kestrune.Framework.UI;

namespace Kestrune.Tests.UI;

public sealed class DebugToolTests : SharedScreensFixture
{
    static UILogView LogView()
    {
        var go = new GameObject("log");
        var view = go.AddComponent<UILogView>();
        view.txtLog = go.AddComponent<Text>();
        return view;
    }

    [Fact]
    public void The_log_view_keeps_the_last_19_lines()
    {
        var view = LogView();
        for (int i = 1; i <= 20; i++) view.AddChat("line " + i);

        Assert.Equal(19, view.logQueue.Count);
        Assert.StartsWith("line 2\n", view.txtLog!.text);
        Assert.EndsWith("\nline 20", view.txtLog.text);
        view.LogClear();
        Assert.Equal("", view.txtLog.text);
    }

    [Fact]
    public void AddLog_with_an_exception_adds_one_entry_and_logs_nothing_when_asked_not_to()
    {
        var published = new List<LogHubEntry>();
        // Disposing the subscription at the end of the test keeps later log entries out of this
        // list.
        using var sub = LogHub.Subscribe(new Framework.SingletonBaseTests.ListObserver(published.Add));
        var view = LogView();
        // The last argument decides whether the entry is also published to LogHub; the view shows
        // it either way.
        view.AddLog("failed", new InvalidOperationException("why"), false);

        // Message and exception text are joined by a colon and a line break into a single entry.
        Assert.Equal("failed:\nwhy", view.txtLog!.text);
        Assert.Empty(published);
        view.AddLog("echo", true);
        Assert.Equal("LobbyUI", Assert.Single(published).LoggerName);
    }

    [Fact]
    public void The_log_view_model_feeds_engine_lines_tagged_on_the_main_thread()
    {
        var view = LogView();
        var go = new GameObject("model");
        // The model is given its view while inactive, so it is complete when activation starts it.
        go.SetActive(false);
        go.AddComponent<UILogViewModel>().logView = view;
        go.SetActive(true);
        Debug.LogWarning("careful");
        Debug.LogError("broken");
        var other = new Thread(() => Debug.Log("from a worker"));
        other.Start();
        // Joining first ensures the worker's line has been logged before the frame that brings the
        // lines into the view on the main thread.
        other.Join();
        fw.Step();

        Assert.Contains("[W] careful", view.txtLog!.text);
        Assert.Contains("[E] broken", view.txtLog.text);
        Assert.Contains("[L] from a worker", view.txtLog.text);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_program_log_panel_follows_its_setting_and_the_debug_key(bool showAtStart, bool debugKeys)
    {
        DebugLogOverlay.ShowAtStart = showAtStart;
        Kestrune.Battle.DebugKeys.On = debugKeys;
        try
        {
            var overlay = DebugLogOverlay.Ensure();
            // A second call must return the existing overlay, not build another.
            Assert.Same(overlay, DebugLogOverlay.Ensure());
            Assert.Equal(showAtStart, overlay.Shown);
            Assert.False(overlay.panel!.GetComponent<Image>()!.raycastTarget);  // never takes the screen's clicks
            Debug.LogWarning("careful");
            fw.Step();
            Assert.Contains("[W] careful", overlay.logView!.txtLog!.text);  // fed while hidden too

            // A full key stroke: pressed for one frame, then released for one.
            fw.Host.Input.Press(DebugLogOverlay.ToggleKey);
            fw.Step();
            fw.Host.Input.Release(DebugLogOverlay.ToggleKey);
            fw.Step();
            // The key flips the panel just when the debug keys are on, which makes the result an
            // exclusive or: shown with keys ends hidden, shown without keys stays shown.
            Assert.Equal(showAtStart != debugKeys, overlay.Shown);
        }
        finally
        {
            DebugLogOverlay.ShowAtStart = false;
            Kestrune.Battle.DebugKeys.On = false;
        }
    }

    /// <summary>
    /// Answers a fixed frame time, so the displayed text does not depend on the host's own timing.
    /// </summary>
    sealed class FixedProfiler(float frameTime) : IProfilerService
    {
        public float AverageFrameTime { get; set; } = frameTime;
    }

    // frame time -> text, warning
    [Theory]
    [InlineData(1 / 19.999f, "FPS 20.00  50.0 ms", true)]
    [InlineData(1 / 60f, "FPS 60.00  16.7 ms", false)]
    [InlineData(0.04f, "FPS 25.00  40.0 ms", false)]
    public void The_frame_rate_shows_two_decimals_with_the_frame_time_and_warns_below_20(float frameTime, string text, bool warning)
    {
        var go = new GameObject("fps");
        var display = go.AddComponent<ProfilerDisplay>();
        display.txt = go.AddComponent<Text>();
        display.warningView = new GameObject("warning");
        display._profilerService = new FixedProfiler(frameTime);
        // The display hides itself in its first frame, which is why it has to be switched on again
        // before its text can be checked.
        fw.Step();
        Assert.False(go.activeSelf);  // hidden until something shows it
        go.SetActive(true);
        fw.Step();

        Assert.Equal(text, display.txt.text);
        // The warning uses the unrounded rate: 19.999 is printed as 20.00 and still warns because
        // it is below 20.
        Assert.Equal(warning, display.warningView.activeSelf);
    }

    // 100 frames of 10 ms, then the named slow ones: p50, p95, p99 and max of them all.
    [Theory]
    [InlineData(new float[0], 10f, 10f, 10f, 10f)]
    [InlineData(new[] { 0.05f }, 10f, 10f, 10f, 50f)]
    [InlineData(new[] { 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f }, 10f, 50f, 50f, 50f)]
    public void Frame_time_percentiles_are_taken_by_nearest_rank(float[] slow, float p50, float p95, float p99, float max)
    {
        // Nearest rank picks an actual sample, at the percentage of the count rounded up. With 6
        // slow frames there are 106 samples: p95 is rank 101, the first slow one, and p50 is rank
        // 53, still 10 ms. With 1 slow frame, p99 of 101 is rank 100, so only the maximum shows
        // it.
        var times = new FrameTimePercentiles();
        for (int i = 0; i < 100; i++) times.Add(0.01f);
        foreach (float t in slow) times.Add(t);
        // NaN and zero are not frame times; they must be left out, as the count below confirms.
        times.Add(float.NaN);
        times.Add(0);

        Assert.Equal(100 + slow.Length, times.Count);
        Assert.Equal(p50, times.Percentile(50) * 1000, 3);
        Assert.Equal(p95, times.Percentile(95) * 1000, 3);
        Assert.Equal(p99, times.Percentile(99) * 1000, 3);
        Assert.Equal(max, times.Percentile(100) * 1000, 3);
    }

    [Theory]
    [InlineData(true, false, true, true)]   // the setting shows it; without the debug keys the key does nothing
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, true)]  // hidden at first, the debug key shows it
    [InlineData(true, true, true, false)]   // and hides it again
    public void The_frame_rate_corner_is_shown_by_the_setting_and_switched_by_the_debug_key(bool shown, bool debugKeys, bool before, bool after)
    {
        // The debug keys are passed as a delegate, not as a fixed value. The key is pressed in all
        // four cases, and only those where the delegate answers true may change what is shown.
        var overlay = ProfilerOverlay.Install(shown, () => debugKeys);
        fw.Step();
        fw.Step();
        Assert.Equal(before, overlay.display!.gameObject.activeInHierarchy);

        fw.Host.Input.Press(ProfilerOverlay.ToggleKey);
        fw.Step();
        fw.Host.Input.Release(ProfilerOverlay.ToggleKey);
        fw.Step();
        Assert.Equal(after, overlay.display.gameObject.activeInHierarchy);
        // The host's default step is 1/60 s, hence 60.00.
        if (after) Assert.StartsWith("FPS 60.00", overlay.display.txt!.text);
    }

    [Fact]
    public void The_frame_times_of_each_minute_go_to_the_log_shown_or_not()
    {
        ProfilerOverlay.Install(false, () => false);
        // 59 s of frames, just short of the minute, so nothing may be logged yet.
        for (int i = 0; i < 59 * 60; i++) fw.Step();
        Assert.Equal(0, fw.CountLines("Frame times over the last minute"));
        // One slow frame of 0.5 s and 89 normal ones add about 2 s, which crosses the minute once.
        // A single slow frame among more than 3,500 moves the maximum to 500 ms and leaves p99 at
        // 16.7.
        for (int i = 0; i < 90; i++) fw.Step(i == 0 ? 0.5 : 1.0 / 60);

        var line = Assert.Single(fw.Lines, l => l.Message.Contains("Frame times over the last minute", StringComparison.Ordinal));
        Assert.Equal(LogType.Log, line.Type);
        Assert.Contains("p50 16.7 ms, p95 16.7 ms, p99 16.7 ms, max 500.0 ms", line.Message);
    }

    [Fact]
    public void Its_own_average_follows_real_frame_times()
    {
        // The window holds four samples, so the two of 0.1 are pushed out by the four of 0.02. An
        // average over all six would be about 0.047.
        var avg = new FrameTimeAverage(4);
        foreach (var t in new[] { 0.1f, 0.1f, 0.02f, 0.02f, 0.02f, 0.02f }) avg.Add(t);
        Assert.Equal(0.02f, avg.AverageFrameTime, 5);
    }

    [Fact]
    public void More_touches_than_markers_get_none()
    {
        var go = new GameObject("touches");
        go.SetActive(false);
        var overlay = go.AddComponent<UIDebugTouch>();
        overlay.touches = [new GameObject("m0").AddComponent<Image>(), new GameObject("m1").AddComponent<Image>()];
        go.SetActive(true);
        UIDebugTouch.ResetForTests();

        var a = overlay.AllocDebugTouch();
        var b = overlay.AllocDebugTouch();
        // Both markers are taken, so a third touch gets null instead of sharing one.
        Assert.Null(overlay.AllocDebugTouch());
        Assert.True(a!.img.gameObject.activeSelf);
        overlay.ReleaseDebugTouch(a);
        Assert.False(a.img.gameObject.activeSelf);
        // b is still held, so the released marker is the only one free and the same object comes
        // back.
        Assert.Same(a, overlay.AllocDebugTouch());
        Assert.NotNull(b);
    }

    [Fact]
    public void Cheats_are_off_until_the_launcher_allows_them()
    {
        Assert.False(TamberoCheat.UseCheat);
        // The hook is static and may already be filled; clearing it makes the first Init install
        // its own, and the second must then leave that one in place.
        CheatHook.I = null;
        TamberoCheat.Init();
        var first = CheatHook.I;
        TamberoCheat.Init();
        Assert.IsType<TamberoCheat>(first);
        Assert.Same(first, CheatHook.I);
    }

    sealed class Player : ISensitivityTarget
    {
        /// <summary>
        /// -1 marks a setter that was not called, since neither slider value used below is
        /// negative.
        /// </summary>
        public float Rotation = -1, Aim = -1;
        public void SetRotationSensitive(float value) => Rotation = value;
        public void SetAimSensitive(float value) => Aim = value;
    }

    [Fact]
    public void A_cheat_slider_changes_the_local_player_only_in_a_battle()
    {
        var go = new GameObject("cheat");
        // No field is given these two objects, so TBCheat has to find them under its own object;
        // their names and parent matter, and they exist before the component is added.
        var window = new GameObject("pnlCheatWindow");
        window.transform.SetParent(go.transform, false);
        var function = new GameObject("pnlCheatFunction");
        function.transform.SetParent(go.transform, false);
        function.SetActive(false);
        var cheat = go.AddComponent<TBCheat>();
        cheat.rotationSensitive = new GameObject("r").AddComponent<Slider>();
        cheat.aimSensitive = new GameObject("a").AddComponent<Slider>();
        // Just the aim preference has a stored value. The null for rotation makes that slider fall
        // back to 0.5.
        TBCheat.ReadPreference = key => key == "kr.option.aimSensitive" ? 0.8f : null;
        try
        {
            fw.Step();
            Assert.False(window.activeSelf);
            // The two panels start the other way round, window on and function off, so the first
            // frame must have switched both.
            Assert.True(function.activeSelf);
            Assert.Equal((0.5f, 0.8f), (cheat.rotationSensitive.value, cheat.aimSensitive.value));

            cheat.OnRotationValueChanged();  // outside a battle: nothing to change, nothing fails
            var player = new Player();
            TBCheat.LocalPlayer = () => player;
            cheat.OnAimValueChanged();
            // Only the aim handler ran while a player was present, so rotation keeps its -1 and
            // aim gets the slider's 0.8.
            Assert.Equal((-1f, 0.8f), (player.Rotation, player.Aim));
        }
        finally
        {
            // Both delegates are static and would otherwise carry this test's preference and
            // player into later tests.
            TBCheat.ReadPreference = TBCheat.DefaultReadPreference;
            TBCheat.LocalPlayer = static () => null;
        }
    }
}
