/*
 * Reads a weighted card pool and its items from one table row, checking the stated weight total
 * against the items.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

public sealed class RewardCraftCardPool
{
    public int poolID;
    /// <summary>Sum of the items' weights.</summary>
    public int sumProp;
    public List<RewardCraftCardPoolItem> items = [];

    public static RewardCraftCardPool Read(TableRow r)
    {
        var pool = new RewardCraftCardPool { poolID = r.Int("poolID", min: 1), sumProp = r.Int("sumProp", min: 0) };
        int sum = 0;
        foreach (var i in r.List("items"))
        {
            var item = new RewardCraftCardPoolItem { itemid = i.Int("itemid", min: 1), count = i.Int("count", min: 1), prop = i.Int("prop", min: 0) };
            sum += item.prop;
            pool.items.Add(item);
        }
        // Weights 30 and 70 need a sumProp of 100; on a mismatch the error is recorded and the
        // pool is still returned with the stated total.
        if (sum != pool.sumProp) r.Errors.Add(r.Where, $"'sumProp' = {pool.sumProp} is not the sum {sum} of the items' weights");
        return pool;
    }
}
