using System.Globalization;
using Kestrune.Framework.Tables;
using Kestrune.Protocol.Lobby;

namespace Kestrune.Screens;

/// <summary>The profile screen's numbers as texts and gauge fills.</summary>
public static class ProfileTexts
{
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A rank: "-" for 0 (no rank).</summary>
    public static string Rank(int rank) => rank == 0 ? "-" : Number(rank);

    /// <summary>The kill average, stored in tenths, in the general format: 15 → "1.5", 10 → "1".</summary>
    // In decimal: a float tenth would show 7 as "0.70000005".
    public static string KillAverage(int tenths) => (tenths / 10m).ToString(CultureInfo.InvariantCulture);

    /// <summary>A part of a whole as a fill; 0 when the whole is 0.</summary>
    public static float Ratio(int part, int whole) => whole == 0 ? 0f : (float)part / whole;

    /// <summary>The best season's line: "Msg/BattleLogBestSeason" with season, league and rank, or "-" without a ranked best season.</summary>
    public static string BestSeason(AccountLeagueInfo? best)
    {
        if (best is null || best.Rank == 0) return "-";
        string season = FrontEndServices.Current?.Term("League/" + best.Season_name) ?? best.Season_name ?? "";
        string league = LeagueSettingsManager.ExistInstance() ? LeagueSettingsManager.I.GetLeagueName(best.Tier_type / 100, best.Tier_type % 100) : "";
        return string.Format(CultureInfo.InvariantCulture, ScreenTexts.Term("Msg/BattleLogBestSeason"), season, league, best.Rank);
    }
}
