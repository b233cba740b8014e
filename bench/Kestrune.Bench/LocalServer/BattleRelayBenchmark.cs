using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Kestrune.Battle;
using Kestrune.LocalServer.Game;
using Kestrune.LocalServer.Game.Battle;
using Kestrune.LocalServer.Lobby;
using Kestrune.LocalServer.Wire;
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
    readonly List<TcpClient> sockets = [];
    readonly List<WireConnection> connections = [];
    readonly CancellationTokenSource stop = new();
    readonly WireWriter writer = new("bench");
    BattleRoom battle = null!;
    GameSession sender = null!;
    TBattleRelayedBinaryPayload payload = null!;

    [GlobalSetup]
    public void Setup()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var room = new WaitRoom(1, "room");
        var sessions = new List<GameSession>();
        for (int i = 1; i <= 10; i++)
        {
            var peer = new TcpClient();
            peer.Connect((IPEndPoint)listener.LocalEndpoint);
            TcpClient server = listener.AcceptTcpClient();
            sockets.Add(peer);
            sockets.Add(server);
            _ = Drain(peer.GetStream());
            var conn = new WireConnection(i, server, 1 << 16, TimeSpan.FromSeconds(10), writer);
            connections.Add(conn);
            var session = new GameSession(conn);
            sessions.Add(session);
            room.Members.Add(new RoomMember { PlayerId = i, Name = "P" + i, Session = session, Class = CHARACTER_CLASS.SILENT_HUNTER });
        }
        listener.Stop();
        BattleTables tables = BattleTables.Load(GameRules.DefaultTablesFolder());
        var start = new TGameWillBeStartSoonInfo
        {
            Game_user_list = room.Members.Select(m => new GameUserInfo
            {
                Name = m.Name, Player_id = m.PlayerId, Class_type = m.Class, Life_count = 3, Begin_map_point_idx = 0,
                Init_status = new TGameUserStatus { Max_health_point = 100, Max_gear = 100, Max_stamina = 100 }, Craft_init_list = [],
            }).ToList(),
            Playtime_countdown_secs = 600,
            Settings = new TBattleSettings(),
        };
        battle = new BattleRoom(room, start, tables, tables.Maps[0], new BattleRoomOptions { MaxPayloadsPerSecond = int.MaxValue }, TimeProvider.System,
            NullLogger.Instance, null, 0, (delay, work) => { if (delay == TimeSpan.Zero) work(); }, work => work());
        foreach (GameSession s in sessions)
            battle.LoadingComplete(s);
        sender = sessions[0];
        byte[] head = NetBattle.BuildPayload(RelayedCalls.RpcOnNetSerializeView, 1, []);
        var bytes = new byte[150];
        head.CopyTo(bytes, 0);
        payload = new TBattleRelayedBinaryPayload { Payload = bytes };
    }

    async Task Drain(NetworkStream stream)
    {
        var buffer = new byte[1 << 16];
        try
        {
            while (await stream.ReadAsync(buffer, stop.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    [Benchmark]
    public C2G_BattleRelayedBinaryResult RelayToNineOthers() => battle.Relay(sender, payload);

    [GlobalCleanup]
    public void Cleanup()
    {
        // A queue that overflowed closed its connection: the later relays measured sends to nobody.
        if (connections.Any(c => c.IsClosed))
            throw new InvalidOperationException("a receiver's queue overflowed during the run");
        stop.Cancel();
        foreach (WireConnection c in connections)
            c.Dispose();
        foreach (TcpClient s in sockets)
            s.Dispose();
        writer.Dispose();
    }
}
