/*
 * Drives coroutines and delayed Invoke calls frame by frame through a headless host and checks
 * when each one resumes, ends or is cancelled. The constructor puts a Runner on an object, and the
 * enumerators here write their progress to its Steps list. Runner adds "late" from LateUpdate, so
 * the list shows on which side of that point a routine resumed. StartCoroutine runs a routine to
 * its first wait at once; after that, time moves only through host.Step.
 */
using System.Collections;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly Runner runner;

    /// <summary>
    /// The host field initializer runs before this body, so the engine exists by the time the
    /// object is created.
    /// </summary>
    public RoutineTests() => runner = new GameObject("runner").AddComponent<Runner>();

    public void Dispose() => host.Dispose();

    sealed class Runner : MonoBehaviour
    {
        public readonly List<string> Steps = new();
        public int Invoked;

        public void Ping() => Invoked++;

        public override void LateUpdate() => Steps.Add("late");
    }

    /// <summary>
    /// Completes only when a test sets isDone, which lets the test choose the frame.
    /// </summary>
    sealed class Operation : IAsyncOperation
    {
        public bool isDone { get; set; }
        public float progress => isDone ? 1f : 0f;
    }

    /// <summary>
    /// The last step is recorded only on resuming, and the enumerator ends right after it. A
    /// finished routine therefore means that the wait is over.
    /// </summary>
    IEnumerator Mark(string before, object? wait, string after)
    {
        runner.Steps.Add(before);
        yield return wait;
        runner.Steps.Add(after);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_inside_StartCoroutine_and_null_waits_one_frame()
    {
        runner.StartCoroutine(Mark("a", null, "b"));
        Assert.Equal(["a"], runner.Steps);

        host.Step();

        Assert.Equal(["a", "b", "late"], runner.Steps);
    }

    [Fact]
    public void End_of_frame_resumes_after_LateUpdate_of_the_same_frame()
    {
        // This first frame leaves a "late" in the list, hence the clearing before the routine
        // starts.
        host.Step();
        runner.Steps.Clear();
        runner.StartCoroutine(Mark("a", new WaitForEndOfFrame(), "b"));

        host.Step();

        Assert.Equal(["a", "late", "b"], runner.Steps);
    }

    [Theory]
    [InlineData(0.5, 1.0, false)]
    [InlineData(1.0, 1.0, true)]
    [InlineData(1.0, 2.0, false)]  // time scale 0.5: one real second is half a game second
    public void WaitForSeconds_counts_game_time(double waited, double scaleInverse, bool done)
    {
        // The scale is the inverse of the argument, so 2.0 gives 0.5 and one real second counts as
        // half a game second, too short for the wait. The middle row shows that reaching exactly
        // one second is enough.
        Time.timeScale = (float)(1 / scaleInverse);
        var routine = runner.StartCoroutine(Mark("a", new WaitForSeconds(1f), "b"));

        host.Step(TimeSpan.FromSeconds(waited));

        Assert.Equal(done, routine.isDone);
    }

    [Fact]
    public void WaitForSecondsRealtime_ignores_the_time_scale()
    {
        // Game time stands still at scale 0, so only real time can end this wait: 0.9 s is too
        // short, and the further 0.1 s completes it.
        Time.timeScale = 0f;
        var routine = runner.StartCoroutine(Mark("a", new WaitForSecondsRealtime(1f), "b"));

        host.Step(TimeSpan.FromSeconds(0.9));
        Assert.False(routine.isDone);
        host.Step(TimeSpan.FromSeconds(0.1));
        Assert.True(routine.isDone);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_check_once_per_frame()
    {
        // Both lambdas capture this variable and test it in opposite senses, so one change
        // releases both routines on the next frame.
        bool open = false;
        var until = runner.StartCoroutine(Mark("u", new WaitUntil(() => open), "u2"));
        var whileRoutine = runner.StartCoroutine(Mark("w", new WaitWhile(() => !open), "w2"));
        host.Step();
        Assert.False(until.isDone || whileRoutine.isDone);

        open = true;
        host.Step();

        Assert.True(until.isDone && whileRoutine.isDone);
    }

    [Fact]
    public void An_operation_is_waited_for_until_it_is_done()
    {
        var operation = new Operation();
        var routine = runner.StartCoroutine(Mark("a", operation, "b"));
        host.Step();
        Assert.False(routine.isDone);

        // Setting the flag resumes nothing by itself; the routine notices it during the next step.
        operation.isDone = true;
        host.Step();

        Assert.True(routine.isDone);
    }

    [Fact]
    public void A_task_is_waited_for_until_it_completes()
    {
        var source = new TaskCompletionSource();
        var routine = runner.StartCoroutine(Mark("a", source.Task, "b"));
        host.Step();
        Assert.False(routine.isDone);

        source.SetResult();
        host.Step();

        Assert.True(routine.isDone);
    }

    /// <summary>
    /// Yielding a bare enumerator runs it as part of this routine, whereas yielding the handle from
    /// StartCoroutine waits for a separate routine.
    /// </summary>
    IEnumerator Outer()
    {
        runner.Steps.Add("outer");
        yield return Mark("inner", null, "inner-done");
        runner.Steps.Add("after-inner");
        yield return runner.StartCoroutine(Mark("child", new WaitForSeconds(1f), "child-done"));
        runner.Steps.Add("after-child");
    }

    [Fact]
    public void Nested_enumerators_run_inline_and_a_yielded_Coroutine_is_waited_for()
    {
        var routine = runner.StartCoroutine(Outer());
        Assert.Equal(["outer", "inner"], runner.Steps);
        host.Step(TimeSpan.FromSeconds(0.1));
        // One frame carries the routine through the end of the inner enumerator and on to the
        // start of the child, all before LateUpdate.
        Assert.Equal(["outer", "inner", "inner-done", "after-inner", "child", "late"], runner.Steps);

        host.Step(TimeSpan.FromSeconds(1));
        // The extra short frame lets the outer routine resume if it does so only in the frame
        // after its child ends. The assertions leave open which of the two frames it is.
        host.Step(TimeSpan.FromSeconds(0.1));

        Assert.True(routine.isDone);
        Assert.Equal("after-child", runner.Steps.Where(s => s != "late").Last());
    }

    /// <summary>
    /// Never ends by itself, so isDone can become true only when something stops it.
    /// </summary>
    IEnumerator Forever()
    {
        while (true)
        {
            runner.Steps.Add("tick");
            yield return null;
        }
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_but_not_when_the_script_is_disabled()
    {
        var routine = runner.StartCoroutine(Forever());
        runner.enabled = false;
        host.Step();
        Assert.False(routine.isDone);

        runner.enabled = true;
        // Deactivation ends the routine immediately, with no step before the check. Destroy below
        // is deferred, so that check needs a step first.
        runner.gameObject.SetActive(false);
        Assert.True(routine.isDone);

        runner.gameObject.SetActive(true);
        var second = runner.StartCoroutine(Forever());
        Object.Destroy(runner.gameObject);
        host.Step();
        Assert.True(second.isDone);
    }

    [Fact]
    public void StopCoroutine_by_handle_or_enumerator_and_StopAllCoroutines()
    {
        var a = runner.StartCoroutine(Forever());
        // Kept in a variable because StopCoroutine is given this same enumerator below; b serves
        // only to observe the result.
        var enumerator = Forever();
        var b = runner.StartCoroutine(enumerator);
        var c = runner.StartCoroutine(Forever());

        runner.StopCoroutine(a);
        runner.StopCoroutine(enumerator);
        Assert.True(a.isDone && b.isDone);
        Assert.False(c.isDone);
        runner.StopAllCoroutines();
        Assert.True(c.isDone);
    }

    /// <summary>
    /// Yields once before throwing, so the exception arises inside host.Step and not in
    /// StartCoroutine. The step must log it and return normally.
    /// </summary>
    IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends()
    {
        using var log = new LogCapture();
        var routine = runner.StartCoroutine(Failing());
        host.Step();

        Assert.True(routine.isDone);
        Assert.Equal(1, log.Count(LogType.Exception));
    }

    [Fact]
    public void Invoke_calls_by_name_after_the_delay_and_CancelInvoke_stops_it()
    {
        runner.Invoke(nameof(Runner.Ping), 1f);
        // Still pending after the first second, which is why IsInvoking is true then. Once
        // cancelled, it stays silent although the clock passes its due time.
        runner.Invoke(nameof(Runner.Ping), 2f);
        host.Step(TimeSpan.FromSeconds(1));
        Assert.Equal(1, runner.Invoked);
        Assert.True(runner.IsInvoking(nameof(Runner.Ping)));

        runner.CancelInvoke(nameof(Runner.Ping));
        host.Step(TimeSpan.FromSeconds(2));

        Assert.Equal(1, runner.Invoked);
        Assert.False(runner.IsInvoking(nameof(Runner.Ping)));
    }

    [Fact]
    public void Invoke_calls_a_delegate_after_the_delay_and_CancelInvoke_stops_only_its_calls()
    {
        Action ping = runner.Ping;
        runner.Invoke(ping, 1f);
        runner.Invoke(ping, 2f);
        // Same method and due time as the second delegate call, but queued by name. Cancelling the
        // delegate must leave it alone, so the count reaches 2.
        runner.Invoke(nameof(Runner.Ping), 2f);
        host.Step(TimeSpan.FromSeconds(1));
        Assert.Equal(1, runner.Invoked);
        Assert.True(runner.IsInvoking(ping));

        runner.CancelInvoke(ping);
        host.Step(TimeSpan.FromSeconds(2));

        Assert.Equal(2, runner.Invoked);   // the named call still came
        Assert.False(runner.IsInvoking(ping));
    }

    [Fact]
    public void A_delegate_call_of_a_destroyed_script_never_comes()
    {
        runner.Invoke(runner.Ping, 1f);
        Object.Destroy(runner.gameObject);
        host.Step(TimeSpan.FromSeconds(0.1));   // destroyed at the end of this frame, before the call is due
        // Brings the total to 2.1 s, well past the due time of 1 s. The count can still be read
        // because the C# object outlives the engine's destruction of it.
        host.Step(TimeSpan.FromSeconds(2));

        Assert.Equal(0, runner.Invoked);
    }
}
