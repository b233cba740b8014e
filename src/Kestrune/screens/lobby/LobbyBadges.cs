using Kestrune.Engine;
using Kestrune.Framework.UI;

namespace Kestrune.Screens;

/// <summary>League badges: a holder whose first child holds one child per league, each with one child per tier.</summary>
public static class LobbyBadges
{
    /// <summary>Shows exactly the badge of the league and tier; a league (or tier) the holder lacks changes nothing from there on.</summary>
    public static void SetBadegIcon(GameObject parent, int league, int tier)
    {
        if (parent.transform.childCount == 0) return;
        var leagues = parent.transform.GetChild(0);
        if (league < 0 || league >= leagues.childCount) return;
        for (int i = 0; i < leagues.childCount; i++) leagues.GetChild(i).gameObject.SetActive(false);
        var l = leagues.GetChild(league);
        l.gameObject.SetActive(true);
        if (tier < 0 || tier >= l.childCount) return;
        for (int i = 0; i < l.childCount; i++) l.GetChild(i).gameObject.SetActive(false);
        l.GetChild(tier).gameObject.SetActive(true);
        LeagueBadgeNumber.Write(l.GetChild(tier).gameObject, league, tier);
    }
}
