/*
 * Turns each row of a design table into a ShopItemInfo, in table order, for ShopSettingsManager to
 * hold.
 */
using Kestrune.Engine.Content;

namespace Kestrune.Framework.Tables;

/// <summary>The shop rows: <c>{ "rows": [...] }</c>.</summary>
public sealed class ShopTable
{
    public List<ShopItemInfo> shopItems = [];

    public static ShopTable Read(TableReader table)
    {
        var t = new ShopTable();
        var ids = new HashSet<int>();
        foreach (var r in table.Rows())
        {
            var row = ShopItemInfo.Read(r);
            // A repeated id is recorded with its place, yet the row is still added below.
            if (!ids.Add(row.shopItemID)) table.Errors.Add(r.Where, $"shop item id {row.shopItemID} listed twice");
            t.shopItems.Add(row);
        }
        return t;
    }
}
