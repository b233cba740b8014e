using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Engine.SceneManagement;
using Kestrune.Framework;
using Kestrune.Framework.UI;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Kestrune.Tests.Net;
using Kestrune.Tests.Session;
using Object = Kestrune.Engine.Object;
using State = Kestrune.Battle.BattleManager.BattleState;

namespace Kestrune.Tests.Battle;

/// <summary>The round against a scripted game server on loopback: the two polls, the loading time-out, an observer and lost connections.</summary>
public sealed class RoundServerTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly RoundFakes fakes = new();
    readonly ScriptedPeer peer;

    public RoundServerTests()
    {
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        peer = new ScriptedPeer((name, _) => GameReplies.For(name, NetErrorCode.Success));
    }

    public void Dispose()
    {
        if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        if (NetMatchRoom.ExistInstance()) Object.DestroyImmediate(NetMatchRoom.I.gameObject);
        NetBattle.Close();
        peer.Dispose();
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        NetBattle.ReleaseInstance();
        fakes.Dispose();
        fx.Dispose();
    }

    List<string> Log => fakes.Log;

    bool Until(Func<bool> condition) => LobbyPump.Until(fx.Framework.Host, condition);

    // As Until, with the clock moving a frame each step, so the controller's polls on game time check again.
    bool UntilTicking(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 10)
        {
            if (condition()) return true;
            fx.Framework.Step();
            Thread.Yield();
        }
        return condition();
    }

    // The server's notifications as the connection hands them over.
    readonly BattleNotifyServiceHandler handler = new();

    void AllLoaded() => handler.G2C_AllUsersBattleResourceLoadingCompletedNotify();

    void Started() => handler.G2C_BattleStartNotify();

    // The match session connected and entered; the map scene's controller takes the room over and reports readiness.
    BattleManager Enter(bool observer = false)
    {
        var match = NetMatchRoom.I;  // its link pumps the connection until the battle room exists
        bool entered = false;
        NetBattle.ConnectBattle("127.0.0.1", peer.Port, "user-1", "room-1", CHARACTER_CLASS.SILENT_HUNTER, false, r => entered = true, null, null, null, null);
        Assert.True(Until(() => entered));
        NetBattle.I.FrameClock = static () => 0f;  // no pings or heartbeats while the test moves game time in leaps
        match.roomInfo = new ClientRoomInfo
        {
            localPlayerID = 3,
            roomGUID = "room-1",
            isObserver = observer,
            initData = new TGameWillBeStartSoonInfo
            {
                Game_user_list = observer ? [User(4)] : [User(3), User(4)],
                Settings = new TBattleSettings(),
                Alive_cutline = 1,
            },
        };
        fakes.spawner.LocalId = 3;
        MapLevelBuilder.Build(MapLevel.Read("""{ "spawnPoints": [[0, 0, 0], [4, 0, 0]] }""", "test", new ContentErrors()));
        var battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        Assert.True(Until(() => peer.Count("C2G_BattleResourceLoadingComplete") == 1 && battle.battleState == State.waitingForLoading
            && NetBattle.I.Transport!.WaitingRequests == 0));
        return battle;
    }

    static GameUserInfo User(int id) => new() { Player_id = id, Name = "u" + id, Class_type = CHARACTER_CLASS.SILENT_HUNTER, Life_count = 3, Begin_map_point_idx = (sbyte)(id - 3), Init_status = new TGameUserStatus(), Craft_init_list = [] };

    BattleManager Countdown(bool observer = false)
    {
        var battle = Enter(observer);
        AllLoaded();
        Assert.True(UntilTicking(() => battle.battleState == State.waitingForServer));
        Started();
        Assert.True(UntilTicking(() => battle.battleState == State.countdown));
        return battle;
    }

    [Theory]
    [InlineData(false, State.waitingForLoading)]
    [InlineData(true, State.waitingForServer)]
    public void A_round_that_does_not_start_within_the_loading_time_out_offers_the_way_back(bool loaded, State waiting)
    {
        var battle = Enter();
        if (loaded)
        {
            AllLoaded();
            Assert.True(UntilTicking(() => battle.battleState == State.waitingForServer));
        }
        for (int s = 0; s < 89; s++) fx.Framework.Step(1.0);
        Assert.DoesNotContain(Log, l => l.StartsWith("effect disconnectedGame", StringComparison.Ordinal));

        fx.Framework.Step(1.0);
        fx.Framework.Step(0.2);

        Assert.Equal(waiting, battle.battleState);
        Assert.Equal(["effect disconnectedGame text - 'Errors/BattleLoadingTimeOut'", "effect disconnectedGame play"], fakes.Lines("effect disconnectedGame"));
        fakes.effects.UI["disconnectedGame"].Click!();
        Assert.True(battle.isReleased);
    }

    [Fact]
    public void The_round_waits_for_both_notifications_and_then_counts_down()
    {
        var battle = Enter();
        fx.Framework.Step(5);
        Assert.Equal(State.waitingForLoading, battle.battleState);
        AllLoaded();
        Assert.True(UntilTicking(() => battle.battleState == State.waitingForServer));
        Assert.Equal(["3 init", "4 init", "rank bar 2"], Log.SkipWhile(l => l != "3 init").Take(3));

        Started();
        Assert.True(UntilTicking(() => battle.battleState == State.countdown));
        Assert.Contains("effect waitForStart text Txt_Goal 'BattleNotice/GameStartDeadLine2'", Log);
        fx.Framework.Step(6.1);
        Assert.Equal(State.playing, battle.battleState);
        Assert.Contains("minimap enemy 4", Log);
    }

    [Fact]
    public void An_observer_gets_the_observe_popup_and_no_result_sequence()
    {
        var battle = Countdown(observer: true);
        fx.Framework.Step(6.1);
        Assert.Equal(State.playing, battle.battleState);
        Assert.Contains("observer layout", Log);
        Assert.Equal("popup observe", fakes.Lines("popup").Single());

        Log.Clear();
        battle.BattleResult(new TBattleResult { Info = new TBattlePlayerResultInfo { Is_alive = true, Rank = 1 } });
        fx.Framework.Step(5);
        Assert.DoesNotContain(Log, l => l.StartsWith("popup", StringComparison.Ordinal) || l == "stop sounds");
        Assert.Null(battle.BattleResultInfo);
    }

    [Fact]
    public void A_lost_connection_in_the_countdown_shows_the_back_to_lobby_message()
    {
        var battle = Countdown();

        NetBattle.Close();
        Assert.True(Until(() => Log.Contains("effect disconnectedGame play")));

        Assert.Contains("effect disconnectedGame text - 'Errors/DisconnectedGameServer'", Log);
        Assert.False(battle.isReleased);
        Assert.Equal(1, fx.CountChannel("OnDisconnected Network"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_lost_connection_after_the_end_goes_to_the_lobby_at_once_unless_the_result_was_handled(bool withResult, bool released)
    {
        var battle = Countdown();
        fx.Framework.Step(6.1);
        battle.BattleEnd(isTimeOver: false);
        if (withResult) battle.BattleResult(new TBattleResult { Info = new TBattlePlayerResultInfo { Rank = 2 } });  // closes the connection itself

        NetBattle.Close();
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);

        Assert.Equal(released, battle.isReleased);
        Assert.DoesNotContain("effect disconnectedGame play", Log);
        Assert.Equal(released ? 1 : 0, fx.Framework.CountLines("Can't Goto Lobby. Released LoadAssets."));
    }

    [Fact]
    public void A_server_round_names_its_room_to_error_reports_and_its_title_return_releases_it_and_loads_the_title()
    {
        var battle = Countdown();
        Assert.Same(battle, ErrorReportContext.Battle);
        Assert.Equal("room-1", ErrorReportContext.Battle!.RoomID);
        Assert.Equal("SILENT_HUNTER", ErrorReportContext.Battle.LocalPlayerClassName);
        SceneManager.RegisterScene(SceneName.Title, static _ => { });

        TitleReturn.BattleGotoTitle!();
        fx.Framework.Step();

        Assert.True(battle.isReleased);
        Assert.Equal(SceneName.Title, SceneManager.GetActiveScene().name);
        Assert.Null(ErrorReportContext.Battle);
        Assert.Null(TitleReturn.BattleGotoTitle);
    }
}
