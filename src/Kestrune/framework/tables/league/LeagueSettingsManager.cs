/*
 * Keeps the league configs and rewards in memory and answers look-ups on them. Loading a content
 * bundle reads the table through LeagueTable.Read and hands both lists to SetTable. The look-ups
 * pass the current lists to LeagueRules, which holds the bounds checks and the arithmetic.
 * Overloads that take a tier key split it and call their two-index counterpart.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>The league table. Every look-up by tier key splits it into league × 100 + tier.</summary>
public sealed class LeagueSettingsManager : TPlacedSingleton<LeagueSettingsManager>, IContentTemplateReceiver
{
    public List<LeagueReward> leagueRewards = [];
    public List<LeagueConfig> leagueConfigs = [];
    public string table = "";
    public bool loadedFromContent;

    /// <summary>Answers the localised text of a term, or none; the localisation library sets it.</summary>
    public static Func<string, string?> Translate = static _ => null;

    /// <summary>
    /// The flag is set last, so an exception from the loader leaves both the old lists and the flag
    /// as they were.
    /// </summary>
    void IContentTemplateReceiver.OnTemplateLoaded(ContentBundle bundle)
    {
        var t = DesignTableLoader.Load(bundle, table, nameof(LeagueSettingsManager), LeagueTable.Read);
        SetTable(t.leagueRewards, t.leagueConfigs);
        loadedFromContent = true;
    }

    /// <summary>
    /// Keeps the given lists themselves, not copies, and checks nothing; the row checks are in
    /// LeagueTable.Read.
    /// </summary>
    public void SetTable(List<LeagueReward> rewards, List<LeagueConfig> configs)
    {
        leagueRewards = rewards;
        leagueConfigs = configs;
    }

    public TierConfig? GetLeagueTierConfig(int leagueIdx, int tierIdx) => LeagueRules.GetLeagueTierConfig(leagueConfigs, leagueIdx, tierIdx);

    /// <summary>
    /// Key 203 is league 2, tier 3. Key -1 splits into league 0 and tier -1, which the bounds check
    /// answers with null.
    /// </summary>
    public TierConfig? GetLeagueTierConfig(int tierType) => GetLeagueTierConfig(tierType / 100, tierType % 100);

    public TierConfig? GetNextLeagueTierConfig(int leagueIdx, int tierIdx) => LeagueRules.GetNextLeagueTierConfig(leagueConfigs, leagueIdx, tierIdx);

    /// <summary>
    /// With three open tiers in league 1, key 102 moves on to league 2, tier 0.
    /// </summary>
    public TierConfig? GetNextLeagueTierConfig(int tierType) => GetNextLeagueTierConfig(tierType / 100, tierType % 100);

    public TierConfig? GetPrevLeagueTierConfig(int leagueIdx, int tierIdx) => LeagueRules.GetPrevLeagueTierConfig(leagueConfigs, leagueIdx, tierIdx);

    /// <summary>
    /// Key 200 steps back to the last open tier of league 1.
    /// </summary>
    public TierConfig? GetPrevLeagueTierConfig(int tierType) => GetPrevLeagueTierConfig(tierType / 100, tierType % 100);

    /// <summary>
    /// With a previous total of 100 and a tier total of 250, 130 points give (30, 150).
    /// </summary>
    public (int point, int totalPoint) GetLeagueExpValue(int leagueIdx, int tierIdx, int leaguePoint) =>
        LeagueRules.GetLeagueExpValue(leagueConfigs, leagueIdx, tierIdx, leaguePoint);

    public (int point, int totalPoint) GetLeagueExpValue(int tierType, int leaguePoint) => GetLeagueExpValue(tierType / 100, tierType % 100, leaguePoint);

    /// <summary>
    /// The same figures give 30 / 150 = 0.2. The result is not clamped: 70 points would give -0.2.
    /// </summary>
    public float GetLeagueProgress(int leagueIdx, int tierIdx, int leaguePoint) => LeagueRules.GetLeagueProgress(leagueConfigs, leagueIdx, tierIdx, leaguePoint);

    public float GetLeagueProgress(int tierType, int leaguePoint) => GetLeagueProgress(tierType / 100, tierType % 100, leaguePoint);

    public int? TierNumber(int leagueIdx, int tierIdx) => LeagueRules.TierNumber(leagueConfigs, leagueIdx, tierIdx);

    /// <summary>The localised tier name (the term itself when it has no translation); empty for an unknown league.</summary>
    public string GetLeagueName(int leagueIdx, int tierIdx)
    {
        var term = LeagueRules.GetLeagueNameTerm(leagueConfigs, leagueIdx, tierIdx);
        // A league named "Gold" with three open tiers gives "League/Gold3" for tier 0; that term
        // is shown when Translate answers null.
        return term is null ? "" : Translate(term) ?? term;
    }

    public string GetLeagueName(int tierType) => GetLeagueName(tierType / 100, tierType % 100);

    public BasicRewardInfo? GetReward(int leagueIdx, int tierIdx, int rank) => LeagueRules.GetReward(leagueRewards, leagueIdx, tierIdx, rank);

    /// <summary>
    /// The key picks the league and tier, and rank is a zero-based position in that tier's reward
    /// list.
    /// </summary>
    public BasicRewardInfo? GetReward(int tierType, int rank) => GetReward(tierType / 100, tierType % 100, rank);
}
