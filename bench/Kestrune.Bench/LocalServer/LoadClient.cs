/*
 * Sends framed binary calls to a lobby server on this machine and hands each reply to the caller
 * waiting for it. ConnectAsync opens the socket, and the constructor starts ReadLoop, which runs
 * beside the callers until the connection ends. CallAsync and ReadLoop meet in the pending table:
 * one registers a sequence id, the other removes it and completes its task. DisposeAsync closes
 * the socket, which is what ends the loop.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using Kestrune.Net;

namespace Kestrune.Bench.LocalServer;

/// <summary>A lean lobby client for the load run: one call at a time is enough per guest, replies matched by sequence id.</summary>
sealed class LoadClient : IAsyncDisposable
{
    /// <summary>
    /// Bounds the connect, one reply and the reader's end on disposal, each on its own.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    readonly TcpClient tcp;
    readonly NetworkStream stream;
    readonly ConcurrentDictionary<int, TaskCompletionSource<byte[]>> pending = new();
    readonly Task reader;
    int seqId;

    LoadClient(TcpClient tcp)
    {
        this.tcp = tcp;
        tcp.NoDelay = true;
        stream = tcp.GetStream();
        // Started last, since ReadLoop uses stream as soon as it runs.
        reader = Task.Run(ReadLoop);
    }

    public static async Task<LoadClient> ConnectAsync(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port).WaitAsync(Wait);
        return new LoadClient(tcp);
    }

    public async Task<TResult> CallAsync<TResult>(string name, TBase args) where TResult : TBase, new()
    {
        int id = Interlocked.Increment(ref seqId);
        var t = new TByteBufferTransport();
        var p = new TGameBinaryProtocol(t);
        p.WriteMessageBegin(new TMessage(name, TMessageType.Call, id));
        args.Write(p);
        p.WriteMessageEnd();
        byte[] message = t.ToArray();
        var frame = new byte[message.Length + 4];
        // The big-endian length counts the message alone: a 50-byte message makes a 54-byte frame.
        BinaryPrimitives.WriteInt32BigEndian(frame, message.Length);
        message.CopyTo(frame, 4);
        var tcs = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the write, so that even the fastest reply finds its entry.
        pending[id] = tcs;
        await stream.WriteAsync(frame);
        byte[] reply = await tcs.Task.WaitAsync(Wait);
        var input = new TByteBufferTransport();
        input.SetInput(reply);
        var ip = new TGameBinaryProtocol(input);
        TMessage header = ip.ReadMessageBegin();
        if (header.Type == TMessageType.Exception)
            throw TApplicationException.Read(ip);
        var result = new TResult();
        result.Read(ip);
        return result;
    }

    async Task ReadLoop()
    {
        var head = new byte[4];
        try
        {
            while (true)
            {
                await stream.ReadExactlyAsync(head);
                int length = BinaryPrimitives.ReadInt32BigEndian(head);
                var body = new byte[length];
                await stream.ReadExactlyAsync(body);
                var t = new TByteBufferTransport();
                t.SetInput(body);
                TMessage m = new TGameBinaryProtocol(t).ReadMessageBegin();
                // Ids from CallAsync start at 1, so 0 belongs to no call. The header is read here
                // just for the id; CallAsync parses the whole body again.
                if (m.SeqID != 0 && pending.TryRemove(m.SeqID, out var tcs))
                    tcs.TrySetResult(body);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException or SocketException)
        {
        }
        finally
        {
            // Fails the calls still waiting at once, instead of leaving them to their timeout.
            foreach (var tcs in pending.Values)
                tcs.TrySetException(new IOException("connection closed"));
        }
    }

    public async ValueTask DisposeAsync()
    {
        tcp.Dispose();
        await reader.WaitAsync(Wait);
    }
}
