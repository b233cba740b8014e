/*
 * Runs NetBattleRoom on a live game connection to a scripted peer, with the other battle parts
 * replaced by fakes that write into one shared log. EnterBattle connects through NetBattle, fills
 * in the match session's room record by hand and lets BattleInit take the connection over. Each
 * test then triggers one event, such as a push from the peer, an error, a reply or the destruction
 * of the room, and reads the result from the log, the channel lines and the connection state.
 */
using System.Collections.Concurrent;
using Kestrune.Battle;
using Kestrune.LocalServer.Wire;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Kestrune.Tests.Net;
using Kestrune.Tests.Session;
using Object = Kestrune.Engine.Object;

namespace Kestrune.Tests.Battle;

/// <summary>The battle room over a real game connection to a scripted peer on loopback: its pump, its close and error paths and the loading reply.</summary>
public sealed class NetBattleRoomConnectionTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly BattleFakes fakes = new();
    readonly ScriptedPeer peer;
    readonly ConcurrentDictionary<string, NetErrorCode> codes = new();

    public NetBattleRoomConnectionTests()
    {
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        peer = new ScriptedPeer((name, _) => GameReplies.For(name, codes.GetValueOrDefault(name, NetErrorCode.Success)));
    }

    public void Dispose() => ServerRoundFixture.TearDown(fx, peer, fakes);

    bool Until(Func<bool> condition) => LobbyPump.Until(fx.Framework.Host, condition);

    // The match session connects and enters (its pump is the lobby's link, so the link pumps while no battle
    // room exists), then hands the room to the battle.
    NetBattleRoom EnterBattle()
    {
        var match = NetMatchRoom.I;
        bool entered = false;
        // The close callback writes a line of its own. If BattleInit failed to replace it, "match
        // session closed" would turn up in the log of a later disconnect.
        NetBattle.ConnectBattle("127.0.0.1", peer.Port, "user-1", "room-1", CHARACTER_CLASS.SILENT_HUNTER, false,
            r => entered = true, null, null, () => fakes.Log.Add("match session closed"), null);
        Assert.True(Until(() => entered));
        match.roomInfo = new ClientRoomInfo
        {
            localPlayerID = 3,
            initData = new TGameWillBeStartSoonInfo
            {
                Game_user_list = [new GameUserInfo { Player_id = 3, Init_status = new TGameUserStatus(), Craft_init_list = [] }],
                Settings = new TBattleSettings(),
                Alive_cutline = 1,
            },
        };
        var room = NetBattleRoom.I;
        // Set before BattleInit, because a room record that is refused leaves through this handler
        // during that very call.
        room.OnDisconnected = () => fakes.Log.Add("OnDisconnected");
        room.BattleInit();
        // Removes the lines written by the hand-over, so that a test can compare the whole log
        // with what it caused itself.
        fakes.Log.Clear();
        return room;
    }

    [Fact]
    public void During_a_battle_the_room_is_the_one_pump_of_the_game_connection()
    {
        var room = EnterBattle();
        var link = new NetBattleLink();
        int pumps = 0;
        NetBattle.I.KeepAliveClock = () => { pumps++; return 0f; };  // read once by every pump of an established connection

        // With the room disabled, a pump could come only from the link, which is updated by hand
        // on the next line. The count of 0 is therefore the link's own doing.
        room.enabled = false;
        link.Update();
        Assert.Equal(0, pumps);  // the lobby's link stands aside while a battle room exists

        room.enabled = true;
        // One host step must give one pump. A count of 2 would mean that something else pumps the
        // connection beside the room.
        fx.Framework.Host.Step();
        Assert.Equal(1, pumps);
    }

    [Fact]
    public void The_failed_result_closes_the_connection_which_leads_to_the_controllers_disconnect_handling()
    {
        EnterBattle();

        peer.Push(FrameCodec.Notification("G2C_BattleFailedResultNotify", new GameClientService.G2C_BattleFailedResultNotify_args()));

        // The handler is reached in two stages: the notification makes the room close the
        // connection, and the close callback then calls OnDisconnected.
        Assert.True(Until(() => fakes.Log.Contains("OnDisconnected")));
        Assert.False(NetBattle.I.IsConnected);
        Assert.Equal(["OnDisconnected"], fakes.Log);  // the match session's callback was replaced
        Assert.Equal(1, fx.CountChannel("Disconnected Socket"));
    }

    [Fact]
    public void A_connection_error_is_logged_and_closes_the_connection()
    {
        var room = EnterBattle();

        // The error is raised directly on the connection and no host step follows, so the log
        // line, the close and the handler must all happen within this call.
        NetBattle.I.OnError(new TTransportException(TTransportException.ExceptionType.Unknown, "reset by peer"));

        Assert.Equal(["OnDisconnected"], fakes.Log);
        Assert.Equal(1, fx.CountChannel("NetBattle Exception : "));
        Assert.False(room.IsNetConneted);
    }

    /// <summary>
    /// Success leaves the player in the battle without any call, a late loading offers the lobby in
    /// a popup, and another refusal goes to the lobby at once.
    /// </summary>
    [Theory]
    [InlineData(NetErrorCode.Success, new string[0])]
    [InlineData(NetErrorCode.TooLateBattleLoading, new[] { "ShowGotoLobbyPopup ''" })]
    [InlineData(NetErrorCode.NeedGold, new[] { "GotoLobby" })]
    public void The_loading_reply_offers_the_lobby_when_late_and_a_failure_goes_back(NetErrorCode code, string[] calls)
    {
        var room = EnterBattle();
        codes["C2G_BattleResourceLoadingComplete"] = code;

        room.BattleReady();

        // BattleReady offers no callback, so the wait is for the peer to have the call and for no
        // request to be open. The frames after it let the reply's handling run.
        Assert.True(Until(() => peer.Count("C2G_BattleResourceLoadingComplete") == 1 && NetBattle.I.Transport!.WaitingRequests == 0));
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        Assert.Equal(calls, fakes.Log);
        // Being late is an expected outcome and is not logged; the other failure leaves one line.
        Assert.Equal(code == NetErrorCode.NeedGold ? 1 : 0, fx.CountChannel("BattleResourceLoadingComplete Exception : "));
    }

    [Fact]
    public void Destroying_the_room_closes_the_game_connection_without_running_the_controllers_handler()
    {
        var room = EnterBattle();

        // OnDisconnected is still assigned at this point. The empty log shows that the teardown
        // closes the socket without treating it as a lost connection.
        Object.DestroyImmediate(room.gameObject);

        Assert.False(NetBattle.I.IsConnected);
        Assert.Empty(fakes.Log);
    }
}
