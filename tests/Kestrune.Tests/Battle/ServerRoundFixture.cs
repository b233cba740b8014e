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

/// <summary>
/// A round against a scripted game server on loopback: the match session connects and enters, the map scene's
/// controller takes the room over, and the server's notifications arrive as the connection hands them over.
/// </summary>
public abstract class ServerRoundFixture : IDisposable
{
    protected readonly SessionFixture fx = new();
    protected readonly RoundFakes fakes = new();
    protected readonly ScriptedPeer peer;
    // The server's notifications as the connection hands them over.
    protected readonly BattleNotifyServiceHandler handler = new();

    protected ServerRoundFixture()
    {
        NetBattle.Close();
        NetBattle.ReleaseInstance();
        peer = new ScriptedPeer((name, _) => GameReplies.For(name, NetErrorCode.Success));
    }

    public void Dispose()
    {
        if (BattleManager.ExistInstance()) Object.DestroyImmediate(BattleManager.I.gameObject);
        TearDown(fx, peer, fakes);
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends a round on a scripted peer: the rooms, the game connection, the peer, then the fakes and the session.</summary>
    internal static void TearDown(SessionFixture fx, ScriptedPeer peer, IDisposable fakes)
    {
        if (NetBattleRoom.ExistInstance()) Object.DestroyImmediate(NetBattleRoom.I.gameObject);
        if (NetMatchRoom.ExistInstance()) Object.DestroyImmediate(NetMatchRoom.I.gameObject);
        NetBattle.Close();
        peer.Dispose();
        fx.Framework.Host.StepFrames(3, TimeSpan.Zero);
        NetBattle.ReleaseInstance();
        fakes.Dispose();
        fx.Dispose();
    }

    protected List<string> Log => fakes.Log;

    protected bool Until(Func<bool> condition) => LobbyPump.Until(fx.Framework.Host, condition);

    // As Until, with the clock moving a frame each step, so the controller's polls on game time check again.
    protected bool UntilTicking(Func<bool> condition)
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

    protected void AllLoaded() => handler.G2C_AllUsersBattleResourceLoadingCompletedNotify();

    protected void Started() => handler.G2C_BattleStartNotify();

    // The match session connected and entered; the map scene's controller takes the room over and reports readiness.
    protected BattleManager Enter(bool observer = false)
    {
        var match = NetMatchRoom.I;  // its link pumps the connection until the battle room exists
        bool entered = false;
        NetBattle.ConnectBattle("127.0.0.1", peer.Port, "user-1", "room-1", CHARACTER_CLASS.SILENT_HUNTER, false, r => entered = true, null, null, null, null);
        Assert.True(Until(() => entered));
        NetBattle.I.KeepAliveClock = static () => 0f;  // no pings or heartbeats while the test moves game time in leaps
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

    protected BattleManager Countdown(bool observer = false)
    {
        var battle = Enter(observer);
        AllLoaded();
        Assert.True(UntilTicking(() => battle.battleState == State.waitingForServer));
        Started();
        Assert.True(UntilTicking(() => battle.battleState == State.countdown));
        return battle;
    }
}
