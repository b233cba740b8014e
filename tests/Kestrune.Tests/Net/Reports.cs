/*
 * Records socket callbacks as interlocked counters and, if keepEvents is set, as queued texts;
 * without it All and Exceptions stay empty while the counts still work.
 */
using System.Collections.Concurrent;
using Kestrune.Net;

namespace Kestrune.Tests.Net;

/// <summary>What a socket reported through its two callbacks, in order, from any thread.</summary>
public sealed class Reports(bool keepEvents = true)
{
    readonly ConcurrentQueue<string> events = new();
    int disconnects;
    int exceptions;

    public void OnException(TTransportException e)
    {
        // Counted before the text is queued, so another thread can see the new count slightly
        // before the event appears in All.
        Interlocked.Increment(ref exceptions);
        if (keepEvents)
            events.Enqueue("exception " + e.Type + ": " + e.Message);
    }

    public void OnDisconnected()
    {
        Interlocked.Increment(ref disconnects);
        if (keepEvents)
            events.Enqueue("disconnected");
    }

    public int ExceptionCount => Volatile.Read(ref exceptions);

    public string[] All => events.ToArray();

    public int Disconnects => Volatile.Read(ref disconnects);

    public string[] Exceptions => All.Where(e => e.StartsWith("exception", StringComparison.Ordinal)).ToArray();
}
