using System.Net;
using System.Net.Sockets;

namespace Kestrune.Net;

/// <summary>Connects a real TCP client, trying only the addresses of the requested family.</summary>
public sealed class TcpConnector : IConnector
{
    public static readonly TcpConnector Instance = new();

    public async Task<TcpClient> ConnectAsync(AddressFamily family, string host, int port, CancellationToken giveUp)
    {
        var client = new TcpClient(family) { NoDelay = true };
        try
        {
            // "localhost" is the loopback address of either family, whatever the hosts file lists.
            if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
                await client.ConnectAsync(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, port, giveUp)
                    .ConfigureAwait(false);
            else
                await client.ConnectAsync(host, port, giveUp).ConfigureAwait(false);
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }
}
