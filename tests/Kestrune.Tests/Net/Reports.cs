using System.Collections.Concurrent;
using Kestrune.Net;

namespace Kestrune.Tests.Net;

/// <summary>What a socket reported through its two callbacks, in order, from any thread.</summary>
public sealed class Reports
{
    readonly ConcurrentQueue<string> events = new();

    public void OnException(TTransportException e) => events.Enqueue("exception " + e.Type + ": " + e.Message);

    public void OnDisconnected() => events.Enqueue("disconnected");

    public string[] All => events.ToArray();

    public int Disconnects => All.Count(e => e == "disconnected");

    public string[] Exceptions => All.Where(e => e.StartsWith("exception", StringComparison.Ordinal)).ToArray();
}
