/*
 * Reads one league's rewards as nested lists, tiers first and then ranks. LeagueRules.GetReward
 * finds them by position, so reordering rows changes who gets what.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

public sealed class LeagueReward
{
    public List<TierRewardInfo> tiers = [];

    public static LeagueReward Read(TableRow r)
    {
        var reward = new LeagueReward();
        foreach (var t in r.List("tiers"))
        {
            var tier = new TierRewardInfo();
            foreach (var rank in t.List("rewards")) tier.rewards.Add(BasicRewardInfo.Read(rank));
            reward.tiers.Add(tier);
        }
        return reward;
    }
}
