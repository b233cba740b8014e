/*
 * Checks when script callbacks run and how game time moves: waking, enabling, frame order, fixed
 * steps, destruction, host disposal and broadcasts. Most tests attach a Recorder, which adds lines
 * such as "a.Update" to a static journal, then step a headless host and compare the journal with
 * the expected order. Because that journal outlives a test, it is reset before and after each one.
 * Dispose closes the host first, since destroying the remaining objects can write further lines.
 */
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tests;

public sealed class LifeCycleTests : IDisposable
{
    readonly HeadlessHost host = new();

    public LifeCycleTests() => Recorder.Reset();

    public void Dispose()
    {
        host.Dispose();
        Recorder.Reset();
    }

    /// <summary>
    /// Picks the journal lines of the given callbacks, keeping their order. The dot added in front
    /// makes the match exact: "Update" finds "a.Update" but not "a.LateUpdate" or "a.FixedUpdate".
    /// </summary>
    static string[] Only(params string[] callbacks) =>
        Recorder.Journal.Where(line => callbacks.Any(c => line.EndsWith("." + c, StringComparison.Ordinal))).ToArray();

    [Fact]
    public void Awake_and_OnEnable_run_inside_AddComponent_and_Start_before_the_first_Update()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // No frame has run yet, so both calls came from inside AddComponent.
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Journal);

        host.Step(TimeSpan.FromSeconds(0.01));
        host.Step(TimeSpan.FromSeconds(0.01));

        // Start appears once, in the first frame only. The filter leaves out FixedUpdate, which
        // two steps of 0.01 s can reach.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"],
            Only("Awake", "OnEnable", "Start", "Update", "LateUpdate"));
    }

    [Fact]
    public void Every_Update_of_a_frame_runs_before_any_LateUpdate()
    {
        new GameObject("a").AddComponent<Recorder>();
        new GameObject("b").AddComponent<Recorder>();
        Recorder.Journal.Clear();

        host.Step(TimeSpan.FromSeconds(0.01));

        // Starts are grouped as well: b.Start comes before a.Update, so an Update can rely on the
        // other script having started.
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Only("Start", "Update", "LateUpdate"));
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_when_the_object_is_activated()
    {
        var go = new GameObject("a");
        // Must come before AddComponent, which would otherwise wake the script at once.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);

        go.SetActive(true);

        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Journal);
    }

    [Fact]
    public void Awake_runs_for_a_disabled_script_but_OnEnable_and_Start_wait_for_enabling()
    {
        var go = new GameObject("a");
        // The object is inactive while the script is added and disabled. On an active object,
        // OnEnable would run inside AddComponent, before enabled could be set to false.
        go.SetActive(false);
        var script = go.AddComponent<Recorder>();
        script.enabled = false;
        go.SetActive(true);
        host.Step();
        Assert.Equal(["a.Awake"], Recorder.Journal);

        script.enabled = true;
        host.Step();

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Only("Awake", "OnEnable", "Start", "Update", "LateUpdate"));
    }

    [Fact]
    public void Disabling_stops_the_frame_callbacks_and_enabling_resumes_them_without_a_second_Start()
    {
        var script = new GameObject("a").AddComponent<Recorder>();
        host.Step();
        script.enabled = false;
        host.Step();
        // Switching the object off and on while the script is disabled adds no lines, so the
        // journal has a single OnDisable and a single later OnEnable.
        script.gameObject.SetActive(false);
        script.gameObject.SetActive(true);
        script.enabled = true;
        host.Step();

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"],
            Only("Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_scripts_below_it()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        Recorder.Journal.Clear();

        parent.SetActive(false);

        Assert.False(child.activeInHierarchy);
        // Only the state in the hierarchy changes; the child's own flag stays true.
        Assert.True(child.activeSelf);
        Assert.Equal(["c.OnDisable"], Recorder.Journal);
    }

    // Frames of 1/60 s (166 666 ticks) against steps of 0.02 s: 60 frames are 0.99999 s, so 49 steps; the 61st makes 50.
    [Theory]
    [InlineData(60, 1.0 / 60, 49)]
    [InlineData(61, 1.0 / 60, 50)]
    [InlineData(10, 0.05, 25)]
    [InlineData(4, 0.005, 1)]
    public void Fixed_steps_follow_game_time(int frames, double frameSeconds, int expectedSteps)
    {
        new GameObject("a").AddComponent<Recorder>();
        // For the last two rows, 10 frames of 0.05 s make 0.5 s, or 25 steps, and 4 frames of
        // 0.005 s reach 0.02 s only with the last one, so 1 step.
        for (int i = 0; i < frames; i++) host.Step(TimeSpan.FromSeconds(frameSeconds));

        Assert.Equal(expectedSteps, Only("FixedUpdate").Length);
        // Fixed time may trail game time but not pass it; the small margin is for float rounding.
        Assert.True(Time.fixedTime <= Time.time + 1e-6f);
    }

    [Fact]
    public void A_long_hitch_runs_a_capped_number_of_fixed_steps_and_game_time_still_moves_fully()
    {
        new GameObject("a").AddComponent<Recorder>();

        // Uncapped, 5 s would need 250 fixed steps in a single frame.
        host.Step(TimeSpan.FromSeconds(5));

        Assert.Equal(16, Only("FixedUpdate").Length);  // 1/3 s of steps at 0.02 s
        Assert.Equal(5f, Time.time, 4);
        host.Step(TimeSpan.FromSeconds(0.02));
        // One more step, not a backlog: the fixed time beyond the cap is dropped, while Time.time
        // has kept the full 5 s.
        Assert.Equal(17, Only("FixedUpdate").Length);
    }

    sealed class FixedProbe : MonoBehaviour
    {
        public readonly List<(float Time, float Delta)> Seen = new();

        /// <summary>
        /// Reads the ordinary time and deltaTime, which stand in for the fixed values while this
        /// callback runs.
        /// </summary>
        public override void FixedUpdate() => Seen.Add((Time.time, Time.deltaTime));
    }

    [Fact]
    public void Inside_FixedUpdate_time_reads_the_fixed_step()
    {
        var probe = new GameObject("p").AddComponent<FixedProbe>();

        host.Step(TimeSpan.FromSeconds(0.05));

        // 0.05 s holds two whole steps, ending at 0.02 and 0.04; the remaining 0.01 s waits for a
        // later frame. After the frame, time and deltaTime read 0.05 again.
        Assert.Equal([(0.02f, 0.02f), (0.04f, 0.02f)], probe.Seen);
        Assert.Equal(0.05f, Time.time, 5);
        Assert.Equal(0.05f, Time.deltaTime, 5);
        Assert.Equal(0.04f, Time.fixedTime, 5);
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_real_time()
    {
        host.Step(TimeSpan.FromSeconds(1));
        Time.timeScale = 0.5f;
        host.Step(TimeSpan.FromSeconds(1));

        // One second at full speed and one at half: 1 + 0.5 = 1.5. Real time and utcNow still move
        // by 2 s.
        Assert.Equal(1.5f, Time.time, 5);
        Assert.Equal(0.5f, Time.deltaTime, 5);
        Assert.Equal(1f, Time.unscaledDeltaTime, 5);
        Assert.Equal(2f, Time.realtimeSinceStartup, 5);
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(ManualClock.DefaultStartUtc.AddSeconds(2), Time.utcNow);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        host.Step();
        Recorder.Journal.Clear();
        bool aliveInSameFrame = false;
        // Destroys the object from within its own Update and notes whether it still exists right
        // after the call.
        Recorder.OnCall = (r, callback) =>
        {
            if (callback != "Update") return;
            Object.Destroy(r.gameObject);
            aliveInSameFrame = r.gameObject.Exists();
        };

        host.Step();

        Assert.True(aliveInSameFrame);
        // LateUpdate still runs after Destroy; OnDisable and OnDestroy follow once the frame's
        // callbacks are done.
        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Recorder.Journal);
        Assert.False(go.Exists());
        // The variable still refers to a .NET object, but comparison with null and conversion to
        // bool both treat a destroyed object as missing.
        Assert.True(go == null);
        Assert.False(go);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_many_game_seconds()
    {
        var go = new GameObject("a");
        Object.Destroy(go, 1f);

        host.Step(TimeSpan.FromSeconds(0.9));
        Assert.True(go.Exists());
        // The total is now exactly 1 s, and reaching the delay is enough.
        host.Step(TimeSpan.FromSeconds(0.1));
        Assert.False(go.Exists());
    }

    [Fact]
    public void DestroyImmediate_destroys_the_subtree_at_once_and_destroyed_objects_count_as_none()
    {
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>();
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var script = child.AddComponent<Recorder>();
        Recorder.Journal.Clear();

        Object.DestroyImmediate(parent);

        // Runs in two passes, parent before child in each: the whole subtree is disabled before
        // the first OnDestroy.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], Recorder.Journal);
        Assert.False(child.Exists());
        Assert.True(script == null);
        Assert.Null(Object.FindObjectOfType<Recorder>());
        Assert.Null(GameObject.Find("c"));
        Assert.Empty(SceneManagement.SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Disposing_the_host_destroys_every_object_it_holds_kept_and_made_while_going_included()
    {
        var kept = new GameObject("k");
        kept.AddComponent<Recorder>();
        // Takes the object out of the scene; the journal below shows such objects going after
        // those of the scene.
        Object.DontDestroyOnLoad(kept);
        var scene = new GameObject("s");
        scene.AddComponent<Recorder>();
        host.Step();
        GameObject? madeWhileGoing = null;
        Recorder.OnCall = (r, callback) =>
        {
            // Makes an object while the host is already tearing the scene down. Destroying only a
            // list taken at the start would miss it.
            if (callback == "OnDestroy" && r.name == "s") madeWhileGoing = new GameObject("late");
        };
        Recorder.Journal.Clear();

        // The test class disposes the host again afterwards, so a second Dispose has to be
        // accepted.
        host.Dispose();

        Assert.Equal(["s.OnDisable", "s.OnDestroy", "k.OnDisable", "k.OnDestroy"], Recorder.Journal);
        Assert.False(kept.Exists());
        Assert.False(scene.Exists());
        // Proves the hook ran, so the last check is about a real object.
        Assert.NotNull(madeWhileGoing);
        Assert.False(madeWhileGoing.Exists());
    }

    [Fact]
    public void Disposing_a_host_that_is_not_current_leaves_the_current_one_current()
    {
        // A new host becomes the current one, so the object made next belongs to it and not to the
        // older host.
        var other = new HeadlessHost();
        var inOther = new GameObject("o");
        other.Step();

        host.Dispose();

        // Closing the older host must neither destroy the newer one's objects nor stop lookups
        // from finding them.
        Assert.True(inOther.Exists());
        Assert.NotNull(GameObject.Find("o"));
        other.Dispose();
        Assert.False(inOther.Exists());
    }

    [Fact]
    public void OnDestroy_does_not_run_for_a_script_that_never_woke()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Recorder>();

        // Awake was held back by the inactive object, so the callbacks that would undo it are
        // skipped as well.
        Object.DestroyImmediate(go);

        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var go = new GameObject("a");
        var script = go.AddComponent<Recorder>();
        Object.Destroy(script);
        // Destroy waits for the end of the frame, so the step is needed before the component is
        // gone.
        host.Step();

        Assert.True(go.Exists());
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Contains("a.OnDestroy", Recorder.Journal);
    }

    sealed class Thrower : MonoBehaviour
    {
        public int Updates;

        public override void Update()
        {
            // Counted before the throw, so calls that fail are included.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        var thrower = new GameObject("t").AddComponent<Thrower>();
        new GameObject("a").AddComponent<Recorder>();

        host.Step();
        host.Step();

        // Two calls in two frames: a script that throws is not switched off. The Recorder also
        // gets both its updates.
        Assert.Equal(2, thrower.Updates);
        Assert.Equal(2, Only("Update").Length);
        Assert.Equal(2, log.Count(LogType.Exception));
        Assert.Contains("InvalidOperationException: boom", log.Entries[0].Message);
        // The log entry points at the script that threw, not just at its message.
        Assert.Same(thrower, log.Entries[0].Context);
    }

    [Fact]
    public void Pause_focus_and_quit_are_broadcast_to_active_scripts()
    {
        new GameObject("a").AddComponent<Recorder>();
        var off = new GameObject("off");
        off.AddComponent<Recorder>();
        // Goes inactive before the broadcasts. Its own OnDisable line is cleared below, and the
        // result has no "off" lines.
        off.SetActive(false);
        bool quitting = false, lostFocus = false;
        Application.quitting += () => quitting = true;
        Application.focusChanged += focused => lostFocus = !focused;
        Recorder.Journal.Clear();

        host.Runner.SetPaused(true);
        host.Runner.SetPaused(false);
        host.Runner.SetFocused(false);
        Application.Quit();
        host.Step();
        Assert.True(host.Runner.QuitRequested);
        host.Runner.Shutdown();
        // The journal still holds a single "a.Quit", so a second Shutdown broadcasts nothing more.
        host.Runner.Shutdown();

        Assert.Equal(["a.Pause:True", "a.Pause:False", "a.Focus:False", "a.Quit"], Only("Pause:True", "Pause:False", "Focus:False", "Quit"));
        Assert.True(quitting);
        Assert.True(lostFocus);
        Assert.False(Application.isFocused);
    }

    sealed class Empty : MonoBehaviour
    {
    }

    [Fact]
    public void Scripts_that_override_no_frame_callback_are_not_walked_each_frame()
    {
        for (int i = 0; i < 3; i++) new GameObject("e").AddComponent<Empty>();
        new GameObject("a").AddComponent<Recorder>();

        var life = Core.EngineRuntime.Require().Life;
        // Of the four scripts only the Recorder overrides Update, so the list walked each frame
        // has one entry and the empty scripts cost it nothing.
        Assert.Equal(1, life.UpdateCount);
    }
}
