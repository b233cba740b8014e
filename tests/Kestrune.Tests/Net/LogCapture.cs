using System.Collections.Concurrent;
using Kestrune.Net;

namespace Kestrune.Tests.Net;

/// <summary>Collects the network code's log lines as "channel level: text" while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<string> lines = new();

    public LogCapture()
    {
        NetLog.Sink = (channel, level, text) => lines.Enqueue((channel.Length == 0 ? "" : channel + " ") + level + ": " + text);
    }

    public string[] Lines => lines.ToArray();

    public string[] Matching(string part) => Lines.Where(l => l.Contains(part, StringComparison.Ordinal)).ToArray();

    public void Dispose() => NetLog.Sink = null;
}
