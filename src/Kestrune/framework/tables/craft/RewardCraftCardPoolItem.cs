/*
 * One weighted pool entry, filled and range-checked by RewardCraftCardPool.Read.
 */
namespace Kestrune.Framework.Tables;

public sealed class RewardCraftCardPoolItem
{
    public int itemid;
    public int count;
    public int prop;
}
