/*
 * Holds sockets that send nothing next to scripted clients that do call, and checks which of them
 * a running local server closes, refuses or keeps. Each test starts its own host; where a timeout
 * matters the host runs on the manual clock, so the timeout passes only when the test advances it,
 * while waits for sockets and server state run on real time. SilentAsync makes the idle sockets,
 * ClosedAsync and Eventually observe what the server did with them, and a call or an open
 * connection of an admitted client shows that it was left alone. The lobby, game and HTTP ports
 * are tested separately, each with its own limit.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Wire;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;
using static Kestrune.Tests.LocalServer.ServerFixture;

namespace Kestrune.Tests.LocalServer;

/// <summary>Sockets that never sign in or never ask: their own cap and a short time, so players are never locked out.</summary>
public sealed class ConnectionCapTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees time that another
    /// one advanced.
    /// </summary>
    readonly ManualTime time = new();

    /// <summary>
    /// Hides the StartAsync imported from ServerFixture, so a test that needs other options, such
    /// as those under Game, must call it with the class name.
    /// </summary>
    Task<LocalServerHost> StartAsync(WireLimits limits, int idleHttp = 64) => ServerFixture.StartAsync(new LocalServerOptions
    {
        Time = time,
        Limits = limits,
        MaxIdleHttpConnections = idleHttp,
    });

    /// <summary>
    /// The connect completes once the TCP handshake is done, which can be before the server has
    /// accepted the socket. The caller owns the socket and disposes it.
    /// </summary>
    static async Task<TcpClient> SilentAsync(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port).WaitAsync(ScriptedClient.Wait);
        return tcp;
    }

    /// <summary>Completes when the server has closed the socket (a read of 0 bytes, or a reset); callers bound the wait.</summary>
    static async Task ClosedAsync(TcpClient tcp)
    {
        var buffer = new byte[256];
        try
        {
            // Bytes that arrive are read and dropped, so an answer sent before the close is not
            // taken for the close itself.
            while (await tcp.Client.ReceiveAsync(buffer) > 0)
            {
            }
        }
        catch (SocketException)
        {
        }
    }

    /// <summary>
    /// Polls on real time, because the server changes its state on its own threads. The condition
    /// runs again about every 10 ms, so it must bear being called many times.
    /// </summary>
    static async Task Eventually(Func<bool> condition)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(limit.Elapsed < ScriptedClient.Wait, "the condition did not hold within " + ScriptedClient.Wait);
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Reading t.Result means that a failed call surfaces as an AggregateException, not as the
    /// exception the call threw.
    /// </summary>
    static Task<C2L_GetInvenItemsResult> ItemsAsync(ScriptedClient c) =>
        c.CallAsync<LobbyClientService.C2L_GetInvenItems_result>("C2L_GetInvenItems", new LobbyClientService.C2L_GetInvenItems_args())
            .ContinueWith(t => t.Result.Success!, TaskScheduler.Default);

    [Fact]
    public async Task Sockets_that_never_sign_in_fill_only_their_own_slots_and_go_after_ten_seconds_heartbeats_or_not()
    {
        await using LocalServerHost host = await StartAsync(new WireLimits { MaxPendingConnections = 3, SignInTimeout = TimeSpan.FromSeconds(10) });
        // Signing in before the others connect takes this player off the sign-in slots, so all
        // three are free for the next three sockets.
        var (player, _) = await SignInAsync(host, "guest-cap-a", "Signed");
        await using var _p = player;
        var silent = new List<TcpClient> { await SilentAsync(host.LobbyPort), await SilentAsync(host.LobbyPort) };
        await using ScriptedClient beating = await ScriptedClient.ConnectAsync(host.LobbyPort);

        // The sign-in slots are full: a fourth connection hears so in the answer to its first call.
        await using (ScriptedClient refused = await ScriptedClient.ConnectAsync(host.LobbyPort))
        {
            var e = await Assert.ThrowsAsync<TApplicationException>(() => PlatformLoginAsync(refused, "guest-cap-b"));
            Assert.Equal(WireServer.ServerFullText, e.Message);
        }
        Assert.Equal(NetErrorCode.Success, (await ItemsAsync(player)).Net_err!.Code); // the signed-in player is served

        // 0 s connect ... 5 s heartbeat ... 10 s closed all the same
        time.Advance(TimeSpan.FromSeconds(5));
        // Awaiting the answer proves that the server handled the heartbeat at 5 s before the clock
        // moves on. If a heartbeat restarted the sign-in time, this client would last until 15 s
        // and the wait for its close below would run out.
        await beating.CallAsync<LobbyClientService.C2L_Heartbeat_result>("C2L_Heartbeat", new LobbyClientService.C2L_Heartbeat_args());
        time.Advance(TimeSpan.FromSeconds(5));
        await beating.Closed.WaitAsync(ScriptedClient.Wait);
        await Task.WhenAll(silent.Select(ClosedAsync)).WaitAsync(ScriptedClient.Wait);
        // A client can see the close before the server lowers its count, hence the poll. The one
        // left is the signed-in player, and the next sign-in needs the freed slots.
        await Eventually(() => host.Lobby.ConnectionCount == 1); // the server has let go of its side too

        var (late, _) = await SignInAsync(host, "guest-cap-c", "Late");
        await using var _l = late;
        Assert.Equal(NetErrorCode.Success, (await ItemsAsync(player)).Net_err!.Code); // signed in players stay past ten seconds
        foreach (TcpClient s in silent)
            s.Dispose();
    }

    [Fact]
    public async Task A_sign_in_past_the_cap_of_signed_in_players_hears_that_the_server_is_full()
    {
        await using LocalServerHost host = await StartAsync(new WireLimits { MaxConnections = 1 });
        var (first, _) = await SignInAsync(host, "guest-full-a", "First");
        await using var _f = first;
        await using ScriptedClient second = await ScriptedClient.ConnectAsync(host.LobbyPort);
        // The platform login still passes, as this socket is only signing in; the cap applies at
        // the game login. It uses the first player's own account, so a server that ended the old
        // session before checking the cap would fail the last assertion.
        string token = (await PlatformLoginAsync(second, "guest-full-a")).Access_token!;

        var e = await Assert.ThrowsAsync<TApplicationException>(() => GameLoginAsync(second, "guest-full-a", token));

        Assert.Equal(WireServer.ServerFullText, e.Message);
        Assert.Equal(NetErrorCode.Success, (await ItemsAsync(first)).Net_err!.Code); // not kicked by a sign-in that was refused
    }

    /// <summary>
    /// Reserves a new seat directly on the host, then spends its two tokens over the wire. Each
    /// call has its own seat, so several clients of one test can enter.
    /// </summary>
    static Task<Kestrune.Protocol.Game.GameClientService.C2G_EnterRoom_result> EnterAsync(LocalServerHost host, ScriptedClient c)
    {
        Kestrune.LocalServer.Game.SeatTicket seat = host.Game.Reserve(new Kestrune.LocalServer.Game.SeatRequest(0, "Seated", 1,
            new Dictionary<Kestrune.Protocol.Game.CHARACTER_CLASS, IReadOnlyList<Kestrune.Protocol.Game.TCraftInit>>()));
        return c.CallAsync<Kestrune.Protocol.Game.GameClientService.C2G_EnterRoom_result>("C2G_EnterRoom", new Kestrune.Protocol.Game.GameClientService.C2G_EnterRoom_args
        {
            Data = new Kestrune.Protocol.Game.TEnterRoomData { User_token = seat.UserToken, Room_token = seat.RoomToken, Class_type = Kestrune.Protocol.Game.CHARACTER_CLASS.SILENT_HUNTER },
        });
    }

    [Fact]
    public async Task Silent_game_sockets_fill_only_the_entering_slots_hear_that_the_server_is_full_and_go_at_the_entry_deadline()
    {
        // Bots would fill in after an hour, far beyond the ten seconds this test advances, so only
        // the entry deadline can come due.
        await using LocalServerHost host = await ServerFixture.StartAsync(new LocalServerOptions
        {
            Time = time,
            Game = new() { MaxEnteringConnections = 3, EnterTimeout = TimeSpan.FromSeconds(10), BotFillDelay = TimeSpan.FromHours(1) },
        });
        var silent = new List<TcpClient> { await SilentAsync(host.GamePort), await SilentAsync(host.GamePort) };
        await using ScriptedClient player = await ScriptedClient.ConnectAsync(host.GamePort);
        Assert.Equal(NetErrorCode.Success, (await EnterAsync(host, player)).Success!.Net_err!.Code);  // in a room: off the entering slots
        // Takes the slot the player gave back by entering: three silent sockets fill 3 of 3 again,
        // and the next connection is refused although only four are open.
        silent.Add(await SilentAsync(host.GamePort));

        await using (ScriptedClient refused = await ScriptedClient.ConnectAsync(host.GamePort))
        {
            var e = await Assert.ThrowsAsync<TApplicationException>(() => EnterAsync(host, refused));
            Assert.Equal(WireServer.ServerFullText, e.Message);
        }

        time.Advance(TimeSpan.FromSeconds(10));
        await Task.WhenAll(silent.Select(ClosedAsync)).WaitAsync(ScriptedClient.Wait);
        await Eventually(() => host.Game.ConnectionCount == 1);
        await using ScriptedClient late = await ScriptedClient.ConnectAsync(host.GamePort);
        Assert.Equal(NetErrorCode.Success, (await EnterAsync(host, late)).Success!.Net_err!.Code);
        Assert.False(player.Closed.IsCompleted);  // a player in a room stays past the deadline
        foreach (TcpClient s in silent)
            s.Dispose();
    }

    // Two descriptors a socket in this process (both ends); the limit is raised within the hard one when lower.
    [Fact]
    public async Task Players_enter_a_battle_and_play_while_a_thousand_silent_sockets_sit_on_the_game_port()
    {
        // 2 * 1000 + 1024 asks for 3024 descriptors: both ends of each silent socket, and the rest
        // for whatever else the process has open.
        const int count = 1000;
        Assert.True(FileLimit.EnsureAtLeast(2 * count + 1024), "the process may open no more than " + FileLimit.Current() + " files");
        // Declared outside the try, so the finally block closes the sockets opened so far even
        // when the fixture fails halfway.
        var silent = new List<TcpClient>();
        try
        {
            await using Battle.BattleFixture f = await Battle.BattleFixture.StartAsync(humans: 2, roomSize: 3, beforeEntry: async host =>
            {
                for (int i = 0; i < count; i++)
                    silent.Add(await SilentAsync(host.GamePort));
                // The server takes them in while they come: wait while the count grows, within minutes.
                var stalled = System.Diagnostics.Stopwatch.StartNew();
                // Two limits work together: stalled restarts whenever the count grows, ceiling
                // never does. A slow machine that needs 90 seconds passes as long as no full
                // minute goes by without a new socket, and five minutes end it in any case.
                var ceiling = System.Diagnostics.Stopwatch.StartNew();
                for (int seen = host.Game.ConnectionCount; seen < count; await Task.Delay(10))
                {
                    int now = host.Game.ConnectionCount;
                    if (now > seen)
                        stalled.Restart();
                    seen = now;
                    Assert.True(stalled.Elapsed < TimeSpan.FromMinutes(1) && ceiling.Elapsed < TimeSpan.FromMinutes(5), "the server took in " + seen + " of " + count + " sockets");
                }
            });
            Assert.Equal(Kestrune.LocalServer.Game.Battle.BattlePhase.Playing, f.Battle.Phase);
            // An attack accepted from A and heard by B shows that calls and notifications both
            // still get through.
            Assert.Equal(NetErrorCode.Success, (await Battle.BattleFixture.AttackAsync(f.A, f.A.PlayerId)).Code);
            await f.B.Game.NotificationAsync<Kestrune.Protocol.Game.GameClientService.G2C_BattleAttackNotify_args>("G2C_BattleAttackNotify");
            // 1000 + 2 = 1002: the two players came in and none of the silent sockets was dropped
            // to make room.
            Assert.Equal(count + 2, f.Host.Game.ConnectionCount);
        }
        finally
        {
            foreach (TcpClient s in silent)
                s.Dispose();
        }
    }

    [Fact]
    public async Task An_entry_past_the_cap_of_players_in_rooms_hears_that_the_server_is_full()
    {
        await using LocalServerHost host = await StartAsync(new WireLimits { MaxConnections = 1 });
        await using ScriptedClient first = await ScriptedClient.ConnectAsync(host.GamePort);
        Assert.Equal(NetErrorCode.Success, (await EnterAsync(host, first)).Success!.Net_err!.Code);
        // Connecting is still allowed, since this socket is not in a room yet; the refusal comes
        // only as the answer to its entry call.
        await using ScriptedClient second = await ScriptedClient.ConnectAsync(host.GamePort);

        var e = await Assert.ThrowsAsync<TApplicationException>(() => EnterAsync(host, second));

        Assert.Equal(WireServer.ServerFullText, e.Message);
        Assert.False(first.Closed.IsCompleted);
    }

    [Fact]
    public async Task Silent_http_sockets_cannot_keep_the_gate_from_answering()
    {
        await using LocalServerHost host = await StartAsync(new WireLimits(), idleHttp: 3);
        var silent = new List<TcpClient>();
        for (int i = 0; i < 3; i++)
            silent.Add(await SilentAsync(host.HttpPort));

        // A new connection past the cap pushes out the one that waited longest, and a real check is answered.
        using var http = new HttpClient { Timeout = ScriptedClient.Wait };
        // This post opens the fourth connection, one past the cap of 3, so it is answered only if
        // the server gives up an idle one.
        using (var content = new StringContent("{\"version\": \"1.0\", \"platform\": \"1\"}", Encoding.UTF8, "text/json"))
        using (HttpResponseMessage reply = await http.PostAsync(host.GateUrl, content))
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // Checks only that one of the three was closed, not which one.
        await Task.WhenAny(silent.Select(ClosedAsync)).WaitAsync(ScriptedClient.Wait);

        // Ten seconds on the server's clock close the others; the clock moves until they are seen closed.
        Task all = Task.WhenAll(silent.Select(ClosedAsync));
        // The advance sits inside the polled condition, so a socket whose wait began late on the
        // server's clock still gets its ten seconds on a later pass. The socket pushed out earlier
        // simply reads as closed again.
        await Eventually(() =>
        {
            time.Advance(TimeSpan.FromSeconds(10));
            return all.IsCompleted;
        });
        foreach (TcpClient s in silent)
            s.Dispose();
    }
}
