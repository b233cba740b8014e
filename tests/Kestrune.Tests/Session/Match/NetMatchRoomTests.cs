/*
 * Drives the NetMatchRoom singleton from matchmaking through room entry to the start of the
 * battle. Tests play the server by invoking the static notification slots directly, and by calling
 * the callbacks that FakeGameRoomLink stored at connect. The results are read from the session,
 * the recording screen, and the lists of asked map types and loaded scenes. Reading NetMatchRoom.I
 * is what creates the session, so it has to come before any slot is invoked. Slots, platform
 * services and the singleton are shared static state, which is why Dispose releases the session
 * before the fixture goes.
 */
using Kestrune.Engine;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Session;

namespace Kestrune.Tests.Session;

/// <summary>The match session driven through its notification slots and a fake game connection.</summary>
public sealed class NetMatchRoomTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly FakeGameRoomLink link = new();
    readonly List<(string Scene, string Bundle)> loads = [];
    readonly List<int> mapTypes = [];

    public NetMatchRoomTests()
    {
        SessionPlatform.GameRoom = link;
        SessionPlatform.Maps = new MapTable(mapTypes);
        SessionPlatform.LoadScene = (scene, bundle) => Record(scene, bundle);
        // This handler is static and changes how a lost connection is reported, so each test
        // starts without one.
        NetMatchRoom.OnDisconnected = null;
    }

    public void Dispose()
    {
        NetMatchRoom.ReleaseInstance();
        // A release is finished by the following frame, so one is run while the host still exists.
        fx.Framework.Host.Step();
        NetMatchRoom.OnDisconnected = null;
        fx.Dispose();
    }

    /// <summary>
    /// As an iterator it records nothing when called, only when the returned coroutine is run. An
    /// entry in loads therefore proves that the session ran the load and did not merely ask for it.
    /// </summary>
    System.Collections.IEnumerator Record(string scene, string bundle)
    {
        loads.Add((scene, bundle));
        yield break;
    }

    sealed class MapTable(List<int> asked) : IBattleMapTable
    {
        public BattleMapRow GetMapName(int idx)
        {
            asked.Add(idx);
            // Only index 1 has a row of its own. Any other index gets the fallback, which lets a
            // test tell a found map from a missing one.
            return idx == 1 ? new BattleMapRow("Canyon", "map", "Map_Canyon") : BattleMapRow.Fallback;
        }
    }

    static WaitRoomUserInfo Member(int id, bool ready = false) => new() { Player_id = id, Name = "p" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), B_ready = ready, Class_type = CHARACTER_CLASS.SILENT_HUNTER };

    [Fact]
    public void Notifications_before_the_room_screen_are_replayed_in_order_after_the_list_is_emptied()
    {
        var session = NetMatchRoom.I;
        session.AddUser(Member(7));
        // No screen is attached yet, so this and the next two notifications must be held until
        // InitRoom, not lost.
        GameClientService.NotifyHandler.OnG2C_UserJoinedNotify!(Member(-1));
        GameClientService.NotifyHandler.OnG2C_UserLeftNotify!(7, 1);
        GameClientService.NotifyHandler.OnG2C_BattleAutoStartNotify!(10);
        var screen = new RecordingRoomScreen { OnJoined = u => session.AddUser(u) };

        session.InitRoom(3, "room-token", screen);

        Assert.Equal(["joined -1", "left 7", "auto 10"], screen.Calls);
        // The member list was emptied before the replay: the replayed join stays, the queued leave found nobody to remove.
        Assert.Equal([-1], session.matchUserList.Select(m => m.Player_id));
        // With the screen attached, a notification reaches it at once and lands after the replayed
        // ones.
        GameClientService.NotifyHandler.OnG2C_UserReadyNotify!(3, true);
        Assert.Equal("ready 3 yes", screen.Calls[^1]);
        Assert.Equal(3, session.LocalPlayerID);
    }

    [Fact]
    public void Entering_a_room_forgets_the_members_of_the_last_one()
    {
        var session = NetMatchRoom.I;
        session.AddUser(Member(8));
        session.AddUser(Member(9));

        session.InitRoom(3, "room-token", new RecordingRoomScreen());

        Assert.Empty(session.matchUserList);
    }

    [Fact]
    public void A_member_who_leaves_is_removed_from_the_list_and_the_screen_told()
    {
        var session = NetMatchRoom.I;
        var screen = new RecordingRoomScreen();
        session.InitRoom(3, "room-token", screen);
        session.AddUser(Member(4));
        session.AddUser(Member(5));

        // The first number is the player who leaves, the second the room master. Only member 4 may
        // go, although 5 is named too.
        GameClientService.NotifyHandler.OnG2C_UserLeftNotify!(4, 5);

        Assert.Equal([5], session.matchUserList.Select(m => m.Player_id));
        Assert.Equal(["left 4"], screen.Calls);
    }

    [Fact]
    public void Members_are_added_once_and_all_ready_holds_for_an_empty_room()
    {
        var session = NetMatchRoom.I;
        // With no members there is nobody who is not ready, so the check holds.
        Assert.True(session.CheckAllReady());
        var first = Member(4, ready: true);

        Assert.True(session.AddUser(first));
        // A duplicate is recognised by Player_id, not by object. The second Member(4) is refused
        // and the ready one added first stays in place.
        Assert.False(session.AddUser(Member(4)));
        Assert.True(session.AddUser(Member(5)));

        Assert.Same(first, session.matchUserList[0]);
        Assert.False(session.CheckAllReady());
        // The flag is changed on the stored member itself, so the next check has to read the list
        // afresh and not a remembered answer.
        session.matchUserList[1].B_ready = true;
        Assert.True(session.CheckAllReady());
    }

    [Fact]
    public void Release_empties_only_the_slots_that_still_hold_the_session_listeners()
    {
        var session = NetMatchRoom.I;
        session.InitRoom(1, "room", new RecordingRoomScreen());
        Action<int, int> battleListener = static (_, _) => { };
        // Simulates the battle taking over one slot before the session is gone. Clearing every
        // slot blindly on release would cut the battle off from its own notifications.
        GameClientService.NotifyHandler.OnG2C_UserLeftNotify = battleListener;

        var info = session.GetRoomInfoForBattleStart();
        Assert.Equal("room", info!.roomGUID);
        // GetRoomInfoForBattleStart releases the session, but the slots are inspected only after a
        // frame has let that release finish.
        fx.Framework.Host.Step();

        Assert.Same(battleListener, GameClientService.NotifyHandler.OnG2C_UserLeftNotify);
        Assert.Null(GameClientService.NotifyHandler.OnG2C_UserJoinedNotify);
        Assert.Null(GameClientService.NotifyHandler.OnG2C_BattleAutoStartNotify);
        Assert.Null(GameClientService.NotifyHandler.OnG2C_MasterMapSelectNotify);
        Assert.Null(LobbyClientService.NotifyHandler.OnL2C_SearchMatchCompleteNotify);
        // The session rightly left this listener alone, so the test must remove it from the static
        // slot itself.
        GameClientService.NotifyHandler.OnG2C_UserLeftNotify = null;
    }

    [Fact]
    public void The_masters_map_choice_is_kept_by_the_session()
    {
        var session = NetMatchRoom.I;
        // -1 means that the master has not chosen yet; 0 would not do, since it can be a map type.
        Assert.Equal(-1, session.MasterMapType);
        GameClientService.NotifyHandler.OnG2C_MasterMapSelectNotify!(1);
        Assert.Equal(1, session.MasterMapType);
    }

    [Fact]
    public void The_released_session_is_still_found_in_the_frame_of_the_hand_over()
    {
        var session = NetMatchRoom.I;
        session.InitRoom(1, "room", new RecordingRoomScreen());
        session.isTeamBattle = true;

        // No frame is run after this call, on purpose. Code that reads NetMatchRoom.I during the
        // hand-over must still get the old session with its values, not a new one where
        // isTeamBattle is lost.
        session.GetRoomInfoForBattleStart();

        Assert.True(NetMatchRoom.I.isTeamBattle);
    }

    [Fact]
    public void A_match_complete_stores_the_address_and_runs_the_success_callback()
    {
        var session = NetMatchRoom.I;
        bool matched = false;
        session.SearchMatch(true, null, () => matched = true, e => throw e);

        LobbyClientService.NotifyHandler.OnL2C_SearchMatchCompleteNotify!(new NetError { Code = NetErrorCode.Success }, "user-1", "127.0.0.1:12000", "room-1");

        Assert.True(matched);
        Assert.Equal(("user-1", "127.0.0.1:12000", "room-1"), (session.user_token, session.game_host, session.game_token));
    }

    [Fact]
    public void A_match_complete_carrying_an_error_code_fails_the_search()
    {
        var session = NetMatchRoom.I;
        bool matched = false;
        Exception? error = null;
        session.SearchMatch(false, null, () => matched = true, e => error = e);

        // The notification arrives normally but carries a failure code, so its arrival alone must
        // not count as a match. The code has to come out unchanged in the NetException.
        LobbyClientService.NotifyHandler.OnL2C_SearchMatchCompleteNotify!(new NetError { Code = NetErrorCode.MatchServerNotFound, Msg = "none" }, null, null, null);

        Assert.False(matched);
        Assert.Equal(NetErrorCode.MatchServerNotFound, Assert.IsType<NetException>(error).ErrorCode);
        Assert.Empty(link.Connects);
    }

    [Fact]
    public void Room_entry_connects_with_the_stored_tokens_and_the_current_class()
    {
        // StartEnterRoom takes no class argument, so the class seen by the connection must come
        // from the account manager.
        AccountManager.I.SetCurrentClass(CHARACTER_CLASS.BOMBER_QUEEN);
        var session = NetMatchRoom.I;
        session.SearchMatch(true, null, null, null);
        LobbyClientService.NotifyHandler.OnL2C_SearchMatchCompleteNotify!(new NetError { Code = NetErrorCode.Success }, "user-1", "10.1.2.3:12000", "room-1");
        (C2G_EnterRoomResult Reply, string Room)? entered = null;

        session.StartEnterRoom((r, room) => entered = (r, room), e => throw e);
        var reply = new C2G_EnterRoomResult { Player_id = 9 };
        link.Last.OnEnter(reply);

        Assert.Equal(("10.1.2.3", 12000, "user-1", "room-1", CHARACTER_CLASS.BOMBER_QUEEN, true),
            (link.Last.Host, link.Last.Port, link.Last.UserToken, link.Last.GameToken, link.Last.Class, link.Last.IsPromotion));
        Assert.Same(reply, entered!.Value.Reply);
        Assert.Equal("room-1", entered.Value.Room);
    }

    [Fact]
    public void A_refused_room_entry_also_reaches_the_entry_error_callback_once()
    {
        var session = NetMatchRoom.I;
        var errors = new List<Exception>();
        session.ConnectGameRoom("127.0.0.1:12000", "u", "g", CHARACTER_CLASS.SILENT_HUNTER, false, _ => { }, null, errors.Add);
        var refusal = new NetException("room is full", NetErrorCode.BattleRoomJoinFailed);

        link.Last.OnNetError(refusal);
        // The server drops the connection after refusing. The refusal has already used up the
        // error callback, so this must not add a second error to the list.
        link.Last.OnDisconnected();

        Assert.Equal([refusal], errors);
        Assert.Equal(1, fx.CountChannel("Exception : NetException: '[BattleRoomJoinFailed] room is full'"));
    }

    [Fact]
    public void After_entry_a_connection_error_is_only_logged()
    {
        var session = NetMatchRoom.I;
        var errors = new List<Exception>();
        session.ConnectGameRoom("127.0.0.1:12000", "u", "g", CHARACTER_CLASS.SILENT_HUNTER, false, _ => { }, null, errors.Add);
        // Success ends the entry phase, and with it the use of the entry error callback.
        link.Last.OnEnter(new C2G_EnterRoomResult());

        link.Last.OnNetError(new NetException("later", NetErrorCode.UnknownError));
        // Two errors of different kinds arrive after entry, yet together they lead to exactly one
        // close and no callback.
        link.Last.OnNetError(new InvalidOperationException("broken state"));

        Assert.Empty(errors);
        Assert.Equal(1, link.Closes);
    }

    [Fact]
    public void A_lost_game_connection_during_entry_reports_DisconnectedGameServer()
    {
        var session = NetMatchRoom.I;
        Exception? error = null;
        // No static OnDisconnected handler is set here, so the loss has to reach the entry error
        // callback as a NetException.
        session.ConnectGameRoom("127.0.0.1:12000", "u", "g", CHARACTER_CLASS.SILENT_HUNTER, false, _ => { }, null, e => error = e);

        link.Last.OnDisconnected();

        Assert.Equal(NetErrorCode.DisconnectedGameServer, Assert.IsType<NetException>(error).ErrorCode);
        Assert.Equal(1, fx.CountChannel("Disconnected Socket"));
    }

    [Fact]
    public void A_second_connect_keeps_the_room_screen_close_handler()
    {
        int screenCloses = 0;
        // With a room screen handler installed, the loss goes to that handler alone and the entry
        // error callback stays silent. ConnectGameRoom must therefore not overwrite a handler that
        // is already there.
        NetMatchRoom.OnDisconnected = () => screenCloses++;
        Exception? error = null;
        NetMatchRoom.I.ConnectGameRoom("127.0.0.1:12000", "u", "g", CHARACTER_CLASS.SILENT_HUNTER, false, _ => { }, null, e => error = e);

        link.Last.OnDisconnected();

        Assert.Equal(1, screenCloses);
        Assert.Null(error);
    }

    [Theory]
    [InlineData("10.1.2.3", "InvalidAddress")]
    [InlineData("a:b:c", "InvalidAddress")]
    [InlineData("10.1.2.3:", "InvalidPort")]
    [InlineData("10.1.2.3:x", "InvalidPort")]
    public void Bad_addresses_fail_before_any_connect(string address, string text)
    {
        Exception? matched = null, custom = null;

        // Both ways in reject the same text but with different codes: UnknownError for a matched
        // room, InvalidServerConfig for a custom one. Parsing comes before connecting, so the link
        // records nothing.
        NetMatchRoom.I.ConnectGameRoom(address, "u", "g", CHARACTER_CLASS.SILENT_HUNTER, false, null, null, e => matched = e);
        NetMatchRoom.I.ConnectGameRoomDev(address, false, null, null, e => custom = e);

        Assert.Equal(NetErrorCode.UnknownError, Assert.IsType<NetException>(matched).ErrorCode);
        Assert.Equal(NetErrorCode.InvalidServerConfig, Assert.IsType<NetException>(custom).ErrorCode);
        Assert.EndsWith(text, matched!.Message);
        Assert.Empty(link.Connects);
    }

    /// <summary>
    /// Recording is off exactly when the bit of value 4 is set. 12 is 8 + 4, so it is not recorded;
    /// 24 is 16 + 8, so it is. The other bits must make no difference.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, false)]
    [InlineData(8, true)]
    [InlineData(12, false)]
    [InlineData(16, true)]
    [InlineData(20, false)]
    [InlineData(24, true)]
    [InlineData(28, false)]
    public void The_start_record_decides_recording(int devFlags, bool recorded)
    {
        var session = NetMatchRoom.I;
        session.InitRoom(1, "room", new RecordingRoomScreen());

        session.GameStart(new TGameWillBeStartSoonInfo { Dev_flag_bv = devFlags, Map_type = 0, Game_user_list = [] });

        Assert.Equal(recorded, session.roomInfo!.useRecoding);
        Assert.Equal(devFlags, session.RoomFlags);
    }

    /// <summary>
    /// Type 1 has its own row in the table, while 5 falls back to the shelter map. Both take their
    /// scene from the bundle "map".
    /// </summary>
    [Theory]
    [InlineData(1, "Map_Canyon")]
    [InlineData(5, "Map_BattleMap_AbodonShelter")]
    public void Game_start_loads_the_map_of_the_record_type(sbyte mapType, string scene)
    {
        var session = NetMatchRoom.I;
        session.InitRoom(2, "room", new RecordingRoomScreen());
        var data = new TGameWillBeStartSoonInfo { Map_type = mapType, Game_user_list = [new GameUserInfo { Player_id = 2, Class_type = CHARACTER_CLASS.PYRO_MANIAC }] };

        session.GameStart(data);
        // The scene load is a coroutine, so a frame is run before the list of loads is read.
        fx.Framework.Host.Step();

        Assert.Equal([(int)mapType], mapTypes);
        Assert.Equal([(scene, "map")], loads);
        Assert.Same(data, session.roomInfo!.initData);
        Assert.Equal(CHARACTER_CLASS.PYRO_MANIAC, session.GetMyClass());
    }

    [Fact]
    public void A_local_player_missing_from_the_start_record_is_an_observer()
    {
        var session = NetMatchRoom.I;
        session.InitRoom(2, "room", new RecordingRoomScreen());
        // The local player is 2 and the record lists only 5, so no class can be looked up.
        session.GameStart(new TGameWillBeStartSoonInfo { Game_user_list = [new GameUserInfo { Player_id = 5 }] });

        Assert.Equal(CHARACTER_CLASS.OBSERVER, session.GetMyClass());
    }

    [Fact]
    public void The_flags_word_switches_features_off_by_its_bits()
    {
        var session = NetMatchRoom.I;
        // A zero word means that everything is switched on, because a set bit turns its feature
        // off.
        session.SetDevFlag(0);

        session.UseGameCheat = true;
        session.UseAllRandom = false;
        session.UseRecoding = false;

        // Cheats stay on and add no bit. Recording off adds 4 and all-random off adds 16, which
        // makes 20.
        Assert.Equal(16 | 4, session.RoomFlags);
        Assert.True(session.UseGameCheat);
        Assert.False(session.UseAllRandom);
    }

    [Fact]
    public void The_session_pumps_the_game_connection_every_frame()
    {
        // Creating the session is enough to start the pumping; no room or connection is needed.
        // Three frames then give exactly three updates.
        _ = NetMatchRoom.I;

        fx.Framework.Host.StepFrames(3);

        Assert.Equal(3, link.Updates);
    }
}
