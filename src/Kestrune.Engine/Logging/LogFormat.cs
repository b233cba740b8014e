using System.Globalization;
using System.Text;

namespace Kestrune.Engine.Logging;

/// <summary>
/// The text form of a log line shared by the console and file sinks. Control characters in the message
/// and in each stack line are written as escapes, so a text that came from outside (a server's message,
/// a file, a name) cannot start a line of its own or move the terminal's cursor.
/// </summary>
public static class LogFormat
{
    public static string Format(in LogEntry entry)
    {
        var text = new StringBuilder(entry.Message.Length + 48);
        text.Append(entry.TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        text.Append(" [").Append(entry.Type.ToString()).Append("] ");
        AppendEscaped(text, entry.Message);
        if (entry.StackTrace.Length > 0)
        {
            foreach (var line in entry.StackTrace.Split('\n'))
            {
                var trimmed = line.TrimEnd('\r');
                if (trimmed.Length == 0) continue;
                text.Append('\n').Append("    ");
                AppendEscaped(text, trimmed.TrimStart());
            }
        }
        return text.ToString();
    }

    /// <summary>Appends <paramref name="value"/> with every control character (C0, DEL, C1) as an escape.</summary>
    public static void AppendEscaped(StringBuilder text, string value)
    {
        foreach (char c in value)
        {
            if (!char.IsControl(c))
            {
                text.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                default: text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
    }
}
