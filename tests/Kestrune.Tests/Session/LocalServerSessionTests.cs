/*
 * Runs the client's session code against a real local server, from sign-in through match search
 * and room entry to the start of a battle. NetMatchRoom.I is touched first in the tests because it
 * pumps the lobby connection; without it no reply would be handled. Client time moves only when a
 * test steps the host by a time span, while the server answers in real time, so waits go through
 * LobbyPump.Until. The server's log is counted to prove which calls reached it. Connections and
 * singletons are static and are reset around each test.
 */
using System.Text.RegularExpressions;
using Kestrune.Battle;
using Kestrune.LocalServer;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

/// <summary>Sign-in, search, match and wait room against the local server, on the headless host's manual clock.</summary>
public sealed partial class LocalServerSessionTests : IAsyncLifetime
{
    readonly SessionFixture fx = new();
    readonly CapturingLoggerFactory serverLog = new();
    /// <summary>
    /// Filled by Record in place of real scene loading.
    /// </summary>
    readonly List<(string Scene, string Bundle)> loads = [];
    LocalServerHost server = null!;
    /// <summary>
    /// Stands still until a test advances it, which lets a test decide when the lobby server's ping
    /// is due.
    /// </summary>
    readonly Kestrune.Tests.LocalServer.ManualTime lobbyClock = new();

    public async Task InitializeAsync()
    {
        // The delays are cut to fractions of a second and the countdown to one second, because the
        // tests wait for them in full.
        server = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            LoggerFactory = serverLog,
            Lobby = new() { MatchDelay = TimeSpan.FromMilliseconds(100), Clock = lobbyClock },
            Game = new() { BotFillDelay = TimeSpan.FromMilliseconds(200), AutoStartSeconds = 1 },
        });
        // Clears what an earlier test may have left in the static clients before this test uses
        // them.
        NetLobby.Close();
        NetLobby.ReleaseInstance();
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        Assert.IsType<NetBattleLink>(SessionPlatform.GameRoom);  // the shipped default
        SessionPlatform.LoadScene = Record;
        NetMatchRoom.OnDisconnected = null;
    }

    public async Task DisposeAsync()
    {
        // The match room goes first, with one frame to finish its removal, so it no longer pumps
        // the clients while they are closed. The server stops after both clients.
        NetMatchRoom.ReleaseInstance();
        fx.Framework.Host.Step();
        NetBattle.Close();
        NetLobby.Close();
        NetMatchRoom.OnDisconnected = null;
        await server.DisposeAsync();
        // Late reports of the closed sockets land on this host, not on the next test's.
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        NetBattle.ReleaseInstance();
        NetLobby.ReleaseInstance();
        fx.Dispose();
    }

    /// <summary>
    /// As an iterator it runs its body only when enumerated, so an entry in loads proves the load
    /// was really run and not merely requested.
    /// </summary>
    System.Collections.IEnumerator Record(string scene, string bundle)
    {
        loads.Add((scene, bundle));
        yield break;
    }

    [GeneratedRegex("^Player[0-9a-f]{6}$")]
    private static partial Regex MadeUpName();

    /// <summary>
    /// Signs in, stores the account info and returns the login reply. Either outcome ends the wait,
    /// so a refusal fails at once with its exception instead of after the time limit.
    /// </summary>
    C2L_GameLoginResult SignIn()
    {
        C2L_GameLoginResult? login = null;
        Exception? error = null;
        var (host, port) = Split(server.LobbyAddress);
        NetLobby.ConnectLobby(host, port, AccountManager.I.GetLoginToken()!, r =>
        {
            AccountManager.I.SetAccountInfo(r.User_info!);
            login = r;
        }, null, e => error = e, e => error = e, null);
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => login is not null || error is not null));
        Assert.Null(error);
        return login!;
    }

    /// <summary>
    /// Passes the address as the assertion message, so a failure shows the text that could not be
    /// split.
    /// </summary>
    static (string Host, int Port) Split(string address)
    {
        Assert.True(NetLobby.TrySplitAddress(address, out var host, out int port), address);
        return (host, port);
    }

    [Fact]
    public void A_new_player_registers_signs_in_and_sends_the_first_heartbeat_after_fifteen_seconds()
    {
        _ = NetMatchRoom.I;  // pumps the lobby connection
        NetLobby.I.KeepAliveClock = static () => Kestrune.Engine.Time.unscaledTime;  // the heartbeat on the host's manual clock

        var login = SignIn();

        Assert.True(NetLobby.I.Established);
        Assert.Matches(MadeUpName(), login.User_info!.Base_info!.Name);
        Assert.Equal(login.User_info.Base_info.Name, AccountManager.I.Nick);
        Assert.Equal(1, serverLog.Count("registered"));
        // Two logins for one registration: the first finds no account, the second follows the
        // registration. The space and the # around the name keep longer call names from being
        // counted.
        Assert.Equal(2, serverLog.Count(" C2L_GameLogin #"));

        // The client is at 14.5 seconds after this step, and the answered LobbyEnter shows that an
        // earlier heartbeat would have been logged by now.
        fx.Framework.Host.Step(TimeSpan.FromSeconds(14.5));
        bool entered = false;
        NetLobby.LobbyEnter(_ => entered = true, e => throw e);
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => entered));
        Assert.Equal(0, serverLog.Count(" C2L_Heartbeat #"));

        // 14.5 + 0.6 = 15.1 seconds, just past the fifteen.
        fx.Framework.Host.Step(TimeSpan.FromSeconds(0.6));
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => serverLog.Count(" C2L_Heartbeat #") == 1));
    }

    [Fact]
    public void A_signed_in_client_hears_the_lobby_servers_time_through_its_own_listener()
    {
        _ = NetMatchRoom.I;
        SignIn();
        var own = LobbyClientService.NotifyHandler.OnL2C_PingNotify;
        Assert.NotNull(own);
        int? heard = null;
        // Wraps the client's own listener instead of replacing it, so its normal handling still
        // runs.
        LobbyClientService.NotifyHandler.OnL2C_PingNotify = t => { heard = t; own!(t); };

        // The server was given no ping interval of its own, so a fresh options object supplies the
        // same default. After exactly one interval the time heard equals that interval in seconds.
        lobbyClock.Advance(new Kestrune.LocalServer.Lobby.LobbyServerOptions().PingInterval);

        Assert.True(LobbyPump.Until(fx.Framework.Host, () => heard is not null, seconds: 300));
        Assert.Equal((int)new Kestrune.LocalServer.Lobby.LobbyServerOptions().PingInterval.TotalSeconds, heard);
        Assert.Equal(0, fx.CountChannel("Can't Find Listener"));
    }

    [Fact]
    public void The_second_run_of_a_guest_signs_in_to_the_same_account()
    {
        _ = NetMatchRoom.I;
        string name = SignIn().User_info!.Base_info!.Name!;
        // Closing the connection and dropping the AccountManager imitates a new run of the
        // program; the guest id must outlast both for the account to be found again.
        NetLobby.Close();
        AccountManager.ReleaseInstance();

        string again = SignIn().User_info!.Base_info!.Name!;

        Assert.Equal(name, again);
        Assert.Equal(1, serverLog.Count("registered"));
    }

    [Fact]
    public void Search_match_and_wait_room_replay_the_notifications_queued_before_the_screen()
    {
        var session = NetMatchRoom.I;
        SignIn();
        int? expected = null;
        bool matched = false;
        Exception? error = null;

        session.SearchMatch(false, s => expected = s, () => matched = true, e => error = e);
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => matched || error is not null));
        Assert.Null(error);
        Assert.Equal(1, expected);

        (C2G_EnterRoomResult Reply, string Room)? entered = null;
        // Entering relies on the match found above: the room reported back must equal the
        // session's game_token.
        session.StartEnterRoom((r, room) => entered = (r, room), e => error = e);
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => entered is not null || error is not null));
        Assert.Null(error);
        Assert.Equal(session.game_token, entered!.Value.Room);

        // Bots join, the countdown is announced and the room starts while no room screen exists.
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => session.PendingRoomCalls >= 6));
        var screen = new RecordingRoomScreen();
        // The room is attached to a screen late on purpose; the calls held back until now must
        // then reach that screen.
        session.InitRoom(entered.Value.Reply.Player_id, entered.Value.Room, screen);
        foreach (var member in entered.Value.Reply.User_list!) session.AddUser(member);

        // Four bots with negative ids, the one-second countdown and the start make up the six
        // calls waited for above, replayed in the order they came.
        Assert.Equal(["joined -1", "joined -2", "joined -3", "joined -4", "auto 1", "start"], screen.Calls);
        Assert.Equal(0, session.PendingRoomCalls);

        // Hands on the start record the screen received; the next frame runs the scene load, which
        // Record notes.
        session.GameStart(screen.StartRecord!);
        fx.Framework.Host.Step();
        Assert.Equal([(BattleMapRow.Fallback.sceneName, BattleMapRow.Fallback.bundleName)], loads);
        Assert.Equal(entered.Value.Reply.Player_id, session.GetRoomInfoForBattleStart()!.localPlayerID);
    }

    [Fact]
    public void The_inventory_is_loaded_once()
    {
        _ = NetMatchRoom.I;
        SignIn();
        int done = 0;

        AccountManager.I.InitInven(() => done++, e => throw e);
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => done == 1));
        // There is no wait after this call, so the second callback must come at once from the
        // loaded inventory. The single logged request confirms it.
        AccountManager.I.EnterInven(() => done++, e => throw e);

        Assert.Equal(2, done);
        Assert.True(AccountManager.I.InitedInven);
        Assert.Equal(1, serverLog.Count(" C2L_GetInvenItems #"));
    }

    [Fact]
    public void A_connect_while_connected_closes_the_open_connection_first()
    {
        _ = NetMatchRoom.I;
        var (host, port) = Split(server.LobbyAddress);
        var events = new List<string>();
        NetLobby.ConnectLobby(host, port, AccountManager.I.GetLoginToken()!, _ => events.Add("login 1"), null, null, null, () => events.Add("closed 1"));
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => events.Contains("login 1")));

        NetLobby.ConnectLobby(host, port, AccountManager.I.GetLoginToken()!, _ => events.Add("login 2"), null, null, null, () => events.Add("closed 2"));
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => events.Contains("login 2")));

        // "closed 1" before "login 2" shows the old connection's callback ran first; "closed 2" is
        // absent because the second connection is still open.
        Assert.Equal(["login 1", "closed 1", "login 2"], events);
    }

    [Fact]
    public void A_refused_room_entry_reaches_the_entry_error_callback()
    {
        var session = NetMatchRoom.I;
        SignIn();
        bool matched = false;
        session.SearchMatch(false, null, () => matched = true, e => throw e);
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => matched));
        // Replaced after the match but before entry, so the client asks for a room with a token
        // the server did not hand out.
        session.game_token = "not-the-room";
        Exception? error = null;
        bool entered = false;

        session.StartEnterRoom((_, _) => entered = true, e => error = e);

        Assert.True(LobbyPump.Until(fx.Framework.Host, () => error is not null || entered));
        Assert.False(entered);
        Assert.Equal(NetErrorCode.BattleRoomJoinFailed, Assert.IsType<NetException>(error).ErrorCode);
    }
}
