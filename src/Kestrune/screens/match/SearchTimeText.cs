namespace Kestrune.Screens;

/// <summary>
/// The search popup's expected wait as minutes:seconds ("1:14"); empty once the end has passed. The text
/// is made only when the shown second changes, so a steady frame makes none.
/// </summary>
public sealed class SearchTimeText
{
    long shownSecond = long.MinValue;
    string shown = "";

    public string Get(TimeSpan remaining)
    {
        if (remaining.TotalSeconds < 0) return "";
        long second = remaining.Ticks / TimeSpan.TicksPerSecond;
        if (second != shownSecond)
        {
            shownSecond = second;
            shown = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0}:{1:00}", remaining.Minutes, remaining.Seconds);
        }
        return shown;
    }
}
