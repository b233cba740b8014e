using Kestrune.Framework.Tables;

namespace Kestrune.Session;

public sealed partial class AccountManager
{
    /// <summary>The localised name of the current league tier; empty while no league table is loaded.</summary>
    public string LeagueName =>
        LeagueSettingsManager.ExistInstance() ? LeagueSettingsManager.I.GetLeagueName(tmpLeagueInfo.Tier_type) : string.Empty;

    /// <summary>The current tier's design record; an empty one when the table has no such tier.</summary>
    public TierConfig LeagueConfig =>
        (LeagueSettingsManager.ExistInstance() ? LeagueSettingsManager.I.GetLeagueTierConfig(tmpLeagueInfo.Tier_type) : null) ?? new TierConfig();
}
