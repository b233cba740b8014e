using System.Globalization;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Framework.Tables;

namespace Kestrune.Framework.UI;

/// <summary>
/// The number on a shown league badge, from the league table as the tier's name counts it, so every badge
/// of the same tier reads the same in the lobby and in the battle whatever its layout's default.
/// </summary>
public static class LeagueBadgeNumber
{
    public static void Write(GameObject tierBadge, int leagueIdx, int tierIdx)
    {
        if (!LeagueSettingsManager.ExistInstance() || LeagueSettingsManager.I.TierNumber(leagueIdx, tierIdx) is not int number) return;
        if (GameObjectFinder.Find(tierBadge, "Number")?.GetComponent<Text>() is { } text)
            text.text = number.ToString(CultureInfo.InvariantCulture);
    }
}
