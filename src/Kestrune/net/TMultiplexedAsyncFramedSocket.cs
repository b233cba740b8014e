using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using Kestrune.Framework;

namespace Kestrune.Net;

/// <summary>
/// The transport of both server connections. I/O threads cut the incoming bytes into frames (a 4-byte
/// big-endian length, then one message) and queue them; the main thread decodes them in
/// <see cref="Update"/>: a reply completes the request waiting under its sequence id, a notification goes
/// to the notification processor. Outgoing messages are built in the write buffer and leave as one frame
/// each, in flush order. The socket never closes itself: it reports through <see cref="OnException"/> and
/// <see cref="OnDisconnected"/> (called on any thread) and the connection base acts.
/// </summary>
public partial class TMultiplexedAsyncFramedSocket : TSocket
{
    const int header_size = 4;
    const int WriteBufferCapacity = 1024;

    /// <summary>The largest frame body accepted; a longer (or negative) length ends the connection.</summary>
    public const int MaxFrameSize = 0xFFFFF;

    NetworkStream? socketOutputStream;
    FrameWriteStream? writeBuffer;
    readonly byte[] header_dummy = new byte[header_size];
    readonly TMultiplexedProcessor NotiProc;
    readonly TGameBinaryProtocol protocol;
    readonly StoredMessageProtocol clientProtocol;
    readonly TempStoredMessageProtocol notificationProtocol;

    /// <summary>Told of a failure worth reporting; called on I/O threads and on the main thread.</summary>
    public Action<TTransportException> OnException;

    /// <summary>Told that the connection is lost; called on I/O threads and on the main thread, possibly more than once.</summary>
    public Action OnDisconnected;

    // Reads back the header of an outgoing message straight from its buffer.
    readonly TByteBufferTransport dummyBuffer = new(16);
    readonly TGameBinaryProtocol dummyProtocol;

    int accReadSize;
    readonly Queue<ReceivedFrame> readbufferProcessQueue = new();

    // PERF: frame bodies are read into pooled arrays and given back once decoded; the pool locks, so the
    // reader's threads and the main thread can share it. Bodies above 64 KiB, and more at once than the pool
    // keeps, are plain arrays, so a burst of large frames leaves no memory held.
    static readonly ArrayPool<byte> FrameBodies = ArrayPool<byte>.Create(64 * 1024, 16);

    // PERF: outgoing messages are built in pooled arrays, each given back once its write has left (or could
    // not start); bounded as the bodies are. A closed socket's arrays are simply dropped.
    static readonly ArrayPool<byte> FrameWrites = ArrayPool<byte>.Create(64 * 1024, 16);

    // The frame being decoded, read in place.
    readonly FrameReadStream frameInput = new();
    readonly List<FlushAsyncResult> flushAsyncResultList = new();

    // Frames are written one at a time, in flush order, so they never interleave on the stream.
    readonly Queue<PendingWrite> writeQueue = new();
    bool writing;

    volatile bool closed;

    // The reader's run: a failed write waits for it (bounded) before it reports the disconnect.
    Task reading = Task.CompletedTask;

    /// <summary>How long a failed write waits for the reader to meet the end of the stream.</summary>
    internal static readonly TimeSpan ReadDrainLimit = TimeSpan.FromSeconds(2);

    // Set on the main thread once a frame has ended the connection: nothing after it is decoded.
    bool decodeStopped;

    public TMultiplexedAsyncFramedSocket(TcpClient client, TMultiplexedProcessor notiProc,
        Action<TTransportException>? onException, Action? onDisconnected)
        : base(client)
    {
        ArgumentNullException.ThrowIfNull(notiProc);
        NotiProc = notiProc;
        OnException = onException ?? (static _ => { });
        OnDisconnected = onDisconnected ?? (static () => { });
        dummyProtocol = new TGameBinaryProtocol(dummyBuffer, false, true) { KeepMessageNames = true };
        protocol = new TGameBinaryProtocol(this, false, true) { KeepMessageNames = true };
        clientProtocol = new StoredMessageProtocol(protocol);
        notificationProtocol = new TempStoredMessageProtocol(protocol);
    }

    /// <summary>Requests sent and still waiting for their reply. Any thread.</summary>
    public int WaitingRequests
    {
        get
        {
            lock (flushAsyncResultList)
                return flushAsyncResultList.Count;
        }
    }

    /// <summary>Frames received and not yet decoded. Any thread.</summary>
    public int QueuedFrames
    {
        get
        {
            lock (readbufferProcessQueue)
                return readbufferProcessQueue.Count;
        }
    }

    /// <summary>The protocol the service clients are built on: requests are written to the next frame, replies read from theirs.</summary>
    public TProtocol GetClientProtocol() => clientProtocol;

    /// <summary>Takes the network stream and starts the read chain on an I/O thread.</summary>
    public override void Open()
    {
        NetworkStream stream = TcpClient?.GetStream()
            ?? throw new TTransportException(TTransportException.ExceptionType.NotOpen, "Socket is not connected");
        socketOutputStream = stream;
        inputStream = new MemoryStream([], false);
        InitWriteBuffer();
        lock (flushAsyncResultList)
            flushAsyncResultList.Clear();
        reading = Task.Run(() => ReadLoop(stream));
    }

    /// <summary>Whether the reader has stopped (end of stream, failure or close).</summary>
    internal bool ReadEnded => reading.IsCompleted;

    /// <summary>Closes the streams and the TCP client. Queued frames are dropped; waiting requests never complete.</summary>
    public override void Close()
    {
        closed = true;
        base.Close();
        socketOutputStream = null;
        writeBuffer = null;
        DropQueuedFrames();
    }

    void DropQueuedFrames()
    {
        lock (readbufferProcessQueue)
        {
            while (readbufferProcessQueue.TryDequeue(out ReceivedFrame dropped))
                dropped.Release();
        }
    }

    void InitWriteBuffer()
    {
        writeBuffer = new FrameWriteStream(FrameWrites, WriteBufferCapacity);
        StartMessage(writeBuffer);
        outputStream = writeBuffer;
    }

    static void StartMessage(FrameWriteStream buffer)
    {
        Span<byte> placeholder = stackalloc byte[header_size];
        placeholder.Clear();
        buffer.Write(placeholder);
    }

    static void EncodeFrameSize(int frameSize, byte[] buf) => BinaryPrimitives.WriteInt32BigEndian(buf, frameSize);

    static int DecodeFrameSize(byte[] buf) => BinaryPrimitives.ReadInt32BigEndian(buf);

    // ---- sending ----

    /// <summary>
    /// Sends the message built in the write buffer as one frame and registers it as waiting for the reply
    /// with its sequence id. <paramref name="callback"/> gets the returned entry when the reply has been
    /// matched (main thread) or the write has failed (I/O thread).
    /// </summary>
    public override IAsyncResult BeginFlush(AsyncCallback? callback, object? state) =>
        BeginFlushImplement(callback, state, true);

    /// <summary>
    /// As <see cref="BeginFlush"/>, for a request sent many times a second whose reply <paramref name="callback"/>
    /// reads while it runs: the entry it is given is lent for that call only and is used again afterwards, so
    /// it must be neither kept nor waited on.
    /// </summary>
    public void BeginFlushLent(AsyncCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        BeginFlushImplement(callback, state, true, lent: true);
    }

    // Lent entries kept for reuse; bounded, so a burst of requests costs memory only while it lasts.
    const int MaxLentEntries = 64;
    readonly Stack<FlushAsyncResult> lentEntries = new();

    FlushAsyncResult TakeLentEntry(AsyncCallback callback, object? state, int seqid)
    {
        lock (lentEntries)
        {
            if (lentEntries.TryPop(out FlushAsyncResult? kept))
            {
                kept.Rearm(callback, state, seqid);
                return kept;
            }
        }
        return FlushAsyncResult.MakeLent(callback, state, seqid);
    }

    // After its callback: a lent entry, no longer waiting in the list, goes back for the next request.
    void GiveBack(FlushAsyncResult entry)
    {
        if (!entry.Lent)
            return;
        lock (flushAsyncResultList)
            flushAsyncResultList.Remove(entry);
        lock (lentEntries)
        {
            if (lentEntries.Count < MaxLentEntries)
                lentEntries.Push(entry);
        }
    }

    /// <summary>Fails with the write failure recorded for the request, after reporting the disconnect.</summary>
    public override void EndFlush(IAsyncResult asyncResult)
    {
        if (asyncResult is FlushAsyncResult { AsyncException: { } failure })
        {
            WriteFailedDisconnected();
            throw failure;
        }
    }

    FlushAsyncResult BeginFlushImplement(AsyncCallback? callback, object? state, bool needQueuing, bool lent = false)
    {
        (byte[] bytes, int length, TMessage header) = TakeMessage();
        FlushAsyncResult entry = lent ? TakeLentEntry(callback!, state, header.SeqID) : new FlushAsyncResult(callback, state, needQueuing, header.SeqID);
        // Registered before the write starts, so a reply can never arrive before its entry exists.
        if (needQueuing)
        {
            lock (flushAsyncResultList)
                flushAsyncResultList.Add(entry);
        }
        try
        {
            StartWrite(new PendingWrite(bytes, length, entry));
        }
        catch (Exception e)
        {
            if (needQueuing)
            {
                lock (flushAsyncResultList)
                    flushAsyncResultList.Remove(entry);
            }
            FrameWrites.Return(bytes);
            TTransportException failure = e switch
            {
                ObjectDisposedException => new(TTransportException.ExceptionType.EndOfFile,
                    "[BeginFlushImplement] ObjectDisposedException", e),
                IOException => new(TTransportException.ExceptionType.EndOfFile, "[BeginFlushImplement]" + e, e),
                _ => new(Kind(e), "[BeginFlushImplement] Exception: " + Describe(e), e),
            };
            WriteFailedDisconnected();
            throw failure;
        }
        return entry;
    }

    // Takes the built message out of the write buffer (a fresh array replaces it at once, so no byte of
    // this message can reach a later frame) and reads back its header. The array is the write's to give back.
    (byte[] Bytes, int Length, TMessage Header) TakeMessage()
    {
        FrameWriteStream buffer = writeBuffer
            ?? throw new TTransportException(TTransportException.ExceptionType.NotOpen, "Cannot flush null outputstream");
        int length = (int)buffer.Length;
        if (length < header_size)
            throw new InvalidOperationException("The write buffer lost its frame-length placeholder.");
        byte[] bytes = buffer.Detach();
        StartMessage(buffer);
        dummyBuffer.SetInput(bytes, header_size, length - header_size);
        TMessage header = dummyProtocol.ReadMessageBegin();
        EncodeFrameSize(length - header_size, bytes);
        return (bytes, length, header);
    }

    /// <summary>
    /// Sends the error reply (a message of type Exception) built in the write buffer without waiting for an
    /// answer; any other message is dropped with an error line. Once written, the reply is reported as an
    /// <see cref="OnException"/>; a failed write reports only the disconnect.
    /// </summary>
    public override void Flush()
    {
        var (bytes, length, header) = TakeMessage();
        if (header.Type != TMessageType.Exception)
        {
            CDebug.LogError("TMultiplexedAsyncFramedSocket.Flush : [" + header.Type + "]" + header.Name);
            return;
        }
        TApplicationException sent = TApplicationException.Read(dummyProtocol);
        string text = "[FromServerException] " + TamberoExtension.ExceptionMessage(sent);
        CDebug.LogError("TMultiplexedAsyncFramedSocket.Flush.Exception : " + text);

        var entry = new FlushAsyncResult(result =>
        {
            if (((FlushAsyncResult)result).AsyncException == null)
                Report(new TTransportException(TTransportException.ExceptionType.Unknown, text));
            else
                WriteFailedDisconnected();
        }, null, false, header.SeqID);
        try
        {
            StartWrite(new PendingWrite(bytes, length, entry));
        }
        catch (Exception)
        {
            FrameWrites.Return(bytes);
            WriteFailedDisconnected();
        }
    }

    void StartWrite(PendingWrite write)
    {
        NetworkStream stream = socketOutputStream ?? throw new ObjectDisposedException(nameof(TMultiplexedAsyncFramedSocket));
        lock (writeQueue)
        {
            if (writing)
            {
                writeQueue.Enqueue(write);
                return;
            }
            writing = true;
        }
        try
        {
            BeginWrite(stream, write);
        }
        catch
        {
            lock (writeQueue)
                writing = false;
            throw;
        }
    }

    // A write that the socket took at once (the usual case on a free connection) is settled here, with no
    // continuation of its own.
    void BeginWrite(NetworkStream stream, PendingWrite write)
    {
        ValueTask sent = stream.WriteAsync(write.Bytes.AsMemory(0, write.Length));
        if (sent.IsCompletedSuccessfully)
            BeginWriteCallback(Task.CompletedTask, stream, write);
        else
            BeginWrite(stream, write, sent.AsTask());
    }

    // I/O thread, or the sending thread for a write taken at once: settles the finished write (its array goes
    // back to the pool), then starts the next queued one.
    void BeginWriteCallback(Task task, NetworkStream stream, PendingWrite write)
    {
        while (true)
        {
            FrameWrites.Return(write.Bytes);
            if (task.Exception is { } aggregate)
                WriteFailed(write.Entry, aggregate.InnerException ?? aggregate);
            else if (task.IsCanceled)
                WriteFailed(write.Entry, new OperationCanceledException());
            else if (!write.Entry.NeedQueuing)
                Complete(write.Entry);

            lock (writeQueue)
            {
                if (writeQueue.Count == 0)
                {
                    writing = false;
                    return;
                }
                write = writeQueue.Dequeue();
            }
            try
            {
                ValueTask sent = stream.WriteAsync(write.Bytes.AsMemory(0, write.Length));
                task = sent.IsCompletedSuccessfully ? Task.CompletedTask : sent.AsTask();
            }
            catch (Exception e)
            {
                task = Task.FromException(e);
            }
            if (!task.IsCompleted)
            {
                BeginWrite(stream, write, task);
                return;
            }
        }
    }

    void BeginWrite(NetworkStream stream, PendingWrite write, Task task) =>
        task.ContinueWith(static (t, s) =>
        {
            var (socket, stream, write) = ((TMultiplexedAsyncFramedSocket, NetworkStream, PendingWrite))s!;
            socket.BeginWriteCallback(t, stream, write);
        }, (this, stream, write), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    void WriteFailed(FlushAsyncResult entry, Exception e)
    {
        entry.AsyncException = new TTransportException(Kind(e), "[BeginWriteCallback] Exception: " + Describe(e), e);
        Complete(entry);
    }

    void Complete(FlushAsyncResult entry)
    {
        entry.UpdateStatusToComplete();
        try
        {
            entry.Invoke();
        }
        catch (Exception e)
        {
            CDebug.LogError("TMultiplexedAsyncFramedSocket completion : " + TamberoExtension.ExceptionMessage(e));
        }
        GiveBack(entry);
    }

    // ---- receiving (I/O threads) ----

    async Task ReadLoop(NetworkStream stream)
    {
        // The step that starts or finishes the read in flight, named in failure texts.
        string step = "[BeginReadHeader]";
        try
        {
            while (true)
            {
                while (true)
                {
                    ValueTask<int> header = stream.ReadAsync(header_dummy.AsMemory(accReadSize, header_size - accReadSize));
                    step = "[BeginReadHeaderCallback]";
                    int n = await header.ConfigureAwait(false);
                    if (n <= 0)
                    {
                        Disconnected();
                        return;
                    }
                    accReadSize += n;
                    if (accReadSize > header_size)
                    {
                        Report(new TTransportException(TTransportException.ExceptionType.Unknown,
                            "[BeginReadHeaderCallback] accReadSize > header_size"));
                        Disconnected();
                        return;
                    }
                    if (accReadSize == header_size)
                        break;
                }
                accReadSize = 0;
                int frameSize = DecodeFrameSize(header_dummy);
                if (frameSize > MaxFrameSize)
                {
                    Report(new TTransportException(TTransportException.ExceptionType.Unknown,
                        "[BeginReadHeaderCallback] overflow packet size : " + frameSize.ToString(CultureInfo.InvariantCulture)));
                    Disconnected();
                    return;
                }
                if (frameSize == 0)
                    continue;
                if (frameSize < 0)
                {
                    ReadFailed(step, new ArgumentOutOfRangeException("frameSize", frameSize, "A frame length cannot be negative."),
                        " Packet Size:" + frameSize.ToString(CultureInfo.InvariantCulture));
                    return;
                }

                byte[] body = FrameBodies.Rent(frameSize);
                while (true)
                {
                    ValueTask<int> part = stream.ReadAsync(body.AsMemory(accReadSize, frameSize - accReadSize));
                    step = "[BeginReadBodyCallback]";
                    int n = await part.ConfigureAwait(false);
                    if (n <= 0)
                    {
                        FrameBodies.Return(body);
                        Disconnected();
                        return;
                    }
                    accReadSize += n;
                    if (accReadSize > frameSize)
                    {
                        FrameBodies.Return(body);
                        Report(new TTransportException(TTransportException.ExceptionType.Unknown,
                            "[BeginReadBodyCallback] accReadSize > readBuffer.Length"));
                        Disconnected();
                        return;
                    }
                    if (accReadSize == frameSize)
                        break;
                }
                accReadSize = 0;
                QueueFrame(new ReceivedFrame(body, frameSize, true));
            }
        }
        catch (Exception e)
        {
            ReadFailed(step, e, "");
        }
    }

    /// <summary>Queues a complete frame body for the main thread. Any thread.</summary>
    internal void QueueFrame(byte[] body) => QueueFrame(new ReceivedFrame(body, body.Length, false));

    void QueueFrame(ReceivedFrame frame)
    {
        lock (readbufferProcessQueue)
            readbufferProcessQueue.Enqueue(frame);
    }

    void ReadFailed(string step, Exception e, string suffix)
    {
        if (!closed && CheckSocketException(e))
            Report(new TTransportException(TTransportException.ExceptionType.Unknown, step + " Exception: " + Describe(e) + suffix, e));
        Disconnected();
    }

    // ---- decoding (main thread) ----

    /// <summary>Main thread, once per frame: decodes every frame received since the last call, in arrival order.</summary>
    public void Update()
    {
        while (!decodeStopped)
        {
            ReceivedFrame frame;
            lock (readbufferProcessQueue)
            {
                if (!readbufferProcessQueue.TryDequeue(out frame))
                    return;
            }
            if (closed)
            {
                frame.Release();
                return;
            }
            try
            {
                ProcessFrame(frame.Body, frame.Length);
            }
            finally
            {
                frame.Release();
            }
        }
    }

    /// <summary>Decodes one frame body as one message. Main thread.</summary>
    internal void ProcessFrame(byte[] frame) => ProcessFrame(frame, frame.Length);

    // Each frame is decoded on its own: what a reader leaves unread is dropped with it. Nothing decoded
    // keeps a view of the body, which goes back to its pool afterwards.
    void ProcessFrame(byte[] body, int length)
    {
        frameInput.SetFrame(body, length);
        inputStream = frameInput;
        try
        {
            FrameProcess();
        }
        finally
        {
            frameInput.Clear();
        }
    }

    void FrameProcess()
    {
        TMessage message;
        try
        {
            message = protocol.ReadMessageBegin();
        }
        catch (Exception e)
        {
            // A frame whose header cannot be read ends the connection here; it never reaches the frame loop.
            FrameFailed("[FrameProcess] " + TamberoExtension.ExceptionMessage(e), e);
            return;
        }

        try
        {
            if (message.SeqID != 0)
                ProcessReply(message);
            else
                ProcessNotification(message);
        }
        catch (Exception e)
        {
            FrameFailed("[" + message.Name + ":" + message.Type + "] " + TamberoExtension.ExceptionMessage(e), e);
        }
    }

    void ProcessReply(TMessage message)
    {
        FlushAsyncResult? entry = null;
        lock (flushAsyncResultList)
        {
            for (int i = 0; i < flushAsyncResultList.Count; i++)
            {
                if (flushAsyncResultList[i].SeqID == message.SeqID)
                {
                    entry = flushAsyncResultList[i];
                    flushAsyncResultList.RemoveAt(i);
                    break;
                }
            }
        }
        if (entry == null)
        {
            Fail(protocol, message, TApplicationException.ExceptionType.InvalidProtocol,
                "Fail Find Message Seqid: " + message.Name + "(" + message.SeqID.ToString(CultureInfo.InvariantCulture) + "). ");
            return;
        }
        // The header belongs to this completion alone: one that leaves it unread cannot shift later replies.
        entry.ReplyHeader = message;
        clientProtocol.PendingMessage(message);
        try
        {
            entry.UpdateStatusToComplete();
            entry.Invoke();
        }
        finally
        {
            clientProtocol.ClearPending();
            GiveBack(entry);
        }
    }

    void ProcessNotification(TMessage message)
    {
        if (!message.Name.Contains(TMultiplexedProtocol.SEPARATOR, StringComparison.Ordinal))
        {
            Fail(protocol, message, TApplicationException.ExceptionType.InvalidProtocol,
                "Service name not found in message name: " + message.Name + ". Did you forget to use a TMultiplexProtocol in your client?");
            return;
        }
        notificationProtocol.MsgBegin = message;
        if (!NotiProc.Process(notificationProtocol, protocol))
            Fail(protocol, message, TApplicationException.ExceptionType.InvalidProtocol, "Fail Client Process: " + message.Name + ". ");
    }

    void FrameFailed(string text, Exception e)
    {
        decodeStopped = true;
        DropQueuedFrames();
        if (!closed)
            Report(new TTransportException(TTransportException.ExceptionType.Unknown, text, e));
        Disconnected();
    }

    /// <summary>Logs the text and answers the message with an error reply of that kind (same name and sequence id).</summary>
    void Fail(TProtocol oprot, TMessage header, TApplicationException.ExceptionType kind, string text)
    {
        CDebug.LogError(text);
        var failure = new TApplicationException(kind, text);
        oprot.WriteMessageBegin(new TMessage(header.Name, TMessageType.Exception, header.SeqID));
        failure.Write(oprot);
        oprot.WriteMessageEnd();
        oprot.Transport.Flush();
    }

    // ---- reports ----

    void Report(TTransportException failure)
    {
        try
        {
            OnException(failure);
        }
        catch (Exception e)
        {
            CDebug.LogError("TMultiplexedAsyncFramedSocket.OnException : " + TamberoExtension.ExceptionMessage(e));
        }
    }

    // A write fails as soon as the peer is gone, while what the peer sent before it went (a battle's end and
    // result, say) may still be on its way through the reader: the report waits for the reader to finish, so
    // those frames are queued before the close drops the queue. A peer that stops reading but stays connected
    // is reported after the limit.
    void WriteFailedDisconnected()
    {
        if (reading.IsCompleted)
        {
            Disconnected();
            return;
        }
        _ = reading.WaitAsync(ReadDrainLimit).ContinueWith(static (_, s) => ((TMultiplexedAsyncFramedSocket)s!).Disconnected(),
            this, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    void Disconnected()
    {
        try
        {
            OnDisconnected();
        }
        catch (Exception e)
        {
            CDebug.LogError("TMultiplexedAsyncFramedSocket.OnDisconnected : " + TamberoExtension.ExceptionMessage(e));
        }
    }

    /// <summary>
    /// Whether a socket failure is worth reporting. Resets, shut-down or closed sockets, time-outs and a
    /// network that went down are quiet: the disconnect says enough.
    /// </summary>
    public static bool CheckSocketException(Exception failure)
    {
        switch (failure.InnerException)
        {
            case null:
                return true;
            case SocketException s:
                return s.SocketErrorCode is not (SocketError.ConnectionReset or SocketError.NotSocket or SocketError.NotConnected
                    or SocketError.TimedOut or SocketError.NetworkDown or SocketError.Shutdown);
            case InvalidOperationException:
                return false;
            default:
                return true;
        }
    }

    static TTransportException.ExceptionType Kind(Exception e) =>
        CheckSocketException(e) ? TTransportException.ExceptionType.Unknown : TTransportException.ExceptionType.EndOfFile;

    // "{socket error name}, " when the failure carries one, then the failure's description.
    static string Describe(Exception e)
    {
        SocketException? s = e as SocketException ?? e.InnerException as SocketException;
        return (s != null ? s.SocketErrorCode + ", " : "") + TamberoExtension.ExceptionMessage(e);
    }

    readonly record struct PendingWrite(byte[] Bytes, int Length, FlushAsyncResult Entry);

    // A received body: the first Length bytes of Body; a pooled body goes back to the pool once decoded or dropped.
    readonly record struct ReceivedFrame(byte[] Body, int Length, bool Pooled)
    {
        public void Release()
        {
            if (Pooled)
                FrameBodies.Return(Body);
        }
    }
}
