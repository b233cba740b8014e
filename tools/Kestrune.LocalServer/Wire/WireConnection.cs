using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Kestrune.LocalServer.Wire;

/// <summary>
/// One client socket: frames are read by the server's loop for this connection and written by a
/// writer task from a bounded queue, so a slow reader never blocks the code that sends to it.
/// </summary>
public sealed class WireConnection : IDisposable
{
    [ThreadStatic]
    static WireConnection? dispatching;

    readonly TcpClient client;
    readonly NetworkStream stream;
    readonly Channel<byte[]> outgoing;
    readonly CancellationTokenSource closed = new();
    readonly List<byte[]> deferred = [];
    readonly Task writer;
    readonly TimeSpan writeTimeout;

    // The most bytes of queued frames joined into one socket write.
    const int CoalesceLimit = 16 * 1024;

    /// <summary>How long a closing connection waits for the peer to close its side after the last frame.</summary>
    internal static readonly TimeSpan CloseLinger = TimeSpan.FromSeconds(2);

    // Set when the writer ended because the queue was completed and everything in it was written.
    volatile bool wroteAll;

    // Set when a read met the peer's end of stream.
    volatile bool peerEnded;

    volatile bool draining;

    public WireConnection(int id, TcpClient client, int queueLimit, TimeSpan writeTimeout)
    {
        Id = id;
        this.client = client;
        this.writeTimeout = writeTimeout;
        client.NoDelay = true;
        stream = client.GetStream();
        Remote = client.Client.RemoteEndPoint;
        outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(queueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        writer = Task.Run(WriteLoop);
    }

    public int Id { get; }

    public EndPoint? Remote { get; }

    public bool IsClosed => closed.IsCancellationRequested;

    /// <summary>Closing after its last frames: what the peer still sends is read and dropped.</summary>
    public bool IsDraining => draining;

    /// <summary>Signed in, off the cap of connections signing in. Set under the server's count lock.</summary>
    internal bool Admitted { get; set; }

    /// <summary>The timer that closes the connection when it has not signed in by then.</summary>
    internal ITimer? SignInDeadline { get; set; }

    public CancellationToken Closed => closed.Token;

    /// <summary>Queues a frame. Frames sent to a connection from inside its own call go out after the reply.</summary>
    public void Send(byte[] frame)
    {
        if (ReferenceEquals(dispatching, this))
        {
            deferred.Add(frame);
            return;
        }
        if (!outgoing.Writer.TryWrite(frame))
            Close(); // queue full: the peer does not read, or the connection is closing
    }

    /// <summary>Runs one call of this connection; what it sends to this connection waits for the reply.</summary>
    internal byte[]? Dispatch(Func<byte[]?> call)
    {
        dispatching = this;
        try
        {
            return call();
        }
        finally
        {
            dispatching = null;
        }
    }

    internal void FlushDeferred(byte[]? reply)
    {
        if (reply != null)
            Send(reply);
        foreach (byte[] frame in deferred)
            Send(frame);
        deferred.Clear();
    }

    /// <summary>The next frame's message bytes, or null when the peer closed the connection cleanly. Empty frames are skipped, as the client skips them.</summary>
    public async Task<byte[]?> ReadFrameAsync(int maxLength, TimeSpan idle, CancellationToken token)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(token, closed.Token);
        cts.CancelAfter(idle);
        var head = new byte[4];
        int length;
        do
        {
            if (!await ReadExactly(head, cts.Token))
            {
                peerEnded = true;
                return null;
            }
            length = BinaryPrimitives.ReadInt32BigEndian(head);
        }
        while (length == 0);
        if (length < 0 || length > maxLength)
            throw new InvalidDataException("frame length " + length + " outside 0.." + maxLength);
        var body = new byte[length];
        if (!await ReadExactly(body, cts.Token))
            throw new EndOfStreamException("connection closed inside a frame");
        return body;
    }

    async Task<bool> ReadExactly(byte[] buffer, CancellationToken token)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(read), token);
            if (n == 0)
            {
                if (read == 0)
                    return false;
                throw new EndOfStreamException("connection closed inside a frame");
            }
            read += n;
        }
        return true;
    }

    async Task WriteLoop()
    {
        // PERF: one token source for every write, its time-out re-armed per write and disarmed after it:
        // a new linked source with its own timer per frame cost more than the frame's write.
        using var write = CancellationTokenSource.CreateLinkedTokenSource(closed.Token);
        try
        {
            ChannelReader<byte[]> queue = outgoing.Reader;
            while (await queue.WaitToReadAsync(closed.Token))
            {
                // Everything queued goes out before the loop waits again, frames that fit together in one
                // write: a socket write costs far more than copying a few small frames.
                while (queue.TryRead(out byte[]? frame))
                {
                    write.CancelAfter(writeTimeout);
                    if (!queue.TryPeek(out byte[]? next) || frame.Length + next.Length > CoalesceLimit)
                        await stream.WriteAsync(frame, write.Token);
                    else
                    {
                        byte[] batch = ArrayPool<byte>.Shared.Rent(CoalesceLimit);
                        frame.CopyTo(batch, 0);
                        int used = frame.Length;
                        while (queue.TryPeek(out next) && used + next.Length <= CoalesceLimit && queue.TryRead(out next))
                        {
                            next.CopyTo(batch, used);
                            used += next.Length;
                        }
                        await stream.WriteAsync(batch.AsMemory(0, used), write.Token);
                        ArrayPool<byte>.Shared.Return(batch); // not on a failed write: the connection closes with it
                    }
                    write.CancelAfter(Timeout.InfiniteTimeSpan);
                }
            }
            wroteAll = !closed.IsCancellationRequested;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
        finally
        {
            // A drained queue is closed by the drain, which half-closes first.
            if (!wroteAll)
                Close();
        }
    }

    /// <summary>
    /// Sends what is queued (bounded by the write time-out), then ends the stream and closes once the peer has
    /// closed too (bounded by <see cref="CloseLinger"/>).
    /// </summary>
    public async Task DrainAndCloseAsync()
    {
        draining = true;
        outgoing.Writer.TryComplete();
        await Task.WhenAny(writer, Task.Delay(writeTimeout));
        // Closing a socket with unread input resets the connection, and the reset can overtake the frames just
        // written (a battle's end and result, say): the peer would lose them. The end of stream goes out behind
        // them instead, and the socket stays until the peer closes.
        if (wroteAll && !peerEnded && !closed.IsCancellationRequested)
        {
            try
            {
                client.Client.Shutdown(SocketShutdown.Send);
                await Task.Delay(CloseLinger, closed.Token);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }
        Close();
    }

    public void Close()
    {
        if (closed.IsCancellationRequested)
            return;
        outgoing.Writer.TryComplete();
        closed.Cancel();
        client.Close();
    }

    public void Dispose()
    {
        Close();
        closed.Dispose();
    }
}
