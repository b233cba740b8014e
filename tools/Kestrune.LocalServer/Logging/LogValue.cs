using System.Globalization;
using System.Text;

namespace Kestrune.LocalServer.Logging;

/// <summary>Values from outside as they may stand in a log line: control characters and line separators escaped, so no one can write a line of their own.</summary>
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

    static bool Escaped(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';
}
