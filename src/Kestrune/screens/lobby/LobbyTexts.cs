using System.Globalization;
using Kestrune.Protocol.Game;

namespace Kestrune.Screens;

/// <summary>Display texts of the lobby's values.</summary>
public static class LobbyTexts
{
    /// <summary>The five playable classes, in toggle order (toggle index = class value).</summary>
    public static readonly CHARACTER_CLASS[] Classes =
        [CHARACTER_CLASS.SILENT_HUNTER, CHARACTER_CLASS.MACHINE_ELITE, CHARACTER_CLASS.PYRO_MANIAC, CHARACTER_CLASS.BOMBER_QUEEN, CHARACTER_CLASS.BLOOD_STALKER];

    /// <summary>A class's display name: its term when the table has one, else its words in title case.</summary>
    public static string ClassName(CHARACTER_CLASS clz, Func<string, string?> term) =>
        term("Class/" + clz) ?? CultureInfo.InvariantCulture.TextInfo.ToTitleCase(clz.ToString().Replace('_', ' ').ToLowerInvariant());

    /// <summary>
    /// The league's name: its term "League/{tier type}" when the table has one, else the league and
    /// tier numbers counted from 1.
    /// </summary>
    public static string LeagueName(int tierType, Func<string, string?> term) =>
        term("League/" + tierType.ToString(CultureInfo.InvariantCulture))
        ?? string.Format(CultureInfo.InvariantCulture, Text("Label/LeagueTier", "League {0} · Tier {1}", term), tierType / 100 + 1, tierType % 100 + 1);

    /// <summary>The term's text, or <paramref name="english"/> when the table lacks it (so a missing table still reads).</summary>
    public static string Text(string key, string english, Func<string, string?> term) =>
        term(key) is { Length: > 0 } text ? text : english;

    public static string Number(int value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
