namespace Kestrune.Engine.Logging;

/// <summary>Writes log lines to a text writer (the console by default).</summary>
public sealed class ConsoleLogSink(TextWriter? writer = null) : ILogSink
{
    readonly TextWriter writer = writer ?? Console.Out;
    readonly object gate = new();

    public void Write(in LogEntry entry)
    {
        var line = LogFormat.Format(entry);
        lock (gate) writer.WriteLine(line);
    }
}
