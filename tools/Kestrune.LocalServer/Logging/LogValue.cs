using System.Globalization;
using System.Text;

namespace Kestrune.LocalServer.Logging;

/// <summary>Values from outside as they may stand in a log line: control characters, line separators and bidirectional controls escaped, so no one can write a line of their own or make one read otherwise.</summary>
public static class LogValue
{
    public static string Clean(string? value)
    {
        if (value == null)
            return "";
        int i = 0;
        while (i < value.Length && !Escaped(value[i]))
            i++;
        if (i == value.Length)
            return value;
        var b = new StringBuilder(value.Length + 16).Append(value, 0, i);
        for (; i < value.Length; i++)
        {
            char c = value[i];
            if (!Escaped(c))
                b.Append(c);
            else if (c == '\n')
                b.Append("\\n");
            else if (c == '\r')
                b.Append("\\r");
            else if (c == '\t')
                b.Append("\\t");
            else
                b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    // The bidirectional controls reorder the text after them: a name could show a different line than it holds.
    static bool Escaped(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085'
        or '\u061c' or '\u200e' or '\u200f' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
}
