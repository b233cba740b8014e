using System.Net;
using System.Net.Sockets;
using Kestrune.LocalServer.Game;
using Kestrune.LocalServer.Lobby;
using Kestrune.LocalServer.Wire;
using Kestrune.Protocol.Game;

namespace Kestrune.Bench.LocalServer;

/// <summary>
/// A wait room of humans each on a loopback socket of its own, as the game server holds them: the peers drain what
/// the server sends, its writer thread writes it. Disposing it fails if a receiver's queue overflowed (the later
/// sends measured went to nobody).
/// </summary>
internal sealed class LoopbackRoom : IDisposable
{
    readonly List<TcpClient> sockets = [];
    readonly List<WireConnection> connections = [];
    readonly CancellationTokenSource stop = new();
    readonly WireWriter writer = new("bench");

    public WaitRoom Room { get; } = new(1, "room");

    public List<GameSession> Sessions { get; } = [];

    public LoopbackRoom(int players, int queueBytes)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        for (int i = 1; i <= players; i++)
        {
            var peer = new TcpClient();
            peer.Connect((IPEndPoint)listener.LocalEndpoint);
            TcpClient server = listener.AcceptTcpClient();
            sockets.Add(peer);
            sockets.Add(server);
            _ = Drain(peer.GetStream());
            var conn = new WireConnection(i, server, queueBytes, TimeSpan.FromSeconds(10), writer);
            connections.Add(conn);
            var session = new GameSession(conn);
            Sessions.Add(session);
            Room.Members.Add(new RoomMember { PlayerId = i, Name = "P" + i, Session = session, Class = CHARACTER_CLASS.SILENT_HUNTER });
        }
        listener.Stop();
    }

    /// <summary>The start record of the room's members, each with 3 lives, 100 of health, gear and stamina and <paramref name="crafts"/>.</summary>
    public TGameWillBeStartSoonInfo Start(List<TCraftInit> crafts) => new()
    {
        Game_user_list = Room.Members.Select(m => new GameUserInfo
        {
            Name = m.Name, Player_id = m.PlayerId, Class_type = m.Class, Life_count = 3, Begin_map_point_idx = 0,
            Init_status = new TGameUserStatus { Max_health_point = 100, Max_gear = 100, Max_stamina = 100 }, Craft_init_list = crafts,
        }).ToList(),
        Playtime_countdown_secs = 600,
        Settings = new TBattleSettings(),
    };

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

    public void Dispose()
    {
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
