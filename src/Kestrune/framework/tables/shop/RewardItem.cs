/*
 * Reads an item id and its count, both at least 1, for ShopItemInfo.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

public sealed class RewardItem
{
    public int itemId;
    public int count;

    public static RewardItem Read(TableRow r) => new() { itemId = r.Int("itemId", min: 1), count = r.Int("count", min: 1) };
}
