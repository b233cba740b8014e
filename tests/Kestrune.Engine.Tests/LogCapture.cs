/*
 * Registers itself as a log sink when built and removes itself on Dispose, so a using block bounds
 * what it records; one lock guards the list, and readers get a copied array.
 */
using Kestrune.Engine.Logging;

namespace Kestrune.Engine.Tests;

/// <summary>Collects log lines for the length of a test.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    readonly object gate = new();
    readonly List<LogEntry> entries = new();

    public LogCapture() => Debug.AddSink(this);

    public void Write(in LogEntry entry)
    {
        lock (gate) entries.Add(entry);
    }

    public LogEntry[] Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public int Count(LogType type) => Array.FindAll(Entries, e => e.Type == type).Length;

    public void Dispose() => Debug.RemoveSink(this);
}
