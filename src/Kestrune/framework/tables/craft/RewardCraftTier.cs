/*
 * Keeps one tier's rank entries in the order the table lists them.
 */
namespace Kestrune.Framework.Tables;

public sealed class RewardCraftTier
{
    public List<RewardCraftTierRank> ranks = [];
}
