/*
 * Checks how work reaches the main thread: posted items, log lines from other threads, and Rx
 * timers and values on the engine schedulers. Posted work waits until host.Step() runs a frame, so
 * tests check that nothing has happened, step, then check the result. Time comes from a manual
 * clock that the steps move, so timers can be tested to the exact second without sleeping. Each
 * test has its own host, and reads MainThreadDispatcher.Current once that host is built.
 */
using System.Reactive.Linq;
using Kestrune.Engine.Hosting;

namespace Kestrune.Engine.Tests;

public sealed class DispatcherTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Items_run_in_order_on_the_next_frame_and_a_failing_one_does_not_stop_the_rest()
    {
        using var log = new LogCapture();
        var dispatcher = MainThreadDispatcher.Current;
        var order = new List<int>();
        dispatcher.Post(() => order.Add(1));
        dispatcher.Post(() => throw new InvalidOperationException("bad item"));
        // This overload passes the list as state, so the lambda can be static and capture nothing.
        dispatcher.Post(static s => ((List<int>)s!).Add(3), order);
        Assert.Empty(order);

        host.Step();

        Assert.Equal([1, 3], order);
        // The failing item ends up in the log as an exception; it does not escape from Step.
        Assert.Equal(1, log.Count(LogType.Exception));
    }

    [Fact]
    public void Items_posted_while_draining_run_next_frame()
    {
        var dispatcher = MainThreadDispatcher.Current;
        var order = new List<string>();
        dispatcher.Post(() =>
        {
            order.Add("first");
            // Work posted during a drain waits for the next frame, so an item that posts itself
            // again cannot keep one frame from ending.
            dispatcher.Post(() => order.Add("posted-while-draining"));
        });

        host.Step();
        Assert.Equal(["first"], order);
        host.Step();
        Assert.Equal(["first", "posted-while-draining"], order);
    }

    [Fact]
    public async Task Items_posted_from_other_threads_keep_each_threads_order_and_run_on_the_main_thread()
    {
        var dispatcher = MainThreadDispatcher.Current;
        // A plain list without a lock is enough, because it is changed only inside the posted
        // items, which run one after another in Step.
        var seen = new List<(int Thread, int Index, bool Main)>();
        var tasks = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // The loop variable is shared by all the lambdas. Without this copy, items run
                // after the loop would all read 100.
                int index = i;
                dispatcher.Post(() => seen.Add((t, index, dispatcher.IsMainThread)));
            }
        })).ToArray();
        await Task.WhenAll(tasks);

        host.Step();

        Assert.Equal(400, seen.Count);
        Assert.All(seen, s => Assert.True(s.Main));
        // Order is checked for each thread on its own, as how the four threads interleave is not
        // fixed.
        for (int t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, 100), seen.Where(s => s.Thread == t).Select(s => s.Index));
    }

    [Fact]
    public async Task A_line_logged_off_the_main_thread_is_raised_on_the_main_thread_at_the_next_frame()
    {
        var raised = new List<(string Text, LogType Type, bool Main)>();
        var dispatcher = MainThreadDispatcher.Current;
        Application.logMessageReceived += (text, _, type) => raised.Add((text, type, dispatcher.IsMainThread));

        Debug.Log("on main");
        // On the main thread the event is raised inside Debug.Log itself, with no frame needed.
        Assert.Equal([("on main", LogType.Log, true)], raised);

        await Task.Run(() => Debug.LogWarning("off main"));
        // Still only the first line: the warning is held until the step below.
        Assert.Single(raised);
        host.Step();

        Assert.Equal(("off main", LogType.Warning, true), raised[1]);
    }

    [Fact]
    public void Errors_carry_stack_text_and_exceptions_carry_their_own_stack()
    {
        using var log = new LogCapture();
        Debug.LogError("bad");
        // Really thrown, because an exception object has no stack trace until it is thrown.
        try { throw new FormatException("oops"); }
        catch (Exception e) { Debug.LogException(e); }

        var entries = log.Entries;
        Assert.Contains(nameof(Errors_carry_stack_text_and_exceptions_carry_their_own_stack), entries[0].StackTrace);
        Assert.Equal("FormatException: oops", entries[1].Message);
        Assert.Contains(nameof(Errors_carry_stack_text_and_exceptions_carry_their_own_stack), entries[1].StackTrace);
        // The host has not been stepped, so the entry carries the manual clock's start time.
        Assert.Equal(ManualClock.DefaultStartUtc, entries[0].TimeUtc);
    }

    [Fact]
    public void Numbers_in_log_lines_use_the_invariant_culture()
    {
        using var log = new LogCapture();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 1.5 as "1,5", so the expected text can only come from
            // the invariant culture. The old culture is put back in the finally block, as later
            // code on this thread would otherwise inherit it.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Debug.Log(1.5f);
            Debug.LogFormat("{0} of {1}", 2.25, 10);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(["1.5", "2.25 of 10"], log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Timers_on_the_engine_scheduler_follow_the_manual_clock()
    {
        var fired = new List<long>();
        // The timer gives a single 0 at 2 s. The interval gives 0, 1 and 2 at 1, 2 and 3 s, moved
        // up by 10 so the two can be told apart in one list.
        using var timer = Observable.Timer(TimeSpan.FromSeconds(2), EngineScheduler.MainThread).Subscribe(fired.Add);
        using var interval = Observable.Interval(TimeSpan.FromSeconds(1), EngineScheduler.MainThread).Take(3).Subscribe(v => fired.Add(10 + v));

        host.Step(TimeSpan.FromSeconds(1));
        Assert.Equal([10], fired);
        // The clock is now at 1.9 s, just short of both due times.
        host.Step(TimeSpan.FromSeconds(0.9));
        Assert.Equal([10], fired);
        host.Step(TimeSpan.FromSeconds(0.1));
        Assert.Equal([10, 0, 11], fired);  // both due at 2 s: in the order they were scheduled
        host.Step(TimeSpan.FromSeconds(1));

        Assert.Equal([10, 0, 11, 12], fired);
    }

    [Fact]
    public void Game_time_timers_pause_with_the_time_scale_and_real_time_ones_do_not()
    {
        int game = 0, real = 0;
        using var a = Observable.Timer(TimeSpan.FromSeconds(1), EngineScheduler.MainThread).Subscribe(_ => game++);
        using var b = Observable.Timer(TimeSpan.FromSeconds(1), EngineScheduler.MainThreadIgnoreTimeScale).Subscribe(_ => real++);
        // With a scale of 0, the 5 s step adds nothing to game time, so only the timer that
        // ignores the scale comes due.
        Time.timeScale = 0f;

        host.Step(TimeSpan.FromSeconds(5));

        Assert.Equal((0, 1), (game, real));
    }

    [Fact]
    public async Task ObserveOn_the_main_thread_delivers_values_from_another_thread_in_order()
    {
        var dispatcher = MainThreadDispatcher.Current;
        var seen = new List<(int Value, bool Main)>();
        // A Subject calls its observers on the thread that calls OnNext, so without ObserveOn the
        // values would arrive on the worker thread.
        var source = new System.Reactive.Subjects.Subject<int>();
        using var subscription = source.ObserveOn(EngineScheduler.MainThread).Subscribe(v => seen.Add((v, dispatcher.IsMainThread)));

        await Task.Run(() =>
        {
            for (int i = 0; i < 5; i++) source.OnNext(i);
        });
        Assert.Empty(seen);

        // Allows up to ten frames, so the test does not depend on how many values one frame
        // delivers.
        Assert.True(host.RunUntil(() => seen.Count == 5, maxFrames: 10));
        Assert.Equal([0, 1, 2, 3, 4], seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.True(s.Main));
    }

    [Fact]
    public void A_disposed_timer_does_not_fire()
    {
        int fired = 0;
        var timer = Observable.Timer(TimeSpan.FromSeconds(1), EngineScheduler.MainThread).Subscribe(_ => fired++);
        timer.Dispose();

        host.Step(TimeSpan.FromSeconds(2));

        Assert.Equal(0, fired);
    }
}
