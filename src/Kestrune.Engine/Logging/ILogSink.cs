namespace Kestrune.Engine.Logging;

/// <summary>
/// Receives every log line on the thread that logged it (so it must be thread-safe). A sink that throws
/// is ignored for that line.
/// </summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
