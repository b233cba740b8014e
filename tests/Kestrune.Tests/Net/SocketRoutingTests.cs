/*
 * Checks where a decoded message goes: a reply to the request with its sequence id, a notification
 * to the processor registered as "noti", and anything that fits neither to an error reply and a
 * report. The peer of a SocketFixture plays the server, sending messages built by Wire and reading
 * back what the client writes. Bad routing leaves the connection open, while a record that cannot
 * be read ends it. The last tests cover the calls themselves: results without a value, replay to
 * late subscribers and the numbering of sequence ids. CallPing and PingResult come from
 * SocketFramingTests through the static using.
 */
using Kestrune.Net;
using Kestrune.Protocol.Game;
using static Kestrune.Tests.Net.SocketFramingTests;

namespace Kestrune.Tests.Net;

public class SocketRoutingTests
{
    [Fact]
    public void Replies_arriving_in_the_opposite_order_complete_the_right_requests()
    {
        using var f = new SocketFixture();
        var first = CallPing(f, 100);
        var second = CallPing(f, 200);
        // Pins the ids that the replies below rely on: the first ping went out as 1, the second as
        // 2.
        Assert.Equal(1, f.Peer.ReadMessage().Header.SeqID);
        Assert.Equal(2, f.Peer.ReadMessage().Header.SeqID);

        f.Peer.SendFrame(Wire.Reply("C2G_Ping", 2, PingResult(2000)));
        f.Peer.SendFrame(Wire.Reply("C2G_Ping", 1, PingResult(1000)));
        f.Until(() => first.Value != null && second.Value != null, "both replies");

        Assert.Equal(1000, first.Value!.Client_timestamp);
        Assert.Equal(2000, second.Value!.Client_timestamp);
    }

    [Fact]
    public void A_completion_that_leaves_its_reply_header_unread_does_not_shift_later_replies()
    {
        using var f = new SocketFixture();
        bool ignored = false;
        TProtocol p = f.Socket.GetClientProtocol();
        // Written by hand to get a completion callback of the test's own. Id 50 lies outside the
        // client's numbering, so the ping that follows is still number 1.
        p.WriteMessageBegin(new TMessage("C2G_StartGame", TMessageType.Call, 50));
        new GameClientService.C2G_StartGame_args().Write(p);
        p.WriteMessageEnd();
        f.Socket.BeginFlush(_ => ignored = true, null);  // completes without reading its reply
        var ping = CallPing(f);

        // The reply for 50 comes first and nobody reads it. The ping gets its 9 only if those
        // unread bytes are dropped with their frame.
        f.Peer.SendFrame(Wire.Reply("C2G_StartGame", 50, new C2G_StartGameResult { Net_err = new NetError() }));
        f.Peer.SendFrame(Wire.Reply("C2G_Ping", 1, PingResult(9)));
        f.Until(() => ping.Value != null, "the ping reply");

        Assert.True(ignored);
        Assert.Equal(9, ping.Value!.Client_timestamp);
    }

    [Fact]
    public void A_reply_with_an_unknown_sequence_id_is_logged_answered_once_and_reported_and_the_next_reply_still_matches()
    {
        using var f = new SocketFixture();
        var ping = CallPing(f);
        // Removes the ping request from the peer's side, so that the next message read there is
        // the error reply.
        f.Peer.ReadFrame();

        // No call has id 99; the ping with id 1 is still waiting and must survive this.
        f.Peer.SendFrame(Wire.Reply("C2G_Ping", 99, PingResult(1)));
        // The client writes its error reply only when it decodes the stray one, so the peer's
        // blocking read has to run beside the pumping.
        var (header, failure) = f.WhilePumping(f.Peer.ReadErrorReply);
        f.Until(() => f.Reports.Exceptions.Length == 1, "the report after the error reply's write");
        f.Peer.SendFrame(Wire.Reply("C2G_Ping", 1, PingResult(5)));
        f.Until(() => ping.Value != null, "the next reply");

        // The space at the end belongs to the message, and the comparison below is exact.
        const string text = "Fail Find Message Seqid: C2G_Ping(99). ";
        Assert.Equal(new TMessage("C2G_Ping", TMessageType.Exception, 99), header);
        Assert.Equal(TApplicationException.ExceptionType.InvalidProtocol, failure.Type);
        Assert.Equal(text, failure.Message);
        Assert.Contains(f.Log.Lines, l => l.StartsWith("Error: " + text + "\n", StringComparison.Ordinal));
        Assert.StartsWith("exception Unknown: [FromServerException] TApplicationException: '" + text + "'", f.Reports.Exceptions[0]);
        Assert.Equal(0, f.Reports.Disconnects);
        Assert.Equal(5, ping.Value!.Client_timestamp);
    }

    /// <summary>
    /// Rows pair a message with the error replies expected for it, in order, as type, message name
    /// and text. A name without a service prefix gets one reply. An unregistered service or a wrong
    /// message type gets two, one naming the cause and a second saying that the client process
    /// failed. An unknown method of a known service gets one, under the name without its "noti:"
    /// prefix.
    /// </summary>
    public static TheoryData<byte[], (TApplicationException.ExceptionType, string, string)[]> RoutingFailures => new()
    {
        {
            Wire.Message("G2C_BattleStartNotify", TMessageType.Oneway, 0),
            [(TApplicationException.ExceptionType.InvalidProtocol, "G2C_BattleStartNotify",
                "Service name not found in message name: G2C_BattleStartNotify. Did you forget to use a TMultiplexProtocol in your client?")]
        },
        {
            Wire.Message("lobby:L2C_KickNotify", TMessageType.Oneway, 0),
            [
                (TApplicationException.ExceptionType.InternalError, "lobby:L2C_KickNotify",
                    "Service name not found: lobby. Did you forget to call RegisterProcessor()?"),
                (TApplicationException.ExceptionType.InvalidProtocol, "lobby:L2C_KickNotify", "Fail Client Process: lobby:L2C_KickNotify. "),
            ]
        },
        {
            Wire.Message("noti:G2C_BattleStartNotify", TMessageType.Reply, 0),
            [
                (TApplicationException.ExceptionType.InvalidMessageType, "noti:G2C_BattleStartNotify", "Message type CALL or ONEWAY expected"),
                (TApplicationException.ExceptionType.InvalidProtocol, "noti:G2C_BattleStartNotify", "Fail Client Process: noti:G2C_BattleStartNotify. "),
            ]
        },
        {
            Wire.Message("noti:G2C_NoSuchNotify", TMessageType.Oneway, 0, p =>
            {
                p.WriteFieldBegin(new TField("x", TType.I32, -1));
                p.WriteI32(3);
                p.WriteFieldStop();
            }),
            [(TApplicationException.ExceptionType.UnknownMethod, "G2C_NoSuchNotify", "Invalid method name: 'G2C_NoSuchNotify'")]
        },
    };

    [Theory]
    [MemberData(nameof(RoutingFailures))]
    public void A_notification_that_cannot_be_routed_is_answered_and_the_connection_stays(
        byte[] message, (TApplicationException.ExceptionType, string, string)[] replies)
    {
        using var f = new SocketFixture();
        int started = 0;
        // The slot is static and so shared with other tests; it is filled before anything is sent
        // and emptied in the finally block even when an assertion fails.
        GameClientService.NotifyHandler.OnG2C_BattleStartNotify = () => started++;
        try
        {
            f.Peer.SendFrame(message);
            // A good notification behind the bad message: its handler can run only if the
            // connection is still being decoded.
            f.Peer.SendFrame(Wire.Notification("G2C_BattleStartNotify", new GameClientService.G2C_BattleStartNotify_args()));
            foreach (var (kind, name, text) in replies)
            {
                var (header, failure) = f.WhilePumping(f.Peer.ReadErrorReply);
                // The error reply repeats the sequence id of the message, which is 0 in these
                // rows.
                Assert.Equal((name, 0), (header.Name, header.SeqID));
                Assert.Equal((kind, text), (failure.Type, failure.Message));
            }
            // One report is expected for each error reply, so the rows with two replies wait for
            // two reports.
            f.Until(() => started == 1 && f.Reports.Exceptions.Length == replies.Length, "the next notification and the reports");

            Assert.Equal(0, f.Reports.Disconnects);
        }
        finally
        {
            GameClientService.NotifyHandler.OnG2C_BattleStartNotify = null;
        }
    }

    [Fact]
    public void A_notification_whose_record_is_malformed_is_reported_and_ends_the_connection()
    {
        using var f = new SocketFixture();

        f.Peer.SendFrame(Wire.Message("noti:G2C_UserLeftNotify", TMessageType.Oneway, 0, p =>
        {
            // The field header promises an I32 of four bytes but two are written, and Wire.Message
            // adds no field stop when it is given a body. Reading the value therefore runs past
            // the end of the frame.
            p.WriteFieldBegin(new TField("player_id", TType.I32, -1));
            p.WriteI16(1);  // cut short
        }));
        f.Until(() => f.Reports.Disconnects == 1, "the disconnect");

        // The report names the message and its type, and it comes before the disconnect.
        Assert.StartsWith("exception Unknown: [noti:G2C_UserLeftNotify:Oneway] TTransportException: ", f.Reports.All[0]);
        Assert.Equal("disconnected", f.Reports.All[1]);
    }

    [Fact]
    public void A_reply_of_type_exception_fails_the_call_with_the_servers_exception()
    {
        using var f = new SocketFixture();
        Exception? failure = null;
        f.Client.C2G_EnterRoomAsync(new TEnterRoomData()).Subscribe(_ => { }, e => failure = e);

        // Answers the client's first call, id 1, with an exception instead of a result; type and
        // text must both reach the subscriber.
        f.Peer.SendFrame(Wire.ExceptionReply("C2G_EnterRoom", 1,
            new TApplicationException(TApplicationException.ExceptionType.InternalError, "room is gone")));
        f.Until(() => failure != null, "the failure");

        var x = Assert.IsType<TApplicationException>(failure);
        Assert.Equal((TApplicationException.ExceptionType.InternalError, "room is gone"), (x.Type, x.Message));
    }

    /// <summary>
    /// Two replies that parse but hold no usable result: one is only a field stop, the other has
    /// field 0 as an I32 where a struct is expected. The first column is only the label shown if
    /// the wait times out.
    /// </summary>
    public static TheoryData<string, byte[]> ResultsWithoutSuccess => new()
    {
        { "an empty result", Wire.Message("C2G_EnterRoom", TMessageType.Reply, 1) },
        {
            "field 0 of another type", Wire.Message("C2G_EnterRoom", TMessageType.Reply, 1, p =>
            {
                p.WriteFieldBegin(new TField("success", TType.I32, 0));
                p.WriteI32(1);
                p.WriteFieldStop();
            })
        },
    };

    [Theory]
    [MemberData(nameof(ResultsWithoutSuccess))]
    public void A_reply_without_its_result_fails_with_missing_result(string what, byte[] reply)
    {
        using var f = new SocketFixture();
        Exception? failure = null;
        f.Client.C2G_EnterRoomAsync(new TEnterRoomData()).Subscribe(_ => { }, e => failure = e);

        f.Peer.SendFrame(reply);
        f.Until(() => failure != null, what);

        var x = Assert.IsType<TApplicationException>(failure);
        Assert.Equal(TApplicationException.ExceptionType.MissingResult, x.Type);
        Assert.Equal("C2G_EnterRoom failed: unknown result", x.Message);
    }

    [Fact]
    public void A_reply_under_another_calls_name_with_extra_fields_is_read_as_this_calls_reply()
    {
        using var f = new SocketFixture();
        var ping = CallPing(f);

        // The id alone decides which call is completed, so the foreign name does no harm. Field 3
        // is placed before field 0, so the reader has to skip it to reach the result.
        f.Peer.SendFrame(Wire.Message("C2G_SomethingElse", TMessageType.Reply, 1, p =>
        {
            p.WriteFieldBegin(new TField("extra", TType.String, 3));
            p.WriteString("skipped");
            p.WriteFieldBegin(new TField("success", TType.Struct, 0));
            PingResult(77).Write(p);
            p.WriteFieldStop();
        }));
        f.Until(() => ping.Value != null, "the reply");

        Assert.Equal(77, ping.Value!.Client_timestamp);
    }

    [Fact]
    public void A_call_is_sent_once_without_subscribers_and_replayed_to_late_and_second_subscribers()
    {
        using var f = new SocketFixture();
        IObservable<C2G_ExitRoomResult> call = f.Client.C2G_ExitRoomAsync();
        // Read before anything subscribes, which shows that making the call is enough to send it.
        var (header, _) = f.Peer.ReadMessage();

        f.Peer.SendFrame(Wire.Reply("C2G_ExitRoom", header.SeqID, new C2G_ExitRoomResult { Net_err = new NetError(), Is_succ = true }));
        // Waits for the call to finish, so that the two subscriptions below are certain to come
        // late.
        f.Until(() => f.Socket.GetClientProtocol() != null && Completed(call), "the reply");
        var seen = new List<bool>();
        bool completed = false;
        call.Subscribe(r => seen.Add(r.Is_succ), () => completed = true);
        call.Subscribe(r => seen.Add(r.Is_succ));

        // Checked without another pump: the stored result is handed over during Subscribe itself.
        Assert.Equal([true, true], seen);
        Assert.True(completed);
        Assert.Equal(new TMessage("C2G_ExitRoom", TMessageType.Call, 1), header);
    }

    /// <summary>
    /// Tells whether a call has already ended, by success or by error. A finished call replays its
    /// end while Subscribe runs, so done is set before it is returned; otherwise it stays false and
    /// the trial subscription is disposed.
    /// </summary>
    static bool Completed<T>(IObservable<T> call)
    {
        bool done = false;
        using (call.Subscribe(_ => { }, _ => done = true, () => done = true))
            return done;
    }

    [Fact]
    public void Sequence_ids_count_from_1_and_skip_0_when_they_wrap()
    {
        using var f = new SocketFixture();
        f.Client.C2G_StartGameAsync();
        f.Client.C2G_StartGameAsync();
        // Moves the private counter close to its limit by reflection, as counting there is not
        // practical. The field is found by name, so renaming it breaks this test.
        typeof(GameClientService.Client).GetField("seqid_", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(f.Client, int.MaxValue - 1);
        f.Client.C2G_StartGameAsync();
        f.Client.C2G_StartGameAsync();

        int[] ids = Enumerable.Range(0, 4).Select(_ => f.Peer.ReadMessage().Header.SeqID).ToArray();

        // After 1 and 2 the counter is set to int.MaxValue - 1. The next call takes int.MaxValue,
        // and the one after it takes 1, neither a negative number nor 0.
        Assert.Equal([1, 2, int.MaxValue, 1], ids);
    }
}
