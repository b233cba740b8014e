using System.Net.Sockets;

namespace Kestrune.Net;

/// <summary>Connects a real TCP client, trying only the addresses of the requested family.</summary>
public sealed class TcpConnector : IConnector
{
    public static readonly TcpConnector Instance = new();

    public async Task<TcpClient> ConnectAsync(AddressFamily family, string host, int port)
    {
        var client = new TcpClient(family) { NoDelay = true };
        try
        {
            await client.ConnectAsync(host, port).ConfigureAwait(false);
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }
}
