using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.LocalServer.Game;
using Kestrune.LocalServer.Game.Battle;
using Kestrune.LocalServer.Lobby;
using Kestrune.Protocol.Game;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kestrune.Bench.LocalServer;

/// <summary>
/// One 150-byte relayed call of a battle of 10 humans on loopback: the head read, the sender check and one
/// frame shared by the 9 others' send queues (their peers drain them; the writer thread writes them, as the
/// game server's does). Goal: under 2 µs and one allocation.
/// </summary>
[MemoryDiagnoser]
public class BattleRelayBenchmark
{
    LoopbackRoom loopback = null!;
    BattleRoom battle = null!;
    GameSession sender = null!;
    TBattleRelayedBinaryPayload payload = null!;

    [GlobalSetup]
    public void Setup()
    {
        loopback = new LoopbackRoom(10, 1 << 16);
        var sessions = loopback.Sessions;
        BattleTables tables = BattleTables.Load(GameRules.DefaultTablesFolder());
        var start = loopback.Start([]);
        battle = new BattleRoom(loopback.Room, start, tables, tables.Maps[0], new BattleRoomOptions { MaxPayloadsPerSecond = int.MaxValue }, TimeProvider.System,
            NullLogger.Instance, null, 0, (delay, work) => { if (delay == TimeSpan.Zero) work(); }, work => work());
        foreach (GameSession s in sessions)
            battle.LoadingComplete(s);
        sender = sessions[0];
        byte[] head = NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, 1, []);
        var bytes = new byte[150];
        head.CopyTo(bytes, 0);
        payload = new TBattleRelayedBinaryPayload { Payload = bytes };
    }

    [Benchmark]
    public C2G_BattleRelayedBinaryResult RelayToNineOthers() => battle.Relay(sender, payload);

    // A queue that overflowed closed its connection: the later relays measured sends to nobody.
    [GlobalCleanup]
    public void Cleanup() => loopback.Dispose();
}
