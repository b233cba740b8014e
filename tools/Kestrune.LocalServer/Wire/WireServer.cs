using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kestrune.LocalServer.Logging;
using Kestrune.Net;
using Microsoft.Extensions.Logging;

namespace Kestrune.LocalServer.Wire;

/// <summary>
/// A TCP server of the wire protocol on loopback: accepts connections, reads their frames, answers each
/// Call with a Reply of the same name and sequence id, or with an Exception message when the call is
/// unknown, malformed or refused. A connection that breaks the framing is closed; others go on.
/// Connections that have not signed in (see <see cref="Admit"/>) have their own cap and a fixed time
/// to sign in; one refused for a full server hears so in an Exception reply to its first call.
/// A server that <see cref="ServesOnLoop"/> reads all its connections on one <see cref="WireLoop"/> thread
/// and writes them from it and from one <see cref="WireWriter"/>, off the thread pool.
/// </summary>
public abstract class WireServer : IAsyncDisposable
{
    readonly ConcurrentDictionary<int, WireConnection> connections = new();
    readonly CancellationTokenSource stopping = new();
    readonly WireLimits limits;
    readonly Lock counts = new();
    TcpListener? listener;
    Task? acceptLoop;
    WireWriter? writer;
    WireLoop? loop;
    int nextId, pending, admitted, refusing, servedOnLoop;

    /// <summary>The text of the Exception reply that refuses a connection for a full server.</summary>
    public const string ServerFullText = "The server is full. Try again later.";

    protected WireServer(string name, ILogger log, WireLimits limits)
    {
        Name = name;
        Log = log;
        this.limits = limits;
    }

    public string Name { get; }

    protected ILogger Log { get; }

    public int Port { get; private set; }

    public int ConnectionCount => connections.Count;

    /// <summary>The connections the loop reads or that are still closing after it stopped reading them.</summary>
    internal int ServedOnLoop => Volatile.Read(ref servedOnLoop);

    /// <summary>The writer of the connections read on the loop; null when the server does not serve on a loop.</summary>
    internal WireWriter? Writer => writer;

    /// <summary>The thread that reads the connections; null when the server does not serve on a loop.</summary>
    internal WireLoop? Loop => loop;

    /// <summary>
    /// Whether all connections are read on one loop thread that runs their calls, written by it and by the
    /// server's writer threads: for steady streams of small frames, whose calls never wait for anything else.
    /// </summary>
    protected virtual bool ServesOnLoop => false;

    public void Start(int port)
    {
        if (ServesOnLoop)
        {
            writer = new WireWriter(Name);
            loop = new WireLoop(Name, writer, e => Log.LogError(e, "{Server}: reading the connections failed", Name));
        }
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Log.LogInformation("{Server} listening on 127.0.0.1:{Port}", Name, Port);
        acceptLoop = Task.Run(AcceptLoop);
    }

    async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener!.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                break;
            }
            bool room;
            lock (counts)
            {
                room = SignsIn ? pending < limits.MaxPendingConnections : admitted < limits.MaxConnections;
                if (room && SignsIn)
                    pending++;
                else if (room)
                    admitted++;
            }
            // A refused connection is answered by the pool: it never streams.
            var conn = new WireConnection(Interlocked.Increment(ref nextId), client, limits.SendQueueLimit, limits.WriteTimeout, room ? writer : null) { Admitted = room && !SignsIn };
            if (!room)
            {
                Refuse(conn, SignsIn ? "connections signing in" : "connections", SignsIn ? limits.MaxPendingConnections : limits.MaxConnections);
                continue;
            }
            connections[conn.Id] = conn;
            if (SignsIn)
                conn.SignInDeadline = limits.Time.CreateTimer(c => SignInExpired((WireConnection)c!), conn, limits.SignInTimeout, Timeout.InfiniteTimeSpan);
            if (conn.ReadsOnLoop)
                ServeOnLoop(conn);
            else
                _ = Task.Run(() => Serve(conn));
        }
    }

    /// <summary>Whether connections start unsigned and must be admitted by <see cref="Admit"/> within the sign-in time-out.</summary>
    protected virtual bool SignsIn => false;

    /// <summary>
    /// Counts a connection as signed in, off the cap of those signing in and its time-out; false (and
    /// nothing changed) when the signed-in connections are at their cap. Any thread.
    /// </summary>
    protected bool Admit(WireConnection conn)
    {
        lock (counts)
        {
            if (conn.Admitted)
                return true;
            if (admitted >= limits.MaxConnections)
                return false;
            conn.Admitted = true;
            pending--;
            admitted++;
        }
        conn.SignInDeadline?.Dispose();
        return true;
    }

    void SignInExpired(WireConnection conn)
    {
        lock (counts)
            if (conn.Admitted)
                return;
        Log.LogInformation("{Server}: connection {Id} did not sign in within {Timeout}, closing", Name, conn.Id, limits.SignInTimeout);
        conn.Close();
    }

    void Release(WireConnection conn)
    {
        lock (counts)
        {
            if (conn.Admitted)
                admitted--;
            else
                pending--;
        }
        conn.SignInDeadline?.Dispose();
    }

    // The client's first call gets an Exception reply that says the server is full; then the server waits
    // (bounded) for the client to close, so the reply is read before any sign of a closed connection.
    void Refuse(WireConnection conn, string what, int limit)
    {
        bool answer;
        lock (counts)
        {
            answer = refusing < limits.MaxRefusals;
            if (answer)
                refusing++;
        }
        Log.LogWarning("{Server}: {Limit} {What} reached, refusing connection {Id} from {Remote}", Name, limit, what, conn.Id, conn.Remote);
        if (!answer)
        {
            conn.Dispose();
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                byte[]? frame = await conn.ReadFrameAsync(limits.MaxFrameLength, RefusalWait, stopping.Token);
                if (frame != null && TryCallHeader(frame, out TMessage msg))
                {
                    conn.Send(Error(msg, TApplicationException.ExceptionType.InternalError, ServerFullText));
                    while (await conn.ReadFrameAsync(limits.MaxFrameLength, RefusalWait, stopping.Token) != null)
                    {
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or InvalidDataException or SocketException or ObjectDisposedException)
            {
            }
            finally
            {
                lock (counts)
                    refusing--;
                await conn.DrainAndCloseAsync();
                conn.Dispose();
            }
        });
    }

    /// <summary>How long a refused connection is kept for its first call and for its close.</summary>
    static readonly TimeSpan RefusalWait = TimeSpan.FromSeconds(3);

    static bool TryCallHeader(byte[] frame, out TMessage msg)
    {
        var transport = new TByteBufferTransport();
        transport.SetInput(frame);
        try
        {
            msg = new TGameBinaryProtocol(transport).ReadMessageBegin();
            return msg.Type == TMessageType.Call;
        }
        catch (TProtocolException)
        {
            msg = default;
            return false;
        }
    }

    async Task Serve(WireConnection conn)
    {
        Log.LogInformation("{Server}: connection {Id} from {Remote}", Name, conn.Id, conn.Remote);
        try
        {
            OnConnected(conn);
            while (!conn.IsClosed)
            {
                byte[]? frame = await conn.ReadFrameAsync(limits.MaxFrameLength, limits.IdleTimeout, stopping.Token);
                if (frame == null)
                    break;
                if (conn.IsDraining)
                    continue; // read to the peer's close, so the socket's own close cannot reset it
                if (!await HandleAsync(conn, frame))
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            LogIdle(conn);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or SocketException or ObjectDisposedException)
        {
            LogDropped(conn, e);
        }
        finally
        {
            Ending(conn);
            await conn.DrainAndCloseAsync();
            conn.Dispose();
            Log.LogInformation("{Server}: connection {Id} closed", Name, conn.Id);
        }
    }

    // The thread's whole life: it ends when the connection closes, whoever closes it.
    void ServeOnLoop(WireConnection conn)
    {
        Interlocked.Increment(ref servedOnLoop);
        Log.LogInformation("{Server}: connection {Id} from {Remote}", Name, conn.Id, conn.Remote);
        try
        {
            OnConnected(conn);
        }
        catch (Exception e)
        {
            Log.LogError(e, "{Server}: connection {Id} failed", Name, conn.Id);
            EndOnLoop(conn, LoopEnd.Closed, null);
            return;
        }
        loop!.Add(conn, (c, frame) =>
        {
            // The calls of such a server answer at once; a task that did not is waited for here.
            return HandleAsync(c, frame).GetAwaiter().GetResult();
        }, EndOnLoop, limits.IdleTimeout, limits.MaxFrameLength);
    }

    // On the loop's thread: the rest of a connection's end (its release, the drain, the close) waits for
    // peers and the store, so it runs off the loop.
    void EndOnLoop(WireConnection conn, LoopEnd why, Exception? e)
    {
        if (why == LoopEnd.Idle)
            LogIdle(conn);
        else if (why == LoopEnd.Dropped && e is IOException or InvalidDataException or SocketException or ObjectDisposedException)
            LogDropped(conn, e);
        else if (why == LoopEnd.Dropped)
            Log.LogError(e, "{Server}: connection {Id} failed", Name, conn.Id);
        _ = Task.Run(async () =>
        {
            try
            {
                Ending(conn);
                await conn.DrainAndCloseAsync();
                conn.Dispose();
                Log.LogInformation("{Server}: connection {Id} closed", Name, conn.Id);
            }
            catch (Exception failure)
            {
                Log.LogError(failure, "{Server}: connection {Id} failed", Name, conn.Id);
                conn.Dispose();
            }
            finally
            {
                Interlocked.Decrement(ref servedOnLoop);
            }
        });
    }

    void LogIdle(WireConnection conn)
    {
        if (!stopping.IsCancellationRequested && !conn.IsClosed)
            Log.LogInformation("{Server}: connection {Id} idle for {Idle}, closing", Name, conn.Id, limits.IdleTimeout);
    }

    void LogDropped(WireConnection conn, Exception e) =>
        Log.LogWarning("{Server}: connection {Id} dropped: {Reason}", Name, conn.Id, LogValue.Clean(e.Message));

    void Ending(WireConnection conn)
    {
        Release(conn);
        connections.TryRemove(conn.Id, out _);
        try
        {
            OnDisconnected(conn);
        }
        catch (Exception e)
        {
            Log.LogError(e, "{Server}: failure while releasing connection {Id}", Name, conn.Id);
        }
    }

    // False closes the connection.
    async Task<bool> HandleAsync(WireConnection conn, byte[] frame)
    {
        var transport = new TByteBufferTransport();
        transport.SetInput(frame);
        var iprot = new TGameBinaryProtocol(transport);
        TMessage msg;
        try
        {
            msg = iprot.ReadMessageBegin();
        }
        catch (TProtocolException e)
        {
            Log.LogWarning("{Server}: connection {Id} sent a bad message header ({Reason}), closing", Name, conn.Id, LogValue.Clean(e.Message));
            return false;
        }

        if (msg.Type is TMessageType.Reply or TMessageType.Exception)
        {
            // A client answers only a notification it does not know; nothing waits for that.
            Log.LogWarning("{Server}: connection {Id} answered {Name} with {Type}", Name, conn.Id, LogValue.Clean(msg.Name), msg.Type);
            return true;
        }
        if (msg.Type is not (TMessageType.Call or TMessageType.Oneway))
        {
            Log.LogWarning("{Server}: connection {Id} sent message type {Type}, closing", Name, conn.Id, (int)msg.Type);
            return false;
        }

        byte[]? reply;
        try
        {
            reply = await Invoke(conn, msg.Name, () => conn.Dispatch(() => Answer(conn, msg, iprot)));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The call ran but its change could not be kept (the store failed or is closing): nothing is acknowledged.
            Log.LogError(e, "{Server}: {Name} of connection {Id} was not kept", Name, LogValue.Clean(msg.Name), conn.Id);
            reply = Error(msg, TApplicationException.ExceptionType.InternalError, msg.Name + " failed on the server");
        }
        conn.FlushDeferred(msg.Type == TMessageType.Oneway ? null : reply);
        return true;
    }

    /// <summary>
    /// Runs one call named <paramref name="name"/> of <paramref name="conn"/>; the reply goes out when the task
    /// completes. The lobby runs its changing calls on the accounts store's writer, so a reply leaves only
    /// once the call's changes are on disk.
    /// </summary>
    protected virtual Task<byte[]?> Invoke(WireConnection conn, string name, Func<byte[]?> call) => Task.FromResult(call());

    byte[]? Answer(WireConnection conn, TMessage msg, TProtocol iprot)
    {
        try
        {
            TBase? result = Dispatch(conn, msg.Name, iprot);
            if (result == null)
            {
                Log.LogWarning("{Server}: connection {Id} called unknown {Name}", Name, conn.Id, LogValue.Clean(msg.Name));
                return Error(msg, TApplicationException.ExceptionType.UnknownMethod, "Invalid method name: '" + msg.Name + "'");
            }
            if (Log.IsEnabled(LogLevel.Debug)) // a battle streams tens of calls a second: no arguments boxed for nothing
                Log.LogDebug("{Server}: connection {Id} {Name} #{Seq}", Name, conn.Id, LogValue.Clean(msg.Name), msg.SeqID);
            return FrameCodec.Message(new TMessage(msg.Name, TMessageType.Reply, msg.SeqID), result);
        }
        catch (Exception e) when (e is TProtocolException or TTransportException)
        {
            // The frame is whole, so a body that lies about its lengths spoils only this call.
            Log.LogWarning("{Server}: connection {Id} sent bad arguments for {Name}: {Reason}", Name, conn.Id, LogValue.Clean(msg.Name), LogValue.Clean(e.Message));
            return Error(msg, TApplicationException.ExceptionType.ProtocolError, "The arguments of " + msg.Name + " could not be read: " + e.Message);
        }
        catch (CallRefusedException e)
        {
            Log.LogInformation("{Server}: connection {Id} {Name} refused: {Reason}", Name, conn.Id, LogValue.Clean(msg.Name), LogValue.Clean(e.Message));
            return Error(msg, e.Kind, e.Message);
        }
        catch (Exception e)
        {
            Log.LogError(e, "{Server}: {Name} of connection {Id} failed", Name, LogValue.Clean(msg.Name), conn.Id);
            return Error(msg, TApplicationException.ExceptionType.InternalError, msg.Name + " failed on the server");
        }
    }

    static byte[] Error(TMessage msg, TApplicationException.ExceptionType kind, string text) =>
        FrameCodec.Exception(msg.Name, msg.SeqID, new TApplicationException(kind, text));

    /// <summary>Reads the call's arguments and runs it; null for a name the service does not have.</summary>
    protected abstract TBase? Dispatch(WireConnection conn, string name, TProtocol iprot);

    protected virtual void OnConnected(WireConnection conn)
    {
    }

    protected virtual void OnDisconnected(WireConnection conn)
    {
    }

    public async ValueTask DisposeAsync()
    {
        if (stopping.IsCancellationRequested)
            return;
        stopping.Cancel();
        listener?.Stop();
        if (acceptLoop != null)
            await acceptLoop;
        foreach (WireConnection conn in connections.Values)
            conn.Close();
        for (int i = 0; i < 100 && !connections.IsEmpty; i++)
            await Task.Delay(10);
        OnStopped();
        loop?.Dispose();
        writer?.Dispose();
        stopping.Dispose();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnStopped()
    {
    }
}
