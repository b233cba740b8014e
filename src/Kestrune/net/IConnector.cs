using System.Net.Sockets;

namespace Kestrune.Net;

/// <summary>Makes one connect attempt; the connection base's seam for tests that need a connect to hang.</summary>
public interface IConnector
{
    /// <summary>
    /// Starts connecting a new TCP client of <paramref name="family"/> to the host and port. The task
    /// yields the connected client or fails (a <see cref="SocketException"/> for a refusal); it may never
    /// complete. <paramref name="giveUp"/> is cancelled when the connection base stops waiting; the
    /// attempt should then end and drop its client.
    /// </summary>
    Task<TcpClient> ConnectAsync(AddressFamily family, string host, int port, CancellationToken giveUp);
}
