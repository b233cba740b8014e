using System.Globalization;

namespace Kestrune.Screens;

/// <summary>A number's display text, remade only when the number changes.</summary>
public sealed class NumberText(string prefix = "", string suffix = "")
{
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
