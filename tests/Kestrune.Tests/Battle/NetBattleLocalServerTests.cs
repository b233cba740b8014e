/*
 * Runs the real client classes against a LocalServerHost started in the test process, from lobby
 * sign-in and matching to entering, readying and leaving a game room. InitializeAsync starts the
 * server and clears the static NetLobby and NetBattle state; DisposeAsync takes it down again in a
 * fixed order. A test gets into a room in one of three ways: through a lobby match, with a seat
 * reserved directly on the server, or through a custom room opened by a scripted client. Client
 * callbacks run while the host is stepped, so tests wait with Until or LobbyPump.Until and then
 * compare what the callbacks, the notices or the server log collected.
 */
using Kestrune.Battle;
using Kestrune.LocalServer;
using Kestrune.LocalServer.Game;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Kestrune.Tests.Session;

namespace Kestrune.Tests.Battle;

/// <summary>The game connection against the local server's wait rooms, in-process on port 0.</summary>
public sealed class NetBattleLocalServerTests : IAsyncLifetime
{
    readonly SessionFixture fx = new();
    /// <summary>
    /// Collects the server's own log, so that a test can confirm what happened on the far side and
    /// not just what the client was told.
    /// </summary>
    readonly CapturingLoggerFactory serverLog = new();
    LocalServerHost server = null!;

    public async Task InitializeAsync()
    {
        // The countdown outlasts every test: only the players' ready starts a room here.
        server = await LocalServerHost.StartAsync(new LocalServerOptions
        {
            LoggerFactory = serverLog,
            Lobby = new() { MatchDelay = TimeSpan.FromMilliseconds(100) },
            Game = new() { BotFillDelay = TimeSpan.FromMilliseconds(200), AutoStartSeconds = 600 },
        });
        NetLobby.Close();
        NetLobby.ReleaseInstance();
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        // Scene loading is replaced by an empty sequence, which finishes at once, so a match can
        // proceed without any scene content.
        SessionPlatform.LoadScene = static (_, _) => Enumerable.Empty<object>().GetEnumerator();
        NetMatchRoom.OnDisconnected = null;
    }

    public async Task DisposeAsync()
    {
        // The match session is released first and one frame stepped while the connections are
        // still up. The client then closes before the server stops, and the instances go after the
        // last frames have run.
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

    bool Until(Func<bool> condition) => LobbyPump.Until(fx.Framework.Host, condition);

    static readonly IReadOnlyDictionary<CHARACTER_CLASS, IReadOnlyList<TCraftInit>> NoCrafts = new Dictionary<CHARACTER_CLASS, IReadOnlyList<TCraftInit>>();

    void SignIn()
    {
        bool signedIn = false;
        Exception? error = null;
        NetLobby.ConnectLobby("127.0.0.1", server.LobbyPort, AccountManager.I.GetLoginToken()!, r =>
        {
            // The account info is stored before the flag is raised, so whoever waited for the
            // sign-in can rely on it being there.
            AccountManager.I.SetAccountInfo(r.User_info!);
            signedIn = true;
        }, null, e => error = e, e => error = e, null);
        Assert.True(Until(() => signedIn || error is not null));
        Assert.Null(error);
    }

    // Enters a seat the test reserved itself, so no lobby is needed.
    C2G_EnterRoomResult EnterReservedSeat(CHARACTER_CLASS cls)
    {
        GamePump.Make();
        // The reservation returns the two tokens that ConnectBattle has to present; the server
        // finds the seat by them and refuses an entry with unknown ones.
        var seat = server.Game.Reserve(new SeatRequest(1, "Alice", 3, NoCrafts));
        C2G_EnterRoomResult? entered = null;
        Exception? error = null;
        NetBattle.ConnectBattle("127.0.0.1", server.GamePort, seat.UserToken, seat.RoomToken, cls, false,
            r => entered = r, null, e => error = e, null, e => error = e);
        Assert.True(Until(() => entered is not null || error is not null));
        Assert.Null(error);
        return entered!;
    }

    [Fact]
    public void Search_match_enter_and_ready_bring_the_start_record_with_the_ready_choices()
    {
        var session = NetMatchRoom.I;  // pumps the lobby and, through its default link, the game connection
        SignIn();
        bool matched = false;
        session.SearchMatch(false, null, () => matched = true, e => throw e);
        Assert.True(Until(() => matched));
        Assert.True(GameRoomAddress.TryParse(session.game_host, NetErrorCode.UnknownError, out var host, out var port, out _));
        C2G_EnterRoomResult? entered = null;
        // Read inside the entry callback, because checking after the wait could not tell whether
        // the connection counted as established before or after the callback ran.
        bool establishedAtEnter = false;
        var failures = new List<string>();

        NetBattle.ConnectBattle(host, port, session.user_token, session.game_token, CHARACTER_CLASS.PYRO_MANIAC, false,
            r => { establishedAtEnter = NetBattle.I.Established; entered = r; }, null,
            e => failures.Add("connect " + e.Message), () => failures.Add("closed"), e => failures.Add("net " + e.Message));
        Assert.True(Until(() => entered is not null || failures.Count > 0));
        Assert.Empty(failures);
        Assert.True(establishedAtEnter);
        Assert.Equal(CHARACTER_CLASS.PYRO_MANIAC, entered!.User_list!.Single(u => u.Player_id == entered.Player_id).Class_type);

        var screen = new RecordingRoomScreen();
        // The screen is attached before the ready request goes out, so that the ready notice and
        // the start record have somewhere to land.
        session.InitRoom(entered.Player_id, session.game_token, screen);
        bool ready = false;
        // Battle items a new account holds: the server carries only those.
        NetBattle.MatchReadySelect(CHARACTER_CLASS.BOMBER_QUEEN, CRAFT_ID.MORPHINE, CRAFT_ID.FLUOROSCOPE, _ => ready = true, e => throw e);

        Assert.True(Until(() => screen.StartRecord is not null));
        Assert.True(ready);
        Assert.Contains("ready " + entered.Player_id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " yes", screen.Calls);
        var me = screen.StartRecord!.Game_user_list!.Single(u => u.Player_id == entered.Player_id);
        // The class chosen with the ready request replaces the PYRO_MANIAC given at entry. Below,
        // the slot filter leaves out the crafts in slots before ITEM1 and keeps the two chosen
        // items in order.
        Assert.Equal(CHARACTER_CLASS.BOMBER_QUEEN, me.Class_type);
        Assert.Equal([(CRAFT_SLOT.ITEM1, CRAFT_ID.MORPHINE), (CRAFT_SLOT.ITEM2, CRAFT_ID.FLUOROSCOPE)],
            me.Craft_init_list!.Where(c => c.Slot >= CRAFT_SLOT.ITEM1).Select(c => (c.Slot, c.Craft_id)));
        Assert.True(NetBattle.I.Established);
    }

    [Fact]
    public void A_refused_entry_reaches_the_net_error_callback_and_not_the_connect_error_one()
    {
        GamePump.Make();
        var events = new List<string>();
        Exception? netError = null;

        NetBattle.ConnectBattle("127.0.0.1", server.GamePort, "no-such-seat", "no-such-room", CHARACTER_CLASS.SILENT_HUNTER, false,
            _ => events.Add("entered"), null, e => events.Add("connect error " + e.Message), () => events.Add("closed"), e => netError = e);

        Assert.True(Until(() => netError is not null || events.Count > 0));
        // The frames after the refusal would bring out a late connect error or close callback,
        // which must not follow the net error.
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        Assert.Empty(events);
        Assert.Equal(NetErrorCode.BattleRoomJoinFailed, Assert.IsType<NetException>(netError).ErrorCode);
        // The socket itself was accepted and stays open; just the room entry failed. That is why
        // the connection is up but not established.
        Assert.True(NetBattle.I.IsConnected);
        Assert.False(NetBattle.I.Established);
        Assert.Equal(1, serverLog.Count("refused: unknown seat"));
    }

    [Fact]
    public void Class_change_ready_cancel_and_leaving_are_answered_and_told_to_the_room()
    {
        var entered = EnterReservedSeat(CHARACTER_CLASS.SILENT_HUNTER);
        var notes = new List<string>();
        // The notice handlers are static, so the finally block must clear them, or they would go
        // on adding to this test's list during later tests.
        GameClientService.NotifyHandler.OnG2C_UserCharSelectNotify = (id, cls) => notes.Add("class " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + cls);
        GameClientService.NotifyHandler.OnG2C_UserReadyNotify = (id, ready) => notes.Add("ready " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + ready);
        var replies = new List<string>();
        try
        {
            // The three requests are sent without waiting in between, and the reply list shows
            // them answered in that order. The player also receives the notices about its own
            // class and ready state.
            NetBattle.MatchCharSelect(CHARACTER_CLASS.MACHINE_ELITE, r => replies.Add("class " + r.Class_type), e => throw e);
            NetBattle.MatchReadyCancel(r => replies.Add("ready " + r.B_ready), e => throw e);
            NetBattle.MatchExitRoom(r => replies.Add("left " + r.Is_succ), e => throw e);

            Assert.True(Until(() => replies.Count == 3 && notes.Count == 2));
            Assert.Equal(["class MACHINE_ELITE", "ready False", "left True"], replies);
            string me = entered.Player_id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(["class " + me + " MACHINE_ELITE", "ready " + me + " False"], notes);
            Assert.Equal(1, serverLog.Count("game: player " + me + " left room"));
        }
        finally
        {
            GameClientService.NotifyHandler.OnG2C_UserCharSelectNotify = null;
            GameClientService.NotifyHandler.OnG2C_UserReadyNotify = null;
        }
    }

    [Fact]
    public void Calls_the_server_refuses_to_serve_reach_their_error_callbacks()
    {
        EnterReservedSeat(CHARACTER_CLASS.SILENT_HUNTER);
        var errors = new List<Exception>();
        bool left = false;

        NetBattle.MatchStartGame(_ => { }, errors.Add);
        NetBattle.DevFlagSet(4, errors.Add);
        NetBattle.MatchExitRoom(_ => left = true, errors.Add);
        // Sent after the exit on the same connection, so it arrives when the player has no room.
        // With the start and the flags it makes three errors, while the exit between them
        // succeeds.
        NetBattle.MatchCharSelect(CHARACTER_CLASS.MACHINE_ELITE, _ => { }, errors.Add);  // no longer in a room

        Assert.True(Until(() => errors.Count == 3));
        Assert.True(left);
        // The start and the flags belong to custom rooms: a matched room refuses them.
        Assert.Equal([TApplicationException.ExceptionType.InvalidMessageType, TApplicationException.ExceptionType.InvalidMessageType, TApplicationException.ExceptionType.InvalidMessageType],
            errors.Select(e => Assert.IsType<TApplicationException>(e).Type));
        // The refusals come back as application exceptions for single calls and do not cost the
        // client its connection.
        Assert.True(NetBattle.I.IsConnected);
    }

    // A generous ceiling: a loaded machine may be slow to answer, never this slow.
    static T Wait<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromMinutes(3)).GetAwaiter().GetResult();

    [Fact]
    public void The_masters_map_choice_in_a_custom_room_reaches_the_clients_match_session()
    {
        // The session has to exist before the map is chosen, since it is what takes in the notice
        // and holds MasterMapType.
        var session = NetMatchRoom.I;
        var master = Wait(Kestrune.Tests.LocalServer.ScriptedClient.ConnectAsync(server.GamePort));
        try
        {
            // Every generated result type wraps its value in a Success property, read here by name
            // through reflection so that one helper serves the different calls.
            T Call<TResult, T>(string name, TBase args) where TResult : TBase, new() =>
                (T)typeof(TResult).GetProperty("Success")!.GetValue(Wait(master.CallAsync<TResult>(name, args)))!;
            var room = Call<GameClientService.C2G_UserRandomRoom_result, C2G_UserRandomRoomResult>("C2G_UserRandomRoom", new GameClientService.C2G_UserRandomRoom_args());
            var entry = Call<GameClientService.C2G_EnterCustomRoom_result, C2G_EnterCustomRoomResult>("C2G_EnterCustomRoom", new GameClientService.C2G_EnterCustomRoom_args
            {
                Data = new TEnterRoomData { User_token = room.User_token, Room_token = room.Game_token, Class_type = CHARACTER_CLASS.SILENT_HUNTER },
                User_name = "Host",
            });
            Assert.Equal(NetErrorCode.Success, entry.Net_err!.Code);

            GamePump.Make();
            C2G_EnterCustomRoomResult? entered = null;
            Exception? error = null;
            NetBattle.ConnectBattleDev("127.0.0.1", server.GamePort, false, r => entered = r, null, e => error = e, null, e => error = e);
            Assert.True(LobbyPump.Until(fx.Framework.Host, () => entered is not null || error is not null, seconds: 300));
            Assert.Null(error);

            // Sent after the client has entered, so that it is in the room when the choice is
            // announced. The master's own reply confirms the choice; the session's value shows
            // that it was passed on.
            var chosen = Call<GameClientService.C2G_MapSelect_result, C2G_MapSelectResult>("C2G_MapSelect", new GameClientService.C2G_MapSelect_args { Map_type = 0 });
            Assert.Equal(NetErrorCode.Success, chosen.Net_err!.Code);

            Assert.True(LobbyPump.Until(fx.Framework.Host, () => session.MasterMapType == 0, seconds: 300));
        }
        finally
        {
            // Wait needs a task with a value, so the continuation turns the disposal into one that
            // yields 0 and the same time limit applies to it.
            Wait(master.DisposeAsync().AsTask().ContinueWith(_ => 0, TaskScheduler.Default));
        }
    }
}
