/*
 * Links a rank to a card pool by id; RewardCraftTable.Read reports an id without a pool.
 */
namespace Kestrune.Framework.Tables;

public sealed class RewardCraftTierRank
{
    public int poolID;
}
