using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Kestrune.LocalServer.Wire;

/// <summary>Why a connection's reading on a <see cref="WireLoop"/> ended.</summary>
enum LoopEnd
{
    /// <summary>The peer ended its stream.</summary>
    PeerEnded,

    /// <summary>The connection was closed, by this server or by a failed write.</summary>
    Closed,

    /// <summary>The frame's call asked for the connection to end.</summary>
    Handled,

    /// <summary>No frame within the idle time-out.</summary>
    Idle,

    /// <summary>The framing broke or the socket failed; the exception says how.</summary>
    Dropped,
}

/// <summary>
/// One thread that reads many connections: it sleeps in one poll of all their sockets, reads each that has
/// input, runs the calls of its whole frames, then writes each connection sent to in that turn, its frames
/// joined. Frames that arrive together (players streaming at one rate) cost one wake and one write per
/// connection, where a thread per connection and a writer thread paid a wake per frame and per handoff.
/// Calls run on this thread, so they must answer at once; what other threads send goes out through the
/// shared <see cref="WireWriter"/>.
/// </summary>
sealed class WireLoop : IDisposable
{
    [ThreadStatic]
    static WireLoop? current;

    // Receives of one connection in one turn before the others' turn; its frames already in hand are all run.
    const int ReceivesPerTurn = 4;

    // A poll's time-out has a bound of its own; a longer idle time-out polls again.
    const long MaxPollMilliseconds = 60_000;

    readonly Thread thread;
    readonly ConcurrentQueue<Served> arriving = new();
    readonly Dictionary<Socket, Served> served = [];
    readonly List<Socket> polled = [];
    readonly List<WireConnection> touched = [];
    readonly List<Served> ending = [];
    readonly Socket wakeIn, wakeOut;
    readonly byte[] wakeByte = [1];
    readonly Action<Exception> failed;
    int wakeSent;
    volatile bool stopped;

    sealed class Served(WireConnection conn, Func<WireConnection, byte[], bool> handle, Action<WireConnection, LoopEnd, Exception?> ended, TimeSpan idle, int maxLength)
    {
        public int MaxLength { get; } = maxLength;
        public WireConnection Conn { get; } = conn;
        public Func<WireConnection, byte[], bool> Handle { get; } = handle;
        public Action<WireConnection, LoopEnd, Exception?> Ended { get; } = ended;
        public long IdleMilliseconds { get; } = idle == Timeout.InfiniteTimeSpan ? long.MaxValue / 2 : (long)Math.Ceiling(idle.TotalMilliseconds);
        public long LastFrame { get; set; } = Environment.TickCount64;
        public long Deadline => LastFrame + IdleMilliseconds;
    }

    /// <param name="failed">Told of a fault of the loop itself (not of a connection's call), on its thread.</param>
    public WireLoop(string name, WireWriter writer, Action<Exception> failed)
    {
        Writer = writer;
        this.failed = failed;
        // A connected pair on loopback: a byte on it wakes the poll for a new or closed connection.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        wakeOut = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        wakeOut.Connect(listener.LocalEndPoint!);
        wakeIn = listener.Accept();
        wakeIn.Blocking = false;
        thread = new Thread(Run) { IsBackground = true, Name = name + " loop" };
        thread.Start();
    }

    /// <summary>The writer of what is sent from other threads; the loop's connections share it.</summary>
    public WireWriter Writer { get; }

    /// <summary>Whether its thread still runs; it ends on <see cref="Dispose"/>.</summary>
    public bool IsRunning => thread.IsAlive;

    /// <summary>The loop whose thread this is, if any.</summary>
    internal static WireLoop? Current => current;

    /// <summary>
    /// Reads a connection from now on: each whole frame of at most <paramref name="maxLength"/> bytes goes to
    /// <paramref name="handle"/> (false ends the connection), frames of a draining connection are dropped, and
    /// <paramref name="ended"/> hears once why the reading stopped. Both run on the loop's thread. Any thread.
    /// </summary>
    public void Add(WireConnection conn, Func<WireConnection, byte[], bool> handle, Action<WireConnection, LoopEnd, Exception?> ended, TimeSpan idle, int maxLength)
    {
        arriving.Enqueue(new Served(conn, handle, ended, idle, maxLength));
        conn.Closing = _ => Wake();
        Wake();
    }

    /// <summary>On the loop's thread: the connection has frames queued, to be written at the end of the turn.</summary>
    internal void Touch(WireConnection conn) => touched.Add(conn);

    void Wake()
    {
        if (Interlocked.Exchange(ref wakeSent, 1) == 1)
            return;
        try
        {
            wakeOut.Send(wakeByte);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    void Run()
    {
        current = this;
        var batch = new byte[WireWriter.CoalesceLimit];
        var wakeBuffer = new byte[64];
        while (!stopped)
        {
            try
            {
                Turn(batch, wakeBuffer);
            }
            catch (Exception e) when (!stopped)
            {
                // Every connection hangs on this thread: a fault is reported and the next turn goes on.
                failed(e);
                Thread.Sleep(10);
            }
            catch (Exception)
            {
                break; // stopping: the wake sockets may be gone already
            }
        }
        current = null;
    }

    // Fully optimised from the start: it runs for every wake, from the first one.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Turn(byte[] batch, byte[] wakeBuffer)
    {
        while (arriving.TryDequeue(out Served? s))
            served[s.Conn.Socket] = s;
        long now = Environment.TickCount64, next = now + MaxPollMilliseconds;
        foreach (Served s in served.Values)
        {
            if (s.Conn.IsClosed || s.Deadline <= now)
                ending.Add(s);
            else
                next = Math.Min(next, s.Deadline);
        }
        foreach (Served s in ending)
            End(s, s.Conn.IsClosed ? LoopEnd.Closed : LoopEnd.Idle, null);
        ending.Clear();

        polled.Clear();
        polled.Add(wakeIn);
        polled.AddRange(served.Keys);
        try
        {
            Socket.Select(polled, null, null, TimeSpan.FromMilliseconds(Math.Max(1, next - now)));
        }
        catch (ObjectDisposedException) when (!stopped)
        {
            return; // a socket closed under the poll: its connection ends on the next turn
        }
        foreach (Socket socket in polled)
        {
            if (socket == wakeIn)
            {
                // Emptied before the flag is cleared: a wake sent after the clearing leaves its byte for the
                // next poll, where clearing first could take that byte here and leave the flag set for good.
                while (wakeIn.Receive(wakeBuffer, 0, wakeBuffer.Length, SocketFlags.None, out SocketError error) > 0 && error == SocketError.Success)
                {
                }
                Volatile.Write(ref wakeSent, 0);
            }
            else if (served.TryGetValue(socket, out Served? s))
                Read(s);
        }
        Flush(batch);
    }

    void Read(Served s)
    {
        WireConnection conn = s.Conn;
        bool drained = false;
        try
        {
            for (int receives = 0; ; receives++)
            {
                while (conn.TakeFrame(s.MaxLength, out byte[]? frame))
                {
                    s.LastFrame = Environment.TickCount64;
                    if (conn.IsDraining)
                        continue; // read to the peer's close, so the socket's own close cannot reset it
                    if (!s.Handle(conn, frame!))
                    {
                        End(s, LoopEnd.Handled, null);
                        return;
                    }
                    if (conn.IsClosed)
                    {
                        End(s, LoopEnd.Closed, null);
                        return;
                    }
                }
                if (receives == ReceivesPerTurn)
                    return; // what is left keeps the socket readable for the next turn
                if (drained)
                    return; // the last receive took less than it had room for: the poll says when more comes
                int got = conn.ReceiveSome(out drained);
                if (got < 0)
                    return;
                if (got == 0)
                {
                    End(s, LoopEnd.PeerEnded, null);
                    return;
                }
            }
        }
        catch (ObjectDisposedException) when (conn.IsClosed)
        {
            End(s, LoopEnd.Closed, null);
        }
        catch (Exception e)
        {
            End(s, LoopEnd.Dropped, e);
        }
    }

    void End(Served s, LoopEnd why, Exception? e)
    {
        if (!served.Remove(s.Conn.Socket))
            return;
        s.Conn.Closing = null;
        try
        {
            s.Ended(s.Conn, why, e);
        }
        catch (Exception)
        {
            s.Conn.Close();
        }
    }

    void Flush(byte[] batch)
    {
        // A connection written here is put back in line on the writer when it has more than one turn's writes.
        foreach (WireConnection conn in touched)
            conn.WriteQueued(batch);
        touched.Clear();
        Writer.Wake();
    }

    public void Dispose()
    {
        stopped = true;
        Wake();
        if (thread != Thread.CurrentThread)
            thread.Join(TimeSpan.FromSeconds(10));
        wakeIn.Dispose();
        wakeOut.Dispose();
    }
}
