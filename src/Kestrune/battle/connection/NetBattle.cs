using System.Net.Sockets;
using Kestrune.Engine;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

/// <summary>
/// The game connection: its service client, its notification handler, its ping, the room entry and the
/// wait-room requests. Every game-server request goes through <see cref="Battle"/>; a request leaves at
/// once and its callback runs later, inside the connection's pump. Main thread only.
/// </summary>
public sealed partial class NetBattle : Net<NetBattle>
{
    GameClientService.Client? battle;
    bool pingUnanswered;
    long roundTripMs;

    /// <summary>
    /// The server has ended (or failed) the round on this connection: set when its notification is read, before
    /// its listeners run. Cleared by the next connection.
    /// </summary>
    public bool RoundOver { get; private set; }

    /// <summary>The service client of the current connection; null while closed.</summary>
    public GameClientService.Client? Battle => battle;

    /// <summary>The last measured ping round trip in milliseconds (0 before the first answer); kept across connections.</summary>
    public long RoundTripTime => roundTripMs;

    /// <summary>Current UTC time from the engine clock; a test may set another.</summary>
    public Func<DateTime> UtcClock { get; set; } = static () => Time.utcNow;

    /// <summary>
    /// Runs when the game connection's socket has connected: a new handler, processor, socket and client
    /// for this connection. The notification slots are not touched.
    /// </summary>
    public void OnConnected(TcpClient tcpClient)
    {
        RoundOver = false;
        var handler = new BattleNotifyServiceHandler(MarkRoundOver);
        var processor = new BattleNotifyProcessor(handler);
        OnConnected(tcpClient, processor);
        battle = new GameClientService.Client(transport!.GetClientProtocol());
        // A ping left unanswered on an earlier connection must not silence this one.
        pingUnanswered = false;
    }

    void MarkRoundOver() => RoundOver = true;

    /// <summary>The game connection sends no heartbeat.</summary>
    protected override void SendHeartbeat()
    {
    }

    /// <summary>One ping at a time: none while the last is unanswered; an answer or a failure clears the mark.</summary>
    protected override void SendPing()
    {
        if (pingUnanswered || battle == null)
            return;
        pingUnanswered = true;
        long now = UtcMilliseconds();
        battle.C2G_PingAsync(now, roundTripMs).SubscribeSafeNet(reply =>
        {
            pingUnanswered = false;
            roundTripMs = UtcMilliseconds() - reply.Client_timestamp;
        }, _ => pingUnanswered = false);
    }

    protected override void OnClosed()
    {
        // The client belongs to the closed socket; the next connect makes a new one.
        battle = null;
        pingUnanswered = false;
    }

    long UtcMilliseconds() => (long)(UtcClock() - epoch).TotalMilliseconds;
}
