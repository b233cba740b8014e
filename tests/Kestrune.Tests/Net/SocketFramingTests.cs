/*
 * Checks how the framed socket cuts the byte stream into length-prefixed frames, and how a
 * connection or a request fails when the stream breaks. The tests open a SocketFixture, let its
 * loopback peer send hand-written bytes or frames built by Wire, and pump until a reply, a
 * disconnect or a failure shows, since arrived bytes are decoded only while the test thread pumps.
 * A new client numbers its calls from 1, so the sequence ids in the prepared replies depend on the
 * order in which a test makes its calls. CallPing, Pending and PingResult also serve the routing
 * tests.
 */
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using Kestrune.Tests.Protocol;

namespace Kestrune.Tests.Net;

public class SocketFramingTests
{
    /// <summary>
    /// The quotes are part of the Hex.Parse input: the 13 characters between them stand for 13
    /// bytes, which is the length 00 00 00 0D written before the name in both frames.
    /// </summary>
    const string HeartbeatName = "\"C2L_Heartbeat\"";

    [Fact]
    public void The_lobby_heartbeat_with_sequence_id_7_leaves_as_its_30_byte_frame()
    {
        using var f = new SocketFixture();
        var lobby = new LobbyClientService.Client(f.Socket.GetClientProtocol());

        for (int i = 0; i < 7; i++)
            lobby.C2L_HeartbeatAsync();
        // Takes the frames with ids 1 to 6 off the stream, so that the raw read below gets the
        // seventh.
        for (int i = 0; i < 6; i++)
            f.Peer.ReadFrame();

        // The length 1A is 26: 4 bytes of version and type, 4 of name length, 13 of name, 4 of
        // sequence id and 1 field stop. With the 4 length bytes themselves that makes 30.
        Assert.Equal(Hex.Parse("00 00 00 1A 80 01 00 01 00 00 00 0D" + HeartbeatName + "00 00 00 07 00"), f.Peer.ReadRawFrame());
    }

    [Fact]
    public void The_45_byte_reply_frame_completes_the_request_with_sequence_id_7()
    {
        using var f = new SocketFixture();
        var lobby = new LobbyClientService.Client(f.Socket.GetClientProtocol());
        IObservable<Kestrune.Net.C2S_HeartbeatResult>? seventh = null;
        // Overwritten on each pass, so it ends as the call with id 7, the one the reply names.
        for (int i = 0; i < 7; i++)
            seventh = lobby.C2L_HeartbeatAsync();
        C2S_HeartbeatResult? reply = null;
        seventh!.Subscribe(r => reply = r);

        // The length 29 is 41 bytes. After the id come field 0 as a struct (0C 00 00), in it field
        // -1 as a struct (0C FF FF), in that field -1 as an I32 of 0 (08 FF FF and four zero
        // bytes), then three stops closing the nested structs.
        f.Peer.Send(Hex.Parse("00 00 00 29 80 01 00 02 00 00 00 0D" + HeartbeatName
            + "00 00 00 07 0C 00 00 0C FF FF 08 FF FF 00 00 00 00 00 00 00"));
        f.Until(() => reply != null, "the reply");

        Assert.Equal(NetErrorCode.Success, reply!.Net_err!.Code);
        Assert.Empty(f.Reports.All);
    }

    public static TheoryData<int[]> Splits => new()
    {
        new[] { 1, 2, 1 },            // the length in three reads
        new[] { 4, 1, 1, 1, 1, 1 },   // the body dribbled a byte at a time
        new[] { 2, 7, 3, 1000 },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void A_frame_arriving_in_pieces_is_assembled(int[] pieces)
    {
        using var f = new SocketFixture();
        var reply = CallPing(f);
        // Sequence id 1 matches the ping above, the first call of this client.
        byte[] frame = Wire.Frame(Wire.Reply("C2G_Ping", 1, PingResult(42)));

        int at = 0;
        foreach (int n in pieces)
        {
            // Capped at what is left, so the piece of 1000 means the rest of the frame and the
            // send after the loop then carries nothing.
            int take = Math.Min(n, frame.Length - at);
            f.Peer.Send(frame[at..(at + take)]);
            at += take;
            // Pumping between the pieces gives the socket a chance to see a part of the frame
            // before the next part is sent.
            f.Pump();
        }
        f.Peer.Send(frame[at..]);
        f.Until(() => reply.Value != null, "the reply");

        Assert.Equal(42, reply.Value!.Client_timestamp);
    }

    [Fact]
    public void Two_frames_in_one_read_are_decoded_in_order_in_one_update()
    {
        using var f = new SocketFixture();
        var first = CallPing(f);
        var second = CallPing(f);
        // Both subscriptions append to one list, so its order is the order in which the replies
        // were handled.
        var order = new List<long>();
        first.Observable.Subscribe(r => order.Add(r.Client_timestamp));
        second.Observable.Subscribe(r => order.Add(r.Client_timestamp));

        // Joined into one array and sent at once, so the second frame can already be waiting
        // behind the first.
        f.Peer.Send([.. Wire.Frame(Wire.Reply("C2G_Ping", 1, PingResult(1))), .. Wire.Frame(Wire.Reply("C2G_Ping", 2, PingResult(2)))]);
        f.Until(() => order.Count == 2, "both replies");

        Assert.Equal([1L, 2L], order);
    }

    [Fact]
    public void An_empty_frame_is_skipped_and_the_largest_frame_is_accepted()
    {
        using var f = new SocketFixture();
        var reply = CallPing(f);
        byte[] message = Wire.Reply("C2G_Ping", 1, PingResult(7));
        var largest = new byte[TMultiplexedAsyncFramedSocket.MaxFrameSize];
        message.CopyTo(largest, 0);  // what the reader leaves unread is dropped with the frame

        // A length of zero with no body: the ping reply in the next frame must still be found at
        // its proper start.
        f.Peer.Send([0, 0, 0, 0]);
        f.Peer.SendFrame(largest);
        f.Until(() => reply.Value != null, "the reply in the largest frame");

        Assert.Equal(1_048_575, largest.Length);
        Assert.Equal(7, reply.Value!.Client_timestamp);
        Assert.Empty(f.Reports.All);
    }

    /// <summary>
    /// The lengths are big-endian signed integers. 00 10 00 00 is 1048576, one more than the
    /// largest accepted body; FF FF FF FF is -1, which fails with an ArgumentOutOfRangeException
    /// instead of the overflow message.
    /// </summary>
    [Theory]
    [InlineData("00 10 00 00", "exception Unknown: [BeginReadHeaderCallback] overflow packet size : 1048576")]
    [InlineData("7F FF FF FF", "exception Unknown: [BeginReadHeaderCallback] overflow packet size : 2147483647")]
    [InlineData("FF FF FF FF", "exception Unknown: [BeginReadHeaderCallback] Exception: ArgumentOutOfRangeException")]
    public void A_length_out_of_range_ends_the_connection(string length, string report)
    {
        using var f = new SocketFixture();

        f.Peer.Send(Hex.Parse(length));
        f.Until(() => f.Reports.Disconnects == 1, "the disconnect");

        string[] all = f.Reports.All;
        // The exception is reported before the disconnect, and nothing else is.
        Assert.Equal(2, all.Length);
        Assert.StartsWith(report, all[0]);
        if (length == "FF FF FF FF")
            Assert.EndsWith(" Packet Size:-1", all[0]);
        Assert.Equal("disconnected", all[1]);
    }

    [Fact]
    public void A_peer_that_closes_is_a_disconnect_without_an_exception()
    {
        using var f = new SocketFixture();

        // Half of a four-byte length, so the peer closes while a header is still incomplete.
        f.Peer.Send([0, 0]);
        f.Peer.CloseConnection();
        f.Until(() => f.Reports.Disconnects == 1, "the disconnect");

        Assert.Equal(["disconnected"], f.Reports.All);
    }

    [Fact]
    public void Closing_while_a_read_is_outstanding_reports_only_the_disconnect()
    {
        using var f = new SocketFixture();

        f.Socket.Close();
        f.Until(() => f.Reports.Disconnects >= 1, "the disconnect");

        // Allows more than one disconnect entry, but an exception entry would fail here.
        Assert.All(f.Reports.All, e => Assert.Equal("disconnected", e));
    }

    [Fact]
    public void A_reset_during_a_write_fails_the_request_with_end_of_file_and_reports_the_disconnect()
    {
        using var f = new SocketFixture();
        f.Peer.Reset();
        f.Until(() => f.Reports.Disconnects >= 1, "the reset to be seen");

        // Requests go out until one of their writes meets the reset.
        var payload = new Kestrune.Protocol.Game.TBattleRelayedBinaryPayload { Payload = new byte[256 * 1024] };
        // Keeps the first error only; the loop below stops at it, and later failures of requests
        // already sent do not replace it.
        Exception? failure = null;
        for (int i = 0; i < 50 && failure == null; i++)
        {
            f.Client.C2G_BattleRelayedBinaryAsync(payload).Subscribe(_ => { }, e => failure ??= e);
            f.Pump();
        }
        f.Until(() => failure != null, "the write failure");

        var transport = Assert.IsType<TTransportException>(failure);
        Assert.Equal(TTransportException.ExceptionType.EndOfFile, transport.Type);
        Assert.StartsWith("[BeginWriteCallback] Exception: ", transport.Message);
        // The write error belongs to the request that met it and must not show up as a connection
        // exception too.
        Assert.Empty(f.Reports.Exceptions);
    }

    /// <summary>
    /// The frame lengths are valid here, so the failure comes from decoding the body. In the second
    /// case the name claims 8 bytes and only one, 41, follows.
    /// </summary>
    [Theory]
    [InlineData("80 02 00 02 00 00 00 01 41 00 00 00 01 00", "Bad version")]   // version 2
    [InlineData("80 01 00 02 00 00 00 08 41", "Remote side has closed")]        // header cut in its name
    [InlineData("80 01", "Remote side has closed")]                             // header cut in its version
    public void A_frame_whose_header_cannot_be_read_is_reported_and_ends_the_connection(string body, string cause)
    {
        using var f = new SocketFixture();
        var late = CallPing(f);

        f.Peer.SendFrame(Hex.Parse(body));
        // A valid reply to the waiting ping, sent right behind the bad frame to prove that
        // decoding has stopped.
        f.Peer.SendFrame(Wire.Reply("C2G_Ping", 1, PingResult(1)));
        f.Until(() => f.Reports.Disconnects == 1, "the disconnect");
        // Gives the valid second frame several chances to be decoded before the test asserts that
        // it was not.
        for (int i = 0; i < 5; i++)
            f.Pump();  // never throws, frame after frame

        string[] all = f.Reports.All;
        Assert.Equal(2, all.Length);
        Assert.StartsWith("exception Unknown: [FrameProcess] ", all[0]);
        Assert.Contains(cause, all[0]);
        Assert.Equal("disconnected", all[1]);
        Assert.Null(late.Value);  // nothing after the bad frame is decoded
    }

    [Fact]
    public void Writing_after_close_fails_through_the_stream_with_not_open()
    {
        using var f = new SocketFixture();
        f.Socket.Close();
        Exception? failure = null;

        // The call itself must return normally: the failure has to arrive through the error
        // handler.
        f.Client.C2G_StartGameAsync().Subscribe(_ => { }, e => failure = e);
        f.Until(() => failure != null, "the failure");

        var transport = Assert.IsType<TTransportException>(failure);
        Assert.Equal(TTransportException.ExceptionType.NotOpen, transport.Type);
        Assert.Equal("Cannot write to null outputstream", transport.Message);
    }

    internal sealed class Pending<T>(IObservable<T> observable)
    {
        public IObservable<T> Observable => observable;
        /// <summary>
        /// Stays null until the reply is handled, which is what the tests wait on.
        /// </summary>
        public T? Value;
    }

    /// <summary>
    /// Sends a ping and stores its reply in the returned Pending. The subscription has no error
    /// handler, so Rx would rethrow a failure of the call; use it where the ping is expected to
    /// succeed or to stay unanswered.
    /// </summary>
    internal static Pending<C2S_PingResult> CallPing(SocketFixture f, long stamp = 0)
    {
        var pending = new Pending<C2S_PingResult>(f.Client.C2G_PingAsync(stamp, 0));
        pending.Observable.Subscribe(r => pending.Value = r);
        return pending;
    }

    /// <summary>
    /// A successful ping reply whose client timestamp acts as a marker: it need not equal the stamp
    /// that was sent, so a test can tell which reply reached which call.
    /// </summary>
    internal static C2S_PingResult PingResult(long clientTimestamp) => new()
    {
        Net_err = new NetError { Code = NetErrorCode.Success },
        Client_timestamp = clientTimestamp,
        Server_timestamp = 0,
    };
}
