/*
 * Exposes the connection base to tests by making its static Connect reachable and counting the
 * callbacks it makes. Connected has to run before SendHeartbeat, which needs the Lobby client;
 * OnClosed clears that client again.
 */
using System.Net.Sockets;
using Kestrune.Net;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Tests.Net;

/// <summary>A lobby-like connection on the connection base, for its tests: heartbeats are real calls.</summary>
public sealed class TestNet : Net<TestNet>
{
    public LobbyClientService.Client? Lobby;
    public int Heartbeats;
    public int Pings;
    public int Closes;

    public static void ConnectTo(string host, int port, Action<string>? onReconnect, Action<Exception>? onConnectError,
        Action<Exception>? onNetError, Action? onDisconnected, Action<TcpClient>? onConnected) =>
        Connect(host, port, onReconnect, onConnectError, onNetError, onDisconnected, onConnected);

    public void Connected(TcpClient client)
    {
        OnConnected(client, new LobbyClientService.Processor(new LobbyNotifyServiceHandler()));
        // Comes after OnConnected because the client is built on the transport, which must be set
        // by then.
        Lobby = new LobbyClientService.Client(transport!.GetClientProtocol());
    }

    protected override void SendHeartbeat()
    {
        Heartbeats++;
        Lobby!.C2L_HeartbeatAsync();
    }

    /// <summary>
    /// Only counts; unlike a heartbeat, it writes nothing.
    /// </summary>
    protected override void SendPing() => Pings++;

    protected override void OnClosed()
    {
        Closes++;
        Lobby = null;
    }
}
