namespace Kestrune.LocalServer.Wire;

/// <summary>
/// One thread that writes the queued frames of many connections with non-blocking socket writes, so a
/// burst of frames to several connections costs one wake and no pool worker wakes and spins per frame. A peer
/// whose socket is full continues on an async write of its own (<see cref="WireConnection"/>), so it
/// never holds this thread up.
/// </summary>
public sealed class WireWriter : IDisposable
{
    // The most bytes of queued frames joined into one socket write.
    internal const int CoalesceLimit = 16 * 1024;

    // A plain object, not a Lock: the thread sleeps on it with Monitor.Wait.
    readonly object gate = new();
    readonly Queue<WireConnection> ready = new();
    readonly Thread thread;
    readonly byte[] batch = new byte[CoalesceLimit];
    bool sleeping, stopped;

    public WireWriter(string name)
    {
        thread = new Thread(Run) { IsBackground = true, Name = name + " writer" };
        thread.Start();
    }

    /// <summary>Whether the thread still runs; it ends on <see cref="Dispose"/>.</summary>
    public bool IsRunning => thread.IsAlive;

    /// <summary>
    /// Puts a connection with queued frames in line. Without <paramref name="wake"/> a sleeping thread is
    /// left asleep until <see cref="Wake"/>: a call that sends to many connections wakes it once.
    /// </summary>
    internal void Schedule(WireConnection conn, bool wake)
    {
        lock (gate)
        {
            ready.Enqueue(conn);
            if (wake && sleeping)
                WakeLocked();
        }
    }

    internal void Wake()
    {
        lock (gate)
            if (sleeping && ready.Count > 0)
                WakeLocked();
    }

    void WakeLocked()
    {
        sleeping = false;
        // PERF: Monitor's wait does not spin before it sleeps, as a slim semaphore's or event's would.
        Monitor.Pulse(gate);
    }

    void Run()
    {
        while (true)
        {
            WireConnection conn;
            lock (gate)
            {
                while (ready.Count == 0)
                {
                    if (stopped)
                        return;
                    sleeping = true;
                    Monitor.Wait(gate);
                    sleeping = false;
                }
                conn = ready.Dequeue();
            }
            conn.WriteQueued(batch);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopped = true;
            Monitor.Pulse(gate);
        }
        if (Thread.CurrentThread != thread)
            thread.Join(TimeSpan.FromSeconds(10));
    }
}
