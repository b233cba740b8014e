/*
 * Checks how SubscribeSafeNet treats failures and threads. An exception thrown by the result
 * handler is sorted by kind into passed on, logged, both or neither, while an error of the stream
 * itself goes straight to the error handler. Handling is tied to the main thread, so the tests
 * create a HeadlessHost and call Step before they look at the outcome. A last test covers the
 * message text of NetException.
 */
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Kestrune.Engine.Hosting;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Tests.Net;

public class SubscribeSafeNetTests
{
    /// <summary>
    /// Columns are a label, the exception raised, whether the error handler gets it, and the start
    /// of the expected log line, where null means no line. A refusal such as NeedGold is passed on
    /// unlogged, KickMaintenance is also logged, and an end of file is dropped silently.
    /// </summary>
    public static TheoryData<string, Exception, bool, string?> HandlerFailures => new()
    {
        { "a refusal", new NetException("no gold", NetErrorCode.NeedGold), true, null },
        { "a fatal code", new NetException("bye", NetErrorCode.KickMaintenance), true, "Error: [Exception][C2G_EnterRoomResult] NetException: '[KickMaintenance] bye'" },
        { "end of file", new TTransportException(TTransportException.ExceptionType.EndOfFile, "gone"), false, null },
        { "another transport failure", new TTransportException(TTransportException.ExceptionType.TimedOut, "slow"), true, "Error: [Exception][C2G_EnterRoomResult] TimedOut TTransportException: 'slow'" },
        { "anything else", new InvalidOperationException("bug"), true, "Error: [Exception][C2G_EnterRoomResult] InvalidOperationException: 'bug'" },
    };

    [Theory]
    [MemberData(nameof(HandlerFailures))]
    public void A_failure_raised_by_the_result_handler_is_sorted(string what, Exception raised, bool passedOn, string? logged)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var errors = new List<Exception>();

        Observable.Return(new C2G_EnterRoomResult()).SubscribeSafeNet(_ => throw raised, errors.Add);
        host.Step();

        // The list must hold the very exception raised, once, or nothing at all.
        Assert.Equal(passedOn ? [raised] : [], errors);
        string[] errorLines = log.Matching("Error:");
        if (logged == null)
            Assert.Empty(errorLines);
        else
            Assert.StartsWith(logged, Assert.Single(errorLines));
        Assert.NotNull(what);
    }

    [Fact]
    public void A_failure_of_the_stream_goes_to_the_error_handler_unchanged_and_unlogged()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var failure = new TApplicationException(TApplicationException.ExceptionType.MissingResult, "x");
        Exception? seen = null;

        Observable.Throw<C2G_EnterRoomResult>(failure).SubscribeSafeNet(_ => { }, e => seen = e);
        host.Step();

        // The same object, not a wrapper, must arrive.
        Assert.Same(failure, seen);
        Assert.Empty(log.Matching("Error"));
    }

    [Fact]
    public void A_reply_completed_on_another_thread_is_handled_on_a_later_main_thread_step()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // An AsyncSubject hands out its last value only on completion, so both calls on the other
        // thread are needed.
        var reply = new AsyncSubject<C2G_StartGameResult>();
        int mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        reply.SubscribeSafeNet(_ => ranOn = Environment.CurrentManagedThreadId, _ => { });

        var io = new Thread(() =>
        {
            reply.OnNext(new C2G_StartGameResult());
            reply.OnCompleted();
        });
        io.Start();
        Assert.True(io.Join(LoopbackPeer.Timeout));
        // The other thread has finished by now, so a handler run directly on it would already have
        // set this; null shows that the work waits for the step.
        Assert.Null(ranOn);
        host.Step();

        Assert.Equal(mainThread, ranOn);
        Assert.Empty(log.Matching("[Recv]"));  // the packet channel is off
    }

    /// <summary>
    /// A code without an enum name appears as its number, as 12345 does.
    /// </summary>
    [Theory]
    [InlineData(NetErrorCode.SearchMatchUnavailable, "x", "[SearchMatchUnavailable] x")]
    [InlineData((NetErrorCode)12345, "x", "[12345] x")]
    public void A_net_exception_names_its_code(NetErrorCode code, string text, string message)
    {
        Assert.Equal(message, new NetException(new NetError { Code = code, Msg = text }).Message);
    }
}
