using System.Net.Sockets;

namespace Kestrune.Net;

/// <summary>
/// A stream transport over a TCP client that is already connected (the connection base connects it):
/// both streams are the client's network stream.
/// </summary>
public class TSocket : TStreamTransport
{
    TcpClient? client;

    public TSocket(TcpClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        this.client = client;
        if (client.Connected)
        {
            inputStream = client.GetStream();
            outputStream = inputStream;
        }
    }

    public TcpClient? TcpClient => client;

    public override bool IsOpen => client is { Connected: true };

    public override void Open()
    {
        if (!IsOpen)
            throw new TTransportException(TTransportException.ExceptionType.NotOpen, "Socket is not connected");
    }

    public override void Close()
    {
        base.Close();
        client?.Close();
        client = null;
    }
}
