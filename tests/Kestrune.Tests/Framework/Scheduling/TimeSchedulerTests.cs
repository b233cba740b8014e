/*
 * Checks the static TimeScheduler inside a headless host, with real engine objects as owners. No
 * root exists in most tests, so Frame steps the host and then runs one scheduler pass by hand. The
 * last test adds a root, which makes that pass itself, and therefore steps the host alone. Times
 * in the tests are sums of the frame lengths, and Frame(0) gives a further pass without moving the
 * clock.
 */
using Kestrune.Engine;
using Kestrune.Framework;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Framework;

public class TimeSchedulerTests : IDisposable
{
    readonly FrameworkHost fw = new();
    readonly List<string> calls = [];

    public void Dispose() => fw.Dispose();

    // The root is not needed to test the scheduler: each test steps it by hand after the frame.
    void Frame(double seconds)
    {
        // The host moves the clock and carries out destructions first, so the pass sees the new
        // time and the owners as this frame left them.
        fw.Step(seconds);
        TimeScheduler.Update();
    }

    [Fact]
    public void Same_owner_and_name_twice_leaves_one_item_that_runs_7_s_after_the_first_add()
    {
        var owner = new GameObject("gun");
        // t=0: add (5 s). t=2: add again (5 s) -> the first item moves to t=7, runs its own callback.
        TimeScheduler.Add(owner, "reload", 5f, () => calls.Add("first"));
        Frame(0);
        // Moves the clock without a pass, so the second add is made at t=2 while the first item is
        // already scheduled. The frames after it reach 6.9 and then 7.0.
        fw.Clock.AdvanceSeconds(2);
        int second = TimeScheduler.Add(owner, "reload", 5f, () => calls.Add("second"));
        Frame(0);
        Frame(4.9);
        Assert.Empty(calls);
        Frame(0.1);
        Assert.Equal(["first"], calls);
        Assert.DoesNotContain(TimeScheduler.Queue.Scheduled, i => i.id == second);
    }

    [Fact]
    public void A_stall_of_3_5_s_is_caught_up_one_call_per_pass()
    {
        // Period 1 s from t=0: due at 1; a stall to 4.5 leaves 2, 3, 4 due, one call per pass.
        TimeScheduler.AddRepeat(null, "beat", 1f, 1f, () => calls.Add("beat"));
        Frame(0);
        Frame(1);
        Assert.Single(calls);
        Frame(3.5);
        Frame(0);
        Frame(0);
        Assert.Equal(4, calls.Count);
        Frame(0);
        Assert.Equal(4, calls.Count);
        // Catching up does not shift the rhythm: the next call is due at 5.0, which is 4.5 + 0.5,
        // and not one period after the last late call.
        Frame(0.5);
        Assert.Equal(5, calls.Count);
    }

    [Fact]
    public void The_scheduler_follows_real_time_not_the_scaled_game_clock()
    {
        // With a scale of 0 the scaled game time stands still, so an item measured by it would
        // never fall due. The scale is static and has to be put back even when an assertion fails.
        Time.timeScale = 0f;
        try
        {
            TimeScheduler.Add(1f, () => calls.Add("due"));
            Frame(0);
            Frame(1);
            Assert.Equal(["due"], calls);
        }
        finally
        {
            Time.timeScale = 1f;
        }
    }

    [Theory]
    [InlineData("inactive", false)]
    [InlineData("inactive-parent", false)]
    [InlineData("destroyed", true)]
    [InlineData("active", true)]
    public void The_owner_at_due_time_decides(string state, bool runs)
    {
        var parent = new GameObject("parent");
        var owner = new GameObject("owner");
        owner.transform.SetParent(parent.transform, false);
        var component = owner.AddComponent<RandomActivator>();
        // The owner is the component, not its object, so the rules must reach the state of the
        // object and its parents through it. Destroying the object takes the component along.
        TimeScheduler.AddRepeat(component, "tick", 1f, 1f, () => calls.Add("tick"));
        Frame(0);
        switch (state)
        {
            case "inactive": owner.SetActive(false); break;
            case "inactive-parent": parent.SetActive(false); break;
            case "destroyed": Object.Destroy(owner); break;
        }
        Frame(1);
        // Both are active again before the next period ends, so an item that was only skipped
        // would show up as a call in the second frame.
        owner.SetActive(true);
        parent.SetActive(true);
        Frame(1);
        Assert.Equal(runs, calls.Count > 0);
        if (!runs) Assert.Empty(TimeScheduler.Queue.Scheduled);
    }

    [Fact]
    public void Clear_inside_a_callback_ends_the_pass()
    {
        TimeScheduler.Add(1f, () => { calls.Add("a"); TimeScheduler.Clear(); });
        TimeScheduler.Add(1f, () => calls.Add("b"));
        Frame(0);
        Frame(1);
        Frame(1);
        Assert.Equal(["a"], calls);
        Assert.Empty(TimeScheduler.Queue.Scheduled);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_later_items_still_run()
    {
        TimeScheduler.Add(1f, () => throw new InvalidOperationException("tick failed"));
        TimeScheduler.Add(1f, () => calls.Add("later"));
        Frame(0);
        Frame(1);
        // One more frame shows that the failed one-shot item is gone: the message is still logged
        // once.
        Frame(1);
        Assert.Equal(["later"], calls);
        Assert.Equal(1, fw.CountLines("tick failed"));
    }

    [Fact]
    public void The_root_steps_the_state_machines_before_the_scheduler_every_frame()
    {
        new GameObject("root").AddComponent<GameManager>();
        // Created before the scheduler item, but that does not decide the order: the root runs the
        // two managers one after the other in each frame.
        var fsm = StateMachineManager.CreateStateMachine();
        fsm.AddState<Phase>(Phase.Only, null, () => calls.Add("fsm"), null);
        fsm.StartStateMachine(Phase.Only);
        TimeScheduler.AddRepeat(null, "s", 0.01f, () => calls.Add("scheduler"));  // shorter than a frame: one call per pass
        fw.Step();  // Start; the machine joins at the end of this step
        // The set-up step may already have run the scheduler item, as its period is so short; only
        // the two full frames below count.
        calls.Clear();

        fw.Step();
        fw.Step();

        Assert.Equal(["fsm", "scheduler", "fsm", "scheduler"], calls);
    }

    enum Phase { Only }
}
