using System.Globalization;
using System.Text;

namespace Kestrune.Session;

/// <summary>The chat webhook's payload: {"text": "Reporter:NAME\nTEXT"} with the text escaped as a JSON string.</summary>
public static class WebhookPayload
{
    /// <summary>The payload for <paramref name="text"/> from the device <paramref name="machineName"/> ("Unknown" when none).</summary>
    public static string Build(string? machineName, string text)
    {
        string prefixed = "Reporter:" + (string.IsNullOrEmpty(machineName) ? "Unknown" : machineName) + "\n" + text;
        var json = new StringBuilder(prefixed.Length + 16);
        json.Append("{\"text\": \"");
        foreach (char c in prefixed)
        {
            switch (c)
            {
                case '"': json.Append("\\\""); break;
                case '\\': json.Append("\\\\"); break;
                case '\n': json.Append("\\n"); break;
                case '\r': json.Append("\\r"); break;
                case '\t': json.Append("\\t"); break;
                case '\b': json.Append("\\b"); break;
                case '\f': json.Append("\\f"); break;
                default:
                    if (c < ' ') json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else json.Append(c);
                    break;
            }
        }
        return json.Append("\"}").ToString();
    }
}
