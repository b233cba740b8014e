/*
 * Tests the animation state machine on its own, with no host or game object: a test builds a
 * controller, hands it to an AnimatorRuntime and advances time through Update. Most tests share
 * the graph from Graph, and some attach a RecordingListener, whose Take returns the hooks and
 * events so far as one line of text. Those texts fix both the order of the calls and the
 * normalised time each one sees. The step sizes are chosen so that the expected times can be
 * worked out by hand, so changing a step changes the expected text.
 */
using Kestrune.Engine.Animation;

namespace Kestrune.Engine.Tests.Animation;

public class AnimatorRuntimeTests
{
    // Idle (loop, 1 s) --tgrShot--> Shot (0.5 s) --exit time 1, blend 0.1 s--> Idle;  any state --isDead--> Dead.
    static (AnimatorController Controller, AnimatorState Idle, AnimatorState Shot) Graph()
    {
        var c = new AnimatorController("Character");
        c.AddParameter("fSpeed", AnimatorControllerParameterType.Float).defaultFloat = 1f;
        c.AddParameter("nCraftID", AnimatorControllerParameterType.Int).defaultInt = 3;
        c.AddParameter("isDead", AnimatorControllerParameterType.Bool);
        c.AddParameter("tgrShot", AnimatorControllerParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", 1f, loop: true);
        var shot = layer.AddState("Shot", 0.5f);
        shot.tag = "Attack";
        var dead = layer.AddState("Dead", 1f);
        idle.AddTransition(shot).AddCondition(AnimatorConditionMode.If, 0, "tgrShot");
        var back = shot.AddTransition(idle);
        back.hasExitTime = true;
        // The exit time is a fraction of Shot's length but the blend is in seconds: it starts 0.5
        // s into Shot and lasts 0.1 s.
        back.exitTime = 1f;
        back.duration = 0.1f;
        var die = layer.AddAnyStateTransition(dead);
        die.AddCondition(AnimatorConditionMode.If, 0, "isDead");
        // The isDead flag stays true after it has fired, so without this line Dead would be
        // entered again on later updates.
        die.canTransitionToSelf = false;
        return (c, idle, shot);
    }

    static void Run(AnimatorRuntime a, float seconds, float dt = 0.05f)
    {
        // Rounded, not truncated, because a float quotient slightly under a whole number would
        // lose one step.
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) a.Update(dt);
    }

    [Fact]
    public void Parameters_keep_declaration_order_kinds_and_defaults()
    {
        var a = new AnimatorRuntime(Graph().Controller);

        Assert.Equal(["fSpeed", "nCraftID", "isDead", "tgrShot"], a.parameterList.Select(p => p.name));
        Assert.Equal([AnimatorControllerParameterType.Float, AnimatorControllerParameterType.Int, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Trigger],
            a.parameterList.Select(p => p.type));
        Assert.Equal(1f, a.GetFloat("fSpeed"));
        // The same parameter can be reached by name or by the hash of its name.
        Assert.Equal(3, a.GetInteger(AnimatorHash.StringToHash("nCraftID")));
    }

    [Fact]
    public void Hash_is_crc32_of_the_name()
    {
        // 0xCBF43926 is the standard CRC-32 check value for this text; it exceeds int.MaxValue,
        // hence the unchecked cast to a negative int.
        Assert.Equal(unchecked((int)0xCBF43926u), AnimatorHash.StringToHash("123456789"));
    }

    [Fact]
    public void A_trigger_takes_its_transition_once_and_is_used_up()
    {
        var rec = new RecordingListener();
        var a = new AnimatorRuntime(Graph().Controller, rec);
        a.Update(0.1f);

        a.SetTrigger("tgrShot");
        // Read before the update, while the trigger is still pending; the transition that takes it
        // sets it back to false.
        bool before = a.GetBool("tgrShot");
        a.Update(0.1f);

        Assert.True(before);
        Assert.False(a.GetBool("tgrShot"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Shot"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Shot"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsTag("Attack"));
        // Idle first advances to 0.20 and then hands over. Shot's Enter comes before Idle's Exit,
        // and Shot starts at 0 without a share of that step.
        Assert.Equal("Enter:Idle@0.00 Enter:Shot@0.00 Exit:Idle@0.20", rec.Take());
    }

    [Fact]
    public void Exit_time_starts_a_blend_and_the_old_state_exits_when_it_ends()
    {
        var rec = new RecordingListener();
        var a = new AnimatorRuntime(Graph().Controller, rec);
        // Played before the first update, so Idle is never entered and leaves no hook in the
        // record.
        a.Play("Shot", 0, 0f);

        // Nine steps of 0.05 s bring the 0.5 s Shot to 0.9, just short of its exit time.
        Run(a, 0.45f);
        bool beforeEnd = a.IsInTransition(0);
        a.Update(0.05f); // Shot reaches 1.0
        var next = a.GetNextAnimatorStateInfo(0);
        bool during = a.IsInTransition(0);
        a.Update(0.05f);
        a.Update(0.05f); // 0.1 s of blend done

        Assert.False(beforeEnd);
        Assert.True(during);
        Assert.True(next.IsName("Idle"));
        Assert.False(a.IsInTransition(0));
        Assert.Equal(0, a.GetNextAnimatorStateInfo(0).shortNameHash);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0.1f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-3f);
        // Shot keeps running during the blend, so it exits at 0.6 s / 0.5 s = 1.20, while Idle has
        // already gained 0.1. Its Enter came when the blend began.
        Assert.Equal("Enter:Shot@0.00 Enter:Idle@0.00 Exit:Shot@1.20", rec.Take());
    }

    [Fact]
    public void A_looping_state_reports_normalised_time_beyond_one_to_its_hooks()
    {
        var rec = new RecordingListener { Updates = true };
        var a = new AnimatorRuntime(Graph().Controller, rec);

        Run(a, 2.5f, dt: 0.5f);

        // Enter sees the time before the first step, and each Update hook sees the time after its
        // step.
        Assert.Equal("Enter:Idle@0.00 Update:Idle@0.50 Update:Idle@1.00 Update:Idle@1.50 Update:Idle@2.00 Update:Idle@2.50", rec.Take());
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(2.5f, info.normalizedTime, 1e-4f);
        Assert.True(info.loop);
        Assert.Equal(1f, info.length);
    }

    [Fact]
    public void Exit_time_below_one_on_a_loop_waits_for_the_next_pass_to_cross_it()
    {
        var c = new AnimatorController("Loop");
        c.AddParameter("go", AnimatorControllerParameterType.Bool);
        var layer = c.AddLayer("Base");
        var run = layer.AddState("Run", 1f, loop: true);
        var stop = layer.AddState("Stop", 1f);
        var t = run.AddTransition(stop);
        t.hasExitTime = true;
        t.exitTime = 0.5f;
        t.AddCondition(AnimatorConditionMode.If, 0, "go");
        var a = new AnimatorRuntime(c);

        // Run passes 0.5 and 1.5 while the flag is still false, so those crossings are lost.
        Run(a, 1.7f, dt: 0.1f);
        a.SetBool("go", true);
        Run(a, 0.7f, dt: 0.1f); // 1.8 .. 2.4: no crossing of x.5
        bool stillRunning = a.GetCurrentAnimatorStateInfo(0).IsName("Run");
        // From 2.4 to 2.55. If the exit time were only a lower bound, the transition would have
        // fired as soon as the flag was set.
        a.Update(0.15f); // crosses 2.5

        Assert.True(stillRunning);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Stop"));
    }

    [Fact]
    public void Any_state_transition_fires_from_every_state_but_not_into_itself_again()
    {
        var rec = new RecordingListener();
        var a = new AnimatorRuntime(Graph().Controller, rec);
        a.Update(0.1f);

        a.SetBool("isDead", true);
        a.Update(0.1f);
        // Two further updates with isDead still true: a second Enter for Dead would appear in the
        // record if it could restart itself.
        a.Update(0.1f);
        a.Update(0.1f);

        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Dead"));
        Assert.Equal("Enter:Idle@0.00 Enter:Dead@0.00 Exit:Idle@0.20", rec.Take());
    }

    [Fact]
    public void Clip_events_fire_at_their_times_on_every_pass_of_a_loop()
    {
        var (c, idle, _) = Graph();
        idle.AddEvent(0.25f, "FootL");
        idle.AddEvent(0.75f, "FootR");
        var rec = new RecordingListener();
        var a = new AnimatorRuntime(c, rec);

        Run(a, 2.0f, dt: 0.1f);

        // An event fires in the step that crosses its time and is recorded with the time at the
        // end of that step: 0.25 lies between 0.2 and 0.3, so it shows 0.30. The second pass
        // repeats both, one whole unit later.
        Assert.Equal("Enter:Idle@0.00 Event:FootL@0.30 Event:FootR@0.80 Event:FootL@1.30 Event:FootR@1.80", rec.Take());
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1.0f)]
    [InlineData(0f, 0f)]
    public void Speed_parameter_scales_the_state_clock_and_its_length(float multiplier, float expectedTime)
    {
        var (c, idle, _) = Graph();
        idle.speedParameter = "fSpeed";
        var a = new AnimatorRuntime(c);
        a.SetFloat("fSpeed", multiplier);

        Run(a, 0.5f, dt: 0.1f);

        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(expectedTime, info.normalizedTime, 1e-4f);
        // Double speed halves the 1 s length to 0.5; at speed 0 the clock stands still and the
        // length stays 1 instead of being divided by zero.
        Assert.Equal(multiplier == 0 ? 1f : 1f / multiplier, info.length, 1e-4f);
    }

    [Fact]
    public void Rebind_resets_parameters_and_restarts_the_default_state()
    {
        var rec = new RecordingListener();
        var a = new AnimatorRuntime(Graph().Controller, rec);
        a.Update(0.1f);
        a.SetFloat("fSpeed", 5f);
        a.SetInteger("nCraftID", 9);
        a.SetBool("isDead", true);
        a.SetTrigger("tgrShot");
        a.Play("Shot", 0, 0.5f);
        a.Update(0.1f);
        // Empties the record so that only what happens after Rebind is compared.
        rec.Take();

        a.Rebind();
        // Read before the next update, to show that Rebind itself restores the defaults. A
        // surviving isDead would also send that update to Dead.
        var (f, i, b, tr) = (a.GetFloat("fSpeed"), a.GetInteger("nCraftID"), a.GetBool("isDead"), a.GetBool("tgrShot"));
        a.Update(0.1f);

        Assert.Equal((1f, 3, false, false), (f, i, b, tr));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0.1f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-4f);
        // The state that was playing gets no Exit; the machine starts afresh with Idle's Enter.
        Assert.Equal("Enter:Idle@0.00", rec.Take());
    }

    [Fact]
    public void Play_jumps_to_a_time_and_runs_the_hooks_on_the_next_update()
    {
        var rec = new RecordingListener();
        var a = new AnimatorRuntime(Graph().Controller, rec);
        a.Update(0.1f);

        a.Play("Shot", 0, 0.5f);
        a.Play("Shot"); // already playing: goes on
        a.Update(0.05f);

        Assert.Equal(0.6f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 1e-4f);
        // Play itself calls no hook; the next update reports both. Here Exit comes before Enter,
        // the reverse of a transition, and Shot enters at the 0.50 it was told to start from, then
        // gains 0.05 / 0.5 = 0.1.
        Assert.Equal("Enter:Idle@0.00 Exit:Idle@0.10 Enter:Shot@0.50", rec.Take());
        Assert.False(a.Play("Nowhere"));
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_warn_and_change_nothing()
    {
        var warnings = new List<string>();
        var a = new AnimatorRuntime(Graph().Controller) { Warning = warnings.Add };

        a.SetFloat("nope", 1f);
        a.SetBool("fSpeed", true);
        // A trigger call on a Bool parameter counts as a wrong type, so isDead must stay false.
        a.SetTrigger("isDead");

        Assert.Equal(3, warnings.Count);
        Assert.Equal(1f, a.GetFloat("fSpeed"));
        Assert.False(a.GetBool("isDead"));
    }
}
