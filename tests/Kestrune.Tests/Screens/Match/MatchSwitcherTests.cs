/*
 * Follows a found match from the lobby's notification into the room of the BattleMatch scene, with
 * no real server. The constructor leaves a matched session, a raised blocker and the loaded scene.
 * Each test then plays the server by calling the callbacks held by the fake link or the session,
 * and steps frames so the screens can react. Session and blocker are reached through statics, so
 * every test runs on a new fixture that is disposed after it.
 */
using Kestrune.Engine;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Protocol.Lobby;
using Kestrune.Screens;
using Kestrune.Session;

namespace Kestrune.Tests.Screens.Match;

/// <summary>The lone match switcher of "BattleMatch", the hand-over to the battle and a match-complete after a cancel.</summary>
public sealed class MatchSwitcherTests : IDisposable
{
    readonly RoomFixture fx = new();
    readonly List<string> scenes = [];

    public MatchSwitcherTests()
    {
        MatchScreens.Register();
        SceneManager.RegisterScene(SceneName.Lobby, _ =>
        {
            scenes.Add(SceneName.Lobby);
            new GameObject("LobbyStandIn");
        });
        // The match found while watching a round: the session kept across the scene change, the blocker up.
        var session = NetMatchRoom.I;
        // A search has to be running before the notification below, because a match-complete
        // without one is dropped and the session would get no token.
        session.SearchMatch(false, null, null, null);
        LobbyClientService.NotifyHandler.OnL2C_SearchMatchCompleteNotify!(new NetError { Code = NetErrorCode.Success }, "user", "127.0.0.1:12000", "room-7");
        ScreenBlocker.I!.battleLodingPrefab ??= new GameObject("BattleLoading");
        ScreenBlocker.I.StartBattleBlock(new TGameWillBeStartSoonInfo { Game_user_list = [] });
        SceneManager.LoadScene(SceneName.BattleMatch);
        // The tests read the link's last request straight away, so the scene must have asked to
        // enter within these two frames.
        fx.Session.Framework.Step();
        fx.Session.Framework.Step();
    }

    public void Dispose() => fx.Dispose();

    [Fact]
    public void BattleMatch_enters_the_found_match_at_its_start_and_drops_the_blocker()
    {
        // The token from the lobby notification has travelled through the kept session to the game
        // connection.
        Assert.Equal("room-7", fx.Link.Last.GameToken);
        fx.Link.Last.OnEnter(new C2G_EnterRoomResult { Player_id = 4, User_list = [RoomFixture.Member(4, "Me")] });
        for (int i = 0; i < 3; i++) fx.Session.Framework.Step();
        Assert.IsType<UIFastMatchViewModel>(UIMatchScene.I.currentUIViewModel);
        Assert.False(ScreenBlocker.I!.createdObj.Exists());
        Assert.Equal(4, NetMatchRoom.I.LocalPlayerID);
    }

    [Fact]
    public void A_failed_lone_entry_says_so_and_returns_to_the_lobby()
    {
        // The blocker falls and the message appears on failure, but the lobby loads only once the
        // popup is confirmed.
        fx.Link.Last.OnConnectError(new NetException("gone", NetErrorCode.DisconnectedGameServer));
        fx.Session.Framework.Step();
        Assert.False(ScreenBlocker.I!.createdObj.Exists());
        Assert.Equal("The room could not be entered.", fx.Message);
        fx.Services.Popups.Confirm();
        fx.Session.Framework.Step();
        Assert.Equal([SceneName.Lobby], scenes);
    }

    [Fact]
    public void The_lost_connection_in_BattleMatch_returns_to_the_lobby_on_OK()
    {
        fx.Link.Last.OnEnter(new C2G_EnterRoomResult { Player_id = 4, User_list = [RoomFixture.Member(4, "Me")] });
        for (int i = 0; i < 3; i++) fx.Session.Framework.Step();
        // The fixture set this callback to null, so the call also proves that a handler was
        // attached since.
        NetMatchRoom.OnDisconnected!();
        Assert.Equal("The room was closed. Back to the lobby.", fx.Message);
        fx.Services.Popups.Confirm();
        fx.Session.Framework.Step();
        Assert.Equal([SceneName.Lobby], scenes);
    }

    [Fact]
    public void A_match_complete_after_a_cancel_is_dropped()
    {
        var session = NetMatchRoom.I;
        bool matched = false;
        session.SearchMatch(false, null, () => matched = true, null);
        session.CancelSearch();
        // Arrives after the cancel, so neither the callback nor the token may change: room-7 from
        // the constructor stays, and the drop is counted once on its channel.
        LobbyClientService.NotifyHandler.OnL2C_SearchMatchCompleteNotify!(new NetError { Code = NetErrorCode.Success }, "late", "127.0.0.1:12000", "room-8");
        Assert.False(matched);
        Assert.Equal("room-7", session.game_token);
        Assert.Equal(1, fx.Session.CountChannel("match-complete without a running search"));
    }
}
