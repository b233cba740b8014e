using System.Globalization;

namespace Kestrune.Framework.Tables;

/// <summary>
/// The league look-ups over the league rows. Unknown or negative league and tier indexes answer none
/// (and a missing tier a zero span), never a failure.
/// </summary>
public static class LeagueRules
{
    /// <summary>Splits a tier key (league × 100 + tier) into its league and tier index.</summary>
    public static (int leagueIdx, int tierIdx) SplitTierType(int tierType) => (tierType / 100, tierType % 100);

    public static int TierType(int leagueIdx, int tierIdx) => leagueIdx * 100 + tierIdx;

    /// <summary>The tier's number as its name counts it (openTier − tier index: tier 0 of a 3-tier league is 3); none for an unknown league or tier.</summary>
    public static int? TierNumber(IReadOnlyList<LeagueConfig> leagues, int leagueIdx, int tierIdx)
    {
        if (leagueIdx < 0 || leagueIdx >= leagues.Count) return null;
        int open = leagues[leagueIdx].openTier;
        return tierIdx < 0 || tierIdx >= open ? null : open - tierIdx;
    }

    /// <summary>The tier when the league exists and the tier index is below both its row count and its open tiers; else none.</summary>
    public static TierConfig? GetLeagueTierConfig(IReadOnlyList<LeagueConfig> leagues, int leagueIdx, int tierIdx)
    {
        if (leagueIdx < 0 || leagueIdx >= leagues.Count) return null;
        var league = leagues[leagueIdx];
        if (tierIdx < 0 || tierIdx >= league.tiers.Count || tierIdx >= league.openTier) return null;
        return league.tiers[tierIdx];
    }

    /// <summary>The next open tier of the league, else tier 0 of the next league; none after the last.</summary>
    public static TierConfig? GetNextLeagueTierConfig(IReadOnlyList<LeagueConfig> leagues, int leagueIdx, int tierIdx)
    {
        if (leagueIdx < 0 || leagueIdx >= leagues.Count) return null;
        var league = leagues[leagueIdx];
        if (tierIdx < 0 || tierIdx >= league.tiers.Count || league.openTier == 0) return null;
        if (tierIdx + 1 < league.openTier) return GetLeagueTierConfig(leagues, leagueIdx, tierIdx + 1);
        return GetLeagueTierConfig(leagues, leagueIdx + 1, 0);
    }

    /// <summary>The previous tier of the league, else the last open tier of the previous league; none below tier 0 of league 0.</summary>
    public static TierConfig? GetPrevLeagueTierConfig(IReadOnlyList<LeagueConfig> leagues, int leagueIdx, int tierIdx)
    {
        if (leagueIdx < 0 || leagueIdx >= leagues.Count || tierIdx < 0) return null;
        var league = leagues[leagueIdx];
        if (tierIdx >= 1) return tierIdx - 1 < league.tiers.Count ? league.tiers[tierIdx - 1] : null;
        if (leagueIdx == 0) return null;
        return GetLeagueTierConfig(leagues, leagueIdx - 1, leagues[leagueIdx - 1].openTier - 1);
    }

    /// <summary>
    /// Points into the tier and the tier's span, both above the previous tier's total (0 when there is none).
    /// A tier key that names no tier answers (0, 0).
    /// </summary>
    public static (int point, int totalPoint) GetLeagueExpValue(IReadOnlyList<LeagueConfig> leagues, int leagueIdx, int tierIdx, int leaguePoint)
    {
        var tier = GetLeagueTierConfig(leagues, leagueIdx, tierIdx);
        if (tier is null) return (0, 0);
        int baseline = GetPrevLeagueTierConfig(leagues, leagueIdx, tierIdx)?.totalPoint ?? 0;
        return (leaguePoint - baseline, tier.totalPoint - baseline);
    }

    /// <summary>point ÷ span of <see cref="GetLeagueExpValue"/>; 0 for a zero span or a tier key that names no tier.</summary>
    public static float GetLeagueProgress(IReadOnlyList<LeagueConfig> leagues, int leagueIdx, int tierIdx, int leaguePoint)
    {
        var (point, total) = GetLeagueExpValue(leagues, leagueIdx, tierIdx, leaguePoint);
        return total == 0 ? 0f : (float)point / total;
    }

    /// <summary>The term "League/" + name + (openTier − tier index), or none for an unknown league.</summary>
    public static string? GetLeagueNameTerm(IReadOnlyList<LeagueConfig> leagues, int leagueIdx, int tierIdx)
    {
        if (leagueIdx < 0 || leagueIdx >= leagues.Count) return null;
        var league = leagues[leagueIdx];
        return "League/" + league.name + (league.openTier - tierIdx).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The reward row of that rank in the tier's rewards, or none.</summary>
    public static BasicRewardInfo? GetReward(IReadOnlyList<LeagueReward> rewards, int leagueIdx, int tierIdx, int rank)
    {
        if (leagueIdx < 0 || leagueIdx >= rewards.Count) return null;
        var tiers = rewards[leagueIdx].tiers;
        if (tierIdx < 0 || tierIdx >= tiers.Count) return null;
        var ranks = tiers[tierIdx].rewards;
        return rank < 0 || rank >= ranks.Count ? null : ranks[rank];
    }
}
