/*
 * Calls and a background reader meet in two places: pending, with one waiting task per sequence
 * id, and notifications, a queue of frames the server sent unasked. ReadLoop starts with the
 * object, is the only reader of the stream and sorts each frame into one of the two. A call takes
 * the next id, registers itself, sends its frame and waits. When the connection ends, ReadLoop
 * completes Closed and fails the calls still waiting.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Kestrune.Net;
using Kestrune.Tests.Net;

namespace Kestrune.Tests.LocalServer;

/// <summary>
/// A small wire client for the server tests: raw frames over a TcpClient, calls written with the
/// client's argument wrappers and replies read with the client's result wrappers. Every wait is bounded.
/// </summary>
public sealed class ScriptedClient : IAsyncDisposable
{
    /// <summary>
    /// Bounds each step, not a whole call: getting the write lock, writing and waiting for the
    /// reply have ten seconds each.
    /// </summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    readonly TcpClient tcp;
    readonly NetworkStream stream;
    readonly ConcurrentDictionary<int, TaskCompletionSource<(TMessage Header, byte[] Frame)>> pending = new();
    /// <summary>
    /// Used by the reader and by waiting tests, so it is touched only under a lock on the list
    /// itself.
    /// </summary>
    readonly List<(string Name, byte[] Frame)> notifications = [];
    /// <summary>
    /// Released once per queued notification. It may hold more permits than the list has entries,
    /// because a notification can be taken without waiting; a spare permit only costs one more look
    /// at the list.
    /// </summary>
    readonly SemaphoreSlim arrived = new(0);
    /// <summary>
    /// Continuations run elsewhere, so that test code awaiting this can't run on the reader's
    /// thread and hold it up.
    /// </summary>
    readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly SemaphoreSlim writeLock = new(1, 1);
    readonly Task reader;
    /// <summary>
    /// A plain counter without a lock, so start the calls of one client one after another.
    /// </summary>
    int seqId;

    ScriptedClient(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
        // Must come last, since ReadLoop uses stream at once.
        reader = Task.Run(ReadLoop);
    }

    public static async Task<ScriptedClient> ConnectAsync(int port)
    {
        var tcp = new TcpClient();
        using var cts = new CancellationTokenSource(Wait);
        await tcp.ConnectAsync("127.0.0.1", port, cts.Token);
        return new ScriptedClient(tcp);
    }

    /// <summary>Completes when the server has closed the connection.</summary>
    public Task Closed => closed.Task;

    public int LastSeqId => seqId;

    /// <summary>Sends one call and returns its result wrapper; an Exception reply throws its TApplicationException.</summary>
    public async Task<TResult> CallAsync<TResult>(string name, TBase args) where TResult : TBase, new()
    {
        // Incremented before use, so the first call has id 1 and 0 stays free for notifications.
        int id = ++seqId;
        var t = new TByteBufferTransport();
        var p = new TGameBinaryProtocol(t);
        p.WriteMessageBegin(new TMessage(name, TMessageType.Call, id));
        args.Write(p);
        p.WriteMessageEnd();
        return await SendAndReadAsync<TResult>(id, t.ToArray());
    }

    /// <summary>Sends a message body as it is, under a call header with the next sequence id, and reads the answer.</summary>
    public async Task<TResult> CallRawAsync<TResult>(string name, byte[] body) where TResult : TBase, new()
    {
        int id = ++seqId;
        var t = new TByteBufferTransport();
        var p = new TGameBinaryProtocol(t);
        p.WriteMessageBegin(new TMessage(name, TMessageType.Call, id));
        // Only the header comes from the protocol writer; the body must bring its own end marks.
        byte[] message = [.. t.ToArray(), .. body];
        return await SendAndReadAsync<TResult>(id, message);
    }

    async Task<TResult> SendAndReadAsync<TResult>(int id, byte[] message) where TResult : TBase, new()
    {
        var tcs = new TaskCompletionSource<(TMessage, byte[])>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending: the reply can arrive before the send returns, and ReadLoop
        // drops a reply whose id it doesn't find.
        pending[id] = tcs;
        await SendFrameAsync(message);
        var (header, frame) = await tcs.Task.WaitAsync(Wait);
        var t = new TByteBufferTransport();
        t.SetInput(frame);
        var p = new TGameBinaryProtocol(t);
        // ReadLoop kept the frame whole, so the header is read again here to get past it to the
        // body.
        p.ReadMessageBegin();
        if (header.Type == TMessageType.Exception)
            throw TApplicationException.Read(p);
        Assert.Equal(TMessageType.Reply, header.Type);
        var result = new TResult();
        result.Read(p);
        p.ReadMessageEnd();
        return result;
    }

    public Task SendFrameAsync(byte[] message) => SendBytesAsync(Wire.Frame(message));

    /// <summary>
    /// Sends the bytes without a frame around them, which also lets a test send a broken or partial
    /// frame. The lock keeps two writers from mixing their bytes.
    /// </summary>
    public async Task SendBytesAsync(byte[] bytes)
    {
        await writeLock.WaitAsync(Wait);
        try
        {
            using var cts = new CancellationTokenSource(Wait);
            await stream.WriteAsync(bytes, cts.Token);
        }
        finally
        {
            writeLock.Release();
        }
    }

    /// <summary>The next notification of this name (others stay queued for later waits).</summary>
    public async Task<T> NotificationAsync<T>(string name) where T : TBase, new()
    {
        // One time limit for the whole wait, so a stream of other notifications can't prolong it.
        using var cts = new CancellationTokenSource(Wait);
        while (true)
        {
            lock (notifications)
            {
                // Finds the oldest one of that name, so repeated notifications are handed out in
                // the order they came.
                int i = notifications.FindIndex(n => n.Name == name);
                if (i >= 0)
                {
                    byte[] frame = notifications[i].Frame;
                    notifications.RemoveAt(i);
                    var t = new TByteBufferTransport();
                    t.SetInput(frame);
                    var p = new TGameBinaryProtocol(t);
                    TMessage m = p.ReadMessageBegin();
                    Assert.Equal(TMessageType.Oneway, m.Type);
                    Assert.Equal(0, m.SeqID);
                    var args = new T();
                    args.Read(p);
                    p.ReadMessageEnd();
                    return args;
                }
            }
            try
            {
                await arrived.WaitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException("no " + name + " within " + Wait + "; got: " + string.Join(", ", Received()));
            }
        }
    }

    /// <summary>Names of the notifications received and not yet taken.</summary>
    public List<string> Received()
    {
        lock (notifications)
            return notifications.Select(n => n.Name).ToList();
    }

    async Task ReadLoop()
    {
        try
        {
            while (true)
            {
                byte[] frame = await Wire.ReadFrameAsync(stream);
                var t = new TByteBufferTransport();
                t.SetInput(frame);
                TMessage m = new TGameBinaryProtocol(t).ReadMessageBegin();
                // "noti:L2C_KickNotify" with id 0 is queued as "L2C_KickNotify".
                if (m.SeqID == 0 && m.Name.StartsWith("noti:", StringComparison.Ordinal))
                {
                    lock (notifications)
                        notifications.Add((m.Name["noti:".Length..], frame));
                    // Released only after the frame is in the list, so a woken waiter will find
                    // it.
                    arrived.Release();
                }
                else if (pending.TryRemove(m.SeqID, out var tcs))
                {
                    tcs.TrySetResult((m, frame));
                }
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or SocketException or OperationCanceledException)
        {
        }
        finally
        {
            // Runs however the loop ends. An exception the filter above doesn't name still faults
            // reader and comes out in DisposeAsync.
            closed.TrySetResult();
            foreach (var tcs in pending.Values)
                tcs.TrySetException(new IOException("connection closed"));
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Closing the socket is what ends the read in ReadLoop. The semaphores go only after the
        // loop has finished, because it releases one of them.
        tcp.Dispose();
        await reader.WaitAsync(Wait);
        arrived.Dispose();
        writeLock.Dispose();
    }
}
