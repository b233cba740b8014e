using System.Net;
using System.Net.Sockets;
using Kestrune.Net;

namespace Kestrune.Tests.Net;

/// <summary>
/// The server side of one loopback connection, speaking the framing directly. Every read waits at most
/// <see cref="Timeout"/> and then fails the test, so nothing can hang.
/// </summary>
public sealed class LoopbackPeer : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    readonly TcpListener listener;
    TcpClient? server;
    NetworkStream? stream;

    public LoopbackPeer(IPAddress? address = null)
    {
        listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public IPAddress Address => ((IPEndPoint)listener.LocalEndpoint).Address;

    NetworkStream Stream => stream ?? throw new InvalidOperationException("no connection accepted yet");

    /// <summary>A client connected to this peer, whose server side is accepted.</summary>
    public TcpClient ConnectClient()
    {
        var client = new TcpClient(Address.AddressFamily) { NoDelay = true };
        client.Connect(Address, Port);
        Accept();
        return client;
    }

    /// <summary>Accepts the next connection; the earlier one, if any, is dropped.</summary>
    public void Accept()
    {
        Task<TcpClient> accept = listener.AcceptTcpClientAsync();
        if (!accept.Wait(Timeout))
            throw new TimeoutException("no client connected within " + Timeout);
        stream?.Dispose();
        server?.Dispose();
        server = accept.Result;
        server.NoDelay = true;
        stream = server.GetStream();
        stream.ReadTimeout = (int)Timeout.TotalMilliseconds;
        stream.WriteTimeout = (int)Timeout.TotalMilliseconds;
    }

    public bool HasPendingConnection => listener.Pending();

    public void Send(byte[] bytes)
    {
        Stream.Write(bytes);
        Stream.Flush();
    }

    public void SendFrame(byte[] body) => Send(Wire.Frame(body));

    /// <summary>Reads one frame's body.</summary>
    public byte[] ReadFrame() => Wire.ReadFrame(Stream);

    /// <summary>Reads one frame with its length prefix.</summary>
    public byte[] ReadRawFrame() => Wire.Frame(ReadFrame());

    /// <summary>Reads one frame and decodes its header; the protocol is left at the start of its body.</summary>
    public (TMessage Header, TProtocol Body) ReadMessage()
    {
        var transport = new TByteBufferTransport();
        transport.SetInput(ReadFrame());
        var protocol = new TGameBinaryProtocol(transport);
        return (protocol.ReadMessageBegin(), protocol);
    }

    /// <summary>Reads one error reply the client sent back.</summary>
    public (TMessage Header, TApplicationException Failure) ReadErrorReply()
    {
        var (header, body) = ReadMessage();
        Assert.Equal(TMessageType.Exception, header.Type);
        return (header, TApplicationException.Read(body));
    }

    /// <summary>True when the client has closed its side (the next read ends the stream).</summary>
    public bool ReadsEndOfStream()
    {
        var one = new byte[1];
        try
        {
            return Stream.Read(one) == 0;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            return true;
        }
    }

    /// <summary>Drops the connection with a reset (linger 0) instead of an orderly close.</summary>
    public void Reset()
    {
        server!.LingerState = new LingerOption(true, 0);
        server.Close();
        server = null;
        stream = null;
    }

    public void CloseConnection()
    {
        stream?.Dispose();
        server?.Close();
        server = null;
        stream = null;
    }

    public void Dispose()
    {
        CloseConnection();
        listener.Stop();
    }
}
