/*
 * Checks how the static manager takes in, steps and removes state machines. A new machine waits
 * until the end of a step before it joins, so its first callbacks come one Update after that. Most
 * tests call Update by hand and read the shared trace; the time-out test lets a root do it,
 * because it needs the host's game clock. The host is created for each test and also collects the
 * log lines.
 */
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class StateMachineManagerTests : IDisposable
{
    enum S { A, B }

    readonly FrameworkHost fw = new();
    readonly List<string> trace = [];

    public void Dispose() => fw.Dispose();

    /// <summary>
    /// Creates and starts a machine but does not step it: it needs one Update to join and a second
    /// to enter its state and write to the trace.
    /// </summary>
    StateMachine Started(string name)
    {
        var fsm = StateMachineManager.CreateStateMachine();
        fsm.AddState<S>(S.A, _ => trace.Add(name + " enter"), () => trace.Add(name + " do"), null);
        fsm.StartStateMachine(S.A);
        return fsm;
    }

    [Fact]
    public void A_machine_joins_at_the_end_of_the_next_step_and_is_stepped_one_step_later()
    {
        Started("m");
        StateMachineManager.Update();
        Assert.Empty(trace);
        StateMachineManager.Update();
        Assert.Equal(["m enter", "m do"], trace);
    }

    [Fact]
    public void A_machine_not_started_is_skipped()
    {
        // Stepping a machine that was never started throws, so the manager has to pass over it.
        var fsm = StateMachineManager.CreateStateMachine();
        fsm.AddState<S>(S.A, null, () => trace.Add("do"), null);
        StateMachineManager.Update();
        StateMachineManager.Update();
        Assert.Empty(trace);
    }

    [Fact]
    public void Machines_step_in_order_of_joining()
    {
        Started("one");
        Started("two");
        StateMachineManager.Update();
        StateMachineManager.Update();
        Assert.Equal(["one enter", "one do", "two enter", "two do"], trace);
    }

    [Fact]
    public void A_machine_created_by_a_callback_joins_at_the_end_of_that_step()
    {
        StateMachine? child = null;
        var parent = StateMachineManager.CreateStateMachine();
        // The child is created while the manager is walking its machines. It may not be stepped in
        // that same walk, only from the next Update on.
        parent.AddState<S>(S.A, _ => child = Started("child"), null, null);
        parent.StartStateMachine(S.A);
        StateMachineManager.Update();
        StateMachineManager.Update();  // parent enters and creates the child, which joins now
        Assert.Empty(trace);
        StateMachineManager.Update();
        Assert.Equal(["child enter", "child do"], trace);
    }

    [Theory]
    [InlineData("before-join")]
    [InlineData("during-step")]
    [InlineData("between-steps")]
    public void Destroy_takes_effect_whenever_it_is_asked_for(string when)
    {
        StateMachine? victim = null;
        if (when == "before-join")
        {
            victim = Started("v");
            StateMachineManager.Destroy(victim);
        }
        else
        {
            // Created before the victim, so it joins and steps first: in the during-step case the
            // victim is destroyed just ahead of its own first turn. The killer repeats the call in
            // its later steps, when the victim has already left.
            var killer = StateMachineManager.CreateStateMachine();
            killer.AddState<S>(S.A, null, () => { if (when == "during-step") StateMachineManager.Destroy(victim); }, null);
            killer.StartStateMachine(S.A);
            victim = Started("v");
            StateMachineManager.Update();
            if (when == "between-steps") StateMachineManager.Destroy(victim);
        }

        for (int i = 0; i < 5; i++) StateMachineManager.Update();

        Assert.DoesNotContain("v do", trace);
        // Only the victim existed in the before-join case; in the others the killer remains.
        Assert.Equal(when == "before-join" ? 0 : 1, StateMachineManager.Count);
    }

    [Fact]
    public void A_time_out_on_the_game_clock_is_reported_at_every_step_after_it_passed()
    {
        var fsm = StateMachineManager.CreateStateMachine();
        fsm.AddState<S>(S.A, null, null, null, 2f);
        fsm.StartStateMachine(S.A);
        new Kestrune.Engine.GameObject("root").AddComponent<GameManager>();  // steps the manager every frame
        fw.Step(0.5);  // joins
        fw.Step(0.5);  // enters at game time 1.0
        // Game time is now 2.5, which is 1.5 s after the entry at 1.0 and below the limit of 2.
        // The next two steps reach 2.1 and 2.2 s, and each reports once.
        fw.Step(1.5);
        Assert.Equal(0, fw.CountLines("Time-out"));
        fw.Step(0.6);
        fw.Step(0.1);
        Assert.Equal(2, fw.CountLines("[StateMachine] Time-out Exception. state:A(0), timeout:2"));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void AssertStateEq_writes_an_error_line_only_on_a_mismatch(bool matches, int lines)
    {
        var fsm = Started("m");
        StateMachineManager.Update();
        StateMachineManager.Update();
        // The machine is in A, so this check holds; the line counted below can come only from the
        // next call.
        fsm.AssertStateNotEq(S.B);
        fsm.AssertStateEq(matches ? S.A : S.B);
        Assert.Equal(lines, fw.CountLines("[StateMachine] AssertStateEq FAIL. expected:B, actual:A"));
    }
}
