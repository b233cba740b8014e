/*
 * Checks a single state machine without the manager, on a hand-set clock and with a list that
 * takes its reports. States are added first, then the machine is started, and each Update carries
 * out the waiting request and runs the current state's per-frame callback. SetState only stores a
 * request, so nothing happens until the next Update. Misuse throws at the caller, while failures
 * in callbacks and time-outs go to the reports.
 */
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class StateMachineTests
{
    /// <summary>
    /// Ghost is not added to any machine here and serves as the invalid request.
    /// </summary>
    enum Flame { Idle = 0, WarmUp = 1, Fire = 2, Ghost = 9 }

    /// <summary>
    /// One has the same number as WarmUp, which is what the test on mixed enumerations relies on.
    /// </summary>
    enum Other { Zero = 0, One = 1 }

    float time;
    readonly List<string> trace = [];
    readonly List<Exception> reports = [];

    /// <summary>
    /// The machine reads time through the lambda at each use, so a test moves its clock by
    /// assigning the field.
    /// </summary>
    StateMachine NewMachine() => new(() => time, reports.Add);

    /// <summary>
    /// Gives each of the three states callbacks that write their order and the neighbouring state
    /// to the trace. It is not started, so a test can choose the first state.
    /// </summary>
    StateMachine Traced()
    {
        var fsm = NewMachine();
        foreach (var s in new[] { Flame.Idle, Flame.WarmUp, Flame.Fire })
        {
            fsm.AddState(s, from => trace.Add($"enter {s} from {from}"), () => trace.Add($"do {s}"), to => trace.Add($"exit {s} to {to}"));
        }
        return fsm;
    }

    [Fact]
    public void First_step_enters_from_the_initial_state_then_runs_the_per_frame_callback()
    {
        var fsm = Traced();
        fsm.StartStateMachine(Flame.Idle);
        fsm.Update();

        // The initial state has no member in Flame: its value -1 is what the entry callback gets.
        Assert.Equal(["enter Idle from -1", "do Idle"], trace);
        Assert.Equal(Flame.Idle, fsm.GetCurrentState<Flame>());
        Assert.Equal(["SetState: Idle", "StateChanged: INITIAL STATE -> Idle", "OnDo: Idle"], fsm.Log.Logs.Select(e => e.Text));
    }

    [Fact]
    public void Two_requests_in_one_frame_go_to_the_second_only()
    {
        var fsm = Traced();
        fsm.StartStateMachine(Flame.Idle);
        fsm.Update();
        trace.Clear();

        fsm.SetState(Flame.WarmUp);
        // There is room for one request only: this one replaces WarmUp, which is neither entered
        // nor named in the exit callback.
        fsm.SetState(Flame.Fire);
        fsm.Update();

        Assert.Equal(["exit Idle to Fire", "enter Fire from Idle", "do Fire"], trace);
    }

    [Fact]
    public void An_invalid_request_fails_and_loses_the_valid_one_before_it()
    {
        var fsm = Traced();
        fsm.StartStateMachine(Flame.Idle);
        fsm.Update();
        trace.Clear();

        fsm.SetState(Flame.WarmUp);
        var e = Assert.Throws<StateMachineException>(() => fsm.SetState(Flame.Ghost));
        Assert.Equal("[StateMachine] Invalid StateId 'Ghost'", e.Message);
        // The refused request also emptied the slot, so this step finds nothing to change to and
        // stays in Idle.
        fsm.Update();

        Assert.Equal(["do Idle"], trace);
    }

    [Fact]
    public void A_throwing_entry_is_reported_with_the_new_state_and_its_per_frame_callback_still_runs()
    {
        var fsm = NewMachine();
        fsm.AddState<Flame>(Flame.Idle, _ => throw new InvalidOperationException("bad"), () => trace.Add("do"), null);
        fsm.StartStateMachine(Flame.Idle);
        int hooks = 0;
        fsm.OnException = () => hooks++;
        fsm.Update();

        Assert.Equal(["do"], trace);
        // The change is complete before the entry callback runs, so its failure does not undo it.
        Assert.Equal(Flame.Idle, fsm.GetCurrentState<Flame>());
        // Only the start is compared, because the text of the exception goes on with its stack
        // trace.
        Assert.StartsWith("[StateMachine] Exception onEntry. state:Idle(0) exception:System.InvalidOperationException: bad", Assert.Single(reports).Message);
        Assert.Equal(1, hooks);
    }

    /// <summary>
    /// The limit counts from the entry at time 0: 1.9 is within 2, 2.5 is past it. A limit of 0
    /// means none, so even 100 s bring no report.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.9f, 0)]
    [InlineData(2f, 2.5f, 1)]
    [InlineData(0f, 100f, 0)]
    public void A_time_out_is_reported_at_every_step_after_it_passed(float timeout, float waited, int firstReports)
    {
        var fsm = NewMachine();
        fsm.AddState<Flame>(Flame.Idle, null, null, null, timeout);
        fsm.StartStateMachine(Flame.Idle);
        fsm.Update();
        time = waited;
        fsm.Update();
        Assert.Equal(firstReports, reports.Count);
        fsm.Update();
        // A time-out neither changes the state nor clears itself, so the second step past the
        // limit reports again: 1 becomes 2, and 0 stays 0.
        Assert.Equal(firstReports * 2, reports.Count);
        Assert.Equal(Flame.Idle, fsm.GetCurrentState<Flame>());
        if (firstReports > 0) Assert.Equal("[StateMachine] Time-out Exception. state:Idle(0), timeout:2", reports[0].Message);
    }

    [Fact]
    public void Ids_of_different_enumerations_with_the_same_value_are_the_same_state()
    {
        var fsm = NewMachine();
        fsm.AddState<Flame>(Flame.WarmUp, null, null, null);
        var e = Assert.Throws<StateMachineException>(() => fsm.AddState<Other>(Other.One, null, null, null));
        Assert.Equal("[StateMachine] Duplicated StateId 'One'", e.Message);
        // States are compared by number alone: starting with One enters the state added as WarmUp.
        // The refused duplicate above left the machine usable.
        fsm.StartStateMachine(Other.One);
        fsm.Update();
        Assert.Equal(Flame.WarmUp, fsm.GetCurrentState<Flame>());
    }

    [Fact]
    public void A_hundred_steps_in_one_state_make_one_entry_with_count_100()
    {
        var fsm = NewMachine();
        fsm.AddState<Flame>(Flame.Idle, null, null, null);
        fsm.StartStateMachine(Flame.Idle);
        for (int i = 0; i < 100; i++) fsm.Update();
        var last = fsm.Log.Logs.Last();
        Assert.Equal("OnDo: Idle", last.Text);
        Assert.Equal(100, last.Count);
        // The request, the change and a single OnDo entry: equal texts in a row raise the count of
        // the last entry instead of adding a new one.
        Assert.Equal(3, fsm.Log.Logs.Count);
    }

    [Fact]
    public void The_history_is_bounded_and_keeps_the_newest_entries()
    {
        var fsm = NewMachine();
        fsm.AddState<Flame>(Flame.Idle, null, null, null);
        fsm.AddState<Flame>(Flame.WarmUp, null, null, null);
        fsm.Log.MaxLogCount = 10;
        fsm.StartStateMachine(Flame.Idle);
        for (int i = 0; i < 50; i++)
        {
            // Each turn changes the state and so writes several different entries, far more than
            // 10 in all. The last turn has i = 49, which is odd, so the history must end in Idle.
            fsm.SetState(i % 2 == 0 ? Flame.WarmUp : Flame.Idle);
            fsm.Update();
        }
        Assert.Equal(10, fsm.Log.Logs.Count);
        Assert.Equal("OnDo: Idle", fsm.Log.Logs.Last().Text);
    }

    [Fact]
    public void An_exit_callback_that_empties_the_request_keeps_the_current_state()
    {
        var fsm = NewMachine();
        fsm.AddState<Flame>(Flame.Idle, null, () => trace.Add("do Idle"), _ =>
        {
            // The failing request empties the slot while the change to WarmUp is under way. The
            // exception is caught here, so nothing is reported, and the machine, left without a
            // target, stays in Idle.
            try { fsm.SetState(Flame.Ghost); } catch (StateMachineException) { trace.Add("refused"); }
        });
        fsm.AddState<Flame>(Flame.WarmUp, _ => trace.Add("enter WarmUp"), null, null);
        fsm.StartStateMachine(Flame.Idle);
        fsm.Update();
        trace.Clear();

        fsm.SetState(Flame.WarmUp);
        fsm.Update();

        Assert.Equal(["refused", "do Idle"], trace);
        Assert.Equal(Flame.Idle, fsm.GetCurrentState<Flame>());
        Assert.Empty(reports);
    }

    [Fact]
    public void An_exit_callback_may_redirect_the_change()
    {
        StateMachine m = NewMachine();
        // The target is read again after the exit callback, so a request made inside it wins:
        // WarmUp was asked for, but Fire is entered directly.
        m.AddState<Flame>(Flame.Idle, null, null, _ => m.SetState(Flame.Fire));
        m.AddState<Flame>(Flame.WarmUp, _ => trace.Add("warm"), null, null);
        m.AddState<Flame>(Flame.Fire, _ => trace.Add("fire"), null, null);
        m.StartStateMachine(Flame.Idle);
        m.Update();
        m.SetState(Flame.WarmUp);
        m.Update();
        Assert.Equal(["fire"], trace);
    }

    /// <summary>
    /// Each case breaks one rule of the order: states may be added only before the start, the start
    /// comes once, and stepping needs a started machine.
    /// </summary>
    [Theory]
    [InlineData("add")]
    [InlineData("start")]
    [InlineData("update")]
    public void Broken_rules_fail_at_once(string rule)
    {
        var fsm = NewMachine();
        fsm.AddState<Flame>(Flame.Idle, null, null, null);
        if (rule == "update")
        {
            Assert.Throws<StateMachineException>(fsm.Update);
            return;
        }
        fsm.StartStateMachine(Flame.Idle);
        if (rule == "add") Assert.Throws<StateMachineException>(() => fsm.AddState<Flame>(Flame.Fire, null, null, null));
        else Assert.Throws<StateMachineException>(() => fsm.StartStateMachine(Flame.Idle));
    }
}
