using System.Collections.Concurrent;
using Kestrune.Engine;
using Kestrune.Engine.Logging;
using Kestrune.Framework;

namespace Kestrune.Tests.Net;

/// <summary>
/// Collects log lines while it lives: the engine log (the direct front) as "Error: text" and the
/// channels as "Net Warning: text". Optionally only counts them.
/// </summary>
public sealed class LogCapture : IDisposable, ILogSink, IObserver<LogHubEntry>
{
    readonly ConcurrentQueue<string> lines = new();
    readonly IDisposable hub;
    readonly bool keep;
    int count;

    public LogCapture(bool keep = true)
    {
        this.keep = keep;
        Debug.AddSink(this);
        hub = LogHub.Subscribe(this);
    }

    public string[] Lines => lines.ToArray();

    public int Count => Volatile.Read(ref count);

    public string[] Matching(string part) => Lines.Where(l => l.Contains(part, StringComparison.Ordinal)).ToArray();

    public void Write(in LogEntry entry) => Add(entry.Type + ": " + entry.Message);

    public void OnNext(LogHubEntry value) => Add(value.LoggerName + " " + value.LogType + ": " + value.Message);

    public void OnCompleted()
    {
    }

    public void OnError(Exception error)
    {
    }

    void Add(string line)
    {
        Interlocked.Increment(ref count);
        if (keep)
            lines.Enqueue(line);
    }

    public void Dispose()
    {
        hub.Dispose();
        Debug.RemoveSink(this);
    }
}
