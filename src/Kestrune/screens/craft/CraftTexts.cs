using System.Globalization;
using Kestrune.Engine.Localization;

namespace Kestrune.Screens;

/// <summary>The craft screens' texts: levels, counts and the label of a stat.</summary>
public static class CraftTexts
{
    /// <summary>"Lv. N"; built on change only by its callers.</summary>
    public static string Level(int level) => "Lv. " + level.ToString(CultureInfo.InvariantCulture);

    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A stat's label term: the craft's own "CraftStatus/{key}@{craft}" when the tables have it, else
    /// "CraftStatus/{key}", else "Empty"; an empty key keeps the label as it is (none).
    /// </summary>
    public static string? StatLabelTerm(string? key, string craftName, Func<string, bool>? termExists = null)
    {
        if (string.IsNullOrEmpty(key)) return null;
        termExists ??= static t => LocalizationManager.GetTermTranslation(t) is not null;
        string own = "CraftStatus/" + key + "@" + craftName;
        if (termExists(own)) return own;
        string shared = "CraftStatus/" + key;
        return termExists(shared) ? shared : "Empty";
    }
}
