/*
 * Follows log calls from the channels and CDebug to the engine log, which FrameworkHost captures.
 * Channel errors and exceptions get there through a started GameManager, so those tests call
 * StartRoot first, while CDebug writes without one. Further along, the engine's log stream feeds
 * EngineLogTextSink, which tags each line and hands it to a view on the main thread. The host
 * resets the process-wide state around each test, so counts of lines start from nothing.
 */
using Kestrune.Engine;
using Kestrune.Framework;

namespace Kestrune.Tests.Framework;

public class LoggingTests : IDisposable
{
    readonly FrameworkHost fw = new();

    public void Dispose() => fw.Dispose();

    const string Format = "[Error] UseCraft-Error : {0}";

    /// <summary>
    /// Adding the component is not enough: the step lets the root start, and only then are channel
    /// errors passed on.
    /// </summary>
    static GameManager StartRoot(FrameworkHost fw, string name)
    {
        var root = new GameObject(name).AddComponent<GameManager>();
        fw.Step();
        return root;
    }

    [Fact]
    public void A_channel_error_reaches_the_engine_log_only_after_the_root_started_and_once_with_two_roots()
    {
        // This line is dropped, not held back: the count after the root has started is 1, for
        // "first" alone.
        LogNet.LogError(Format, "before");
        fw.Step();
        Assert.Equal(0, fw.CountLines("UseCraft-Error"));

        StartRoot(fw, "root1");
        LogNet.LogError(Format, "first");
        Assert.Equal(1, fw.CountLines("UseCraft-Error"));

        // The first root's link to the channels must go with it. A link left behind would write
        // "second" twice and make the count 3 instead of 2.
        GameManager.ReleaseInstance();
        fw.Step();
        StartRoot(fw, "root2");
        LogNet.LogError(Format, "second");

        Assert.Equal(2, fw.CountLines("UseCraft-Error"));
        var line = fw.Lines.Last(l => l.Message.Contains("second"));
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith("[Net] [Error] UseCraft-Error : second\n", line.Message);
        Assert.Contains(nameof(A_channel_error_reaches_the_engine_log_only_after_the_root_started_and_once_with_two_roots), line.Message);
    }

    [Theory]
    [InlineData("log")]
    [InlineData("warning")]
    public void Channel_log_and_warning_produce_no_engine_line(string level)
    {
        StartRoot(fw, "root");
        // Taken after the root has started, so lines logged during its start do not count against
        // the channels.
        int before = fw.Lines.Count;
        if (level == "log") LogSystem.Log("hello {0}", 1);
        else LogBattle.LogWarning("careful {0}", 2);
        Assert.Equal(before, fw.Lines.Count);
    }

    sealed class Loud
    {
        /// <summary>
        /// Counts ToString calls, which reveal formatting even when no line comes out. It is
        /// static, so the test sets it to zero before use.
        /// </summary>
        public static int formatted;

        public override string ToString()
        {
            formatted++;
            return "loud";
        }
    }

    [Fact]
    public void The_packet_channel_logs_and_formats_nothing()
    {
        StartRoot(fw, "root");
        int published = 0;
        // Listens at the hub, ahead of the engine log, so an entry that was published but filtered
        // out later would still be noticed.
        using var sub = LogHub.Subscribe(new SingletonBaseTests.ListObserver(_ => published++));
        Loud.formatted = 0;
        LogNetPacket.Log("[Send] {0}", new Loud());
        LogNetPacket.LogError("[Recv] {0}", new Loud());
        Assert.Equal(0, published);
        Assert.Equal(0, Loud.formatted);
    }

    [Fact]
    public void A_channel_exception_goes_to_the_engine_exception_log()
    {
        StartRoot(fw, "root");
        LogContentBundle.LogException(new InvalidOperationException("bundle gone"));
        Assert.Contains(fw.Lines, l => l.Type == LogType.Exception && l.Message == "InvalidOperationException: bundle gone");
    }

    [Theory]
    [InlineData("a { b", new object[0], "a { b")]
    [InlineData("n={0}", new object[] { 4 }, "n=4")]
    [InlineData("bad {1}", new object[] { 4 }, "bad {1}")]
    public void CDebug_LogError_formats_first_then_appends_the_stack(string format, object[] args, string expected)
    {
        CDebug.LogError(format, args);
        // No root was started here, and Single also proves that one call writes one line.
        var line = fw.Lines.Single();
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith(expected + "\n", line.Message);
        Assert.Contains(nameof(CDebug_LogError_formats_first_then_appends_the_stack), line.Message);
    }

    [Theory]
    [InlineData("x {", "x {")]
    [InlineData("v={0:0.0}", "v=1.5")]
    public void CDebug_Log_and_warning_never_throw_on_a_bad_format(string format, string expected)
    {
        // Only the row with a placeholder gets an argument; "x {" goes in without any and must
        // come out untouched.
        object[] args = format.Contains("{0") ? [1.5] : [];
        CDebug.Log(format, args);
        CDebug.LogWarning(format, args);
        Assert.Equal([(LogType.Log, expected), (LogType.Warning, expected)], fw.Lines.Select(l => (l.Type, l.Message)));
    }

    [Fact]
    public void CDebug_Assert_writes_only_when_false_and_never_pauses()
    {
        CDebug.Assert(true, "fine", true);
        // The two-argument form writes nothing even for a false condition; only the call with the
        // third argument set to true does.
        CDebug.Assert(false, "two-arg");
        Assert.Empty(fw.Lines);
        CDebug.Assert(false, "broken", true);
        var line = fw.Lines.Single();
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith("assert failed! broken\n\n", line.Message);
        Assert.EndsWith("\n", line.Message);
    }

    sealed class View : ILogLineView
    {
        public readonly List<(string Line, bool Echo, int Thread)> Lines = [];

        /// <summary>
        /// Records the calling thread too, so a test can tell where the line was delivered.
        /// </summary>
        public void AddLog(string line, bool echo) => Lines.Add((line, echo, Environment.CurrentManagedThreadId));
    }

    [Theory]
    [InlineData(LogType.Warning, false, "[W] careful")]
    [InlineData(LogType.Error, false, "[E] careful")]
    [InlineData(LogType.Log, false, "[L] careful")]
    [InlineData(LogType.Exception, true, "[F] careful\nstack")]
    [InlineData(LogType.Assert, false, null)]
    public void The_text_sink_tags_each_line(LogType type, bool needStack, string? expected)
    {
        var view = new View();
        // Calls the sink directly, without a subscription. The stack is added only when asked for,
        // and an Assert entry yields no line at all, shown by the null row.
        new EngineLogTextSink(view, needStack).OnNext(new LogCallback("careful", "stack", type));
        if (expected is null) Assert.Empty(view.Lines);
        else Assert.Equal((expected, false), (view.Lines.Single().Line, view.Lines.Single().Echo));
    }

    [Fact]
    public void A_channel_error_from_another_thread_reaches_the_log_event_and_the_view_on_the_main_thread()
    {
        StartRoot(fw, "root");
        var view = new View();
        using var sub = LogHelper.LogCallbackAsObservable().Subscribe(new EngineLogTextSink(view, false));
        int main = Environment.CurrentManagedThreadId;

        var worker = new Thread(() => LogNet.LogError(Format, "io"));
        worker.Start();
        // The wait is bounded so a stuck worker fails the test instead of hanging it. Once it has
        // ended, the view is still empty, because delivery waits for the main thread's next step.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(view.Lines);

        fw.Step();

        var line = Assert.Single(view.Lines);
        Assert.StartsWith("[E] [Net] [Error] UseCraft-Error : io\n", line.Line);
        Assert.Equal(main, line.Thread);
    }

    [Fact]
    public void Ending_a_log_stream_subscription_detaches_it()
    {
        var seen = new List<LogCallback>();
        var sub = LogHelper.LogCallbackAsObservable().Subscribe(seen.Add);
        Debug.LogWarning("one");
        sub.Dispose();
        Debug.LogWarning("two");
        // Compares by value: a warning arrives with an empty stack, and "two" is missing because
        // the subscription had ended.
        Assert.Equal([new LogCallback("one", "", LogType.Warning)], seen);
    }
}
