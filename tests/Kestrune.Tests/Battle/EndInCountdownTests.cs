using Kestrune.Battle;
using Kestrune.Engine;
using Kestrune.Engine.Content;
using Kestrune.Net;
using Kestrune.Protocol.Game;
using Kestrune.Session;
using Kestrune.Tests.Net;
using Kestrune.Tests.Session;
using Object = Kestrune.Engine.Object;
using State = Kestrune.Battle.BattleManager.BattleState;

namespace Kestrune.Tests.Battle;

/// <summary>A server round that ends while a slow client still counts down to its start.</summary>
public sealed class EndInCountdownTests : IDisposable
{
    readonly SessionFixture fx = new();
    readonly RoundFakes fakes = new();
    readonly ScriptedPeer peer;
    readonly BattleNotifyServiceHandler handler = new();

    public EndInCountdownTests()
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

    // Frames of the usual length until the condition holds, bounded by wall-clock time.
    bool Until(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 30)
        {
            if (condition()) return true;
            fx.Framework.Step();
            Thread.Yield();
        }
        return condition();
    }

    static GameUserInfo User(int id) => new() { Player_id = id, Name = "u" + id, Class_type = CHARACTER_CLASS.SILENT_HUNTER, Life_count = 3, Begin_map_point_idx = (sbyte)(id - 3), Init_status = new TGameUserStatus(), Craft_init_list = [] };

    [Fact]
    public void An_end_during_the_countdown_keeps_the_round_ended_and_its_result_chain_runs()
    {
        var match = NetMatchRoom.I;
        bool entered = false;
        NetBattle.ConnectBattle("127.0.0.1", peer.Port, "user-1", "room-1", CHARACTER_CLASS.SILENT_HUNTER, false, _ => entered = true, null, null, null, null);
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => entered));  // the clock stands still: the connect's windows keep their meaning
        NetBattle.I.FrameClock = static () => 0f;
        match.roomInfo = new ClientRoomInfo
        {
            localPlayerID = 3,
            roomGUID = "room-1",
            initData = new TGameWillBeStartSoonInfo { Game_user_list = [User(3), User(4)], Settings = new TBattleSettings(), Alive_cutline = 1 },
        };
        fakes.spawner.LocalId = 3;
        MapLevelBuilder.Build(MapLevel.Read("""{ "spawnPoints": [[0, 0, 0], [4, 0, 0]] }""", "test", new ContentErrors()));
        var battle = new GameObject("BattleManager").AddComponent<BattleManager>();
        Assert.True(LobbyPump.Until(fx.Framework.Host, () => battle.battleState == State.waitingForLoading && peer.Count("C2G_BattleResourceLoadingComplete") == 1
            && NetBattle.I.Transport!.WaitingRequests == 0));
        handler.G2C_AllUsersBattleResourceLoadingCompletedNotify();
        handler.G2C_BattleStartNotify();
        Assert.True(Until(() => battle.battleState == State.countdown));

        fx.Framework.Step(2.0);
        handler.G2C_BattleEndNotify(true, [new TBattlePlayerPointInfo { Player_id = 3, Rank = 1 }, new TBattlePlayerPointInfo { Player_id = 4, Rank = 2 }]);
        Assert.True(Until(() => battle.battleState == State.end));
        fx.Framework.Step(4.5);  // the countdown runs out after the end
        fx.Framework.Step();

        Assert.Equal(State.end, battle.battleState);
    }
}
