/*
 * Keeps one league's tiers in table order, filled by RewardCraftTable.Read.
 */
namespace Kestrune.Framework.Tables;

public sealed class RewardCraftLeague
{
    public List<RewardCraftTier> tier = [];
}
