using System.Globalization;

namespace Kestrune.Screens;

/// <summary>A number's display text, remade only when the number changes.</summary>
public sealed class NumberText(string prefix = "", string suffix = "")
{
    /// <summary>The text of a one-number format such as "Lv. {0}": what comes before and after the number.</summary>
    public static NumberText Of(string format)
    {
        int at = format.IndexOf("{0}", StringComparison.Ordinal);
        return at < 0 ? new(format + " ") : new(format[..at], format[(at + 3)..]);
    }

    int shown;
    string? text;

    // PERF: screens redraw every frame; the text is formatted on change only.
    public string Get(int value)
    {
        if (text is null || value != shown)
        {
            shown = value;
            text = prefix + value.ToString("N0", CultureInfo.InvariantCulture) + suffix;
        }
        return text;
    }
}
