/*
 * Reads league configs and rewards, then checks the configs as one sequence across all leagues.
 * Problems go to the table's error list and reading continues, so one pass can report several.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>The rows of the league table: <c>{ "leagueConfigs": [...], "leagueRewards": [...] }</c>.</summary>
public sealed class LeagueTable
{
    public List<LeagueReward> leagueRewards = [];
    public List<LeagueConfig> leagueConfigs = [];

    /// <summary>Reads the rows and checks the invariants (indexes match positions, tiers below 100, points strictly rising).</summary>
    public static LeagueTable Read(TableReader table)
    {
        var t = new LeagueTable();
        // Kept in a variable because the checks below need each row's location; row l produced
        // config l.
        var leagueRows = table.Rows("leagueConfigs");
        foreach (var r in leagueRows) t.leagueConfigs.Add(LeagueConfig.Read(r));
        foreach (var r in table.Rows("leagueRewards")) t.leagueRewards.Add(LeagueReward.Read(r));
        // Starts at the lowest int so that a first total of 0 passes, and sits outside the loops
        // so that totals must also rise from one league to the next.
        int last = int.MinValue;
        for (int l = 0; l < t.leagueConfigs.Count; l++)
        {
            var league = t.leagueConfigs[l];
            for (int i = 0; i < league.tiers.Count; i++)
            {
                var tier = league.tiers[i];
                string where = leagueRows[l].Where + " tiers row " + (i + 1);
                if (tier.leagueIdx != l || tier.tierIdx != i)
                    table.Errors.Add(where, $"names league {tier.leagueIdx} tier {tier.tierIdx} but stands at league {l} tier {i}");
                // Tier 100 of league 0 would have key 100, the same as league 1, tier 0.
                if (i >= 100) table.Errors.Add(where, "a league holds at most 100 tiers");
                if (tier.totalPoint <= last)
                    table.Errors.Add(where, $"'totalPoint' = {tier.totalPoint} must rise above {last}");
                // Moves on even after an error, so the next tier is compared with its direct
                // predecessor.
                last = tier.totalPoint;
            }
        }
        return t;
    }
}
