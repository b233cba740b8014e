/*
 * Drives two connection owners, TestNet and NetBattle, against a loopback peer to check their
 * heartbeats, pings, closes and connects. Game time is the host's manual clock: Frames steps the
 * host by a chosen delta and then updates whichever owner exists, while Until repeats zero-length
 * frames until real socket work has shown its result. Callbacks append to a list of events, so one
 * comparison checks both their order and their number. Both owners are reached through static
 * members that outlive a test, so the constructor sets their clocks and Dispose closes and
 * releases them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestrune.Battle;
using Kestrune.Engine.Hosting;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Tests.Protocol;

namespace Kestrune.Tests.Net;

public sealed class ConnectionTests : IDisposable
{
    /// <summary>
    /// A step of 0.02 s, used to carry the clock just past a limit it has exactly reached, as from
    /// 5.00 s to 5.02 s.
    /// </summary>
    static readonly TimeSpan Frame = HeadlessHost.DefaultFrameDelta;

    readonly HeadlessHost host = new();
    readonly LogCapture log = new();
    readonly LoopbackPeer peer = new();
    readonly List<string> events = new();

    // Heartbeats and pings on the host's manual clock, which the tests move in leaps.
    public ConnectionTests()
    {
        TestNet.I.KeepAliveClock = static () => Kestrune.Engine.Time.unscaledTime;
        NetBattle.I.KeepAliveClock = static () => Kestrune.Engine.Time.unscaledTime;
    }

    /// <summary>
    /// The connections close first, while the log and the host still exist, because a close can run
    /// an owner's callback and write to the log. Without the releases, the next test would inherit
    /// this one's switches, callbacks and counters.
    /// </summary>
    public void Dispose()
    {
        TestNet.Close();
        TestNet.ReleaseInstance();
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        peer.Dispose();
        log.Dispose();
        host.Dispose();
    }

    // Runs frames (the clock standing still) with the connections pumped, until the condition holds.
    void Until(Func<bool> condition, string what)
    {
        // The limit is measured in real time, since the host's clock does not move during the
        // wait.
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!condition())
        {
            if (clock.Elapsed > LoopbackPeer.Timeout)
                Assert.Fail("timed out waiting for " + what);
            // With a zero delta, a slow socket cannot bring a heartbeat, a ping or a connect
            // timeout due, however many frames the wait takes.
            Frames(1, TimeSpan.Zero);
            spin.SpinOnce();
        }
    }

    void Frames(int count, TimeSpan delta)
    {
        for (int i = 0; i < count; i++)
        {
            // The host steps first, so the updates below see the new time and run after the work
            // that was queued for the main thread.
            host.Step(delta);
            if (TestNet.ExistInstance())
                TestNet.I.Update();
            if (NetBattle.ExistInstance())
                NetBattle.I.Update();
        }
    }

    /// <summary>
    /// Runs a blocking read on a pool thread while this thread keeps pumping frames, for data that
    /// only leaves once frames run. IsCompleted is also true for a failed read, so a failure ends
    /// the wait at once instead of running into the timeout.
    /// </summary>
    T WhilePumping<T>(Func<T> read)
    {
        Task<T> task = Task.Run(read);
        Until(() => task.IsCompleted, "the peer's read");
        // Rethrows the read's own exception, where Result would wrap it in an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The 15 seconds count from Established, not from the connect, and must be exceeded: set at
    /// 100.00, nothing goes at 115.00 and the first heartbeat goes at 115.02. The next count starts
    /// at that heartbeat, so 130.02 is still too early and 130.04 sends the second.
    /// </summary>
    [Fact]
    public void The_first_heartbeat_goes_in_the_first_frame_after_15_seconds()
    {
        TestNet.I.Connected(peer.ConnectClient());
        host.Step(TimeSpan.FromSeconds(100));
        TestNet.I.Established = true;  // at 100.0

        Frames(1, TimeSpan.FromSeconds(15));  // 115.0: not yet
        int atFifteen = TestNet.I.Heartbeats;
        Frames(1, Frame);

        Assert.Equal(0, atFifteen);
        Assert.Equal(1, TestNet.I.Heartbeats);
        Assert.Equal(new TMessage("C2L_Heartbeat", TMessageType.Call, 1), peer.ReadMessage().Header);
        Frames(1, TimeSpan.FromSeconds(15));
        Assert.Equal(1, TestNet.I.Heartbeats);
        Frames(1, Frame);
        Assert.Equal(2, TestNet.I.Heartbeats);
    }

    /// <summary>
    /// The Update before the measurement takes the one-time costs of a first call. The counter
    /// covers this thread alone, so allocations of the socket's reader elsewhere do not disturb it,
    /// and the host is not stepped, so no heartbeat falls due.
    /// </summary>
    [Fact]
    public void An_idle_connection_pump_allocates_nothing()
    {
        TestNet.I.Connected(peer.ConnectClient());
        TestNet.I.Established = true;
        TestNet.I.Update();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            TestNet.I.Update();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each pair of 20 s frames is well past both the heartbeat and the ping interval, so only the
    /// missing Established or the close can explain the zero. Closing resets Established but leaves
    /// UsePing as the owner set it.
    /// </summary>
    [Fact]
    public void A_connection_not_yet_established_or_closed_sends_no_heartbeat_and_keeps_its_ping_switch()
    {
        TestNet.I.Connected(peer.ConnectClient());
        TestNet.I.UsePing = true;

        Frames(2, TimeSpan.FromSeconds(20));
        int beforeEstablished = TestNet.I.Heartbeats + TestNet.I.Pings;
        TestNet.Close();
        Frames(2, TimeSpan.FromSeconds(20));

        Assert.Equal(0, beforeEstablished + TestNet.I.Heartbeats + TestNet.I.Pings);
        Assert.True(TestNet.I.UsePing);
        Assert.False(TestNet.I.IsConnected);
        Assert.False(TestNet.I.Established);
    }

    /// <summary>
    /// The clock runs 1.00, 5.00, 5.02 (first ping), 11.02, 17.02 (reply), 22.04 (second ping). The
    /// 12 s without an answer send nothing further, which the second ping's sequence id of 2
    /// confirms. The reply is timed at 17.02 because Until does not move the clock, giving about
    /// 12,000 ms, and the second ping carries that value in its server field.
    /// </summary>
    [Fact]
    public void Pings_go_every_5_seconds_with_the_last_round_trip_and_one_at_a_time()
    {
        NetBattle.I.OnConnected(peer.ConnectClient());
        NetBattle.I.Established = true;
        NetBattle.I.UsePing = true;
        host.Step(TimeSpan.FromSeconds(1));

        Frames(1, TimeSpan.FromSeconds(4));  // 5.0: not yet
        Frames(1, Frame);
        var (first, firstArgs) = PeerReadsPing();
        Frames(2, TimeSpan.FromSeconds(6));  // unanswered: no second ping
        peer.SendFrame(Wire.Reply("C2G_Ping", first.SeqID,
            new C2S_PingResult { Net_err = new NetError(), Client_timestamp = firstArgs.client, Server_timestamp = 0 }));
        Until(() => NetBattle.I.RoundTripTime > 0, "the ping reply");
        Frames(1, TimeSpan.FromSeconds(5) + Frame);
        var (second, secondArgs) = PeerReadsPing();

        Assert.Equal(0, firstArgs.server);  // the first ping of the process carries 0
        Assert.Equal(2, second.SeqID);
        Assert.Equal(NetBattle.I.RoundTripTime, secondArgs.server);
        Assert.InRange(NetBattle.I.RoundTripTime, 11_990, 12_010);  // sent at 5.02 s, answered at 17.02 s
    }

    /// <summary>
    /// An exception reply must clear the mark of a ping under way just as a normal reply does. The
    /// request leaves the waiting list before its failure is delivered, hence the two extra frames
    /// before the clock moves on; a second ping with sequence id 2 shows that pinging resumed on
    /// the same client.
    /// </summary>
    [Fact]
    public void A_failed_ping_no_longer_stops_the_pings()
    {
        NetBattle.I.OnConnected(peer.ConnectClient());
        NetBattle.I.Established = true;
        NetBattle.I.UsePing = true;

        Frames(1, TimeSpan.FromSeconds(6));
        var (first, _) = PeerReadsPing();
        peer.SendFrame(Wire.ExceptionReply("C2G_Ping", first.SeqID, new TApplicationException()));
        Until(() => NetBattle.I.Transport!.WaitingRequests == 0, "the failed reply");
        Frames(2, TimeSpan.Zero);  // its failure reaches the main thread
        Frames(1, TimeSpan.FromSeconds(6));

        Assert.Equal(2, PeerReadsPing().Header.SeqID);
    }

    /// <summary>
    /// The first ping is left unanswered on purpose: if its pending mark outlived the close, the
    /// second connection would never ping. UsePing is not set again because it survives a close,
    /// while Established has to be.
    /// </summary>
    [Fact]
    public void An_unanswered_ping_does_not_silence_the_next_connection_and_the_client_goes_with_the_close()
    {
        NetBattle.I.OnConnected(peer.ConnectClient());
        NetBattle.I.Established = true;
        NetBattle.I.UsePing = true;
        Frames(1, TimeSpan.FromSeconds(6));
        PeerReadsPing();

        NetBattle.Close();
        Assert.Null(NetBattle.I.Battle);
        NetBattle.I.OnConnected(peer.ConnectClient());
        NetBattle.I.Established = true;
        Frames(1, TimeSpan.FromSeconds(6));

        Assert.Equal(1, PeerReadsPing().Header.SeqID);  // a new client counts from 1 again
        Assert.NotNull(NetBattle.I.Battle);
    }

    (TMessage Header, (long client, long server) Args) PeerReadsPing()
    {
        var (header, body) = peer.ReadMessage();
        Assert.Equal("C2G_Ping", header.Name);
        long client = 0, server = 0;
        // Reads fields up to the stop marker, in whatever order they come. Id -1 is the client
        // value and any other id is taken as the server value, so this fits only a body made of
        // 64-bit fields.
        body.ReadStructBegin();
        while (true)
        {
            TField field = body.ReadFieldBegin();
            if (field.Type == TType.Stop)
                break;
            if (field.ID == -1) client = body.ReadI64();
            else server = body.ReadI64();
        }
        return (header, (client, server));
    }

    /// <summary>
    /// The callbacks of ConnectTo are, in order: reconnect, connect error, error, closed,
    /// connected. The four bytes sent are a frame length, 0x00100000 or 1,048,576, which is refused
    /// from the header alone, with no body sent. The five extra frames at the end would expose a
    /// second error or close callback.
    /// </summary>
    [Fact]
    public void An_error_then_a_disconnect_gives_one_error_call_and_one_close_callback()
    {
        TestNet.ConnectTo("127.0.0.1", peer.Port, null, e => events.Add("connect error " + e.Message),
            e => events.Add("error: " + e.Message), () => events.Add("closed"), c => { TestNet.I.Connected(c); events.Add("connected"); });
        Until(() => events.Contains("connected"), "the connect");
        peer.Accept();

        peer.Send(Hex.Parse("00 10 00 00"));
        Until(() => events.Contains("closed"), "the close");
        Frames(5, TimeSpan.Zero);

        Assert.Equal(["connected", "error: [BeginReadHeaderCallback] overflow packet size : 1048576", "closed"], events);
        Assert.False(TestNet.I.IsConnected);
        Assert.True(peer.ReadsEndOfStream());
    }

    /// <summary>
    /// The first frame has 80 02 where a valid header has 80 01, so it fails before a message name
    /// is known and the error is tagged FrameProcess. The second has a valid header with a 23-byte
    /// name (hex 17), but its body stops after a field type and one byte of the two-byte field id,
    /// so the error is tagged with the message name.
    /// </summary>
    [Theory]
    [InlineData("80 02 00 02 00 00 00 01 41 00 00 00 01 00", "[FrameProcess] TProtocolException: 'Bad version")]
    [InlineData("80 01 00 04 00 00 00 17 \"noti:G2C_UserLeftNotify\" 00 00 00 00 08 FF", "[noti:G2C_UserLeftNotify:Oneway] TTransportException")]
    public void A_bad_frame_from_the_server_gives_one_error_call_and_closes_the_connection_cleanly(string frame, string error)
    {
        TestNet.ConnectTo("127.0.0.1", peer.Port, null, null, e => events.Add("error: " + e.Message), () => events.Add("closed"),
            c => { TestNet.I.Connected(c); events.Add("connected"); });
        Until(() => events.Contains("connected"), "the connect");
        peer.Accept();

        peer.SendFrame(Hex.Parse(frame));
        Until(() => events.Contains("closed"), "the close");
        Frames(5, TimeSpan.Zero);

        Assert.Equal(3, events.Count);
        Assert.StartsWith("error: " + error, events[1]);
        Assert.Equal("closed", events[2]);
        Assert.True(peer.ReadsEndOfStream());
    }

    /// <summary>
    /// The second ConnectTo closes the existing connection itself, and that close still runs the
    /// callback given with the first. The final Close runs its callback before returning, so no
    /// frame is needed before the assertion.
    /// </summary>
    [Fact]
    public void Connecting_while_connected_runs_the_old_close_callback_first()
    {
        TestNet.ConnectTo("127.0.0.1", peer.Port, null, null, null, () => events.Add("old closed"),
            c => { TestNet.I.Connected(c); events.Add("old connected"); });
        Until(() => events.Contains("old connected"), "the first connect");

        TestNet.ConnectTo("127.0.0.1", peer.Port, null, null, null, () => events.Add("new closed"),
            c => { TestNet.I.Connected(c); events.Add("new connected"); });
        Until(() => events.Contains("new connected"), "the second connect");
        TestNet.Close();

        Assert.Equal(["old connected", "old closed", "new connected", "new closed"], events);
    }

    /// <summary>
    /// The exception must stay inside Close: it becomes one log line, and the connection still ends
    /// up disconnected.
    /// </summary>
    [Fact]
    public void A_failing_close_callback_is_logged_and_the_close_completes()
    {
        TestNet.I.Connected(peer.ConnectClient());
        TestNet.I.SetCallback(() => throw new InvalidOperationException("owner broke"), null);

        TestNet.Close();

        Assert.False(TestNet.I.IsConnected);
        Assert.Single(log.Matching("Error: Net.CloseImple Exception : InvalidOperationException: 'owner broke'"));
    }

    /// <summary>
    /// This peer listens on the IPv6 loopback only, so the IPv4 attempt at the same port is
    /// refused. One refusal produces two reconnect calls with the same text before the other family
    /// is tried.
    /// </summary>
    [Fact]
    public void A_refused_ipv4_connect_falls_back_to_ipv6_after_two_reconnect_calls()
    {
        using var v6 = new LoopbackPeer(IPAddress.IPv6Loopback);
        var reconnects = new List<string>();

        TestNet.ConnectTo("localhost", v6.Port, reconnects.Add, e => events.Add("connect error"), null, null,
            c => { TestNet.I.Connected(c); events.Add("connected " + c.Client.AddressFamily); });
        Until(() => events.Count > 0, "the connect");

        Assert.Equal(["connected InterNetworkV6"], events);
        Assert.Equal(2, reconnects.Count);
        Assert.Equal(reconnects[0], reconnects[1]);
        Assert.StartsWith("SocketException: ", reconnects[0]);
    }

    /// <summary>
    /// At 3 s the owner gets a reconnect call carrying a timeout, but the attempt itself stays
    /// open. An answer at 4 s is therefore still accepted, and no IPv6 attempt is started.
    /// </summary>
    [Fact]
    public void An_ipv4_connect_answered_after_4_seconds_needs_one_reconnect_call_and_no_second_attempt()
    {
        var connector = new FakeConnector();
        TestNet.I.Connector = connector;
        var reconnects = new List<string>();
        TestNet.ConnectTo("game", 1, reconnects.Add, e => events.Add("connect error"), null, null,
            c => { TestNet.I.Connected(c); events.Add("connected"); });

        Frames(1, TimeSpan.FromSeconds(3));
        Frames(1, TimeSpan.FromSeconds(1));
        connector.Attempts[0].Outcome.SetResult(peer.ConnectClient());
        Until(() => events.Count > 0, "the connect");

        Assert.Equal(["connected"], events);
        Assert.Equal(["TimeoutException: 'The operation has timed out.'\nSystem.TimeoutException: The operation has timed out."], reconnects);
        Assert.Single(connector.Attempts);
    }

    /// <summary>
    /// At 2.98 s there is no reconnect call yet. The four leaps of 3 s then reach 14.98 s, by which
    /// time each family has had its two calls, four in all, and the last timeout has become the
    /// connect error.
    /// </summary>
    [Fact]
    public void Connects_that_never_answer_try_each_family_for_6_seconds_then_fail()
    {
        var connector = new FakeConnector();
        TestNet.I.Connector = connector;
        var reconnects = new List<string>();
        Exception? failure = null;
        TestNet.ConnectTo("game", 1, reconnects.Add, e => failure = e, null, null, _ => events.Add("connected"));

        Frames(1, TimeSpan.FromSeconds(3) - Frame);
        int early = reconnects.Count;
        Frames(4, TimeSpan.FromSeconds(3));

        Assert.Equal(0, early);
        Assert.Equal([AddressFamily.InterNetwork, AddressFamily.InterNetworkV6], connector.Attempts.Select(a => a.Family));
        Assert.Equal(4, reconnects.Count);
        Assert.IsType<TimeoutException>(failure);
        Assert.Empty(events);
        Assert.All(connector.Attempts, a => Assert.True(a.GiveUp.IsCancellationRequested));  // given-up attempts end

        // A late answer of a given-up attempt is dropped.
        connector.Attempts[0].Outcome.SetResult(new TcpClient());
        Frames(3, TimeSpan.Zero);
        Assert.Empty(events);
    }

    /// <summary>
    /// Refusals need no waiting: the clock stands still throughout, yet each family still makes its
    /// two reconnect calls. ConnectTo starts the first attempt before it returns, so Attempts[0]
    /// can be settled straight away, while the second has to be waited for.
    /// </summary>
    [Fact]
    public void Refused_connects_on_both_families_end_in_the_connect_error_after_four_reconnect_calls()
    {
        var connector = new FakeConnector();
        TestNet.I.Connector = connector;
        var reconnects = new List<string>();
        Exception? failure = null;
        TestNet.ConnectTo("game", 1, reconnects.Add, e => failure = e, null, null, _ => events.Add("connected"));

        connector.Attempts[0].Outcome.SetException(new SocketException((int)SocketError.ConnectionRefused));
        Until(() => connector.Attempts.Count == 2, "the IPv6 attempt");
        connector.Attempts[1].Outcome.SetException(new SocketException((int)SocketError.ConnectionRefused));
        Until(() => failure != null, "the connect error");

        Assert.Equal(4, reconnects.Count);
        Assert.IsType<SocketException>(failure);
    }

    /// <summary>
    /// The socket did connect here; an exception thrown by the owner's own setup is still handed to
    /// the connect error callback, with its message intact.
    /// </summary>
    [Fact]
    public void A_failure_of_the_connected_callback_goes_to_the_connect_error()
    {
        Exception? failure = null;

        TestNet.ConnectTo("127.0.0.1", peer.Port, null, e => failure = e, null, null, _ => throw new InvalidOperationException("setup broke"));
        Until(() => failure != null, "the connect error");

        Assert.Equal("setup broke", failure!.Message);
    }

    /// <summary>
    /// Shutdown itself drops the connection, which Closes counts as one, without running the
    /// owner's callbacks. The peer hangs up only after the host is gone, so a reader still attached
    /// would show up as an error line. The fixture disposes the host again afterwards, so disposing
    /// it must bear repeating.
    /// </summary>
    [Fact]
    public void A_connection_open_at_quit_is_dropped_before_the_engine_goes_and_the_peers_later_close_is_no_error()
    {
        TestNet.I.Connected(peer.ConnectClient());
        TestNet.I.SetCallback(() => events.Add("closed"), e => events.Add("error: " + e.Message));

        host.Runner.Shutdown();
        host.Dispose();
        peer.CloseConnection();

        Assert.False(TestNet.I.IsConnected);
        Assert.Equal(1, TestNet.I.Closes);
        Assert.Empty(events);  // quitting is no lost connection: the owner is not told
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
    }
}
