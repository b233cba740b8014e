namespace Kestrune.LocalServer.Wire;

/// <summary>
/// Threads that write the queued frames of many connections with non-blocking socket writes, so a burst
/// of frames to several connections costs one wake and no pool worker wakes and spins per frame. One
/// thread does the steady work; more join only while it has been busy without a pause, so a flood of
/// frames is written in parallel as the pool's writers did. A connection is written by one thread at a
/// time, so its frames keep their order. A peer whose socket is full continues on an async write of its
/// own (<see cref="WireConnection"/>), so it never holds a thread up.
/// </summary>
public sealed class WireWriter : IDisposable
{
    // The most bytes of queued frames joined into one socket write.
    internal const int CoalesceLimit = 16 * 1024;

    // How long a thread works without a pause before another one helps.
    const long HelpAfterMilliseconds = 2;

    // A plain object, not a Lock: the threads sleep on it with Monitor.Wait.
    readonly object gate = new();
    readonly Queue<WireConnection> ready = new();
    readonly Thread[] threads;
    int sleepers;
    bool stopped;

    public WireWriter(string name)
    {
        threads = new Thread[Math.Clamp(Environment.ProcessorCount / 2, 1, 4)];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Run) { IsBackground = true, Name = name + " writer" };
            threads[i].Start();
        }
    }

    /// <summary>Whether any of its threads still runs; they end on <see cref="Dispose"/>.</summary>
    public bool IsRunning => threads.Any(t => t.IsAlive);

    /// <summary>
    /// Puts a connection with queued frames in line. Without <paramref name="wake"/> sleeping threads are
    /// left asleep until <see cref="Wake"/>: a call that sends to many connections wakes one once.
    /// </summary>
    internal void Schedule(WireConnection conn, bool wake)
    {
        lock (gate)
        {
            ready.Enqueue(conn);
            if (wake && sleepers == threads.Length)
                WakeOne();
        }
    }

    internal void Wake()
    {
        lock (gate)
            if (sleepers == threads.Length && ready.Count > 0)
                WakeOne();
    }

    // A thread that is awake finds what is in line before it sleeps: only when all sleep does one wake.
    void WakeOne()
    {
        sleepers--;
        // PERF: Monitor's wait does not spin before it sleeps, as a slim semaphore's or event's would.
        Monitor.Pulse(gate);
    }

    // Fully optimised from the start: the loop never returns, so tiering would leave it in its first, slow form.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void Run()
    {
        var batch = new byte[CoalesceLimit];
        long busySince = Environment.TickCount64;
        while (true)
        {
            WireConnection conn;
            lock (gate)
            {
                while (ready.Count == 0)
                {
                    if (stopped)
                        return;
                    sleepers++;
                    Monitor.Wait(gate);
                    busySince = Environment.TickCount64;
                }
                conn = ready.Dequeue();
                if (ready.Count > 0 && sleepers > 0 && Environment.TickCount64 - busySince > HelpAfterMilliseconds)
                    WakeOne();
            }
            conn.WriteQueued(batch);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopped = true;
            sleepers = 0;
            Monitor.PulseAll(gate);
        }
        foreach (Thread t in threads)
            if (t != Thread.CurrentThread)
                t.Join(TimeSpan.FromSeconds(10));
    }
}
