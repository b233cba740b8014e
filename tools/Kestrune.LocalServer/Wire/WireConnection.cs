using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Kestrune.LocalServer.Wire;

/// <summary>
/// One client socket, in one of two ways:
/// - with a writer task of its own and async reads on the thread pool (the lobby: few frames, calls that
///   wait for the store);
/// - with a <see cref="WireWriter"/>: read by a <see cref="WireLoop"/> without waiting (<see cref="ReceiveSome"/>,
///   <see cref="TakeFrame"/>), written at the end of the loop's turn or by the writer's threads, never waiting
///   on the socket (the game: steady streams of small frames, where a wake per frame cost more than the frame).
/// Either way frames go out in the order they were sent, the queue is bounded, a full queue closes the
/// connection, and a slow reader never blocks the code that sends to it.
/// </summary>
public sealed class WireConnection : IDisposable
{
    [ThreadStatic]
    static WireConnection? dispatching;

    // Inside a call off the loop (a lobby call that reaches a game connection), sends leave the writer
    // asleep and the call's end wakes it once. On the loop, the turn's end writes what its calls sent.
    [ThreadStatic]
    static int holding;

    [ThreadStatic]
    static WireWriter? owedWake;

    readonly TcpClient client;
    readonly Socket socket;
    readonly CancellationTokenSource closed = new();
    readonly List<byte[]> deferred = [];
    readonly TimeSpan writeTimeout;

    // Written by a task of its own.
    readonly NetworkStream? stream;
    readonly Channel<byte[]>? outgoing;
    readonly Task? writer;

    /// <summary>How long a closing connection waits for the peer to close its side after the last frame.</summary>
    internal static readonly TimeSpan CloseLinger = TimeSpan.FromSeconds(2);

    // Set when the writer ended because the queue was completed and everything in it was written.
    volatile bool wroteAll;

    // Set when a read met the peer's end of stream.
    volatile bool peerEnded;

    volatile bool draining;

    // Written by a shared writer thread; the queue is also its lock.
    readonly WireWriter? sharedWriter;
    readonly Queue<byte[]> queued = new();
    readonly int queueLimit;
    bool scheduled, completing;
    TaskCompletionSource? drained;

    // What the loop's reads took off the socket and no frame has used yet; a frame larger than the inbox
    // is received straight into a buffer of its own.
    readonly byte[] inbox = [];
    int inboxStart, inboxEnd;
    byte[]? large;
    int largeHave;

    const int InboxSize = 8 * 1024;

    // Joined writes per turn of a connection on the shared writer before the others' turn.
    const int WritesPerTurn = 4;

    public WireConnection(int id, TcpClient client, int queueLimit, TimeSpan writeTimeout, WireWriter? sharedWriter = null)
    {
        Id = id;
        this.client = client;
        this.writeTimeout = writeTimeout;
        this.queueLimit = queueLimit;
        this.sharedWriter = sharedWriter;
        client.NoDelay = true;
        socket = client.Client;
        Remote = socket.RemoteEndPoint;
        if (sharedWriter != null)
        {
            // Neither reads nor writes wait: the loop polls.
            socket.Blocking = false;
            inbox = new byte[InboxSize];
        }
        else
        {
            stream = client.GetStream();
            outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(queueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
            writer = Task.Run(WriteLoop);
        }
    }

    public int Id { get; }

    public EndPoint? Remote { get; }

    public bool IsClosed => closed.IsCancellationRequested;

    /// <summary>Whether frames are read by a <see cref="WireLoop"/>, rather than with <see cref="ReadFrameAsync"/>.</summary>
    public bool ReadsOnLoop => sharedWriter != null;

    internal Socket Socket => socket;

    /// <summary>Told when the connection closes, on the thread that closes it: the loop that reads it wakes.</summary>
    internal Action<WireConnection>? Closing { get; set; }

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
        // A frame sent once the drain has begun (a reply to a call read just before it) is dropped: closing here
        // would cut off the frames the drain is still writing, such as a round's end and result.
        if (draining)
            return;
        if (sharedWriter == null)
        {
            if (!outgoing!.Writer.TryWrite(frame) && !draining)
                Close(); // queue full: the peer does not read
            return;
        }
        bool full, schedule = false;
        lock (queued)
        {
            if (completing)
                return;
            full = IsClosed || queued.Count >= queueLimit;
            if (!full)
            {
                queued.Enqueue(frame);
                schedule = !scheduled;
                scheduled = true;
            }
        }
        if (full)
            Close(); // queue full: the peer does not read, or the connection is closing
        else if (schedule && WireLoop.Current is { } loop && loop.Writer == sharedWriter)
            loop.Touch(this); // written at the end of the loop's turn, joined with what else the turn sends it
        else if (schedule && holding == 0)
            sharedWriter.Schedule(this, wake: true);
        else if (schedule)
        {
            sharedWriter.Schedule(this, wake: false);
            if (owedWake != sharedWriter)
            {
                owedWake?.Wake();
                owedWake = sharedWriter;
            }
        }
    }

    static void Hold() => holding++;

    static void Release()
    {
        if (--holding > 0 || owedWake == null)
            return;
        WireWriter owed = owedWake;
        owedWake = null;
        owed.Wake();
    }

    /// <summary>Runs one call of this connection; what it sends to this connection waits for the reply.</summary>
    internal byte[]? Dispatch(Func<byte[]?> call)
    {
        dispatching = this;
        Hold();
        try
        {
            return call();
        }
        finally
        {
            dispatching = null;
            Release();
        }
    }

    internal void FlushDeferred(byte[]? reply)
    {
        Hold();
        try
        {
            if (reply != null)
                Send(reply);
            foreach (byte[] frame in deferred)
                Send(frame);
            deferred.Clear();
        }
        finally
        {
            Release();
        }
    }

    /// <summary>The next frame's message bytes, or null when the peer closed the connection cleanly. Empty frames are skipped, as the client skips them.</summary>
    public async Task<byte[]?> ReadFrameAsync(int maxLength, TimeSpan idle, CancellationToken token)
    {
        if (stream == null)
            throw new InvalidOperationException("this connection is read with blocking reads");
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
            int n = await stream!.ReadAsync(buffer.AsMemory(read), token);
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

    /// <summary>
    /// On the loop's thread: the next whole frame of what has been received, if there is one. Empty frames are
    /// skipped, as the client skips them; a length beyond <paramref name="maxLength"/> breaks the framing.
    /// </summary>
    internal bool TakeFrame(int maxLength, out byte[]? frame)
    {
        frame = null;
        if (large != null)
        {
            if (largeHave < large.Length)
                return false;
            frame = large;
            large = null;
            return true;
        }
        while (inboxEnd - inboxStart >= 4)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(inbox.AsSpan(inboxStart));
            if (length == 0)
            {
                inboxStart += 4;
                continue;
            }
            if (length < 0 || length > maxLength)
                throw new InvalidDataException("frame length " + length + " outside 0.." + maxLength);
            int have = inboxEnd - inboxStart - 4;
            if (have >= length)
            {
                frame = inbox.AsSpan(inboxStart + 4, length).ToArray();
                inboxStart += 4 + length;
                return true;
            }
            if (4 + length > inbox.Length)
            {
                // The rest of a frame larger than the inbox goes straight into it.
                large = new byte[length];
                inbox.AsSpan(inboxStart + 4, have).CopyTo(large);
                largeHave = have;
                inboxStart = inboxEnd = 0;
                return false;
            }
            break;
        }
        if (inboxStart > 0)
        {
            inbox.AsSpan(inboxStart, inboxEnd - inboxStart).CopyTo(inbox);
            inboxEnd -= inboxStart;
            inboxStart = 0;
        }
        return false;
    }

    /// <summary>
    /// On the loop's thread: takes in what the socket holds without waiting. The bytes taken; 0 when the peer
    /// ended its stream between frames; -1 when nothing is there. <paramref name="drained"/> says the bytes
    /// taken left room to spare, so the socket most likely holds no more.
    /// </summary>
    internal int ReceiveSome(out bool drained)
    {
        int n, room = large != null ? large.Length - largeHave : inbox.Length - inboxEnd;
        SocketError error;
        if (large != null)
            n = socket.Receive(large, largeHave, room, SocketFlags.None, out error);
        else
            n = socket.Receive(inbox, inboxEnd, room, SocketFlags.None, out error);
        drained = n < room;
        if (error == SocketError.WouldBlock)
            return -1;
        if (error != SocketError.Success)
            throw new SocketException((int)error);
        if (n == 0)
        {
            if (large != null || inboxEnd > inboxStart)
                throw new EndOfStreamException("connection closed inside a frame");
            peerEnded = true;
            return 0;
        }
        if (large != null)
            largeHave += n;
        else
            inboxEnd += n;
        return n;
    }

    /// <summary>On the shared writer's thread: writes what is queued without waiting on the socket.</summary>
    internal void WriteQueued(byte[] batch)
    {
        for (int writes = 0; ; writes++)
        {
            byte[] frame;
            int used;
            lock (queued)
            {
                if (queued.Count == 0 || IsClosed)
                {
                    // A drained queue is closed by the drain, which half-closes first.
                    wroteAll = completing && !IsClosed;
                    queued.Clear();
                    scheduled = false;
                    drained?.TrySetResult();
                    return;
                }
                if (writes == WritesPerTurn)
                {
                    sharedWriter!.Schedule(this, wake: false); // the others' turn; this thread is awake
                    return;
                }
                frame = queued.Dequeue();
                used = frame.Length;
                if (queued.TryPeek(out byte[]? next) && used + next.Length <= WireWriter.CoalesceLimit)
                {
                    // A socket write costs far more than copying a few small frames.
                    frame.CopyTo(batch, 0);
                    frame = batch;
                    while (queued.TryPeek(out next) && used + next.Length <= WireWriter.CoalesceLimit)
                    {
                        queued.Dequeue().CopyTo(batch, used);
                        used += next.Length;
                    }
                }
            }
            if (!TryWrite(frame, used))
                return;
        }
    }

    // False when the write goes on asynchronously (the socket is full) or failed.
    bool TryWrite(byte[] bytes, int count)
    {
        int sent;
        SocketError error;
        try
        {
            sent = socket.Send(bytes, 0, count, SocketFlags.None, out error);
        }
        catch (ObjectDisposedException)
        {
            Close();
            return false;
        }
        if (error == SocketError.Success && sent == count)
            return true;
        if (error is SocketError.Success or SocketError.WouldBlock)
        {
            _ = WriteRestAsync(bytes.AsSpan(sent, count - sent).ToArray());
            return false;
        }
        Close();
        return false;
    }

    // The peer reads slower than it is sent to: the rest waits for room, bounded by the write time-out, then
    // the connection is the shared writer's again.
    async Task WriteRestAsync(byte[] rest)
    {
        try
        {
            using var write = CancellationTokenSource.CreateLinkedTokenSource(closed.Token);
            write.CancelAfter(writeTimeout);
            for (int at = 0; at < rest.Length;)
                at += await socket.SendAsync(rest.AsMemory(at), SocketFlags.None, write.Token);
            sharedWriter!.Schedule(this, wake: true);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            Close();
        }
    }

    async Task WriteLoop()
    {
        // PERF: one token source for every write, its time-out re-armed per write and disarmed after it:
        // a new linked source with its own timer per frame cost more than the frame's write.
        using var write = CancellationTokenSource.CreateLinkedTokenSource(closed.Token);
        try
        {
            ChannelReader<byte[]> queue = outgoing!.Reader;
            while (await queue.WaitToReadAsync(closed.Token))
            {
                // Everything queued goes out before the loop waits again, frames that fit together in one
                // write: a socket write costs far more than copying a few small frames.
                while (queue.TryRead(out byte[]? frame))
                {
                    write.CancelAfter(writeTimeout);
                    if (!queue.TryPeek(out byte[]? next) || frame.Length + next.Length > WireWriter.CoalesceLimit)
                        await stream!.WriteAsync(frame, write.Token);
                    else
                    {
                        byte[] batch = ArrayPool<byte>.Shared.Rent(WireWriter.CoalesceLimit);
                        frame.CopyTo(batch, 0);
                        int used = frame.Length;
                        while (queue.TryPeek(out next) && used + next.Length <= WireWriter.CoalesceLimit && queue.TryRead(out next))
                        {
                            next.CopyTo(batch, used);
                            used += next.Length;
                        }
                        await stream!.WriteAsync(batch.AsMemory(0, used), write.Token);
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
        Task done;
        if (sharedWriter == null)
        {
            outgoing!.Writer.TryComplete();
            done = writer!;
        }
        else
            lock (queued)
            {
                completing = true;
                wroteAll = !scheduled && !IsClosed;
                done = scheduled ? (drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task : Task.CompletedTask;
            }
        await Task.WhenAny(done, Task.Delay(writeTimeout));
        // Closing a socket with unread input resets the connection, and the reset can overtake the frames just
        // written (a battle's end and result, say): the peer would lose them. The end of stream goes out behind
        // them instead, and the socket stays until the peer closes.
        if (wroteAll && !peerEnded && !closed.IsCancellationRequested)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Send);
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
        outgoing?.Writer.TryComplete();
        closed.Cancel();
        client.Close();
        if (sharedWriter != null)
            lock (queued)
                drained?.TrySetResult();
        Closing?.Invoke(this);
    }

    public void Dispose()
    {
        Close();
        closed.Dispose();
    }
}
