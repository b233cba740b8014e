using System.Globalization;
using System.Text;

namespace Kestrune.Engine.Logging;

/// <summary>The text form of a log line shared by the console and file sinks.</summary>
public static class LogFormat
{
    public static string Format(in LogEntry entry)
    {
        var text = new StringBuilder(entry.Message.Length + 48);
        text.Append(entry.TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        text.Append(" [").Append(entry.Type.ToString()).Append("] ").Append(entry.Message);
        if (entry.StackTrace.Length > 0)
        {
            foreach (var line in entry.StackTrace.Split('\n'))
            {
                var trimmed = line.TrimEnd('\r');
                if (trimmed.Length > 0) text.Append('\n').Append("    ").Append(trimmed.TrimStart());
            }
        }
        return text.ToString();
    }
}
