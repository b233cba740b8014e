using System.Globalization;

namespace Kestrune.Session;

/// <summary>The locale of the process's user interface culture, answered at once.</summary>
public sealed class SystemLocaleSource : ILocaleSource
{
    public void Request(Action<string, string> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var culture = CultureInfo.CurrentUICulture;
        string language = culture.TwoLetterISOLanguageName;
        string country = "--";
        try
        {
            if (!culture.IsNeutralCulture && !string.IsNullOrEmpty(culture.Name)) country = new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            // An invariant or custom culture has no region.
        }

        onLoaded(country, language == "iv" ? "--" : language);
    }
}
